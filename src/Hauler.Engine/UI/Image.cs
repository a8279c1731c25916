namespace Hauler.Engine;

/// <summary>How <see cref="Image.FillAmount"/> hides part of an image.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, or a sprite tinted by <see cref="Color"/>, filling its <see cref="UIRect"/>.
/// A fill amount below 1 shows only part of it: from the left (origin 0) or right (1) for horizontal, from the
/// bottom (0) or top (1) for vertical, and for radial a sweep starting at the top (origin 0; 1 right, 2 bottom,
/// 3 left) turning clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    /// <summary>Shown part, 0–1. Default 1.</summary>
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    float _fill = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Whether a touch on this image hits it (and is blocked by it). Default true.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Rounded corners for plain images, in canvas units; 0 square. A hint for the renderer.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Keep the sprite's aspect ratio inside the rectangle. Default false.</summary>
    public bool PreserveAspect { get; set; }
}
