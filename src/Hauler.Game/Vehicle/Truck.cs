using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A simple vehicle: one rigid body pushed along a waypoint path while the primary touch is held. Nearing each
/// waypoint it swings its facing from the current segment toward the next. Works per frame (so its motion
/// depends on the frame rate) and ignores the game's control switch.
/// </summary>
public sealed class Truck : SceneScript
{
    public Vector3[] points = [];
    public Transform? path;
    public RigidBody? rb1;
    Vector3 _direction;
    Vector3 _nextdir;
    Vector3 _cdirection;
    Vector3 _velocity;
    public int targetid = 1;
    public float speed;
    public float maxval;

    // Past the last waypoint there is no segment to follow: the truck coasts out its push, holding its facing.
    bool _pathEnded;

    public bool PathEnded => _pathEnded;
    public Vector3 Push => _velocity;

    protected override void OnStart()
    {
        int count = path?.ChildCount ?? 0;
        points = new Vector3[count];
        for (int i = 0; i < count; i++) points[i] = path!.GetChild(i).Position;

        rb1 = GetComponent<RigidBody>();
        if (points.Length < 2 || rb1 is null)
        {
            EngineLog.Error($"Truck on '{Name}': needs a rigid body and a path of at least two waypoints " +
                            $"(has {(rb1 is null ? "no body" : "a body")}, {points.Length} waypoints); it stays put.");
            Enabled = false;
            return;
        }

        Transform.Position = points[0];
        AimAtTarget();
        _velocity = Vector3.Zero;
        GameLog.Log("MAX:" + maxval);
    }

    protected override void OnUpdate()
    {
        RigidBody rb = rb1!;
        speed = Input.TouchHeld && !_pathEnded ? 1.5f : 0f;

        rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
        rb.AngularVelocity = Vector3.Zero;

        _direction = Flat(points[targetid] - Transform.Position);
        float dot = Vector3.Dot(Transform.Forward, _direction);
        float m = maxval;

        if (dot <= 0f && !_pathEnded)
        {
            if (targetid + 1 < points.Length)
            {
                targetid++;
                AimAtTarget();
            }
            else
            {
                _pathEnded = true;
            }
        }

        _velocity = (_velocity + Transform.Forward * speed) * 0.95f;
        rb.Velocity += _velocity;

        if (_pathEnded) return;
        // A zero-length segment gives no share to the current one: face the next.
        float f = m > 1e-6f ? dot / m : 0f;
        Face(_cdirection * f + Vec.Normalized(_nextdir) * (1f - f));
    }

    // The segment into the target and the one after it; the last waypoint continues its own segment.
    void AimAtTarget()
    {
        Vector3 target = points[targetid];
        _cdirection = target - points[targetid - 1];
        maxval = _cdirection.Length();
        _nextdir = targetid + 1 < points.Length ? Flat(points[targetid + 1] - target) : Flat(_cdirection);
        _direction = Flat(target - Transform.Position);
        Face(_direction);
    }

    void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Rot.LookRotation(direction);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
