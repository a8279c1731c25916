using System.Numerics;
using Hauler.Engine;
using static Hauler.Content.IconArt;

namespace Hauler.Content;

/// <summary>The screens' icons, drawn once per process into small white pixel buffers (tinted by each image),
/// with supersampled edges so they stay smooth when scaled up.</summary>
public static partial class ScreensContent
{
    /// <summary>
    /// Sets the size of the icons that go through Icon; coin, ring and disc pass their own 96.
    /// </summary>
    const int IconSize = 96;

    static Sprite? s_lock, s_pin, s_chest, s_gift, s_key;
    static Sprite? s_coin, s_pause, s_gear, s_note, s_speaker, s_slash, s_cross, s_paw, s_star, s_play, s_ring, s_disc;

    public static Sprite CoinIcon => s_coin ??= SpriteArt.Coin("Coin", 96);
    public static Sprite PauseIcon => s_pause ??= Icon("Pause", static (u, v) => Box(u, v, -0.3f, 0f, 0.16f, 0.55f) || Box(u, v, 0.3f, 0f, 0.16f, 0.55f));
    public static Sprite GearIcon => s_gear ??= Icon("Gear", static (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        float outer = MathF.Cos(8f * a) > 0.25f ? 0.86f : 0.66f; // eight teeth
        return r <= outer && r >= 0.3f;
    });
    public static Sprite NoteIcon => s_note ??= Icon("Note", static (u, v) =>
        Ellipse(u, v, -0.38f, -0.55f, 0.26f, 0.2f) || Ellipse(u, v, 0.5f, -0.4f, 0.26f, 0.2f)
        || Box(u, v, -0.17f, 0.05f, 0.07f, 0.6f) || Box(u, v, 0.71f, 0.2f, 0.07f, 0.6f)
        || Segment(u, v, -0.17f, 0.62f, 0.71f, 0.78f, 0.13f));
    public static Sprite SpeakerIcon => s_speaker ??= Icon("Speaker", static (u, v) =>
    {
        if (Box(u, v, -0.62f, 0f, 0.18f, 0.24f)) return true;
        if (u >= -0.46f && u <= 0.02f && MathF.Abs(v) <= 0.24f + (u + 0.46f) * 1.1f) return true; // the cone
        float r = MathF.Sqrt((u - 0.02f) * (u - 0.02f) + v * v);
        bool inWedge = u > 0.1f && MathF.Abs(v) < (u - 0.02f) * 1.1f;
        return inWedge && ((r > 0.3f && r < 0.44f) || (r > 0.6f && r < 0.74f));
    });
    public static Sprite SlashIcon => s_slash ??= Icon("Slash", static (u, v) => Segment(u, v, -0.8f, 0.8f, 0.8f, -0.8f, 0.15f));
    public static Sprite CrossIcon => s_cross ??= Icon("Cross", static (u, v) =>
        Segment(u, v, -0.55f, 0.55f, 0.55f, -0.55f, 0.17f) || Segment(u, v, -0.55f, -0.55f, 0.55f, 0.55f, 0.17f));
    public static Sprite PawIcon => s_paw ??= Icon("Paw", static (u, v) =>
        Ellipse(u, v, 0f, -0.35f, 0.46f, 0.38f) || Ellipse(u, v, -0.62f, 0.12f, 0.17f, 0.22f) || Ellipse(u, v, -0.22f, 0.5f, 0.18f, 0.24f)
        || Ellipse(u, v, 0.22f, 0.5f, 0.18f, 0.24f) || Ellipse(u, v, 0.62f, 0.12f, 0.17f, 0.22f));
    public static Sprite StarIcon => s_star ??= Icon("Star", static (u, v) => InStar(u, v + 0.08f));
    public static Sprite PlayIcon => s_play ??= Icon("Play", static (u, v) => InTriangle(u, v, new(-0.45f, 0.6f), new(0.65f, 0f), new(-0.45f, -0.6f)));
    public static Sprite LockIcon => s_lock ??= Icon("Lock", static (u, v) =>
        Box(u, v, 0f, -0.3f, 0.62f, 0.45f)
        || (Ellipse(u, v, 0f, 0.25f, 0.45f, 0.5f) && !Ellipse(u, v, 0f, 0.25f, 0.27f, 0.32f) && v > 0.1f));
    /// <summary>A map pin: a round head with a point below and a hole in it.</summary>
    public static Sprite PinIcon => s_pin ??= Icon("Pin", static (u, v) =>
        (Ellipse(u, v, 0f, 0.3f, 0.6f, 0.6f) || InTriangle(u, v, new(-0.52f, 0.05f), new(0.52f, 0.05f), new(0f, -0.95f)))
        && !Ellipse(u, v, 0f, 0.3f, 0.24f, 0.24f));
    /// <summary>A chest: a box under a rounded lid with a band and a clasp cut out.</summary>
    public static Sprite ChestIcon => s_chest ??= Icon("Chest", static (u, v) =>
        (Box(u, v, 0f, -0.35f, 0.85f, 0.45f) || (Ellipse(u, v, 0f, 0.1f, 0.85f, 0.55f) && v > 0.1f))
        && !Box(u, v, 0f, 0.05f, 0.85f, 0.05f) && !Box(u, v, 0f, -0.05f, 0.12f, 0.16f));
    /// <summary>A key lying on its side: a round bow with a hole, a shaft, and two teeth under its tip.</summary>
    public static Sprite KeyIcon => s_key ??= Icon("Key", static (u, v) =>
        (Ellipse(u, v, -0.5f, 0.1f, 0.42f, 0.42f) && !Ellipse(u, v, -0.5f, 0.1f, 0.17f, 0.17f))
        || Box(u, v, 0.22f, 0.1f, 0.62f, 0.14f) || Box(u, v, 0.7f, -0.2f, 0.13f, 0.24f) || Box(u, v, 0.36f, -0.14f, 0.11f, 0.16f));
    /// <summary>A gift: a box with a ribbon cross and a bow on top.</summary>
    public static Sprite GiftIcon => s_gift ??= Icon("Gift", static (u, v) =>
        ((Box(u, v, 0f, -0.3f, 0.75f, 0.55f) || Box(u, v, 0f, 0.32f, 0.85f, 0.14f)) && !Box(u, v, 0f, -0.05f, 0.09f, 0.9f) && !Box(u, v, 0f, 0.12f, 0.9f, 0.05f))
        || Ellipse(u, v, -0.3f, 0.62f, 0.28f, 0.16f) || Ellipse(u, v, 0.3f, 0.62f, 0.28f, 0.16f));
    public static Sprite RingIcon => s_ring ??= SpriteArt.Ring("Ring", 96, 14f, Color.White);
    public static Sprite DiscIcon => s_disc ??= SpriteArt.Disc("Disc", 96, Color.White);

