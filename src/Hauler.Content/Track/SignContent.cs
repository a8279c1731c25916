using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Roadside signs, each one flat vertex-coloured mesh on a pole, its face toward the oncoming truck (−z). A hazard
/// gets a red warning triangle with its own pictogram over a plate with the speed that keeps the animals in, in km/h;
/// a mechanism that stops the truck gets a blue notice with its pictogram. Sized to read from 30 m off (2 s at
/// 15 m/s): drawn at <see cref="Scale"/>, the triangle and plate stand 2.5 m tall, about 30 px in a 1280×720 chase view.
/// </summary>
public static class SignContent
{
    public enum Picture { SpeedBumps, Cobbles, HumpBridge, Potholes, Lift, Ferry, Drawbridge }

    /// <summary>Height of the warning triangle's side and of the notice's square, m.</summary>
    public const float TriangleSide = 1.4f, NoticeSide = 1.3f;
    /// <summary>Top of the sign above the ground before <see cref="Scale"/>, m.</summary>
    public const float Top = 3.0f;
    /// <summary>The signs are drawn this much larger than they are laid out.</summary>
    public const float Scale = 1.3f;

    static readonly Color Red = Color.Hex("#D7263D"), White = Color.Hex("#FFFFFF"), Black = Color.Hex("#1A1A1A"), Blue = Color.Hex("#1E5AA8");

    /// <summary>A warning sign for a hazard at <paramref name="at"/> (the pole's foot): its pictogram and <paramref name="kmh"/>.</summary>
    public static void Hazard(StaticBatch b, Vector3 at, Picture picture, int kmh)
        => b.Add(TrackMat.BarnTrim, MechanismContent.Model($"HazardSign_{picture}_{kmh}", m => BuildHazard(m, picture, kmh)), at, new Vector3(Scale));

    /// <summary>A notice ahead of a mechanism that takes the truck over: its pictogram on blue.</summary>
    public static void Approach(StaticBatch b, Vector3 at, Picture picture)
        => b.Add(TrackMat.BarnTrim, MechanismContent.Model($"ApproachSign_{picture}", m => BuildApproach(m, picture)), at, new Vector3(Scale));

    /// <summary>The sign for a speed in m/s: the km/h shown, rounded down to a multiple of 5 (never above the speed).</summary>
    public static int KilometresPerHour(float metresPerSecond) => (int)MathF.Floor(metresPerSecond * 3.6f / 5f + 1e-3f) * 5;

    // ---- the two kinds of sign --------------------------------------------------------------------------------

    static void BuildHazard(MeshBuilder m, Picture picture, int kmh)
    {
        const float plateW = 0.95f, plateH = 0.62f, plateBottom = Top - 1.9f;
        float triBottom = plateBottom + plateH + 0.06f;
        Pole(m, Top - 0.2f);
        // The plate: white with a black rim and the speed in black.
        Rect(m, -plateW * 0.5f, plateBottom, plateW * 0.5f, plateBottom + plateH, 0.01f, Black);
        Rect(m, -plateW * 0.5f + 0.05f, plateBottom + 0.05f, plateW * 0.5f - 0.05f, plateBottom + plateH - 0.05f, 0.02f, White);
        Digits(m, kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 0f, plateBottom + plateH * 0.5f, 0.4f, 0.03f, Black);
        // The triangle: red, then white inside, apex up.
        float h = TriangleSide * MathF.Sqrt(3f) * 0.5f;
        Triangle(m, new(-TriangleSide * 0.5f, triBottom), new(TriangleSide * 0.5f, triBottom), new(0f, triBottom + h), 0.01f, Red);
        float inset = 0.17f, ih = h - inset * 3f, iside = ih * 2f / MathF.Sqrt(3f);
        Triangle(m, new(-iside * 0.5f, triBottom + inset), new(iside * 0.5f, triBottom + inset), new(0f, triBottom + inset + ih), 0.02f, White);
        // The pictogram sits in the wide lower part of the white.
        Pictogram(m, picture, new Vector2(0f, triBottom + inset + ih * 0.3f), iside * 0.62f, Black, 0.03f);
    }

    static void BuildApproach(MeshBuilder m, Picture picture)
    {
        float bottom = Top - NoticeSide;
        Pole(m, Top - 0.2f);
        Rect(m, -NoticeSide * 0.5f, bottom, NoticeSide * 0.5f, Top, 0.01f, White);
        Rect(m, -NoticeSide * 0.5f + 0.06f, bottom + 0.06f, NoticeSide * 0.5f - 0.06f, Top - 0.06f, 0.02f, Blue);
        Pictogram(m, picture, new Vector2(0f, bottom + NoticeSide * 0.5f), NoticeSide * 0.72f, White, 0.03f);
    }

    static void Pole(MeshBuilder m, float height)
        => MechanismContent.Piece(m, Mesh.Box, new(-0.05f, 0f, 0.02f), new(0.05f, height, 0.12f), TrackMat.Pole);

