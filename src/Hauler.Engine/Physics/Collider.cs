using System.Numerics;

namespace Hauler.Engine;

/// <summary>Base of every collider shape. The physics system completes this type.</summary>
public abstract partial class Collider : Component
{
    /// <summary>Triggers record overlaps instead of producing a contact response.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision call receives: the other collider and the first contact.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
