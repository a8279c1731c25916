using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A bot player. It sees the run the way a player does — the truck and its speed, crossing cars and trains, the
/// stretches of road marked as throwing cargo, the screens and their buttons — and acts only through the input a
/// player has: the primary touch, held on the drive pedal or lifted, and taps on screen buttons where a finger
/// would land. On the level-complete screen it taps CONTINUE, on the failure screen RETRY, so a run goes on level
/// after level. Call <see cref="BeforeTick"/> once before every <see cref="World.Tick"/>.
/// What it heeds depends on its <see cref="DriverPlan"/>: the careful driver everything, the cruise driver only its
/// speed cap, the sweep's scripted players each their own habit (see <see cref="DriverStyle"/>).
/// </summary>
public sealed class Autopilot
{
    /// <summary>Coasting keeps 95 % of the speed every 0.02 s step, so the truck sheds 1 m/s over 0.4 m of road;
    /// planning on a little more road leaves room for the frame the decision waits for.</summary>
    public const float MetresPerShedSpeed = 0.5f;
    /// <summary>Share of its speed the truck sheds in one coasting step.</summary>
    public const float CoastShare = 0.05f;
    /// <summary>Deceleration the careful driver plans with, m/s². Lifting off sheds speed at about 25 m/s² at
    /// 10 m/s, hard enough to throw the load forward, so it slows along a gentle slope.</summary>
    public const float CarefulDeceleration = 1.5f;
    /// <summary>The hardest the careful driver brakes on average, m/s²: it lifts off for single frames, spaced so
    /// that the speed they shed never comes faster than this. Well above the planned slope, which (with the
    /// pedal held between lifts) needs about 2.5 m/s² of it, so it keeps to its plan on any frame timing.</summary>
    public const float CarefulBrake = 4.5f;
    /// <summary>The careful driver aims this far below a marked stretch's safe speed.</summary>
    public const float SafeSpeedShare = 0.8f;
    /// <summary>Room kept between the truck and a crossing it waits at, and around a passing car.</summary>
    public const float TrafficMargin = 1.2f;
    /// <summary>Seconds the retap player's finger is up for each tap.</summary>
    public const float TapTime = 0.1f;
    /// <summary>How far ahead a player reacting to traffic notices a car or train on its way, m.</summary>
    public const float SightDistance = 60f;
    /// <summary>Unscaled seconds a result screen is read before its button is tapped.</summary>
    public const float ReadTime = 0.6f;
    /// <summary>Unscaled seconds this driver reads a result screen; default <see cref="ReadTime"/>.</summary>
    public float ReadSeconds { get; set; } = ReadTime;
    /// <summary>Game seconds the truck may stand still under a held pedal before the pedal is tapped again.</summary>
    public const float StuckTime = 0.5f;
    const float Hysteresis = 0.3f;
    /// <summary>The cruise driver lifts this far below its cap: the pedal is read after the frame's physics steps (two
    /// steps add 0.04 m/s), and the body trails the driven axles by about 0.1 m/s while the truck gathers speed.</summary>
    public const float CruiseLead = 0.15f;

    readonly World _world;
    readonly List<HazardMarker> _hazards = new();
    readonly List<CrossingCarMover> _traffic = new();
    readonly List<BoxCollider> _scratch = new();

    GameManager? _scene;
    bool _surveyed, _touching, _pressNext, _hadControl, _tapDown;
    int _screen = -1;
    float _screenSince, _stillSince = -1f, _truckFront, _truckBack, _truckHalfWidth = 1f, _nextLift, _pulseZ;
    float _startedAt = -1f;
    int _lateLeft;
    Pulse _pulse;
    // What a driver with a reaction delay saw change, and when: it acts on what it saw a delay ago.
    readonly float[] _seenAt = new float[64];
    readonly bool[] _seen = new bool[64];
    int _seenCount, _seenFirst;

