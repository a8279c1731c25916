using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Faceted low-poly primitives for scenery and people: a few dozen triangles each, flat-shaded, so a whole
/// country road stays cheap to draw on software GL. Same unit sizes as the engine's primitives.
/// </summary>
public static class LowPoly
{
    static Mesh? s_sphere, s_bud, s_cone, s_cylinder, s_coin, s_round, s_roundSmall, s_roundCone, s_roundCylinder;

    /// <summary>Sphere of diameter 1, 8 × 5 facets.</summary>
    public static Mesh Sphere => s_sphere ??= BuildSphere("LowSphere", 8, 5);
    /// <summary>A tiny diamond (flowers, buttons).</summary>
    public static Mesh Bud => s_bud ??= BuildSphere("LowBud", 4, 2);
    /// <summary>Cone along y, base diameter 1 at y = −0.5, apex at y = 0.5; seven sides.</summary>
    public static Mesh Cone => s_cone ??= BuildCylinder("LowCone", 7, 0.5f, 0f);
    /// <summary>Cylinder along y, diameter 1, height 1; eight sides.</summary>
    public static Mesh Cylinder => s_cylinder ??= BuildCylinder("LowCylinder", 8, 0.5f, 0.5f);
    /// <summary>Cylinder with twelve sides, for round things seen close up (coins).</summary>
    public static Mesh RoundCylinder => s_coin ??= BuildCylinder("LowCylinder12", 12, 0.5f, 0.5f);

    /// <summary>Smooth-shaded sphere of diameter 1 with few facets (10 × 7, 120 triangles): the round parts of figures
    /// (animals, sacks), a few dozen pixels tall from the chase camera, where its outline reads as round.</summary>
    public static Mesh RoundSphere => s_round ??= BuildSmoothSphere("RoundSphere", 10, 7);
    /// <summary>The same, coarser (6 × 4, 36 triangles), for parts a few centimetres across (eyes, nostrils).</summary>
    public static Mesh RoundSphereSmall => s_roundSmall ??= BuildSmoothSphere("RoundSphereSmall", 6, 4);
    /// <summary>Smooth-shaded cone along y (as <see cref="Cone"/>), ten sides.</summary>
    public static Mesh RoundCone => s_roundCone ??= BuildSmoothCylinder("RoundCone", 10, 0.5f, 0f);
    /// <summary>Smooth-shaded cylinder along y (as <see cref="Cylinder"/>), ten sides.</summary>
    public static Mesh RoundCylinder10 => s_roundCylinder ??= BuildSmoothCylinder("RoundCylinder10", 10, 0.5f, 0.5f);

    // Shared vertices with the sphere's own normals; one fan of triangles at each pole instead of a row of slivers.
    static Mesh BuildSmoothSphere(string name, int segments, int rings)
    {
        var b = new MeshBuilder();
        int top = b.AddVertex(new Vector3(0, 0.5f, 0), Vector3.UnitY, new Vector2(0.5f, 0));
        for (int r = 1; r < rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s < segments; s++)
            {
                float th = s / (float)segments * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * 0.5f, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int bottom = b.AddVertex(new Vector3(0, -0.5f, 0), -Vector3.UnitY, new Vector2(0.5f, 1));
        int At(int r, int s) => 1 + (r - 1) * segments + s % segments;
        for (int s = 0; s < segments; s++)
        {
            b.AddTriangle(top, At(1, s), At(1, s + 1));
            for (int r = 1; r < rings - 1; r++)
            {
                b.AddTriangle(At(r, s), At(r + 1, s), At(r + 1, s + 1));
                b.AddTriangle(At(r, s), At(r + 1, s + 1), At(r, s + 1));
            }
            b.AddTriangle(bottom, At(rings - 1, s + 1), At(rings - 1, s));
        }
        return b.Build(name);
    }

    static Mesh BuildSmoothCylinder(string name, int sides, float bottom, float top)
    {
        var b = new MeshBuilder();
        float slope = bottom - top; // over height 1
        var up = new Vector3(0, 0.5f, 0);
        int bc = b.AddVertex(-up, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int tc = top > 0f ? b.AddVertex(up, Vector3.UnitY, new Vector2(0.5f, 0.5f)) : -1;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s / (float)sides * MathF.PI * 2f, a1 = (s + 1) / (float)sides * MathF.PI * 2f;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int b0 = b.AddVertex(d0 * bottom - up, n0, new(0, 0)), b1 = b.AddVertex(d1 * bottom - up, n1, new(1, 0));
            int t0 = b.AddVertex(d0 * top + up, n0, new(0, 1)), t1 = b.AddVertex(d1 * top + up, n1, new(1, 1));
            b.AddTriangle(b0, b1, t1);
            if (top > 0f) b.AddTriangle(b0, t1, t0);
            int c0 = b.AddVertex(d0 * bottom - up, -Vector3.UnitY, new(0, 0)), c1 = b.AddVertex(d1 * bottom - up, -Vector3.UnitY, new(1, 0));
            b.AddTriangle(bc, c1, c0);
            if (top > 0f)
            {
                int u0 = b.AddVertex(d0 * top + up, Vector3.UnitY, new(0, 1)), u1 = b.AddVertex(d1 * top + up, Vector3.UnitY, new(1, 1));
                b.AddTriangle(tc, u0, u1);
            }
        }
        return b.Build(name);
    }

    static Mesh BuildSphere(string name, int segments, int rings)
    {
        var b = new MeshBuilder();
        Vector3 P(int r, int s)
        {
            float phi = r / (float)rings * MathF.PI, th = s / (float)segments * MathF.PI * 2f;
            return new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th)) * 0.5f;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 p0 = P(r, s), p1 = P(r, s + 1), p2 = P(r + 1, s), p3 = P(r + 1, s + 1);
                if (r > 0) Facet(b, p0, p2, p1, (p0 + p1 + p2) / 3f);
                if (r < rings - 1) Facet(b, p1, p2, p3, (p1 + p2 + p3) / 3f);
            }
        return b.Build(name);
    }

    static Mesh BuildCylinder(string name, int sides, float bottom, float top)
    {
        var b = new MeshBuilder();
        var up = new Vector3(0, 0.5f, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s / (float)sides * MathF.PI * 2f, a1 = (s + 1) / (float)sides * MathF.PI * 2f;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 b0 = d0 * bottom - up, b1 = d1 * bottom - up, t0 = d0 * top + up, t1 = d1 * top + up;
            Vector3 outward = (d0 + d1) * 0.5f;
            Facet(b, b0, b1, t1, outward);
            if (top > 0f) Facet(b, b0, t1, t0, outward);
            Facet(b, -up, b1, b0, -Vector3.UnitY);
            if (top > 0f) Facet(b, up, t0, t1, Vector3.UnitY);
        }
        return b.Build(name);
    }

    /// <summary>One flat triangle, wound so that its face looks along <paramref name="outward"/>.</summary>
    static void Facet(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(q - p, r - p);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0f) { (q, r) = (r, q); n = -n; }
        n = Vector3.Normalize(n);
        int i = b.AddVertex(p, n, new Vector2(0, 0));
        int j = b.AddVertex(q, n, new Vector2(1, 0));
        int k = b.AddVertex(r, n, new Vector2(0, 1));
        b.AddTriangle(i, j, k);
    }
}
