using System.Globalization;

namespace Hauler.Desktop.Render;

/// <summary>
/// How large the 3D scene is drawn against the window. A software renderer shades every pixel on the CPU, so there the
/// scene is held to about <see cref="SoftwarePixels"/> pixels (never below half the window's width and height) and
/// stretched over the window; the UI is drawn at full size over it. On a GPU the scene is drawn at full size.
/// </summary>
internal static class SceneScale
{
    /// <summary>HAULER_RENDER_SCALE=S draws the 3D scene at S (0.25 to 1) of the window's size on any renderer; 1 keeps
    /// it at full size.</summary>
    public const string Variable = "HAULER_RENDER_SCALE";
    // A window of about this size (540×960) is drawn whole: below it the stretch to the window costs what the smaller
    // scene saves (measured on llvmpipe, level 10).
    public const int SoftwarePixels = 520_000;
    const float Least = 0.5f;

    static readonly float? Forced = float.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Float,
        CultureInfo.InvariantCulture, out float s) && s > 0f ? s : null;

    /// <summary>The scale for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float For(bool software, int width, int height, float? forced = null)
    {
        if ((forced ?? Forced) is float f) return Math.Clamp(f, 0.25f, 1f);
        if (!software) return 1f;
        float s = MathF.Sqrt(SoftwarePixels / (float)Math.Max(1L, (long)width * height));
        return Math.Clamp(s, Least, 1f);
    }
}