    static Sprite? s_loadingTruck;

    /// <summary>The loading screen's truck: the HUD's little truck (facing right) drawn at eight times its 40 × 28
    /// design with smooth edges, so it stays crisp at the size the loading screen shows it.</summary>
    public static Sprite LoadingTruck => s_loadingTruck ??= TruckArt("LoadingTruck", 8);

    static Sprite TruckArt(string name, int scale)
    {
        const int S = 3; // samples per pixel side
        Color red = Color.Hex("#E8473B"), redDark = Color.Hex("#B8322A"), wood = Color.Hex("#C28A4E"), rail = Color.Hex("#8E5C30");
        Color glass = Color.Hex("#BFE3FF"), tyre = Color.Hex("#23262B"), hub = Color.Hex("#D8DCE2"), chassis = Color.Hex("#3A3D44");
        // The colour at a point of the 40 × 28 design (x right, y down), clear outside the truck.
        Color At(float x, float y)
        {
            // The first match wins, so the order of these tests is the layering: wheels cover the
            // chassis, and the hub must be tested before the tyre that surrounds it.
            foreach (float cx in stackalloc[] { 9.5f, 31.5f })
            {
                float d = (x - cx) * (x - cx) + (y - 22.5f) * (y - 22.5f);
                if (d <= 2.2f * 2.2f) return hub;
                if (d <= 5.2f * 5.2f) return tyre;
            }
            if (x >= 2f && x <= 39f && y >= 19f && y <= 21f) return chassis;
            if (x >= 2f && x <= 25f && y >= 8f && y <= 19f)
            {
                // Rails form the top edge, both end posts and two slats 1.2 wide; the rest of the
                // bed is wood.
                bool frame = y <= 10.5f || x <= 4f || x >= 23f || MathF.Abs(x - 9.5f) <= 0.6f || MathF.Abs(x - 16.5f) <= 0.6f;
                return frame ? rail : wood;
            }
            if (x >= 25f && x <= 39f && y >= 4f && y <= 19f && RoundedCorner(x, y, 39f, 4f, 2.5f))
            {
                // Window and stripe must come before the body colour, which takes every point left
                // in the cab.
                if (x >= 30f && x <= 37f && y >= 6f && y <= 12f) return glass;
                if (y >= 14f && y <= 15.3f) return Color.White;
                return x <= 26f ? redDark : red;
            }
            return Color.Clear;
        }
        // At scale 8 this gives 320 × 224 pixels, the same 10:7 shape as the loading screen's 400
        // × 280 box.
        int w = 40 * scale, h = 28 * scale;
        return Sprite.Create(name, w, h, (px, py) =>
        {
            float r = 0f, g = 0f, b = 0f, a = 0f;
            for (int sy = 0; sy < S; sy++)
                for (int sx = 0; sx < S; sx++)
                {
                    Color c = At((px + (sx + 0.5f) / S) / scale, (py + (sy + 0.5f) / S) / scale);
                    // Colour is weighted by alpha so that clear samples don't tint the edges: a
                    // pixel with 3 of 9 samples red stays pure red at alpha 1/3.
                    r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                }
            // Also keeps the division below from being zero by zero.
            if (a <= 0f) return Color.Clear;
            return new Color(r / a, g / a, b / a, a / (S * S));
        });
    }

