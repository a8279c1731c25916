using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hauler.Engine;

public abstract partial class Collider
{
    // Simulation state; a clone starts without it and registers itself when enabled.
    [NonCloned] internal PhysicsBody? Owner;
    /// <summary>Non-zero while registered; a new number each time, so pairs recorded before a disable go stale.</summary>
    [NonCloned] internal int PhysicsId;
    [NonCloned] internal readonly List<RigidBodyShape> Shapes = new();
    [NonCloned] PhysicsSystem? _system;

    protected internal override void OnEnable()
    {
        _system = PhysicsSystem.Of(World);
        _system.AddCollider(this);
    }

    protected internal override void OnDisable() => _system?.RemoveCollider(this);

    /// <summary>A shape setting changed: the body rebuilds its shape at the next step.</summary>
    internal void ShapeChanged()
    {
        if (Owner is not null) _system?.MarkDirty(Owner);
    }

    /// <summary>
    /// Builds the Jitter2 shapes of this collider in its body's frame: <paramref name="relPos"/> and
    /// <paramref name="relRot"/> place the collider's object in that frame, <paramref name="scale"/> is its world
    /// scale. Triangle shapes are allowed only for bodies that never move by simulation.
    /// </summary>
    internal abstract void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool mayUseTriangles, List<RigidBodyShape> into);

    private protected void AddPrimitive(RigidBodyShape primitive, Vector3 relPos, Quaternion relRot, Vector3 localCenter, Vector3 scale, Quaternion extraRot, List<RigidBodyShape> into)
    {
        Vector3 centre = relPos + Vector3.Transform(localCenter * scale, relRot);
        into.Add(new ColliderShape(this, primitive, centre.ToJ(), JMatrix.CreateFromQuaternion((relRot * extraRot).ToJ())));
    }

    private protected static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) && v > min ? v : min;
}