    public Autopilot(World world, DriverStyle style) : this(world, (DriverPlan)style) { }

    public Autopilot(World world, DriverPlan plan)
    {
        _world = world;
        Plan = plan;
    }

    public DriverPlan Plan { get; }
    public DriverStyle Style => Plan.Style;

    /// <summary>Frames the first press of each level waits after play is offered: the sweep's one-frame timing shift.</summary>
    public int LateFrames { get; init; }

    /// <summary>What the driver last decided, for tests and traces: the speed limit it drove to (m/s; infinity for none).</summary>
    public float Limit { get; private set; } = float.PositiveInfinity;

    /// <summary>True while the last decision was to wait for crossing traffic.</summary>
    public bool WaitingForTraffic { get; private set; }

    /// <summary>True while traffic is in the way closer than gentle braking can stop: the driver lifts off and stays off.</summary>
    public bool Emergency { get; private set; }

    // ---- one decision per frame -----------------------------------------------------------------------------

    public void BeforeTick()
    {
        GameManager? gm = GameView.Scene(_world);
        if (!ReferenceEquals(gm, _scene)) NewScene(gm);

        int screen = GameView.ShownScreen(_world);
        if (screen is GameView.CompleteScreen or GameView.FailedScreen)
        {
            TapButton(screen, screen == GameView.CompleteScreen ? "CONTINUE" : "RETRY");
            return;
        }
        if (ResumeAfterFocusLoss()) return;
        _screen = -1;
        _tapDown = false;

        if (gm is null || !gm.StartGame || GameView.PauseShown(_world) || GameView.Truck(_world) is not { } truck) return;
        bool blind = Style is DriverStyle.Retap or DriverStyle.Pulse;
        if (!CameraSwitch.CanControl && !(blind && _surveyed))
        {
            // A mechanism or the finish has the truck: the finger stays as it is.
            _hadControl = false;
            return;
        }
        if (!_surveyed) Survey(truck);
        if (_lateLeft > 0)
        {
            _lateLeft--;
            return;
        }
        if (blind)
        {
            BlindFinger();
            return;
        }

        float speed = RoadView.ForwardSpeed(truck);
        bool want = WantsToDrive(truck.Position.Z, speed);
        if (Style is DriverStyle.React or DriverStyle.Slow) want = SeenADelayAgo(want);

        if (_pressNext)
        {
            _pressNext = false;
            if (want) Press();
        }
        else if (!_hadControl && _touching)
        {
            // Control is back while the finger is still down: the truck waits for a fresh tap.
            Lift();
            _pressNext = true;
        }
        else if (want && !_touching) Press();
        else if (!want && _touching) Lift();
        else if (want && Stuck(speed))
        {
            Lift();
            _pressNext = true;
        }
        _hadControl = true;
    }

    void NewScene(GameManager? gm)
    {
        _scene = gm;
        _surveyed = false;
        _hadControl = false;
        _pressNext = false;
        _stillSince = -1f;
        _nextLift = 0f;
        _pulse = Pulse.None;
        _startedAt = -1f;
        _seenCount = _seenFirst = 0;
        _hazards.Clear();
        _traffic.Clear();
    }

