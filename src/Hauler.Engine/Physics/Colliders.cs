using System.Numerics;

namespace Hauler.Engine;

/// <summary>Box of <see cref="Size"/> (default 1,1,1) around <see cref="Center"/>, in the object's local frame (scaled).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }
}

/// <summary>Sphere of <see cref="Radius"/> (default 0.5) around <see cref="Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
}

/// <summary>Capsule of total <see cref="Height"/> (default 2, caps included) and <see cref="Radius"/> (default 0.5)
/// along local axis <see cref="Direction"/> (0 = x, 1 = y (default), 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }
}

/// <summary>
/// A collider from a mesh (road pieces). <see cref="Convex"/> uses the hull of the vertices and may belong to a
/// moving body; otherwise the triangles themselves collide, which only static colliders support (a non-convex
/// mesh under a dynamic body falls back to its hull, with a log line).
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }
}
