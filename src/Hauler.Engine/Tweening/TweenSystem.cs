/*
 * Holds the per-frame engine behind the tween requests: TweenSystem owns the list of running
 * records and a pool of spare ones, and each Tweener carries one animation from request to end.
 * Start fills a record through Setup and lists it only if the request was accepted. LateUpdate
 * then advances the records in list order, where Begin runs once when the delay is over and Apply
 * writes each eased value and makes the update calls. Stopping or finishing only sets Done; the
 * record leaves the list, is cleared and returns to the pool in the sweep that closes LateUpdate.
 * Callbacks may therefore start or stop tweens while the list is being walked.
 */
using System.Numerics;
using System.Reflection;

namespace Hauler.Engine;

/// <summary>
/// Runs the tweens of one world, once per frame after the calls by name. Tween records are pooled and their
/// arguments are read into typed fields when the tween is created, so running tweens allocate nothing.
/// Tweens started from a tween's callback begin on the next frame.
/// </summary>
public sealed class TweenSystem : ILateFrameSystem
{
    public SystemRank Rank => SystemRank.Tweens;
    public FrameStage? TimedStage => FrameStage.Tweens;

    readonly World _world;
    /// <summary>
    /// Order matters: records advance in the order they were started, so when two tweens write the
    /// same property of one object, the later one wins the frame.
    /// </summary>
    readonly List<Tweener> _running = new();
    readonly Stack<Tweener> _pool = new();

    public TweenSystem(World world) => _world = world;

    /// <summary>
    /// The lambda is static and captures nothing, so asking for the system on each request
    /// allocates no closure.
    /// </summary>
    internal static TweenSystem Of(World world) => world.GetOrAddSystem(static w => new TweenSystem(w));

    /// <summary>Tweens running or waiting, over all objects.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            // Stopped records stay listed until the sweep in LateUpdate, so the list's own count
            // could be too high.
            for (int i = 0; i < _running.Count; i++) if (!_running[i].Done) n++;
            return n;
        }
    }

    internal void Start(TweenKind kind, SceneObject target, TweenArgs args)
    {
        Tweener t = _pool.Count > 0 ? _pool.Pop() : new Tweener();
        // A refused request may have left half its arguments in the record, so it is cleared
        // before it is pooled.
        if (t.Setup(kind, target, args)) _running.Add(t);
        else { t.Clear(); _pool.Push(t); }
    }

    internal void Stop(SceneObject target)
    {
        // Only marks the records. Removing them here would shift the indices under LateUpdate when
        // a callback calls Stop.
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Target == target) _running[i].Done = true;
    }

    internal int Count(SceneObject target)
    {
        int n = 0;
        // A tween of a destroyed object is marked Done only when it is next advanced, so the
        // object's state is checked here as well.
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Target == target && !_running[i].Done && !target.IsDestroyed && !target.IsDestroying) n++;
        return n;
    }

    public void LateUpdate(float dt)
    {
        int n = _running.Count; // tweens started by callbacks wait for the next frame
        for (int i = 0; i < n; i++)
        {
            Tweener t = _running[i];
            if (t.Done) continue;
            // An exception that gets out of Advance ends that tween alone; the remaining ones
            // still advance this frame.
            try { t.Advance(dt); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"tween {t.Kind} on '{t.Target?.Name}'");
                t.Done = true;
            }
        }
        // Compacts in place and keeps the order: with A, B (done) and C, A stays at 0, C moves to
        // 1 and w ends at 2, so one trailing slot is removed. It covers the whole list, including
        // tweens that callbacks added during the walk and may already have stopped.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Tweener t = _running[i];
            if (t.Done) { t.Clear(); _pool.Push(t); }
            else _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}

/// <summary>One running tween: its arguments in typed form, its start values and its clock.</summary>
internal sealed class Tweener
{
    /// <summary>
    /// One bit per axis, so the values combine with a bitwise or; 1, 2 and 4 together give 7.
    /// </summary>
    const byte AxisX = 1, AxisY = 2, AxisZ = 4, AllAxes = 7;

    /// <summary>
    /// One script's "onupdate" method. ResolveUpdateCalls fills exactly one of the delegates, which
    /// CallUpdates relies on when it falls through to NoArg. The script is passed as the delegate's
    /// first argument.
    /// </summary>
    struct UpdateCall
    {
        public Component Script;
        public Action<object>? NoArg;
        public Action<object, float>? Float;
        public Action<object, int>? Int;
        public Action<object, Vector2>? Vec2;
        public Action<object, Vector3>? Vec3;
    }

