using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Small white icons drawn once per process from a shape test, supersampled so their edges stay smooth when scaled
/// up (each image tints them), and the shape tests they are made of. u runs right and v up, both −1…1.
/// </summary>
internal static class IconArt
{
    /// <summary>A white <paramref name="size"/>² icon; <paramref name="inside"/>(u, v) tests a point, sampled
    /// <paramref name="samples"/>² times a pixel.</summary>
    public static Sprite Icon(string name, int size, int samples, Func<float, float, bool> inside)
        => Sprite.Create(name, size, size, (x, y) =>
        {
            int hits = 0;
            for (int sy = 0; sy < samples; sy++)
                for (int sx = 0; sx < samples; sx++)
                {
                    float u = (x + (sx + 0.5f) / samples) / size * 2f - 1f;
                    float v = 1f - (y + (sy + 0.5f) / samples) / size * 2f;
                    if (inside(u, v)) hits++;
                }
            return Color.White.WithAlpha(hits / (float)(samples * samples));
        });

    public static bool Box(float u, float v, float cx, float cy, float hx, float hy) => MathF.Abs(u - cx) <= hx && MathF.Abs(v - cy) <= hy;

    public static bool Ellipse(float u, float v, float cx, float cy, float rx, float ry)
    {
        float dx = (u - cx) / rx, dy = (v - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    /// <summary>Within <paramref name="halfWidth"/> of the segment from (ax, ay) to (bx, by).</summary>
    public static bool Segment(float u, float v, float ax, float ay, float bx, float by, float halfWidth)
    {
        var p = new Vector2(u - ax, v - ay);
        var d = new Vector2(bx - ax, by - ay);
        float t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0f, 1f);
        return (p - d * t).LengthSquared() <= halfWidth * halfWidth;
    }

    public static bool InTriangle(float u, float v, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(u, v);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
