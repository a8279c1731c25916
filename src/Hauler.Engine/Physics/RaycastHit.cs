using System.Numerics;

namespace Hauler.Engine;

/// <summary>First hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;
    public RigidBody? RigidBody;

    public readonly Transform Transform => Collider.Transform;
}
