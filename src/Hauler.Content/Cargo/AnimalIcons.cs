/*
 * Paints animal face icons in code and caches them, one sprite per kind. A request goes to Get,
 * which on a miss has Face queue shapes on a fresh Painter and hands the painter's Pixel method to
 * Sprite.Create as the source of colour. Each queued shape is a distance function with a colour,
 * and Pixel blends them in queue order, so a later call covers an earlier one. That order is what
 * makes a face readable: ears, head, markings and eyes have to be added in the right sequence.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Cargo counter icons: each animal's face painted from a few soft-edged shapes on a transparent square, in the
/// same colours as its figure. Made once per process and shared.
/// </summary>
internal static class AnimalIcons
{
    /// <summary>
    /// Sets the sprite's width and height as well as the scale from pixels to the unit square, so a
    /// new value changes sharpness but not the layout.
    /// </summary>
    const int Size = 96;
    /// <summary>
    /// Doubles as the lock object, so reads and writes both have to stay inside the lock in Get.
    /// </summary>
    static readonly Dictionary<Animal, Sprite> s_icons = new();

    /// <summary>
    /// The lock spans lookup, painting and storing, so two threads asking for the same new animal
    /// can't each make a sprite; the second waits and gets the first one's.
    /// </summary>
    public static Sprite Get(Animal kind)
    {
        lock (s_icons)
        {
            if (!s_icons.TryGetValue(kind, out Sprite? sprite))
            {
                Painter p = Face(kind);
                sprite = Sprite.Create(kind + "Icon", Size, Size, p.Pixel);
                s_icons[kind] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>Shapes in a unit square (0,0 top left to 1,1 bottom right), painted in order.</summary>
    sealed class Painter
    {
        /// <summary>
        /// Distances are in unit-square lengths: negative inside the shape, zero on its rim,
        /// positive outside.
        /// </summary>
        readonly List<(Func<Vector2, float> Distance, Color Color)> _shapes = new();

        /// <summary>
        /// Both radii must be above zero because they are divisors. As y runs downwards, a positive
        /// turn is clockwise on screen: the cow's right ear at 20 degrees has its outer end lower.
        /// </summary>
        public Painter Ellipse(float cx, float cy, float rx, float ry, Color c, float turnDegrees = 0f)
        {
            var centre = new Vector2(cx, cy);
            float s = MathF.Sin(turnDegrees * Mathf.Deg2Rad), k = MathF.Cos(turnDegrees * Mathf.Deg2Rad);
            _shapes.Add((p =>
            {
                Vector2 d = p - centre;
                // Turns the offset back by the ellipse's own angle, so the radii can be applied
                // along plain axes.
                var q = new Vector2(d.X * k + d.Y * s, -d.X * s + d.Y * k);
                // The scaled radius is 0 at the centre and 1 on the rim. Multiplying by the
                // smaller radius is exact for circles but too small at the ends of a long ellipse,
                // so the soft rim is wider there.
                float e = MathF.Sqrt(q.X * q.X / (rx * rx) + q.Y * q.Y / (ry * ry));
                return (e - 1f) * MathF.Min(rx, ry); // approximate distance outside the rim
            }, c));
            return this;
        }

        public Painter Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

        public Painter Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            Vector2 ab = b - a, ac = c - a;
            // The chicken's beak, for instance, gives 0.1 * 0 - 0.2 * 0.2 = -0.04, so its last two
            // corners are swapped. This must come before the lambda, which reads the swapped
            // corners.
            if (ab.X * ac.Y - ab.Y * ac.X < 0f) (b, c) = (c, b); // one winding, so inside is where every edge is negative
            _shapes.Add((p =>
            {
                // The largest of the three is negative only when the point is inside all the
                // edges. Beyond a corner it is less than the true distance, which keeps tips
                // pointed instead of rounded.
                float d = MathF.Max(MathF.Max(Edge(p, a, b), Edge(p, b, c)), Edge(p, c, a));
                return d;
            }, color));
            return this;
        }

        // Signed distance to the line a→b, negative on the triangle's side.
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            Vector2 e = b - a;
            // Unit length makes the dot product a real distance, as the rim width in Pixel
            // expects. The corners must differ, since a zero-length edge has no direction.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n);
        }

        public Color Pixel(int x, int y)
        {
            // Samples the middle of the pixel, so mirrored shapes get mirrored pixels.
            var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
            Color result = Color.Clear;
            const float edge = 1.2f / Size; // soft rim, about one pixel
            foreach (var (distance, color) in _shapes)
            {
                // Turns distance into coverage across a rim 0.0125 wide: 1 at -0.00625 or deeper,
                // 0.5 on the outline, 0 from 0.00625 outwards.
                float cover = Mathf.Clamp01(0.5f - distance(p) / edge);
                if (cover <= 0f) continue;
                float a = cover * color.A;
                // Each shape is laid over what is already there. Two half-covering layers give
                // alpha 0.5 + 0.5 * 0.5 = 0.75, so alpha approaches 1 without passing it.
                result = new Color(
                    result.R * (1f - a) + color.R * a,
                    result.G * (1f - a) + color.G * a,
                    result.B * (1f - a) + color.B * a,
                    result.A + a * (1f - result.A));
            }
            return result;
        }
    }

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// These colours are shared between faces, so changing one repaints several animals; Ink also
    /// colours every pupil.
    /// </summary>
    static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
    static readonly Color White = new(0.98f, 0.98f, 0.96f);
    static readonly Color Pink = new(0.96f, 0.62f, 0.68f);
    static readonly Color Red = new(0.86f, 0.1f, 0.12f);
    static readonly Color Yellow = new(1f, 0.74f, 0.1f);

    /// <summary>
    /// Adds two eyes mirrored about x = 0.5. Pupils follow the whites to lie on top, and at 0.55 r
    /// wide and 0.15 r lower they reach 0.7 r down, still within the white. Face calls this last so
    /// no marking hides the eyes.
    /// </summary>
    static Painter Eyes(Painter p, float y, float dx, float r = 0.045f, Color? white = null)
    {
        Color w = white ?? White;
        return p.Circle(0.5f - dx, y, r, w).Circle(0.5f + dx, y, r, w)
                .Circle(0.5f - dx, y + r * 0.15f, r * 0.55f, Ink).Circle(0.5f + dx, y + r * 0.15f, r * 0.55f, Ink);
    }

    /// <summary>
    /// A kind with no case returns an empty painter, which yields a fully transparent icon.
    /// </summary>
    static Painter Face(Animal kind)
    {
        var p = new Painter();
        switch (kind)
        {
            case Animal.Cow:
                // Horns and ears come before the head, which hides their inner ends. The dark
                // patch follows the head but precedes the eyes, so the right eye stays visible on
                // it.
                p.Triangle(P(0.26f, 0.3f), P(0.16f, 0.08f), P(0.34f, 0.22f), new Color(0.93f, 0.88f, 0.72f))
                 .Triangle(P(0.66f, 0.22f), P(0.84f, 0.08f), P(0.74f, 0.3f), new Color(0.93f, 0.88f, 0.72f))
                 .Ellipse(0.14f, 0.36f, 0.13f, 0.06f, White, -20f).Ellipse(0.86f, 0.36f, 0.13f, 0.06f, Ink, 20f)
                 .Ellipse(0.5f, 0.48f, 0.32f, 0.36f, White)
                 .Ellipse(0.64f, 0.34f, 0.14f, 0.16f, Ink, 30f)
                 .Ellipse(0.5f, 0.74f, 0.3f, 0.17f, Pink)
                 .Ellipse(0.4f, 0.74f, 0.04f, 0.05f, Ink).Ellipse(0.6f, 0.74f, 0.04f, 0.05f, Ink);
                Eyes(p, 0.46f, 0.15f);
                break;
            case Animal.Pig:
                p.Triangle(P(0.2f, 0.36f), P(0.2f, 0.08f), P(0.42f, 0.22f), new Color(0.92f, 0.48f, 0.56f))
                 .Triangle(P(0.58f, 0.22f), P(0.8f, 0.08f), P(0.8f, 0.36f), new Color(0.92f, 0.48f, 0.56f))
                 .Circle(0.5f, 0.52f, 0.38f, new Color(1f, 0.7f, 0.74f))
                 .Ellipse(0.5f, 0.66f, 0.17f, 0.12f, new Color(0.92f, 0.48f, 0.56f))
                 .Ellipse(0.44f, 0.66f, 0.035f, 0.05f, new Color(0.45f, 0.18f, 0.24f))
                 .Ellipse(0.56f, 0.66f, 0.035f, 0.05f, new Color(0.45f, 0.18f, 0.24f));
                Eyes(p, 0.44f, 0.14f);
                break;
            case Animal.Sheep:
                // Ten circles of radius 0.14 sit about 0.19 apart on a ring, so they overlap into
                // a scalloped fleece. The hole left in the middle is covered by the dark face
                // added next.
                for (int i = 0; i < 10; i++)
                {
                    float a = i / 10f * MathF.PI * 2f;
                    p.Circle(0.5f + MathF.Cos(a) * 0.3f, 0.48f + MathF.Sin(a) * 0.3f, 0.14f, White);
                }
                // The last white circle has to follow the face to lie over its forehead.
                p.Ellipse(0.16f, 0.5f, 0.12f, 0.05f, new Color(0.16f, 0.14f, 0.13f), 15f)
                 .Ellipse(0.84f, 0.5f, 0.12f, 0.05f, new Color(0.16f, 0.14f, 0.13f), -15f)
                 .Ellipse(0.5f, 0.56f, 0.2f, 0.28f, new Color(0.16f, 0.14f, 0.13f))
                 .Circle(0.5f, 0.3f, 0.14f, White);
                Eyes(p, 0.5f, 0.09f, 0.05f);
                break;
            case Animal.Chicken:
                p.Circle(0.42f, 0.16f, 0.08f, Red).Circle(0.52f, 0.12f, 0.09f, Red).Circle(0.62f, 0.17f, 0.07f, Red)
                 .Circle(0.5f, 0.52f, 0.34f, White)
                 .Triangle(P(0.4f, 0.56f), P(0.5f, 0.76f), P(0.6f, 0.56f), Yellow)
                 .Ellipse(0.5f, 0.84f, 0.05f, 0.08f, Red);
                // Passing Ink for the whites makes each eye a single dark dot.
                Eyes(p, 0.44f, 0.13f, 0.04f, Ink);
                break;
            case Animal.Rooster:
                // The middle comb circle reaches y = -0.04, so the top of the square trims it.
                p.Circle(0.36f, 0.14f, 0.1f, Red).Circle(0.5f, 0.08f, 0.12f, Red).Circle(0.64f, 0.14f, 0.1f, Red)
                 .Circle(0.5f, 0.5f, 0.34f, new Color(0.98f, 0.68f, 0.18f))
                 .Ellipse(0.5f, 0.78f, 0.28f, 0.14f, new Color(0.78f, 0.32f, 0.1f))
                 .Triangle(P(0.39f, 0.54f), P(0.5f, 0.74f), P(0.61f, 0.54f), Yellow)
                 .Ellipse(0.5f, 0.86f, 0.07f, 0.1f, Red);
                Eyes(p, 0.42f, 0.13f);
                break;
            case Animal.Horse:
                p.Triangle(P(0.3f, 0.26f), P(0.3f, 0.04f), P(0.42f, 0.2f), new Color(0.58f, 0.33f, 0.16f))
                 .Triangle(P(0.58f, 0.2f), P(0.7f, 0.04f), P(0.7f, 0.26f), new Color(0.58f, 0.33f, 0.16f))
                 .Ellipse(0.5f, 0.5f, 0.24f, 0.42f, new Color(0.58f, 0.33f, 0.16f))
                 .Ellipse(0.5f, 0.18f, 0.16f, 0.1f, new Color(0.17f, 0.1f, 0.06f))
                 .Ellipse(0.5f, 0.76f, 0.22f, 0.16f, new Color(0.36f, 0.2f, 0.1f))
                 .Ellipse(0.43f, 0.8f, 0.035f, 0.05f, Ink).Ellipse(0.57f, 0.8f, 0.035f, 0.05f, Ink)
                 .Ellipse(0.5f, 0.4f, 0.04f, 0.1f, White);
                Eyes(p, 0.38f, 0.15f);
                break;
            case Animal.Donkey:
                // The turn leans the left ear outwards, putting its upper end near x = 0.29, where
                // the dark tip at 0.3 sits. Change turn and tip together.
                p.Ellipse(0.34f, 0.18f, 0.07f, 0.2f, new Color(0.55f, 0.55f, 0.58f), -15f)
                 .Ellipse(0.66f, 0.18f, 0.07f, 0.2f, new Color(0.55f, 0.55f, 0.58f), 15f)
                 .Ellipse(0.3f, 0.04f, 0.05f, 0.05f, new Color(0.2f, 0.2f, 0.22f))
                 .Ellipse(0.7f, 0.04f, 0.05f, 0.05f, new Color(0.2f, 0.2f, 0.22f))
                 .Ellipse(0.5f, 0.56f, 0.26f, 0.36f, new Color(0.55f, 0.55f, 0.58f))
                 .Ellipse(0.5f, 0.78f, 0.22f, 0.15f, new Color(0.86f, 0.85f, 0.83f))
                 .Ellipse(0.43f, 0.8f, 0.03f, 0.045f, Ink).Ellipse(0.57f, 0.8f, 0.03f, 0.045f, Ink);
                Eyes(p, 0.46f, 0.14f);
                break;
            case Animal.Dog:
                // Here the ears come after the head, so they hang over its sides.
                p.Circle(0.5f, 0.5f, 0.32f, new Color(0.78f, 0.55f, 0.3f))
                 .Ellipse(0.18f, 0.5f, 0.1f, 0.24f, new Color(0.42f, 0.25f, 0.12f), 15f)
                 .Ellipse(0.82f, 0.5f, 0.1f, 0.24f, new Color(0.42f, 0.25f, 0.12f), -15f)
                 .Ellipse(0.5f, 0.68f, 0.18f, 0.13f, new Color(0.96f, 0.88f, 0.72f))
                 .Ellipse(0.5f, 0.62f, 0.07f, 0.05f, Ink)
                 .Ellipse(0.5f, 0.77f, 0.06f, 0.03f, Pink);
                Eyes(p, 0.44f, 0.13f);
                break;
            case Animal.Cat:
                // The whiskers' radius of 0.006 is just under half the soft rim, so they peak at
                // about 98% cover and fade out along their length.
                p.Triangle(P(0.2f, 0.44f), P(0.2f, 0.1f), P(0.44f, 0.26f), new Color(0.96f, 0.58f, 0.2f))
                 .Triangle(P(0.56f, 0.26f), P(0.8f, 0.1f), P(0.8f, 0.44f), new Color(0.96f, 0.58f, 0.2f))
                 .Ellipse(0.5f, 0.56f, 0.36f, 0.3f, new Color(0.96f, 0.58f, 0.2f))
                 .Ellipse(0.5f, 0.3f, 0.04f, 0.06f, new Color(0.72f, 0.34f, 0.08f))
                 .Ellipse(0.38f, 0.32f, 0.03f, 0.05f, new Color(0.72f, 0.34f, 0.08f))
                 .Ellipse(0.62f, 0.32f, 0.03f, 0.05f, new Color(0.72f, 0.34f, 0.08f))
                 .Ellipse(0.5f, 0.7f, 0.14f, 0.08f, White)
                 .Triangle(P(0.46f, 0.64f), P(0.5f, 0.69f), P(0.54f, 0.64f), Pink)
                 .Ellipse(0.27f, 0.7f, 0.12f, 0.006f, Ink, 8f).Ellipse(0.73f, 0.7f, 0.12f, 0.006f, Ink, -8f);
                Eyes(p, 0.52f, 0.14f, 0.05f, new Color(0.55f, 0.85f, 0.25f));
                break;
            case Animal.Goat:
                // The beard triangle precedes the head, which hides its top and leaves only the
                // point showing below the chin.
                p.Triangle(P(0.36f, 0.28f), P(0.2f, 0.04f), P(0.44f, 0.22f), new Color(0.45f, 0.42f, 0.38f))
                 .Triangle(P(0.56f, 0.22f), P(0.8f, 0.04f), P(0.64f, 0.28f), new Color(0.45f, 0.42f, 0.38f))
                 .Ellipse(0.2f, 0.36f, 0.12f, 0.05f, new Color(0.93f, 0.89f, 0.8f), -20f)
                 .Ellipse(0.8f, 0.36f, 0.12f, 0.05f, new Color(0.93f, 0.89f, 0.8f), 20f)
                 .Triangle(P(0.42f, 0.7f), P(0.5f, 0.98f), P(0.58f, 0.7f), new Color(0.3f, 0.27f, 0.24f))
                 .Ellipse(0.5f, 0.5f, 0.24f, 0.32f, new Color(0.93f, 0.89f, 0.8f))
                 .Ellipse(0.5f, 0.74f, 0.16f, 0.1f, new Color(0.55f, 0.4f, 0.26f));
                Eyes(p, 0.44f, 0.12f, 0.045f, new Color(0.95f, 0.8f, 0.3f));
                break;
        }
        return p;
    }
}
