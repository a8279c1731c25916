using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// Base of every collider shape. A collider joins the nearest <see cref="RigidBody"/> on its object or above it
/// as part of that body's compound shape; with no body above it is static. Enabling, disabling, activating and
/// destroying add and remove it; membership is settled at the next physics step or query.
/// </summary>
public abstract partial class Collider : Component
{
    bool _isTrigger;
    PhysicMaterialInfo _friction = PhysicMaterialInfo.Default;

    /// <summary>Triggers record overlaps instead of producing a contact response. Default false.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness of this surface. A body uses the largest values of its colliders.</summary>
    public PhysicMaterialInfo Friction
    {
        get => _friction;
        set { _friction = value; ShapeChanged(); }
    }

    /// <summary>The body this collider belongs to; null for a static collider.</summary>
    public RigidBody? AttachedRigidbody => Owner is not null ? Owner.Component : PhysicsSystem.FindBodyAbove(Transform);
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
    public RigidBody? RigidBody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of this side's contact point relative to the other's, at first contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
