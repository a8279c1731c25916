using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The picture after a crash or the loss of the whole cargo: from then on (and under the failure card until the retry
/// reloads the scene) the frame is drawn through a camera of its own that keeps the truck and what struck it (or the
/// animals that fell out) in view, carrying the shake the crash gives the rig's camera. The follow camera keeps
/// running and moving its rig; it is simply not the camera drawn any more. Purely visual: nothing of the run changes.
/// </summary>
public sealed class CrashView : SceneScript
{
    /// <summary>The camera this view draws through; disabled until the crash, then above the rig's camera.</summary>
    public Camera? View;
    /// <summary>Field of view of the crash view (vertical, degrees, before the window's aspect is applied).</summary>
    public float FieldOfView = 55f;
    /// <summary>Looking down on the scene by this pitch (degrees).</summary>
    public float Pitch = 24f;
    /// <summary>Room around the framed points, as a share of the distance needed to just fit them.</summary>
    public float Margin = 1.35f;
    /// <summary>Nearest the view comes to the framed centre (metres).</summary>
    public float MinDistance = 9f;
    /// <summary>Farthest it goes back (metres): squeezing the truck into a thin band beside the card would otherwise
    /// lift the view until the ground's edge and the void past it fill the picture.</summary>
    public float MaxDistance = 24f;
    /// <summary>How quickly the view settles on its goal (per second).</summary>
    public float Follow = 3f;
    /// <summary>The failure card's extent in canvas units from the canvas centre (half width, top, bottom): once it
    /// shows, the truck is framed in the free band beside or below it.</summary>
    public float CardHalfWidth = 440f, CardTop = 485f, CardBottom = -410f;
    /// <summary>The screen the card belongs to (the level-failed screen).</summary>
    public SceneObject? CardScreen;
    public Canvas? Canvas;
    /// <summary>Where the lost animals went, framed instead of a struck object when the cargo failed the run.</summary>
    public LossWatch? Losses;
    /// <summary>Farthest from the truck the framed animals are taken to be (metres).</summary>
    public float LostReach = 8f;

    Camera? _rigCamera;
    Vector3 _rigRest;
    Transform? _truck, _struck;
    Vector3 _impact, _pos;
    Vector3 _frame = new(0f, 0f, 1f); // where the framed centre sits on screen (x, y in -1..1) and the share it may fill
    float _yaw;
    bool _on, _cargo;

    /// <summary>True from the crash (or the loss of the whole cargo) on.</summary>
    public bool Active => _on;
    /// <summary>True when it frames the lost cargo rather than a crash.</summary>
    public bool FramesCargo => _cargo;
    /// <summary>What the truck struck (a collider's object switched off by the crash), when one was found.</summary>
    public Transform? Struck => _struck;

    protected override void OnStart()
    {
        if (View is not null) View.Enabled = false;
        _rigCamera = RigCamera();
        if (_rigCamera is not null) _rigRest = _rigCamera.Transform.LocalPosition;
    }

    protected override void OnUpdate()
    {
        if (View is null) return;
        if (!_on)
        {
            bool cargo = !TruckController.vehiclecrashed && Losses is { AllLost: true };
            if (!(TruckController.vehiclecrashed || cargo) || Truck() is not Transform truck) return;
            _cargo = cargo;
            Begin(truck);
        }
        if (_truck is null || _truck.SceneObject.IsDestroyed) return;
        Place(Mathf.Clamp01(Follow * Time.DeltaTime));
    }

    void Begin(Transform truck)
    {
        _on = true;
        _impact = truck.Position;
        _struck = _cargo ? null : FindStruck(_impact);
        // Look from the side the rig's camera was on, so the cut keeps the player's sense of left and right.
        Vector3 from = _rigCamera is not null ? _impact - _rigCamera.Transform.Position : new Vector3(-0.4f, 0f, 1f);
        from.Y = 0f;
        if (from.LengthSquared() < 1e-4f) from = Vector3.UnitZ;
        from = Vector3.Normalize(from);
        // Turned a little further across the road, so the crossing traffic and the truck part on screen.
        _yaw = MathF.Atan2(from.X, from.Z) * Mathf.Rad2Deg - 25f;
        View!.FieldOfView = FieldOfView;
        _pos = Goal(out _);
        View.Transform.Position = _pos;
        View.Enabled = true;
        View.Depth = (_rigCamera?.Depth ?? 0f) + 1f;
        Place(1f);
    }

    void Place(float blend)
    {
        _frame = Vector3.Lerp(_frame, WantedFrame(), blend);
        Vector3 goal = Goal(out Quaternion rotation);
        _pos = Vector3.Lerp(_pos, goal, blend);
        Vector3 shake = Vector3.Zero;
        if (_rigCamera is not null)
        {
            // The rig's camera is shaken around its rest position; the same offset, in this view's own axes.
            Vector3 d = _rigCamera.Transform.LocalPosition - _rigRest;
            shake = Vector3.Transform(new Vector3(d.X, d.Y, 0f), rotation);
        }
        View!.Transform.SetWorldPose(_pos + shake, rotation);
    }

    // Centred until the failure card shows; then in the widest free band beside or below the card.
    Vector3 WantedFrame()
    {
        if (CardScreen is not { ActiveInHierarchy: true } || Canvas is null) return new Vector3(0f, 0f, 1f);
        Vector2 size = Canvas.Size;
        if (size.X <= 0f || size.Y <= 0f) return new Vector3(0f, 0f, 1f);
        var card = new Vector2(CardHalfWidth * 2f, CardTop - CardBottom);
        float k = MathF.Min(1f, MathF.Min((size.X - 180f) / card.X, (size.Y - 180f) / card.Y));
        if (k <= 0f) return new Vector3(0f, 0f, 1f);
        float side = size.X * 0.5f - CardHalfWidth * k;  // free width left (and right) of the card
        float below = size.Y * 0.5f + CardBottom * k;     // free height under it
        if (side * size.Y >= below * size.X)
        {
            float share = side / size.X * 2f;               // the band's width in screen halves
            return new Vector3(-1f + share * 0.5f, 0f, share * 0.5f);
        }
        float shareY = below / size.Y * 2f;
        return new Vector3(0f, -1f + shareY * 0.5f, shareY * 0.5f);
    }

    // Far enough back along the view's heading that the truck and the struck object both fit in the part of the
    // screen the frame allows, whatever the window; turned so their centre lands where the frame puts it.
    Vector3 Goal(out Quaternion rotation)
    {
        Vector3 a = _truck!.Position;
        Vector3 b = _struck is not null && !_struck.SceneObject.IsDestroyed ? _struck.Position : _impact;
        if (_cargo && Losses is not null && Losses.LostCentre(out Vector3 fallen))
        {
            // Animals flung far (or fallen off the world) would pull the view out to a map: keep to the road nearby.
            Vector3 off = fallen - a;
            off.Y = MathF.Max(off.Y, -1f);
            if (off.Length() > LostReach) off = Vector3.Normalize(off) * LostReach;
            b = a + off;
        }
        if (!float.IsFinite(a.X + a.Y + a.Z)) a = _impact;
        Vector3 centre = (a + b) * 0.5f + new Vector3(0f, 0.6f, 0f);
        float radius = Vector3.Distance(a, b) * 0.5f + 2.5f;
        Vector2 screen = Input.ScreenSize;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 1f;
        float tanV = MathF.Tan(View!.FieldOfViewFor(aspect) * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * aspect;
        float share = Math.Clamp(_frame.Z, 0.1f, 1f);
        float fit = radius / MathF.Sin(MathF.Atan(MathF.Min(tanV, tanH) * share));
        float distance = Math.Clamp(fit * Margin, MinDistance, MaxDistance);
        Quaternion look = Rot.Euler(Pitch, _yaw, 0f);
        Vector3 eye = centre - Vector3.Transform(Vector3.UnitZ, look) * distance;
        // Turning the view right moves what it sees left on screen; tilting it up moves it down.
        float turn = -MathF.Atan(_frame.X * tanH) * Mathf.Rad2Deg;
        float tilt = MathF.Atan(_frame.Y * tanV) * Mathf.Rad2Deg;
        rotation = Rot.Euler(Pitch + tilt, _yaw + turn, 0f);
        return eye;
    }

    // The crash switches off the first collider of what was struck; the nearest such "Fail" object is the culprit.
    Transform? FindStruck(Vector3 at)
    {
        var colliders = new List<Collider>();
        World.FindObjectsOfType(colliders);
        Transform? best = null;
        float bestDistance = 30f * 30f;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.Enabled || c.SceneObject.Tag != "Fail") continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, at);
            if (d < bestDistance) { bestDistance = d; best = c.Transform; }
        }
        return best;
    }

    Camera? RigCamera()
    {
        if (CameraSwitch.instance is not { } cs || cs.World != World || cs.cameraobj is not { } rig || rig.Transform.ChildCount == 0) return null;
        return rig.Transform.GetChild(0).SceneObject.GetComponent<Camera>();
    }

    Transform? Truck()
    {
        if (_truck is not null && !_truck.SceneObject.IsDestroyed) return _truck;
        return _truck = GameView.Truck(World);
    }
}
