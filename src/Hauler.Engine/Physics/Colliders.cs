using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hauler.Engine;

/// <summary>Box of <see cref="Size"/> (default 1,1,1) around <see cref="Center"/>, in the object's local frame (scaled).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool mayUseTriangles, List<RigidBodyShape> into)
    {
        Vector3 size = Vector3.Abs(_size * scale);
        var box = new BoxShape(Positive(size.X), Positive(size.Y), Positive(size.Z));
        AddPrimitive(box, relPos, relRot, _center, scale, Quaternion.Identity, into);
    }
}

/// <summary>Sphere of <see cref="Radius"/> (default 0.5) around <see cref="Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool mayUseTriangles, List<RigidBodyShape> into)
    {
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        AddPrimitive(new SphereShape(Positive(MathF.Abs(_radius) * s)), relPos, relRot, _center, scale, Quaternion.Identity, into);
    }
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

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool mayUseTriangles, List<RigidBodyShape> into)
    {
        // Jitter2's capsule runs along its y axis; turn it onto the chosen axis.
        (float along, float across1, float across2, Quaternion turn) = _direction switch
        {
            0 => (scale.X, scale.Y, scale.Z, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            2 => (scale.Z, scale.X, scale.Y, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (scale.Y, scale.X, scale.Z, Quaternion.Identity),
        };
        float r = Positive(MathF.Abs(_radius) * MathF.Max(across1, across2));
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        AddPrimitive(shape, relPos, relRot, _center, scale, turn, into);
    }
}

/// <summary>
/// A collider from a mesh (road pieces). <see cref="Convex"/> uses the hull of the vertices and may belong to a
/// moving body; otherwise the triangles themselves collide, which only static and kinematic bodies support (a
/// non-convex mesh under a dynamic body falls back to its hull, with a log line).
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool mayUseTriangles, List<RigidBodyShape> into)
    {
        Mesh? mesh = _mesh;
        if (mesh is null || mesh.Positions.Length == 0) return;
        var pts = new JVector[mesh.Positions.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = (relPos + Vector3.Transform(mesh.Positions[i] * scale, relRot)).ToJ();

        if (!_convex && !mayUseTriangles)
            EngineLog.Error($"MeshCollider on '{SceneObject.Name}' is not convex but belongs to a dynamic body; using its hull.");
        if (_convex || !mayUseTriangles)
        {
            var hull = new PointCloudShape(pts) { Shift = JVector.Zero };
            hull.UpdateShape();
            into.Add(new ColliderShape(this, hull, JVector.Zero, JMatrix.Identity));
            return;
        }

        int[] idx = mesh.Indices;
        var tris = new List<JTriangle>(idx.Length / 3);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            JVector a = pts[idx[i]], b = pts[idx[i + 1]], c = pts[idx[i + 2]];
            JVector n = JVector.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // degenerate triangles collide with nothing
            tris.Add(new JTriangle(a, b, c));
        }
        if (tris.Count == 0) return;
        var tm = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), false);
        for (int i = 0; i < tris.Count; i++) into.Add(new ColliderTriangle(this, tm, i));
    }
}
