namespace Hauler.Engine;

/// <summary>How <see cref="Image.FillAmount"/> hides part of an image.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, or a sprite tinted by <see cref="Color"/>, filling its <see cref="UIRect"/>.
/// A fill amount below 1 shows only part of it. <see cref="FillOrigin"/> says where the shown part starts:
/// horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left, sweeping
/// clockwise unless <see cref="FillClockwise"/> is false. <see cref="FilledRect"/> and <see cref="RadialArc"/> work
/// out the shown part for the renderer.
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

    /// <summary>The shown part of <paramref name="rect"/> (screen pixels, y down) for horizontal and vertical fills;
    /// the whole rectangle for radial fills.</summary>
    public Rect FilledRect(Rect rect)
    {
        float f = _fill;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                float w = rect.Width * f;
                return FillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
            case FillMethod.Vertical:
                float h = rect.Height * f;
                return FillOrigin == 1 ? new Rect(rect.X, rect.Y, rect.Width, h) : new Rect(rect.X, rect.YMax - h, rect.Width, h);
            default:
                return rect;
        }
    }

    /// <summary>For radial fills: where the shown wedge starts, in degrees clockwise on screen from straight up
    /// (bottom 180, right 90, top 0, left 270), and how far it reaches (positive clockwise, up to ±360).</summary>
    public void RadialArc(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        sweepDegrees = 360f * _fill * (FillClockwise ? 1f : -1f);
    }
}