    // Once per level, when play is offered: the level is assembled by then.
    void Survey(Transform truck)
    {
        _surveyed = true;
        _lateLeft = LateFrames;
        _world.FindObjectsOfType(_hazards);
        _world.FindObjectsOfType(_traffic);
        float z = truck.Position.Z;
        if (RoadView.SolidBounds(truck, _scratch, out Vector3 min, out Vector3 max))
        {
            _truckFront = max.Z - z;
            _truckBack = z - min.Z;
            _truckHalfWidth = MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X));
        }
        else
        {
            _truckFront = _truckBack = 2.5f;
        }
    }

    bool Stuck(float speed)
    {
        float t = _world.Time.Time;
        if (speed > 0.05f) { _stillSince = -1f; return false; }
        if (_stillSince < 0f) { _stillSince = t; return false; }
        if (t - _stillSince < StuckTime) return false;
        _stillSince = -1f;
        return true;
    }

    // ---- speed: marked stretches and crossing traffic ---------------------------------------------------------

    // The retap and pulse players keep to their clock, whatever the road or a mechanism does.
    void BlindFinger()
    {
        float now = _world.Time.Time;
        if (_startedAt < 0f)
        {
            _startedAt = now;
            _nextLift = now + Plan.Value;
        }
        bool want;
        if (Style == DriverStyle.Retap)
        {
            // A tap of a finger: up for a tenth of a second. A one-frame lift sheds nothing when its frame brings no
            // physics step (60 frames a second over 50 steps), so a period that is a multiple of 0.1 s would lock onto
            // that beat and shed speed on every tap or on none.
            if (_touching && now >= _nextLift - 1e-4f)
            {
                want = false;
                _nextLift = now + Plan.Value;
            }
            else want = _touching || now >= _nextLift - Plan.Value + TapTime - 1e-4f;
        }
        else want = (now - _startedAt) % (Plan.Value + Plan.Off) < Plan.Value;
        if (want && !_touching) Press();
        else if (!want && _touching) Lift();
    }

    // The decision of a reaction delay ago: changes are kept with their time and the last one old enough is acted on.
    bool SeenADelayAgo(bool now)
    {
        float t = _world.Time.Time;
        int n = _seen.Length;
        bool last = _seenCount > 0 ? _seen[(_seenFirst + _seenCount - 1) % n] : true;
        if (_seenCount == 0 || last != now)
        {
            if (_seenCount == n) { _seenFirst = (_seenFirst + 1) % n; _seenCount--; }
            int at = (_seenFirst + _seenCount) % n;
            _seen[at] = now;
            _seenAt[at] = t;
            _seenCount++;
        }
        float seenBy = t - Plan.Value + 1e-4f;
        while (_seenCount >= 2 && _seenAt[(_seenFirst + 1) % n] <= seenBy)
        {
            _seenFirst = (_seenFirst + 1) % n;
            _seenCount--;
        }
        // Nothing seen a delay ago yet: driving on, as from the start.
        return _seenAt[_seenFirst] > seenBy || _seen[_seenFirst];
    }

    bool WantsToDrive(float z, float speed)
    {
        float front = z + _truckFront, back = z - _truckBack;
        float limit = Style == DriverStyle.Cruise ? Plan.Value : float.PositiveInfinity;
        if (Style is DriverStyle.Careful or DriverStyle.Slow)
        {
            for (int i = 0; i < _hazards.Count; i++)
            {
                HazardMarker h = _hazards[i];
                if (!h.IsActiveAndEnabled) continue;
                limit = MathF.Min(limit, HazardLimit(h, front, back));
            }
        }
        bool waiting = false, emergency = false;
        int traffic = Style is DriverStyle.Careful or DriverStyle.Hurried or DriverStyle.React or DriverStyle.Slow ? _traffic.Count : 0;
        for (int i = 0; i < traffic; i++)
        {
            float l = TrafficLimit(_traffic[i], front, back, speed, out bool hard);
            if (l < limit) limit = l;
            if (l <= 0.5f) waiting = true;
            emergency |= hard;
        }
        Limit = limit;
        WaitingForTraffic = waiting;
        Emergency = emergency;
        if (float.IsPositiveInfinity(limit))
        {
            _pulse = Pulse.None;
            return true;
        }
        float lead = Style == DriverStyle.Cruise ? CruiseLead : 0f;
        bool over = _touching ? speed >= limit - lead : speed >= limit - Hysteresis;
        if (!over)
        {
            _pulse = Pulse.None;
            return true;
        }
        if (Style != DriverStyle.Careful || emergency) return false;
        return !LiftNow(z, speed);
    }

    // The careful driver sheds speed one coasting frame at a time: a lift that lasted longer would shed several
    // steps' worth at once and jolt the load. The truck reads the pedal after the frame's physics steps, so a
    // lift coasts through the steps of the frame after it; when that frame had none (the truck did not move),
    // the lift shed nothing and is made again at once. Slow enough that a step sheds next to nothing, it coasts.
    bool LiftNow(float z, float speed)
    {
        float spacing = CoastShare * speed / CarefulBrake;
        float frame = MathF.Max(_world.Time.UnscaledDeltaTime, 1f / 240f);
        if (spacing <= 1.5f * frame) return true;
        float now = _world.Time.Time;
        switch (_pulse)
        {
            case Pulse.Lifted:
                _pulse = Pulse.Pressed;
                _pulseZ = z;
                _nextLift = now + spacing;
                return false;
            case Pulse.Pressed:
                _pulse = Pulse.None;
                if (z == _pulseZ) _nextLift = now;
                break;
        }
        if (now < _nextLift) return false;
        _pulse = Pulse.Lifted;
        return true;
    }

    enum Pulse { None, Lifted, Pressed }

    static float HazardLimit(HazardMarker h, float front, float back)
    {
        if (back > h.EndZ) return float.PositiveInfinity; // behind the truck
        float safe = h.SafeSpeed * SafeSpeedShare;
        float gap = h.StartZ - front;
        return gap <= 0f ? safe : MathF.Sqrt(safe * safe + 2f * CarefulDeceleration * gap);
    }

    /// <summary>The speed from which the truck can still stop in <paramref name="gap"/> metres: gently for the careful
    /// driver, by lifting off at once for the hurried one.</summary>
    float StopLimit(float gap)
    {
        if (gap <= 0f) return 0f;
        return Style == DriverStyle.Careful ? MathF.Sqrt(2f * CarefulDeceleration * gap) : gap / MetresPerShedSpeed;
    }

    float TrafficLimit(CrossingCarMover car, float front, float back, float speed, out bool hard)
    {
        hard = false;
        if (car.Destroyed || !car.SceneObject.ActiveInHierarchy) return float.PositiveInfinity;
        if (!RoadView.SolidBounds(car.Transform, _scratch, out Vector3 min, out Vector3 max)) return float.PositiveInfinity;
        if (back > max.Z + TrafficMargin) return float.PositiveInfinity; // its crossing is behind the truck
        float gap = min.Z - TrafficMargin - front;
        if (gap < 0f) return float.PositiveInfinity; // already in the crossing: drive on through

        // Positions across the road, measured in the car's direction of travel.
        float dir = car.Transform.Forward.X >= 0f ? 1f : -1f;
        float lead = dir > 0f ? max.X : -min.X, trail = dir > 0f ? min.X : -max.X;
        float road = _truckHalfWidth + TrafficMargin;
        if (trail > road) return float.PositiveInfinity; // it has crossed

        if (Style is DriverStyle.React or DriverStyle.Slow)
        {
            // A player who sees the car or train on its way lifts off until it has gone by; one standing on the
            // road is an obstacle; one waiting beside it is not noticed.
            if (car.speed > 0f && car.distanceTravelled > 0f) return gap < SightDistance ? 0f : float.PositiveInfinity;
            return lead > -road ? Stop(gap, speed, out hard) : float.PositiveInfinity;
        }
        if (car.speed <= 0f)
        {
            // Standing on the road: an obstacle. Waiting beside it to be set off: the careful driver keeps a speed it can stop from.
            if (lead > -road) return Stop(gap, speed, out hard);
            return Style == DriverStyle.Careful ? StopLimit(gap) : float.PositiveInfinity;
        }
        if (lead < -road)
        {
            float arrive = (-road - lead) / car.speed;
            float clear = (max.Z + TrafficMargin - back) / MathF.Max(speed, 0.1f);
            // The truck is through long before it comes. The careful driver only goes on when it could not stop gently.
            if (clear < arrive * 0.6f && (Style == DriverStyle.Hurried || speed > StopLimit(gap) + Hysteresis))
                return float.PositiveInfinity;
        }
        return Stop(gap, speed, out hard);
    }

    // A stop is needed: hard when the careful driver's gentle braking would not make it in time.
    float Stop(float gap, float speed, out bool hard)
    {
        hard = Style == DriverStyle.Careful && speed * speed > 2f * (CarefulBrake - 1f) * gap;
        return StopLimit(gap);
    }

    // ---- the finger --------------------------------------------------------------------------------------------

    void Press()
    {
        Vector2 at = _world.Input.TouchPosition;
        if (CameraSwitch.instance is { } cs && cs.World == _world && cs.Gasbutton is { } pedal
            && pedal.SceneObject.ActiveInHierarchy && pedal.GetComponent<UIRect>() is { } rect)
            at = rect.WorldRect.Center;
        _world.Input.SetPointer(true, at);
        _touching = true;
        _stillSince = -1f;
    }

    void Lift()
    {
        _world.Input.SetPointer(false, _world.Input.TouchPosition);
        _touching = false;
    }

    // Reads the screen for a moment, then taps the button with the caption where it shows, down one frame and up the next.
    // A pause the window's focus loss made is the game's, not the driver's: once the window has the focus again, the
    // driver taps RESUME as a player coming back would. A pause made any other way is left to whoever made it.
    bool ResumeAfterFocusLoss()
    {
        if (!GameView.PauseShown(_world))
        {
            _pausedByFocusLoss = false;
            return false;
        }
        if (!_world.Input.HasFocus) _pausedByFocusLoss = true;
        else if (_pausedByFocusLoss && UIManager.instance?.PauseScreen is { } pause) TapIn(PauseTap, pause.Transform, "RESUME");
        return _pausedByFocusLoss;
    }

    const int PauseTap = -2; // the pause card's place among the screens tapped
    bool _pausedByFocusLoss;

    void TapButton(int screen, string caption) =>
        TapIn(screen, UIManager.instance is { } ui && screen < ui.Screens.Length ? ui.Screens[screen].Transform : null, caption);

    // Reads the card for a moment, then taps the captioned button on it (down one frame, up the next).
    void TapIn(int screen, Transform? card, string caption)
    {
        float now = _world.Time.UnscaledTime;
        if (_screen != screen)
        {
            _screen = screen;
            _screenSince = now;
            _tapDown = false;
            _hadControl = false;
            if (_touching) Lift();
            return;
        }
        if (_tapDown)
        {
            Lift();
            _tapDown = false;
            _screenSince = now; // should the tap not have counted, read again and tap again
            return;
        }
        if (now - _screenSince < ReadSeconds || card is null) return;
        if (FindButton(card, caption) is not { } button || button.GetComponent<UIRect>() is not { } rect) return;
        Vector2 at = rect.WorldRect.Center;
        if (!Hits(UISystem.Of(_world).HitTest(at), button)) return; // covered or still sliding in
        _world.Input.SetPointer(true, at);
        _touching = true;
        _tapDown = true;
    }

    static Button? FindButton(Transform t, string caption)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        if (t.SceneObject.GetComponent<Button>() is { } b && b.Interactable && Caption(t, caption)) return b;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindButton(t.GetChild(i), caption) is { } found) return found;
        return null;
    }

    static bool Caption(Transform t, string caption)
    {
        if (t.SceneObject.GetComponent<Text>() is { } text && text.IsActiveAndEnabled
            && string.Equals(text.Value, caption, StringComparison.OrdinalIgnoreCase)) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (Caption(t.GetChild(i), caption)) return true;
        return false;
    }

    static bool Hits(SceneObject? hit, Button button)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == button.SceneObject) return true;
        return false;
    }
}
