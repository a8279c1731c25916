using System.Numerics;
using Jitter2.LinearMath;

namespace Hauler.Engine;

public sealed partial class WheelCollider
{
    // Simulation state, per physics step; a clone starts from rest.
    [NonCloned] PhysicsSystem? _system;
    [NonCloned] PhysicsBody? _body;
    [NonCloned] bool _grounded;
    [NonCloned] float _travel = -1f;
    [NonCloned] float _load;
    [NonCloned] RaycastHit _hit;
    [NonCloned] float _spinRate; // rad/s about the axle
    [NonCloned] float _spinAngle;

    protected internal override void OnEnable()
    {
        _system = PhysicsSystem.Of(World);
        _system.AddWheel(this);
        if (_travel < 0f) _travel = SuspensionDistance;
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveWheel(this);
        _grounded = false;
        _body = null;
    }

    /// <summary>First pass of a step: finds the body and the ground under the wheel.</summary>
    internal void Probe(PhysicsSystem sys)
    {
        _body = PhysicsSystem.NearestBody(Transform);
        Transform t = Transform;
        Vector3 up = t.Up;
        float travelMax = MathF.Max(0f, SuspensionDistance);
        float radius = MathF.Max(0.01f, Radius);
        // A ray that starts inside another collider (a car driven into the wheel) hits with no surface normal:
        // there is nothing to stand on, and pushing along a zero normal would fill the body with NaN.
        _grounded = sys.Raycast(t.Position, -up, out _hit, travelMax + radius, _body) && _hit.Normal.LengthSquared() > 0.25f;
        _travel = _grounded ? Math.Clamp(_hit.Distance - radius, 0f, travelMax) : travelMax;
        if (_grounded && _body is not null) _body.GroundedWheels++;
    }

    /// <summary>Second pass: the suspension pushes the body up at the mount.</summary>
    internal void Suspend(float dt)
    {
        _load = 0f;
        PhysicsBody? pb = _body;
        if (!_grounded || pb is null || !pb.IsDynamic) return;
        Transform t = Transform;
        Vector3 up = t.Up;
        Vector3 mount = t.Position;
        Vector3 groundVel = _hit.Collider.Owner?.PointVelocity(_hit.Point) ?? Vector3.Zero;

        // Spring toward the relaxed position plus damping of the travel speed; it only pushes.
        float relaxed = MathF.Max(0f, SuspensionDistance) * (1f - Math.Clamp(TargetPosition, 0f, 1f));
        float extendSpeed = Vector3.Dot(pb.PointVelocity(mount) - groundVel, up);
        _load = MathF.Max(0f, Spring * (relaxed - _travel) - Damper * extendSpeed);
        if (!float.IsFinite(_load)) _load = 0f;
        // The ground pushes back along its normal: a tilted body must not push itself sideways on its own springs.
        JVector lift = (_hit.Normal * (_load * dt)).ToJ();
        JVector at = mount.ToJ();
        pb.J.ApplyImpulse(lift, at, false);
    }

    /// <summary>Third pass (after every wheel's suspension, so their sideways share is gripped at once): the tyre
    /// pushes along the ground, then the wheel's spin follows.</summary>
    internal void Grip(float dt)
    {
        float radius = MathF.Max(0.01f, Radius);
        if (!_grounded)
        {
            SpinFree(dt, radius);
            return;
        }

        Transform t = Transform;
        Vector3 up = t.Up;
        Vector3 contact = _hit.Point;
        Vector3 n = _hit.Normal;
        PhysicsBody? pb = _body;
        Vector3 groundVel = _hit.Collider.Owner?.PointVelocity(contact) ?? Vector3.Zero;
        Vector3 vc = (pb?.PointVelocity(contact) ?? Vector3.Zero) - groundVel;

        // Rolling direction: the body's forward steered about its up axis, laid on the ground.
        Quaternion steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * (MathF.PI / 180f));
        Vector3 fwd = Vector3.Transform(t.Forward, steer);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = t.Forward;
        fwd = Vector3.Normalize(fwd);
        Vector3 across = Vector3.Cross(n, fwd);
        if (across.LengthSquared() < 1e-8f)
        {
            // The wheel faces straight into the ground (a tumbling body): it has no rolling direction.
            SpinFree(dt, radius);
            return;
        }
        Vector3 side = Vector3.Normalize(across);
        float vForward = Vector3.Dot(vc, fwd);
        float vSide = Vector3.Dot(vc, side);

        // Grounded wheels roll without slipping.
        _spinRate = vForward / radius;
        _spinAngle = WrapAngle(_spinAngle + _spinRate * dt);
        if (pb is null || !pb.IsDynamic) return;

        if (MotorTorque != 0f && !pb.J.IsActive) pb.J.SetActivationState(true);

        // The share of the body's mass this wheel has to stop, and the grip its load allows over this substep.
        float share = pb.J.Mass / Math.Max(1, pb.GroundedWheels);
        float grip = _load * dt;

        float jSide = Math.Clamp(-vSide * share, -grip * SidewaysStiffness, grip * SidewaysStiffness);
        float jDrive = MotorTorque / radius * dt;
        float brake = MathF.Max(0f, BrakeTorque) / radius * dt;
        float jBrake = -MathF.Sign(vForward) * MathF.Min(brake, MathF.Abs(vForward) * share);
        float fCap = grip * ForwardStiffness;
        float jForward = Math.Clamp(jDrive + jBrake, -fCap, fCap);

        JVector tyre = (fwd * jForward + side * jSide).ToJ();
        JVector where = contact.ToJ();
        pb.J.ApplyImpulse(tyre, where, false);
    }

    void SpinFree(float dt, float radius)
    {
        float inertia = MathF.Max(0.01f, 0.5f * MathF.Max(0.1f, Mass) * radius * radius);
        _spinRate += MotorTorque / inertia * dt;
        float brake = MathF.Max(0f, BrakeTorque) / inertia * dt;
        _spinRate = MathF.Abs(_spinRate) <= brake ? 0f : _spinRate - MathF.Sign(_spinRate) * brake;
        _spinAngle = WrapAngle(_spinAngle + _spinRate * dt);
    }

    static float WrapAngle(float a)
    {
        const float tau = 2f * MathF.PI;
        a %= tau;
        return a < 0f ? a + tau : a;
    }
}