    // Inside the box's top-right corner rounded to radius r (the corner at cx, cy).
    static bool RoundedCorner(float x, float y, float cx, float cy, float r)
    {
        // Distances past the centre of the corner's arc, rightward and upward. Only a point beyond
        // it in both is held to the radius; the caller checks the box's other limits.
        float ox = x - (cx - r), oy = (cy + r) - y;
        return ox <= 0f || oy <= 0f || ox * ox + oy * oy <= r * r;
    }

    /// <summary>A white icon; <paramref name="inside"/>(u, v) tests a point, u right and v up, both −1…1.</summary>
    static Sprite Icon(string name, Func<float, float, bool> inside) => IconArt.Icon(name, IconSize, 4, inside);

    // A five-pointed star, point up: inside if inside one of its five tips' triangles or its inner pentagon.
    static bool InStar(float u, float v)
    {
        const float Outer = 0.95f, Inner = 0.38f;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36°, so even points are tips and odd ones the notches
            // between them.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? Outer : Inner;
            pts[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        // Even-odd rule over the outline.
        bool inside = false;
        // j trails i and starts at 9, so the closing edge from the last point to the first is
        // tested too.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            // Counts the edges crossed by a ray going right from the point. The first test skips
            // level edges, so the division never meets a zero height. From the centre the ray
            // crosses one edge, near u = 0.52, and an odd count means inside.
            if ((pts[i].Y > v) != (pts[j].Y > v) && u < (pts[j].X - pts[i].X) * (v - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }
}
