namespace Hauler.Engine;

/// <summary>
/// How the focus ring looks, for the front-end that draws it: two bands around the focused button, a dark one outside
/// a white one, each at least <see cref="MinThickness"/> pixels. Whatever lies around the button, light card or dark
/// pill or bright sky, one of the two bands stands out from it by at least 3:1.
/// </summary>
public static class FocusRing
{
    /// <summary>Thinnest either band is drawn, in pixels.</summary>
    public const float MinThickness = 4f;

    public static readonly Color Light = Color.White;
    public static readonly Color Dark = Color.Hex("#1E2230");

    /// <summary>Thickness of each band around a button of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float Thickness(float width, float height) => MathF.Max(MinThickness, MathF.Min(width, height) * 0.06f);

    /// <summary>The contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