    // ---- pictograms, drawn inside a square of side `size` centred on `c` -----------------------------------

    static void Pictogram(MeshBuilder m, Picture picture, Vector2 c, float size, Color ink, float z)
    {
        float s = size * 0.5f;
        switch (picture)
        {
            case Picture.SpeedBumps:
                // A road line with two humps on it.
                Rect(m, c.X - s, c.Y - s * 0.5f, c.X + s, c.Y - s * 0.32f, z, ink);
                HalfDisc(m, new(c.X - s * 0.45f, c.Y - s * 0.34f), s * 0.36f, s * 0.5f, z, ink);
                HalfDisc(m, new(c.X + s * 0.45f, c.Y - s * 0.34f), s * 0.36f, s * 0.5f, z, ink);
                break;
            case Picture.Cobbles:
                // Setts in courses, each course offset by half a stone.
                for (int row = 0; row < 3; row++)
                    for (int k = 0; k < 4; k++)
                    {
                        float w = s * 0.42f, hh = s * 0.28f;
                        float x0 = c.X - s + k * w * 1.18f + (row % 2 == 1 ? w * 0.55f : 0f) - w * 0.1f;
                        float y0 = c.Y - s * 0.62f + row * hh * 1.3f;
                        if (x0 + w > c.X + s + 0.001f) continue;
                        Rect(m, x0, y0, x0 + w, y0 + hh, z, ink);
                    }
                break;
            case Picture.HumpBridge:
                // An arched deck over a brook.
                Arc(m, new(c.X, c.Y - s * 0.55f), s * 0.95f, s * 0.6f, s * 0.3f, z, ink);
                Rect(m, c.X - s, c.Y - s * 0.72f, c.X - s * 0.8f, c.Y - s * 0.5f, z, ink);
                Rect(m, c.X + s * 0.8f, c.Y - s * 0.72f, c.X + s, c.Y - s * 0.5f, z, ink);
                Wave(m, c.Y - s * 0.82f, c.X - s * 0.6f, c.X + s * 0.6f, s * 0.07f, z, ink);
                break;
            case Picture.Potholes:
                // The road's edges running away and two holes in it.
                Quad(m, new(c.X - s, c.Y - s * 0.75f), new(c.X - s * 0.75f, c.Y - s * 0.75f), new(c.X - s * 0.2f, c.Y + s * 0.55f), new(c.X - s * 0.32f, c.Y + s * 0.55f), z, ink);
                Quad(m, new(c.X + s * 0.75f, c.Y - s * 0.75f), new(c.X + s, c.Y - s * 0.75f), new(c.X + s * 0.32f, c.Y + s * 0.55f), new(c.X + s * 0.2f, c.Y + s * 0.55f), z, ink);
                Ellipse(m, new(c.X - s * 0.12f, c.Y - s * 0.42f), s * 0.34f, s * 0.16f, z, ink);
                Ellipse(m, new(c.X + s * 0.1f, c.Y + s * 0.12f), s * 0.2f, s * 0.1f, z, ink);
                break;
            case Picture.Lift:
                // A platform with an arrow up over it.
                Rect(m, c.X - s * 0.8f, c.Y - s * 0.8f, c.X + s * 0.8f, c.Y - s * 0.62f, z, ink);
                Rect(m, c.X - s * 0.14f, c.Y - s * 0.45f, c.X + s * 0.14f, c.Y + s * 0.25f, z, ink);
                Triangle(m, new(c.X - s * 0.45f, c.Y + s * 0.2f), new(c.X + s * 0.45f, c.Y + s * 0.2f), new(c.X, c.Y + s * 0.8f), z, ink);
                break;
            case Picture.Ferry:
                // A raft with a truck-like box on it, on the water.
                Quad(m, new(c.X - s * 0.9f, c.Y - s * 0.1f), new(c.X + s * 0.9f, c.Y - s * 0.1f), new(c.X + s * 0.65f, c.Y - s * 0.42f), new(c.X - s * 0.65f, c.Y - s * 0.42f), z, ink);
                Rect(m, c.X - s * 0.5f, c.Y - s * 0.1f, c.X + s * 0.35f, c.Y + s * 0.35f, z, ink);
                Rect(m, c.X + s * 0.35f, c.Y - s * 0.1f, c.X + s * 0.62f, c.Y + s * 0.18f, z, ink);
                Wave(m, c.Y - s * 0.62f, c.X - s * 0.9f, c.X + s * 0.9f, s * 0.08f, z, ink);
                break;
            default:
                // Drawbridge: the two halves of the deck raised over the water.
                Quad(m, new(c.X - s * 0.95f, c.Y - s * 0.4f), new(c.X - s * 0.55f, c.Y - s * 0.4f), new(c.X - s * 0.12f, c.Y + s * 0.65f), new(c.X - s * 0.3f, c.Y + s * 0.75f), z, ink);
                Quad(m, new(c.X + s * 0.55f, c.Y - s * 0.4f), new(c.X + s * 0.95f, c.Y - s * 0.4f), new(c.X + s * 0.3f, c.Y + s * 0.75f), new(c.X + s * 0.12f, c.Y + s * 0.65f), z, ink);
                Wave(m, c.Y - s * 0.62f, c.X - s * 0.5f, c.X + s * 0.5f, s * 0.08f, z, ink);
                break;
        }
    }

