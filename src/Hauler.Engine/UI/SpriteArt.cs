namespace Hauler.Engine;

/// <summary>
/// Ready-made procedural pictures for the game's chunky UI: discs, rings, rounded panels and coins, drawn into
/// small pixel buffers with soft (anti-aliased) edges so they scale cleanly. Each call makes a new sprite: make
/// them once at start-up and share them.
/// </summary>
public static class SpriteArt
{
    /// <summary>A filled disc of <paramref name="size"/> pixels across.</summary>
    public static Sprite Disc(string name, int size, Color color)
        => Sprite.Create(name, size, size, (x, y) => color.WithAlpha(color.A * Coverage(DiscDistance(x, y, size))));

    /// <summary>A ring: a disc with a hole, <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(string name, int size, float thickness, Color color)
        => Sprite.Create(name, size, size, (x, y) =>
        {
            float d = DiscDistance(x, y, size);          // negative inside the outer edge
            float inner = -(d + thickness);              // negative outside the inner edge
            return color.WithAlpha(color.A * Coverage(d) * Coverage(inner));
        });

    /// <summary>A rounded rectangle of <paramref name="width"/> × <paramref name="height"/> pixels with corners of
    /// <paramref name="radius"/> pixels.</summary>
    public static Sprite RoundedRect(string name, int width, int height, float radius, Color color)
        => Sprite.Create(name, width, height, (x, y) => color.WithAlpha(color.A * Coverage(RoundedDistance(x, y, width, height, radius))));

    /// <summary>A gold coin: a rim, a lighter face and an embossed star, lit from the top left.</summary>
    public static Sprite Coin(string name, int size)
    {
        Color rim = Color.Hex("#C98A0B"), face = Color.Hex("#FFC933"), shine = Color.Hex("#FFE88A"), emboss = Color.Hex("#E0A113");
        float r = size * 0.5f;
        return Sprite.Create(name, size, size, (x, y) =>
        {
            float d = DiscDistance(x, y, size);
            float outer = Coverage(d);
            if (outer <= 0f) return Color.Clear;
            float px = x + 0.5f - r, py = y + 0.5f - r;
            Color c = Color.Lerp(rim, face, Coverage(d + r * 0.16f));
            // A highlight toward the top left of the face.
            float light = Mathf.Clamp01(1f - ((px + r * 0.35f) * (px + r * 0.35f) + (py + r * 0.35f) * (py + r * 0.35f)) / (r * r * 0.25f));
            c = Color.Lerp(c, shine, light * 0.6f);
            if (InStar(px / (r * 0.55f), py / (r * 0.55f))) c = Color.Lerp(c, emboss, 0.85f);
            return c.WithAlpha(outer);
        });
    }

    // Signed distance to the edge of the sprite's inscribed circle: negative inside.
    static float DiscDistance(int x, int y, int size)
    {
        float r = size * 0.5f;
        float dx = x + 0.5f - r, dy = y + 0.5f - r;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    static float RoundedDistance(int x, int y, int w, int h, float radius)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        float px = MathF.Abs(x + 0.5f - w * 0.5f) - (w * 0.5f - radius);
        float py = MathF.Abs(y + 0.5f - h * 0.5f) - (h * 0.5f - radius);
        float ox = MathF.Max(px, 0f), oy = MathF.Max(py, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(px, py), 0f) - radius;
    }

    // One pixel of soft edge: fully in at −0.5, fully out at +0.5.
    static float Coverage(float signedDistance) => Mathf.Clamp01(0.5f - signedDistance);

    // Five-pointed star of unit outer radius, point up (y down on screen), with straight edges.
    static bool InStar(float x, float y)
    {
        const float inner = 0.382f;                          // a regular star's inner radius
        float seg = MathF.PI * 2f / 5f, half = seg * 0.5f;
        float a = MathF.Atan2(x, -y);                        // 0 straight up, clockwise
        float theta = MathF.Abs(((a % seg) + seg) % seg - half);
        theta = half - theta;                                // 0 toward a point, half between two points
        // The edge runs from the tip (1, 0) to the inner corner at angle half; find its distance along theta.
        float px = inner * MathF.Cos(half) - 1f, py = inner * MathF.Sin(half);
        float dx = MathF.Cos(theta), dy = MathF.Sin(theta);
        float denom = dx * py - dy * px;
        float edge = denom != 0f ? py / denom : 1f;         // t with t·d = (1, 0) + s·(p)
        return x * x + y * y <= edge * edge;
    }
}
