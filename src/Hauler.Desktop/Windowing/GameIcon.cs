using Raylib_cs;

namespace Hauler.Desktop.Windowing;

/// <summary>
/// The game's icon, drawn in code so that no image file has to travel with the executable: a red truck with a
/// wooden bed and a cow's head looking over it, on a sky-and-grass tile with rounded corners. The window gets it at
/// start; the packaged icon files (packaging/hauler.png, hauler.ico) are this drawing written out.
/// </summary>
internal static class GameIcon
{
    /// <summary>RGBA pixels, row by row from the top, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        const int ss = 4; // supersampling per axis, for smooth edges
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float u = (x + (sx + 0.5f) / ss) / size, v = (y + (sy + 0.5f) / ss) / size;
                (float cr, float cg, float cb, float ca) = Shade(u, v);
                r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
            }
            int i = (y * size + x) * 4;
            float n = ss * ss;
            px[i + 3] = (byte)MathF.Round(255f * a / n);
            if (a > 0f)
            {
                px[i] = (byte)MathF.Round(255f * r / a);
                px[i + 1] = (byte)MathF.Round(255f * g / a);
                px[i + 2] = (byte)MathF.Round(255f * b / a);
            }
        }
        return px;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static unsafe void Apply()
    {
        const int size = 64;
        byte[] pixels = Pixels(size);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    static readonly float[] WheelsAt = { 0.3f, 0.72f };

    // Colour at (u, v) in [0, 1]², v down.
    static (float, float, float, float) Shade(float u, float v)
    {
        if (!InRoundedBox(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f)) return (0, 0, 0, 0);
        // Wheels first (they sit in front of the body), then cab, bed, cow, road and sky.
        foreach (float cx in WheelsAt)
        {
            float d = Dist(u, v, cx, 0.72f);
            if (d < 0.045f) return (0.75f, 0.75f, 0.78f, 1);
            if (d < 0.1f) return (0.13f, 0.13f, 0.16f, 1);
        }
        if (InRoundedBox(u, v, 0.6f, 0.42f, 0.86f, 0.7f, 0.05f))
        {
            if (InRoundedBox(u, v, 0.66f, 0.46f, 0.82f, 0.56f, 0.02f)) return (0.25f, 0.4f, 0.6f, 1); // window
            return (0.86f, 0.2f, 0.17f, 1);
        }
        if (InRoundedBox(u, v, 0.14f, 0.48f, 0.6f, 0.7f, 0.02f))
            return ((int)((v - 0.48f) / 0.055f) % 2 == 0) ? (0.62f, 0.42f, 0.24f, 1) : (0.5f, 0.32f, 0.17f, 1); // slats
        // The cow's head over the bed: white with a black patch, pink muzzle.
        if (InEllipse(u, v, 0.36f, 0.34f, 0.04f, 0.03f) || InEllipse(u, v, 0.24f, 0.34f, 0.04f, 0.03f)) return (0.95f, 0.95f, 0.95f, 1); // ears
        if (InEllipse(u, v, 0.3f, 0.42f, 0.1f, 0.1f))
        {
            if (InEllipse(u, v, 0.3f, 0.48f, 0.065f, 0.04f)) return (0.96f, 0.65f, 0.7f, 1);
            if (Dist(u, v, 0.26f, 0.39f) < 0.016f || Dist(u, v, 0.34f, 0.39f) < 0.016f) return (0.1f, 0.1f, 0.1f, 1);
            if (InEllipse(u, v, 0.35f, 0.36f, 0.045f, 0.04f)) return (0.12f, 0.12f, 0.14f, 1);
            return (0.98f, 0.98f, 0.98f, 1);
        }
        if (v > 0.72f) return (0.33f, 0.7f, 0.3f, 1);  // grass
        if (v > 0.66f) return (0.35f, 0.36f, 0.4f, 1); // road
        return (0.48f + 0.3f * v, 0.72f + 0.15f * v, 0.95f, 1); // sky, lighter toward the horizon
    }

    static float Dist(float u, float v, float x, float y) => MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y));

    static bool InEllipse(float u, float v, float x, float y, float rx, float ry)
        => (u - x) * (u - x) / (rx * rx) + (v - y) * (v - y) / (ry * ry) <= 1f;

    static bool InRoundedBox(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        float cx = Math.Clamp(u, x0 + radius, x1 - radius), cy = Math.Clamp(v, y0 + radius, y1 - radius);
        return Dist(u, v, cx, cy) <= radius;
    }
}
