using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Faceted low-poly primitives for scenery and people: a few dozen triangles each, flat-shaded, so a whole
/// country road stays cheap to draw on software GL. Same unit sizes as the engine's primitives.
/// </summary>
public static class LowPoly
{
    static Mesh? s_sphere, s_bud, s_cone, s_cylinder, s_coin;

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
