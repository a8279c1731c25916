namespace Hauler.Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, Center, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label drawn inside its <see cref="UIRect"/>. The front-end picks the font; sizes are canvas units.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    /// <summary>Letter height in canvas units. Default 40.</summary>
    public int FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Labels let touches through by default, so a caption never blocks the button or game behind it.</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>Optional outline colour for legibility over the scene (alpha 0: none).</summary>
    public Color Outline { get; set; } = Color.Clear;
}