    public TweenKind Kind;
    public SceneObject? Target;
    public bool Done;

    // Arguments.
    Vector3 _goal;           // target ("to"), amount ("by") or "to" value
    Vector3 _from;           // "from" value (value tweens)
    Transform? _goalTransform;
    byte _axes;              // which of x, y, z the request sets
    int _valueDims;          // 1, 2 or 3 for value tweens
    /// <summary>
    /// Seconds, units per second and seconds. A speed above zero replaces _time in Begin, once the
    /// distance is known.
    /// </summary>
    float _time, _speed, _delayLeft;
    EaseType _ease;
    LoopType _loop;
    bool _local;
    string? _onComplete;
    SceneObject? _onCompleteTarget;
    object? _onCompleteParams;
    readonly List<UpdateCall> _updates = new();

    // Run state.
    bool _begun, _backwards;
    float _elapsed;
    /// <summary>
    /// The meaning follows Kind: positions, Euler degrees, scales or plain values. For RotateBy
    /// they are degrees turned relative to _startRotation, beginning at zero.
    /// </summary>
    Vector3 _start, _end;
    Quaternion _startRotation;

    /// <summary>
    /// Must run before a record goes back to the pool. It drops the references, so that idle
    /// records keep no objects alive, and resets the run state, goal transform and update list,
    /// which Setup takes as already empty.
    /// </summary>
    public void Clear()
    {
        Target = null; _goalTransform = null; _onComplete = null; _onCompleteTarget = null; _onCompleteParams = null;
        _updates.Clear();
        Done = false; _begun = false; _backwards = false; _elapsed = 0f;
    }

    // ---- creation -------------------------------------------------------------------------------------------

    public bool Setup(TweenKind kind, SceneObject target, TweenArgs args)
    {
        // Kind and Target are set first because the reading helpers name them in their error
        // messages.
        Kind = kind; Target = target; Done = false;
        _goal = Vector3.Zero; _from = Vector3.Zero; _axes = 0; _valueDims = 0;
        _time = 1f; _speed = 0f; _delayLeft = 0f; _ease = EaseType.easeOutExpo; _loop = LoopType.none; _local = false;
        string? onUpdate = null;
        SceneObject? onUpdateTarget = null;
        bool hasFrom = false, hasTo = false;
        int fromDims = 0, toDims = 0;

        // "islocal" first: a Transform given as the goal is read in the chosen space.
        object? localArg = args["islocal"];
        if (localArg is not null) _local = ReadBool(localArg, "islocal");

        var pairs = args.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            string name = pairs[i].Key;
            object? v = pairs[i].Value;
            // Pairs are read in the order they were set, so "x" after a "position" vector replaces
            // one component, while "position" after "x" replaces all three. A name whose "when"
            // test fails for this kind, such as "scale" on a MoveTo, drops to the default case and
            // is reported without ending the request.
            switch (name.ToLowerInvariant())
            {
                case "position" when kind is TweenKind.MoveTo:
                case "rotation" when kind is TweenKind.RotateTo:
                case "scale" when kind is TweenKind.ScaleTo:
                case "amount" when kind is TweenKind.MoveBy or TweenKind.RotateBy or TweenKind.ScaleBy:
                    // An unreadable goal refuses the whole request, whereas an unreadable time,
                    // ease or loop type is reported and replaced by its default.
                    if (!ReadVector(v, kind, out _goal, out _goalTransform)) return Reject(name, v);
                    _axes = AllAxes;
                    break;
                case "x": if (!SetAxis(v, 0, AxisX)) return Reject(name, v); break;
                case "y": if (!SetAxis(v, 1, AxisY)) return Reject(name, v); break;
                case "z": if (!SetAxis(v, 2, AxisZ)) return Reject(name, v); break;
                case "from" when kind is TweenKind.ValueTo:
                    if (!ReadValue(v, out _from, out fromDims)) return Reject(name, v);
                    hasFrom = true;
                    break;
                case "to" when kind is TweenKind.ValueTo:
                    if (!ReadValue(v, out _goal, out toDims)) return Reject(name, v);
                    hasTo = true;
                    break;
                // A negative time becomes 0, which brings a non-looping tween to its end on its
                // first running update.
                case "time": _time = MathF.Max(0f, ReadFloat(v, name, 1f)); break;
                case "speed": _speed = ReadFloat(v, name, 0f); break;
                case "delay": _delayLeft = MathF.Max(0f, ReadFloat(v, name, 0f)); break;
                case "easetype": _ease = ReadEase(v); break;
                case "looptype": _loop = ReadLoop(v); break;
                // Already read above; the case only keeps it from being reported as unused.
                case "islocal": break;
                case "oncomplete": _onComplete = v as string; break;
                case "oncompletetarget": _onCompleteTarget = ReadObject(v, name); break;
                case "oncompleteparams": _onCompleteParams = v; break;
                case "onupdate": onUpdate = v as string; break;
                case "onupdatetarget": onUpdateTarget = ReadObject(v, name); break;
                case "name": break; // a label some requests carry; nothing to do
                default:
                    EngineLog.Error($"Tween.{kind} on '{target.Name}': argument '{name}' is not used by this request.");
                    break;
            }
        }

