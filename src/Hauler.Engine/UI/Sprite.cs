namespace Hauler.Engine;

/// <summary>How the front-end draws a sprite that has no pixels of its own.</summary>
public enum SpriteShape { Rectangle, RoundedRect, Circle }

/// <summary>
/// A picture for an <see cref="Image"/>, made by code: either a small pixel buffer filled by a generator
/// (coins, icons) or a shape the front-end draws at any size (rounded panels, dots). Sprites are shared assets:
/// once made, their pixels do not change, so the front-end may upload each one once. The pixels are made when first
/// read, so a run that draws nothing never pays for them.
/// </summary>
public sealed class Sprite
{
    readonly Lazy<Color[]>? _pixels;

    Sprite(string name, int width, int height, Lazy<Color[]>? pixels, SpriteShape shape, float cornerRadius)
    {
        Name = name; Width = width; Height = height; _pixels = pixels; Shape = shape; CornerRadius = cornerRadius;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, row 0 at the top; null for pure shapes. Made on first read (once, from any thread).</summary>
    public Color[]? Pixels => _pixels?.Value;
    /// <summary>Whether the pixel buffer exists yet (false for shapes and for sprites nothing has read).</summary>
    public bool IsRasterized => _pixels is { IsValueCreated: true };
    public SpriteShape Shape { get; }
    /// <summary>For <see cref="SpriteShape.RoundedRect"/>: corner radius as a fraction (0–0.5) of the shorter side.</summary>
    public float CornerRadius { get; }

    /// <summary>A sprite of <paramref name="width"/> × <paramref name="height"/> pixels; <paramref name="pixel"/>(x, y)
    /// gives each colour, y down from the top row, when the pixels are first read.</summary>
    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' must be 1–4096 pixels on each side, not {width}×{height}.");
        var pixels = new Lazy<Color[]>(() =>
        {
            var px = new Color[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    px[y * width + x] = pixel(x, y);
            return px;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        return new Sprite(name, width, height, pixels, SpriteShape.Rectangle, 0f);
    }

    /// <summary>A shape drawn by the front-end at the widget's size (no pixel buffer).</summary>
    public static Sprite FromShape(string name, SpriteShape shape, float cornerRadius = 0.25f)
        => new(name, 0, 0, null, shape, Mathf.Clamp(cornerRadius, 0f, 0.5f));

    /// <summary>Colour at pixel (x, y), y down; clear outside the buffer or for shapes.</summary>
    public Color GetPixel(int x, int y)
        => Pixels is null || (uint)x >= (uint)Width || (uint)y >= (uint)Height ? Color.Clear : Pixels[y * Width + x];

    public override string ToString() => $"Sprite({Name})";
}
