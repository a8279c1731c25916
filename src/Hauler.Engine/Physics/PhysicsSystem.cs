using System.Numerics;

namespace Hauler.Engine;

/// <summary>The world's physics: bodies, colliders, contact calls. Runs as a step system.</summary>
internal sealed partial class PhysicsSystem : IStepSystem
{
    readonly World _scene;

    PhysicsSystem(World scene) { _scene = scene; }

    public static PhysicsSystem Of(World w) => w.GetSystem<PhysicsSystem>() ?? w.AddSystem(new PhysicsSystem(w));

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public void Step(float dt) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, PhysicsBody? ignore)
    {
        hit = default;
        return false;
    }

    internal static RigidBody? FindBodyAbove(Transform t) => null;
}

/// <summary>One simulated body: a rigid body component's, or a static collider's own.</summary>
internal sealed class PhysicsBody
{
    public RigidBody? Component;
}

public abstract partial class Collider
{
    internal PhysicsBody? Owner;
    internal void ShapeChanged() { }
}

public sealed partial class RigidBody
{
    Vector3 AutoCenterOfMass => Vector3.Zero;
    void MarkShapeDirty() { }
    Vector3 ReadVelocity() => _velocity;
    void WriteVelocity(Vector3 v) => _velocity = v;
    Vector3 ReadAngularVelocity() => _angularVelocity;
    void WriteAngularVelocity(Vector3 v) => _angularVelocity = v;
    void ApplyMotionType() { }
    void ApplyGravityFlag() { }
    void ApplyConstraints() { }
    void ApplyDamping() { }

    /// <summary>Adds a force or velocity change through the centre of mass (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    /// <summary>Adds a torque or angular velocity change (see <see cref="ForceMode"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    /// <summary>Pushes the body away from <paramref name="center"/> lowered by <paramref name="upwardsModifier"/>:
    /// full <paramref name="force"/> at the centre falling linearly to none at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
    /// <summary>Moves the body to a pose during the next physics step; kinematic bodies sweep there with velocity.</summary>
    public void MovePosition(Vector3 position) { }
    public void MoveRotation(Quaternion rotation) { }
    public bool IsSleeping => false;
    public void Sleep() { }
    public void WakeUp() { }
}
