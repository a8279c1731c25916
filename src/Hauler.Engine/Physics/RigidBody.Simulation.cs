using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hauler.Engine;

public sealed partial class RigidBody
{
    // Simulation state; a clone starts without it and registers itself when enabled.
    [NonCloned] internal PhysicsBody? Link;
    [NonCloned] PhysicsSystem? _system;
    [NonCloned] internal Vector3 AutoComOffset;
    [NonCloned] bool _hasMovePosition, _hasMoveRotation;
    [NonCloned] Vector3 _movePosition;
    [NonCloned] Quaternion _moveRotation = Quaternion.Identity;

    internal Vector3 CenterOfMassLocal => _centerOfMass;

    Vector3 AutoCenterOfMass
    {
        get
        {
            _system?.Flush(); // colliders added since the last step count
            Vector3 s = SceneObjectOrNull?.Transform.LossyScale ?? Vector3.One;
            return new Vector3(Div(AutoComOffset.X, s.X), Div(AutoComOffset.Y, s.Y), Div(AutoComOffset.Z, s.Z));
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    protected internal override void OnEnable()
    {
        _system = PhysicsSystem.Of(World);
        _system.AddBody(this);
    }

    protected internal override void OnDisable() => _system?.RemoveBody(this);

    /// <summary>Copies every setting to a freshly made body.</summary>
    internal void ApplyAllTo(PhysicsBody pb)
    {
        JBodyMotion(pb);
        pb.J.AffectedByGravity = _useGravity;
        SetDamping(pb);
        pb.J.Velocity = _velocity.ToJ();
        pb.J.AngularVelocity = _angularVelocity.ToJ();
        pb.J.SetMassInertia(_mass);
        ApplyConstraintsTo(pb);
    }

    /// <summary>Keeps velocities while the body is out of the world (disabled or deactivated).</summary>
    internal void SaveStateFrom(PhysicsBody pb)
    {
        _velocity = pb.J.Velocity.ToV();
        _angularVelocity = pb.J.AngularVelocity.ToV();
    }

    void JBodyMotion(PhysicsBody pb)
    {
        MotionType want = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (pb.J.MotionType != want) pb.J.MotionType = want;
    }

    void SetDamping(PhysicsBody pb)
    {
        // Jitter2 damps per substep by a factor; match velocity × 1/(1 + drag·dt) over a substep.
        float sub = PhysicsSystem.DefaultStep / PhysicsSystem.Substeps;
        float lin = 1f - 1f / (1f + _drag * sub);
        float ang = 1f - 1f / (1f + _angularDrag * sub);
        pb.J.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyConstraintsTo(PhysicsBody pb)
    {
        MotionAxes axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (pb.J.AllowedMotion != axes) pb.J.AllowedMotion = axes;
    }

    void MarkShapeDirty() { if (Link is { } pb) _system?.MarkDirty(pb); }

    Vector3 ReadVelocity() => Link is { } pb ? pb.J.Velocity.ToV() : _velocity;

    void WriteVelocity(Vector3 v)
    {
        _velocity = Frozen(v, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
        if (Link is not { } pb) return;
        // Writing the velocity a body already has changes nothing, so it must not wake the body nor restart the
        // time it has been resting (Jitter2's setter does both): scripts that write a velocity every step (an axle
        // held still, a body carried by its axles) would otherwise keep the whole world awake.
        if (pb.J.Velocity.ToV() == _velocity) return;
        pb.J.Velocity = _velocity.ToJ();
        Wake(pb);
    }

    Vector3 ReadAngularVelocity() => Link is { } pb ? pb.J.AngularVelocity.ToV() : _angularVelocity;

    void WriteAngularVelocity(Vector3 w)
    {
        _angularVelocity = Frozen(w, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
        if (Link is not { } pb) return;
        if (pb.J.AngularVelocity.ToV() == _angularVelocity) return;
        pb.J.AngularVelocity = _angularVelocity.ToJ();
        Wake(pb);
    }

    Vector3 Frozen(Vector3 v, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z)
        => new((_constraints & x) != 0 ? 0f : v.X, (_constraints & y) != 0 ? 0f : v.Y, (_constraints & z) != 0 ? 0f : v.Z);

    void Wake(PhysicsBody pb)
    {
        _system?.Disturb(); // Jitter2 takes the wake-up in its next step, which must then run
        if (!pb.J.IsActive) pb.J.SetActivationState(true);
    }

    void ApplyMotionType()
    {
        if (Link is not { } pb) return;
        JBodyMotion(pb);
        _system?.MarkDirty(pb); // mass and shape rules differ between kinematic and dynamic bodies
    }

    void ApplyGravityFlag()
    {
        if (Link is not { } pb) return;
        pb.J.AffectedByGravity = _useGravity;
        // Jitter2 works out the next step's gravity at the end of the previous one; drop it with the flag.
        if (!_useGravity) pb.J.Data.DeltaVelocity = default;
    }
    void ApplyConstraints() { if (Link is { } pb) ApplyConstraintsTo(pb); }
    void ApplyDamping() { if (Link is { } pb) SetDamping(pb); }

    // ---- forces ---------------------------------------------------------------------------------------------------

    /// <summary>Adds a force or velocity change through the centre of mass (see <see cref="ForceMode"/>).
    /// Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        float dt = SceneObjectOrNull?.World.Time.FixedDeltaTime ?? PhysicsSystem.DefaultStep;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        Velocity = Velocity + dv;
    }

    /// <summary>Adds a torque or angular velocity change (see <see cref="ForceMode"/>); Force and Impulse go through
    /// the body's inertia. Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        float dt = SceneObjectOrNull?.World.Time.FixedDeltaTime ?? PhysicsSystem.DefaultStep;
        Vector3 scaled = mode is ForceMode.Force or ForceMode.Acceleration ? torque * dt : torque;
        Vector3 dw = scaled;
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            if (Link is { } pb)
            {
                JVector t = scaled.ToJ();
                dw = JVector.Transform(t, pb.J.Data.InverseInertiaWorld).ToV();
            }
            else dw = scaled / _mass; // no shape yet: unit inertia per kg, as the body starts with
        }
        AngularVelocity = AngularVelocity + dw;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> lowered by <paramref name="upwardsModifier"/> (so the
    /// push also lifts): full <paramref name="force"/> at the centre falling linearly to none at
    /// <paramref name="radius"/> and beyond, measured to the body's centre of mass. A radius of 0 or less pushes
    /// with full force at any distance. Applied through the centre of mass as <paramref name="mode"/>.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || SceneObjectOrNull is null) return;
        Vector3 com = Link is { } pb ? pb.J.Position.ToV() : Transform.TransformPoint(_centerOfMass);
        Vector3 origin = center - Vector3.UnitY * upwardsModifier;
        Vector3 d = com - origin;
        float dist = d.Length();
        float scale = 1f;
        if (radius > 0f)
        {
            if (dist >= radius) return;
            scale = 1f - dist / radius;
        }
        Vector3 dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- moves ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Turns the body to the world rotation <paramref name="rotation"/> about its transform's origin, at once: the
    /// transform and the simulated body both face the new way and keep their position and velocity. For a body whose
    /// rotation is frozen on every axis this skips the re-placing that a rotation set on the transform costs at the
    /// next physics step, and turning to the facing it already has leaves a resting body asleep. Any other body is
    /// turned through its transform (see <see cref="Rotation"/>). Call from per-step calls or outside physics steps.
    /// </summary>
    public void TurnInPlace(Quaternion rotation)
    {
        Transform t = Transform;
        // A pose set by code since the body last agreed with its transform is the pose push's to settle.
        if (Link is not { } pb || pb.Frame != t || pb.ShapesDirty || (_constraints & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation
            || pb.Frame.ChangeStamp != pb.Stamp || _system is not { } system || system.InJitterStep)
        {
            t.Rotation = rotation;
            return;
        }
        Vector3 position = t.Position;
        t.Rotation = rotation;
        Quaternion q = t.Rotation;
        if (pb.J.Orientation.ToQ() != q) pb.WriteFramePose(position, q);
        pb.RecordFrame();
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next physics step. A kinematic body sweeps there
    /// with the matching velocity (carrying what rests on it); a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position) { _movePosition = position; _hasMovePosition = true; }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next physics step (as <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation) { _moveRotation = Quaternion.Normalize(rotation); _hasMoveRotation = true; }

    internal bool TakeMoveTarget(PhysicsBody pb, out Vector3 position, out Quaternion rotation)
    {
        if (!_hasMovePosition && !_hasMoveRotation)
        {
            position = default;
            rotation = default;
            return false;
        }
        pb.ReadFramePose(out Vector3 p, out Quaternion q);
        if (pb.Frame.ChangeStamp != pb.Stamp) { p = pb.Frame.Position; q = pb.Frame.Rotation; }
        position = _hasMovePosition ? _movePosition : p;
        rotation = _hasMoveRotation ? _moveRotation : q;
        _hasMovePosition = _hasMoveRotation = false;
        return true;
    }

    // ---- sleeping -----------------------------------------------------------------------------------------------

    /// <summary>True while the simulation has put the body to rest (or <see cref="Sleep"/> did).</summary>
    public bool IsSleeping => Link is { } pb && !pb.J.IsActive;

    /// <summary>Puts the body to rest from the next physics step until something touches or moves it.</summary>
    public void Sleep() { if (Link is { } pb) { _system?.Disturb(); pb.J.SetActivationState(false); } }

    public void WakeUp() { if (Link is { } pb) Wake(pb); }
}
