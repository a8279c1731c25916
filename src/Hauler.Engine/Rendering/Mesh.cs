using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// Triangle geometry (an asset, shared by renderers and clones). Triangles are counter-clockwise seen from
/// outside when (x, y, z) is read as a right-handed frame; the front-end accounts for its mirrored axis.
/// The shared primitives are unit sized and centred on the origin unless noted.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal and a uv.");
        Name = name;
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UVs { get; }
    public int[] Indices { get; }
    /// <summary>Optional per-vertex colours multiplied with the material colour (merged meshes use them).</summary>
    public Color[]? Colors { get; init; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    static (Vector3, Vector3) ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = p[0], max = p[0];
        foreach (Vector3 v in p) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    // ---- primitives ---------------------------------------------------------------------------------------------

    static Mesh? s_box, s_sphere, s_cylinder, s_cone, s_wedge, s_plane, s_capsule, s_quad;

    /// <summary>1 × 1 × 1 cube.</summary>
    public static Mesh Box => s_box ??= MeshBuilder.Box("Box");
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere => s_sphere ??= MeshBuilder.Sphere("Sphere", 16, 12);
    /// <summary>Cylinder along y, diameter 1, height 1.</summary>
    public static Mesh Cylinder => s_cylinder ??= MeshBuilder.Cylinder("Cylinder", 20, 0.5f, 0.5f);
    /// <summary>Cone along y, base diameter 1 at y = −0.5, apex at y = 0.5.</summary>
    public static Mesh Cone => s_cone ??= MeshBuilder.Cylinder("Cone", 20, 0.5f, 0f);
    /// <summary>Ramp: a 1 × 1 × 1 box cut diagonally, rising from y = −0.5 at z = −0.5 to y = 0.5 at z = 0.5.</summary>
    public static Mesh Wedge => s_wedge ??= MeshBuilder.Wedge("Wedge");
    /// <summary>1 × 1 square in the xz plane facing +y.</summary>
    public static Mesh Plane => s_plane ??= MeshBuilder.Plane("Plane");
    /// <summary>1 × 1 square in the xy plane facing −z (toward a camera looking along +z).</summary>
    public static Mesh Quad => s_quad ??= MeshBuilder.Quad("Quad");
    /// <summary>Capsule along y, diameter 1, height 2.</summary>
    public static Mesh Capsule => s_capsule ??= MeshBuilder.Capsule("Capsule", 16, 8);
}