        if (kind == TweenKind.ValueTo)
        {
            if (!hasFrom || !hasTo)
            {
                EngineLog.Error($"Tween.ValueTo on '{target.Name}': needs both \"from\" and \"to\".");
                return false;
            }
            // The smaller kind is padded with zeros: from 2 to (4, 5) runs from (2, 0) to (4, 5)
            // as a Vector2.
            if (fromDims != toDims)
                EngineLog.Error($"Tween.ValueTo on '{target.Name}': \"from\" and \"to\" differ in kind; using the larger.");
            _valueDims = Math.Max(fromDims, toDims);
            _axes = AllAxes;
        }
        else if (_axes == 0)
        {
            EngineLog.Error($"Tween.{kind} on '{target.Name}': nothing to animate (no target or amount given).");
            return false;
        }

        // Has to wait until all pairs are read, because the number of value dimensions decides
        // which method signature is looked for. A method that isn't found is reported, but the
        // tween still runs.
        if (onUpdate is not null) ResolveUpdateCalls(onUpdateTarget ?? target, onUpdate);
        return true;
    }

    bool Reject(string name, object? v)
    {
        EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': argument '{name}' cannot be {v?.GetType().Name ?? "null"}.");
        return false;
    }

    bool SetAxis(object? v, int axis, byte bit)
    {
        if (!TryFloat(v, out float f)) return false;
        if (axis == 0) _goal.X = f; else if (axis == 1) _goal.Y = f; else _goal.Z = f;
        _axes |= bit;
        return true;
    }

    static bool ReadVector(object? v, TweenKind kind, out Vector3 result, out Transform? goalTransform)
    {
        goalTransform = null;
        switch (v)
        {
            case Vector3 v3: result = v3; return true;
            // A Vector2 sets z to 0; it doesn't leave the object's z as it was.
            case Vector2 v2: result = new Vector3(v2, 0f); return true;
            case Quaternion q when kind == TweenKind.RotateTo: result = Rot.ToEuler(q); return true;
            case Transform t when kind is TweenKind.MoveTo or TweenKind.RotateTo or TweenKind.ScaleTo:
                // Only the reference is kept here; Begin reads the transform's values when the
                // delay is over.
                goalTransform = t; result = Vector3.Zero; return true;
            case SceneObject o when kind is TweenKind.MoveTo or TweenKind.RotateTo or TweenKind.ScaleTo:
                goalTransform = o.Transform; result = Vector3.Zero; return true;
        }
        // A single number scales evenly: 2 becomes (2, 2, 2). Other kinds refuse it.
        if (TryFloat(v, out float f) && kind is TweenKind.ScaleTo or TweenKind.ScaleBy) { result = new Vector3(f); return true; }
        result = Vector3.Zero;
        return false;
    }

    static bool ReadValue(object? v, out Vector3 result, out int dims)
    {
        switch (v)
        {
            case Vector3 v3: result = v3; dims = 3; return true;
            case Vector2 v2: result = new Vector3(v2, 0f); dims = 2; return true;
        }
        // A plain number travels in X, where CallUpdates picks it up again.
        if (TryFloat(v, out float f)) { result = new Vector3(f, 0f, 0f); dims = 1; return true; }
        result = Vector3.Zero; dims = 0;
        return false;
    }

    static bool TryFloat(object? v, out float f)
    {
        switch (v)
        {
            case float x: f = x; return true;
            case double d: f = (float)d; return true;
            case int i: f = i; return true;
            case long l: f = l; return true;
            case decimal m: f = (float)m; return true;
            // Parsed with the invariant culture, so "1.5" reads the same under every regional
            // setting.
            case string s when float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p):
                f = p; return true;
        }
        f = 0f;
        return false;
    }

    float ReadFloat(object? v, string name, float fallback)
    {
        // NaN and infinity count as unreadable here, since they would upset the clock arithmetic
        // in Advance.
        if (TryFloat(v, out float f) && float.IsFinite(f)) return f;
        EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': '{name}' should be a number, not {v?.GetType().Name ?? "null"}.");
        return fallback;
    }

    bool ReadBool(object? v, string name)
    {
        if (v is bool b) return b;
        if (v is string s && bool.TryParse(s, out bool p)) return p;
        EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': '{name}' should be true or false.");
        return false;
    }

    EaseType ReadEase(object? v)
    {
        // IsDefined turns away numbers cast to the enum that match no member.
        if (v is EaseType e && Enum.IsDefined(e)) return e;
        if (v is string s && Easing.TryParse(s, out EaseType parsed)) return parsed;
        EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': unknown ease '{v}'; using easeOutExpo.");
        return EaseType.easeOutExpo;
    }

    LoopType ReadLoop(object? v)
    {
        if (v is LoopType l && Enum.IsDefined(l)) return l;
        // Enum.TryParse also accepts numeric text such as "99", so the result is checked against
        // the defined members.
        if (v is string s && Enum.TryParse(s, ignoreCase: true, out LoopType parsed) && Enum.IsDefined(parsed)) return parsed;
        EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': unknown loop type '{v}'; not looping.");
        return LoopType.none;
    }

    SceneObject? ReadObject(object? v, string name)
    {
        switch (v)
        {
            // Null is accepted without a report; the callback target then falls back to the
            // tweened object.
            case null: return null;
            case SceneObject o: return o;
            case Transform t: return t.SceneObject;
            case Component c: return c.SceneObject;
        }
        EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': '{name}' should be a scene object.");
        return null;
    }

    // The methods are found once here; each update is then a plain delegate call with the value unboxed.
    void ResolveUpdateCalls(SceneObject on, string method)
    {
        // The scripts are looked up at creation, so one added to the object later gets no update
        // calls.
        var comps = on.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            Type type = c.GetType();
            var call = new UpdateCall { Script = c };
            if (Kind == TweenKind.ValueTo && _valueDims == 1)
            {
                call.Float = MethodCache.Get<float>(type, method);
                // An int method is used only where the script has no float one; CallUpdates rounds
                // the value for it.
                if (call.Float is null) call.Int = MethodCache.Get<int>(type, method);
            }
            else if (Kind == TweenKind.ValueTo && _valueDims == 2) call.Vec2 = MethodCache.Get<Vector2>(type, method);
            else call.Vec3 = MethodCache.Get<Vector3>(type, method);
            // The form without an argument is the last resort, so a method that takes the value is
            // preferred to its overload without one.
            if (call.Float is null && call.Int is null && call.Vec2 is null && call.Vec3 is null)
                call.NoArg = MethodCache.Get(type, method);
            if (call.NoArg is not null || call.Float is not null || call.Int is not null || call.Vec2 is not null || call.Vec3 is not null)
                _updates.Add(call);
        }
        if (_updates.Count == 0)
            EngineLog.Error($"Tween.{Kind} on '{Target?.Name}': no script on '{on.Name}' has a method '{method}'.");
    }

    // ---- running --------------------------------------------------------------------------------------------

    public void Advance(float dt)
    {
        SceneObject target = Target!;
        // Destroyed, or to be destroyed at the end of this frame: no more writes, no calls.
        if (target.IsDestroyed || target.IsDestroying) { Done = true; return; }
        if (!_begun)
        {
            // With a delay of 0.05 and frames of 0.02, _delayLeft goes 0.03, 0.01, -0.01; the
            // third frame begins the tween with 0.01 already elapsed. Without a delay the whole
            // frame counts.
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft; // the part of this frame after the delay ran out
            // Must come before the end test below, because Begin may replace _time with one worked
            // out from the speed.
            Begin(target.Transform);
        }
        _elapsed += dt;
        // Frame times summed in floats fall a hair short of the whole; that hair should not cost a frame.
        if (_elapsed >= _time - 1e-5f)
        {
            if (_loop == LoopType.none)
            {
                // The last step uses exactly 1, not the overshot clock, so the end does not depend
                // on frame length.
                Apply(target.Transform, 1f);
                // Set before the completion call, so that a Count made from the callback no longer
                // includes this tween.
                Done = true;
                Complete();
                return;
            }
            // The lower bound keeps a loop of zero length from dividing by zero.
            float cycle = MathF.Max(_time, 1e-4f);
            float laps = MathF.Floor((_elapsed + 1e-5f) / cycle);
            // Carries the surplus into the next lap: with a time of 1 and 2.3 elapsed, 2 laps are
            // removed and 0.3 stays. Max catches the slightly negative rest when a lap was counted
            // a hair early.
            _elapsed = MathF.Max(0f, _elapsed - laps * cycle);
            // Only an odd number of laps turns the direction; after two laps in one long frame it
            // is back where it was.
            if (_loop == LoopType.pingPong && ((long)laps & 1) == 1) _backwards = !_backwards;
        }
        Apply(target.Transform, _time > 0f ? _elapsed / _time : 1f);
    }

    // Start values are read when the delay is over, so a tween queued behind another starts where that one left off.
    void Begin(Transform tr)
    {
        // Runs once per tween, so _start and _end hold for all laps, and "loop" jumps back to the
        // same start.
        _begun = true;
        Vector3 goal = _goal;
        // A goal transform is sampled once, here: its movement during the delay counts, later
        // movement does not.
        if (_goalTransform is not null)
        {
            goal = Kind switch
            {
                TweenKind.MoveTo => _local ? _goalTransform.LocalPosition : _goalTransform.Position,
                TweenKind.RotateTo => _local ? _goalTransform.LocalEulerAngles : _goalTransform.EulerAngles,
                _ => _goalTransform.LocalScale,
            };
        }
        switch (Kind)
        {
            case TweenKind.MoveTo:
                _start = _local ? tr.LocalPosition : tr.Position;
                // Axes that weren't requested keep their start value: x = 5 from (1, 2, 3) gives
                // (5, 2, 3).
                _end = Masked(goal, _start);
                break;
            case TweenKind.MoveBy:
                _start = _local ? tr.LocalPosition : tr.Position;
                // The amount is turned by the rotation held at this moment, so turning the object
                // later doesn't bend the path. For an object turned 180 degrees about y, (1, 0, 0)
                // leads to -1 along x.
                _end = _start + Vector3.Transform(Masked(goal, Vector3.Zero), _local ? tr.LocalRotation : tr.Rotation);
                break;
            case TweenKind.RotateTo:
            {
                _start = _local ? tr.LocalEulerAngles : tr.EulerAngles;
                // The end may lie outside 0 to 360: from 350 to a goal of 10 it becomes 370, so
                // the eased angle climbs 20 degrees instead of falling by 340.
                Vector3 g = Masked(goal, _start);
                // Each angle takes the short way round.
                _end = new Vector3(_start.X + Mathf.DeltaAngle(_start.X, g.X), _start.Y + Mathf.DeltaAngle(_start.Y, g.Y),
                    _start.Z + Mathf.DeltaAngle(_start.Z, g.Z));
                break;
            }
            case TweenKind.RotateBy:
                _startRotation = tr.LocalRotation;
                _start = Vector3.Zero;
                // Turns become degrees: 0.25 is 90. No short way is taken here, so 2 means two
                // full turns.
                _end = Masked(goal, Vector3.Zero) * 360f;
                break;
            case TweenKind.ScaleTo:
                _start = tr.LocalScale;
                _end = Masked(goal, _start);
                break;
            case TweenKind.ScaleBy:
                _start = tr.LocalScale;
                // The amount is a factor per axis, and axes not requested get 1: scale (2, 2, 2)
                // with y = 3 ends at (2, 6, 2).
                _end = _start * Masked(goal, Vector3.One);
                break;
            case TweenKind.ValueTo:
                _start = _from;
                _end = goal;
                break;
        }
        // From (0, 0, 0) to (3, 4, 0) at speed 2, the distance 5 gives 2.5 seconds. With no
        // distance to cover the time is 0, and a non-looping tween ends on this same update.
        if (_speed > 0f) _time = Vector3.Distance(_start, _end) / _speed;
    }

    Vector3 Masked(Vector3 goal, Vector3 keep) => new(
        (_axes & AxisX) != 0 ? goal.X : keep.X,
        (_axes & AxisY) != 0 ? goal.Y : keep.Y,
        (_axes & AxisZ) != 0 ? goal.Z : keep.Z);

    void Apply(Transform tr, float progress)
    {
        float e = Easing.Evaluate(_ease, progress);
        // Running back (ping-pong) eases from the end toward the start with the same curve.
        float f = _backwards ? 1f - e : e;
        // From 10 to 20 with an eased value of 0.25, this gives 12.5 going forward and 17.5 going
        // back.
        Vector3 v = _start + (_end - _start) * f;
        switch (Kind)
        {
            case TweenKind.MoveTo:
            case TweenKind.MoveBy:
                // Writes the full vector, so axes not requested are held at their start values.
                // Two moves on one object, one for x and one for y, therefore don't combine; the
                // later one overwrites the earlier.
                if (_local) tr.LocalPosition = v; else tr.Position = v;
                break;
            case TweenKind.RotateTo:
                if (_local) tr.LocalRotation = Rot.Euler(v); else tr.Rotation = Rot.Euler(v);
                break;
            case TweenKind.RotateBy:
                // Built from the stored start rotation each time, not from the last frame's
                // result, so rounding errors don't add up. With the start on the left, the turn is
                // about the object's own axes.
                tr.LocalRotation = Quaternion.Normalize(_startRotation * Rot.Euler(v));
                break;
            case TweenKind.ScaleTo:
            case TweenKind.ScaleBy:
                tr.LocalScale = v;
                break;
        }
        // Called after the write, so callbacks see the object in its new state. ValueTo has no
        // case above, and this call is its only effect. RotateBy passes the degrees turned so far,
        // not the orientation.
        if (_updates.Count > 0) CallUpdates(v);
    }

    void CallUpdates(Vector3 v)
    {
        for (int i = 0; i < _updates.Count; i++)
        {
            UpdateCall c = _updates[i];
            if (c.Script.Destroyed) continue;
            // Caught for each script, so one failing method neither keeps the others from being
            // called nor ends the tween.
            try
            {
                if (c.Float is not null) c.Float(c.Script, v.X);
                else if (c.Int is not null) c.Int(c.Script, (int)MathF.Round(v.X));
                else if (c.Vec2 is not null) c.Vec2(c.Script, new Vector2(v.X, v.Y));
                else if (c.Vec3 is not null) c.Vec3(c.Script, v);
                else c.NoArg!(c.Script);
            }
            catch (Exception e) { EngineLog.Exception(e, $"tween update call on {c.Script.GetType().Name}"); }
            if (Done) return; // the call stopped this tween
        }
    }

    void Complete()
    {
        if (_onComplete is null) return;
        SceneObject? on = _onCompleteTarget ?? Target;
        // Checked again because the last update call may have destroyed the object.
        if (on is null || on.IsDestroyed || on.IsDestroying) return;
        bool found = false;
        var comps = on.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.Destroyed) continue;
            // With a parameter, a method that accepts it is tried first; a script without one
            // falls through to the call without arguments below.
            if (_onCompleteParams is not null)
            {
                MethodInfo? m = FindOneArg(c.GetType(), _onComplete, _onCompleteParams.GetType());
                if (m is not null)
                {
                    found = true;
                    // Invoke wraps whatever the script throws in a TargetInvocationException, so
                    // the inner exception is the one logged.
                    try { m.Invoke(c, [_onCompleteParams]); }
                    catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{_onComplete}"); }
                    continue;
                }
            }
            Action<object>? call = MethodCache.Get(c.GetType(), _onComplete);
            if (call is null) continue;
            found = true;
            try { call(c); }
            catch (Exception e) { EngineLog.Exception(e, $"{c.GetType().Name}.{_onComplete}"); }
        }
        // One matching script is enough; those without the method are passed over silently.
        if (!found) EngineLog.Error($"Tween.{Kind}: no script on '{on.Name}' has a method '{_onComplete}'.");
    }

    /// <summary>
    /// The argument type is part of the key because it decides which overload fits. Failed searches
    /// are stored as null and not repeated.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type), MethodInfo?> s_oneArg = new(1, MethodCache.CacheCapacity);

    // Found once per script type, name and argument type; completion calls with an argument are rare enough to
    // be invoked through reflection.
    static MethodInfo? FindOneArg(Type type, string name, Type argType)
        => s_oneArg.GetOrAdd((type, name, argType), static key => SearchOneArg(key.Item1, key.Item2, key.Item3));

    static MethodInfo? SearchOneArg(Type type, string name, Type argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Climbs the base types one at a time because reflection on a derived type leaves out the
        // private methods of its bases. Starting at the script's own type lets an override or a
        // hiding method win.
        for (Type? t = type; t is not null; t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                // The parameter may be a base type or interface of the argument: a string also
                // fits a method that takes object.
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
            }
        return null;
    }
}