    // ---- flat shapes in the sign's plane, a little in front of z = 0, seen from −z ---------------------------

    static void Rect(MeshBuilder m, float x0, float y0, float x1, float y1, float z, Color c)
        => Quad(m, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), z, c);

    static void Quad(MeshBuilder m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float z, Color colour)
    {
        Triangle(m, a, b, c, z, colour);
        Triangle(m, a, c, d, z, colour);
    }

    // Both windings: the face shows whichever way the renderer culls.
    static void Triangle(MeshBuilder m, Vector2 a, Vector2 b, Vector2 c, float z, Color colour)
    {
        var n = new Vector3(0f, 0f, -1f);
        int ia = m.AddVertex(new(a, -z), n, Vector2.Zero, colour);
        int ib = m.AddVertex(new(b, -z), n, Vector2.Zero, colour);
        int ic = m.AddVertex(new(c, -z), n, Vector2.Zero, colour);
        m.AddTriangle(ia, ib, ic);
        m.AddTriangle(ia, ic, ib);
    }

    static void Ellipse(MeshBuilder m, Vector2 c, float rx, float ry, float z, Color colour)
    {
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Triangle(m, c, c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry), z, colour);
        }
    }

    static void HalfDisc(MeshBuilder m, Vector2 c, float rx, float ry, float z, Color colour)
    {
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.PI / n, a1 = (i + 1) * MathF.PI / n;
            Triangle(m, c, c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry), z, colour);
        }
    }

    /// <summary>A thick arch: the upper half of an ellipse band of <paramref name="thickness"/>.</summary>
    static void Arc(MeshBuilder m, Vector2 c, float rx, float ry, float thickness, float z, Color colour)
    {
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.PI / n, a1 = (i + 1) * MathF.PI / n;
            Vector2 o0 = c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), o1 = c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            Vector2 i0 = c + new Vector2(MathF.Cos(a0) * (rx - thickness), MathF.Sin(a0) * (ry - thickness));
            Vector2 i1 = c + new Vector2(MathF.Cos(a1) * (rx - thickness), MathF.Sin(a1) * (ry - thickness));
            Quad(m, i0, o0, o1, i1, z, colour);
        }
    }

    /// <summary>A wavy line of water between x0 and x1.</summary>
    static void Wave(MeshBuilder m, float y, float x0, float x1, float amplitude, float z, Color colour)
    {
        const int n = 16;
        float t = amplitude * 1.1f;
        for (int i = 0; i < n; i++)
        {
            float xa = x0 + (x1 - x0) * i / n, xb = x0 + (x1 - x0) * (i + 1) / n;
            float ya = y + MathF.Sin(i * MathF.PI / 4f) * amplitude, yb = y + MathF.Sin((i + 1) * MathF.PI / 4f) * amplitude;
            Quad(m, new(xa, ya - t * 0.5f), new(xb, yb - t * 0.5f), new(xb, yb + t * 0.5f), new(xa, ya + t * 0.5f), z, colour);
        }
    }

    // ---- digits in seven chunky strokes ---------------------------------------------------------------------

    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    static readonly string[] Segments = { "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg" };

    /// <summary>The number centred on (<paramref name="cx"/>, <paramref name="cy"/>), digits <paramref name="height"/> tall.</summary>
    static void Digits(MeshBuilder m, string text, float cx, float cy, float height, float z, Color colour)
    {
        float w = height * 0.55f, gap = height * 0.22f, stroke = height * 0.17f;
        float total = text.Length * w + (text.Length - 1) * gap;
        float x = cx - total * 0.5f, y0 = cy - height * 0.5f, y1 = cy + height * 0.5f, ym = cy;
        foreach (char ch in text)
        {
            if (ch is >= '0' and <= '9')
                foreach (char seg in Segments[ch - '0'])
                {
                    switch (seg)
                    {
                        case 'a': Rect(m, x, y1 - stroke, x + w, y1, z, colour); break;
                        case 'b': Rect(m, x + w - stroke, ym, x + w, y1, z, colour); break;
                        case 'c': Rect(m, x + w - stroke, y0, x + w, ym, z, colour); break;
                        case 'd': Rect(m, x, y0, x + w, y0 + stroke, z, colour); break;
                        case 'e': Rect(m, x, y0, x + stroke, ym, z, colour); break;
                        case 'f': Rect(m, x, ym, x + stroke, y1, z, colour); break;
                        default: Rect(m, x, ym - stroke * 0.5f, x + w, ym + stroke * 0.5f, z, colour); break;
                    }
                }
            x += w + gap;
        }
    }
}
