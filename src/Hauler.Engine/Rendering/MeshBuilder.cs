/*
 * Collects vertices and triangle indices in growing lists and turns them into a Mesh. Callers add
 * vertices first, then triangles that refer to them by the index AddVertex returned, and finish
 * with Build, which copies the lists out. Append pours a whole existing mesh through the same two
 * calls, shifted past what is already there. The static factories each fill a fresh builder with a
 * unit-scale shape centred on the origin. Triangles wind counter-clockwise seen from outside, so
 * their edge cross product points along the surface normal.
 */
using System.Numerics;

namespace Hauler.Engine;

/// <summary>Builds primitive meshes and merges transformed meshes into one (static batching).</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in parallel: entry k of each describes vertex k, so they must grow
    /// together, which AddVertex ensures.
    /// </summary>
    readonly List<Vector3> _p = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _c = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists.
    /// </summary>
    readonly List<int> _i = new();
    /// <summary>
    /// Set by the first vertex given an explicit colour and not reset; decides whether Build hands
    /// out colours at all.
    /// </summary>
    bool _hasColors;

    public int VertexCount => _p.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color? color = null)
    {
        _p.Add(p); _n.Add(n); _uv.Add(uv);
        // White is stored even when no colour is given, so the list stays aligned if a later
        // vertex brings one.
        _c.Add(color ?? Color.White);
        if (color is not null) _hasColors = true;
        return _p.Count - 1;
    }

    /// <summary>
    /// Indices are not checked here. Their order decides which side is the front: swapping two of
    /// them flips the triangle.
    /// </summary>
    public void AddTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    /// <summary>Quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color? color = null)
    {
        // Four new vertices per quad, not shared with neighbours, so adjoining faces keep their
        // own flat normals and a hard edge.
        int ia = AddVertex(a, n, new Vector2(0, 0), color);
        int ib = AddVertex(b, n, new Vector2(1, 0), color);
        int ic = AddVertex(c, n, new Vector2(1, 1), color);
        int id = AddVertex(d, n, new Vector2(0, 1), color);
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>Appends <paramref name="mesh"/> transformed by <paramref name="m"/> (row-vector world matrix), tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 m, Color tint)
    {
        // Must be read before the loop adds vertices. With 24 vertices already present, index 0 of
        // the appended mesh becomes 24.
        int baseIndex = _p.Count;
        Matrix4x4.Invert(m, out Matrix4x4 inv);
        // Normals need the inverse transpose to stay perpendicular under uneven scale. Scaling x
        // by 2 turns a surface direction (1, -1, 0) into (2, -1, 0); its normal (1, 1, 0) becomes
        // (0.5, 1, 0), and their dot product is still 0.
        Matrix4x4 nm = Matrix4x4.Transpose(inv);
        // A negative determinant means the matrix mirrors, for example a scale of -1 on one axis,
        // which reverses the winding; the index loop swaps two corners to turn it back.
        bool mirrored = m.GetDeterminant() < 0f;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            Vector3 n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], nm));
            // A colour is passed for each vertex, so appending any non-empty mesh makes the built
            // mesh carry colours, even with a white tint.
            Color c = mesh.Colors is null ? tint : mesh.Colors[v] * tint;
            AddVertex(Vector3.Transform(mesh.Positions[v], m), n, mesh.UVs[v], c);
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            if (mirrored) AddTriangle(baseIndex + mesh.Indices[t], baseIndex + mesh.Indices[t + 2], baseIndex + mesh.Indices[t + 1]);
            else AddTriangle(baseIndex + mesh.Indices[t], baseIndex + mesh.Indices[t + 1], baseIndex + mesh.Indices[t + 2]);
        }
    }

    /// <summary>
    /// ToArray copies, so the builder can go on growing without changing a mesh it has already
    /// built.
    /// </summary>
    public Mesh Build(string name) => new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray())
    {
        Colors = _hasColors ? _c.ToArray() : null,
    };

    // ---- primitives ---------------------------------------------------------------------------------------------

    internal static Mesh Box(string name)
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // +x, −x, +y, −y, +z, −z faces
        b.AddQuad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX);
        b.AddQuad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), -Vector3.UnitX);
        b.AddQuad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.UnitY);
        b.AddQuad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), -Vector3.UnitY);
        b.AddQuad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), Vector3.UnitZ);
        b.AddQuad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), -Vector3.UnitZ);
        return b.Build(name);
    }

    internal static Mesh Plane(string name)
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return b.Build(name);
    }

    internal static Mesh Quad(string name)
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ);
        return b.Build(name);
    }

    internal static Mesh Wedge(string name)
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // The slope rises from the bottom edge at -z to the top edge at +z, along (0, 1, 1); (0,
        // 1, -1) is perpendicular to that and points up and out.
        Vector3 slopeN = Vector3.Normalize(new Vector3(0, 1, -1));
        b.AddQuad(new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h), slopeN); // slope
        b.AddQuad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), -Vector3.UnitY); // bottom
        b.AddQuad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), Vector3.UnitZ); // back wall
        // sides (triangles)
        int a = b.AddVertex(new(h, -h, -h), Vector3.UnitX, new(0, 0));
        int c = b.AddVertex(new(h, h, h), Vector3.UnitX, new(1, 1));
        int d = b.AddVertex(new(h, -h, h), Vector3.UnitX, new(1, 0));
        b.AddTriangle(a, c, d);
        a = b.AddVertex(new(-h, -h, -h), -Vector3.UnitX, new(0, 0));
        c = b.AddVertex(new(-h, -h, h), -Vector3.UnitX, new(1, 0));
        d = b.AddVertex(new(-h, h, h), -Vector3.UnitX, new(1, 1));
        b.AddTriangle(a, c, d);
        return b.Build(name);
    }

    internal static Mesh Sphere(string name, int segments, int rings)
    {
        var b = new MeshBuilder();
        // Both loops run inclusive, giving (rings + 1) × (segments + 1) vertices from the top pole
        // down. The last column repeats the first position with u = 1, so the texture does not run
        // backwards across the seam. Both counts must be at least 1, as they are divisors.
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        b.AddGridTriangles(rings, segments);
        return b.Build(name);
    }

    internal static Mesh Cylinder(string name, int segments, float bottomRadius, float topRadius)
    {
        var b = new MeshBuilder();
        // Tilts the side normals to match the taper. From radius 0.5 to 0 the side runs 0.5
        // inwards per 1 up, and the normal, 1 outwards and 0.5 up, is perpendicular to it; equal
        // radii give level normals.
        float slope = bottomRadius - topRadius; // over height 1
        for (int s = 0; s < segments; s++)
        {
            float a0 = s / (float)segments * MathF.PI * 2f, a1 = (s + 1) / (float)segments * MathF.PI * 2f;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int b0 = b.AddVertex(d0 * bottomRadius + new Vector3(0, -0.5f, 0), n0, new(s / (float)segments, 0));
            int b1 = b.AddVertex(d1 * bottomRadius + new Vector3(0, -0.5f, 0), n1, new((s + 1) / (float)segments, 0));
            int t0 = b.AddVertex(d0 * topRadius + new Vector3(0, 0.5f, 0), n0, new(s / (float)segments, 1));
            int t1 = b.AddVertex(d1 * topRadius + new Vector3(0, 0.5f, 0), n1, new((s + 1) / (float)segments, 1));
            b.AddTriangle(b0, b1, t1);
            b.AddTriangle(b0, t1, t0);
            // caps
            int cb = b.AddVertex(new(0, -0.5f, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            int cb0 = b.AddVertex(d0 * bottomRadius + new Vector3(0, -0.5f, 0), -Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
            int cb1 = b.AddVertex(d1 * bottomRadius + new Vector3(0, -0.5f, 0), -Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
            b.AddTriangle(cb, cb1, cb0);
            // A cone has no top disc: at radius 0 these triangles would have no area.
            if (topRadius > 0f)
            {
                int ct = b.AddVertex(new(0, 0.5f, 0), Vector3.UnitY, new(0.5f, 0.5f));
                int ct0 = b.AddVertex(d0 * topRadius + new Vector3(0, 0.5f, 0), Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int ct1 = b.AddVertex(d1 * topRadius + new Vector3(0, 0.5f, 0), Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                b.AddTriangle(ct, ct0, ct1);
            }
        }
        return b.Build(name);
    }

    internal static Mesh Capsule(string name, int segments, int ringsPerCap)
    {
        var b = new MeshBuilder();
        // The extra ring is the straight wall between the two hemispheres. With ringsPerCap 4
        // there are 9 rings: row 4 is the equator at y = 0.5, row 5 the same circle at y = -0.5,
        // and the poles lie at y = 1 and -1.
        int rings = ringsPerCap * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi, yOff;
            if (r <= ringsPerCap) { phi = r / (float)ringsPerCap * MathF.PI * 0.5f; yOff = 0.5f; }
            else { phi = MathF.PI * 0.5f + (r - ringsPerCap - 1) / (float)ringsPerCap * MathF.PI * 0.5f; yOff = -0.5f; }
            for (int s = 0; s <= segments; s++)
            {
                float th = s / (float)segments * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * 0.5f + new Vector3(0, yOff, 0), n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        b.AddGridTriangles(rings, segments);
        return b.Build(name);
    }

    // Two triangles per cell of a (rings + 1) × (segments + 1) grid of vertices laid out row by row from index 0.
    void AddGridTriangles(int rings, int segments)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // i0 and i1 are neighbours in the upper row, i2 and i3 lie below them. With 4
                // segments a row holds 5 vertices, so r = 1, s = 2 gives 7, 8, 12, 13 and the
                // triangles 7-12-8 and 8-12-13.
                int i0 = r * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                AddTriangle(i0, i2, i1);
                AddTriangle(i1, i2, i3);
            }
    }
}
