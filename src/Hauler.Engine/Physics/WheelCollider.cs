using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// A vehicle wheel acting on the <see cref="RigidBody"/> above it. In each physics substep it casts a ray from its
/// object's position down its up axis over <see cref="SuspensionDistance"/> + <see cref="Radius"/> (triggers and
/// its own body are not hit); on a hit a spring and damper push the body at the mount along the ground's normal,
/// and the tyre pushes along the ground: motor and brake torque forward, grip against sliding sideways, each
/// limited by the wheel's load times its stiffness. A grounded wheel rolls without slipping (its rpm follows the
/// ground speed); an airborne one spins up under motor torque and down under brake torque.
/// <para>Suspension travel runs from 0 (fully compressed, wheel centre at the mount) to
/// <see cref="SuspensionDistance"/> (fully extended); the spring is relaxed at
/// <see cref="TargetPosition"/> (0 = extended, 1 = compressed) and only pushes. There is no rolling resistance:
/// a car without brake torque coasts.</para>
/// </summary>
public sealed partial class WheelCollider : Component
{
    /// <summary>Wheel radius, m. Default 0.4.</summary>
    public float Radius { get; set; } = 0.4f;
    /// <summary>Suspension travel, m. Default 0.3.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring rate, N/m. Default 35000.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper rate, N·s/m. Default 4500.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Relaxed spring position along the travel, 0 (extended) – 1 (compressed). Default 0.5.</summary>
    public float TargetPosition { get; set; } = 0.5f;
    /// <summary>Wheel mass, kg; sets its spin inertia while off the ground. Default 20.</summary>
    public float Mass { get; set; } = 20f;
    /// <summary>Drive torque, N·m; positive drives forward. Default 0.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque, N·m; not negative. Default 0.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steer angle in degrees about the body's up axis; positive turns toward +x. Default 0.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Grip along the rolling direction, multiplies the load limit. Default 1.</summary>
    public float ForwardStiffness { get; set; } = 1f;
    /// <summary>Grip across the rolling direction, multiplies the load limit. Default 1.</summary>
    public float SidewaysStiffness { get; set; } = 1f;

    /// <summary>Spin in revolutions per minute; positive when rolling forward. Updated each physics step.</summary>
    public float Rpm => _spinRate * (60f / (2f * MathF.PI));
    /// <summary>Whether the wheel touched ground in the last physics step.</summary>
    public bool IsGrounded => _grounded;
    /// <summary>Current suspension travel, m (0 compressed … <see cref="SuspensionDistance"/> extended).</summary>
    public float SuspensionTravel => _travel;
    /// <summary>Push of the suspension in the last step, N.</summary>
    public float SuspensionForce => _load;
    /// <summary>Ground hit of the last step; valid while <see cref="IsGrounded"/>.</summary>
    public RaycastHit GroundHit => _hit;

    /// <summary>World pose of the wheel: at the end of the suspension travel, steered about the body's up axis
    /// and spun about the axle (local x).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion baseRot = Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, baseRot);
        position = Transform.Position - up * SuspensionTravel;
        rotation = baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f))
                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }
}
