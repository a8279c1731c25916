using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// Root of a screen-space user interface. Widgets are scene objects below it, each with a <see cref="UIRect"/>;
/// they are laid out in canvas units against <see cref="ReferenceResolution"/> and scaled to the window
/// (<see cref="InputState.ScreenSize"/>) by <see cref="ScaleFactor"/>. Drawing order is hierarchy order (later
/// siblings on top); canvases draw in <see cref="SortOrder"/> order, higher on top. A canvas below another canvas
/// is laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    internal int Sequence; // registration order: breaks ties of equal sort order

    /// <summary>Size the layout is authored for, in canvas units. Default 1080 × 1920 (portrait).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the window width, 1 with its height, between blends them logarithmically. Default 0.5.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw above and are hit first. Default 0.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor => ComputeScale(ScreenSize);

    /// <summary>The window size this canvas lays out against (the world's input screen size).</summary>
    public Vector2 ScreenSize => World.Input.ScreenSize;

    /// <summary>The canvas area in canvas units: the window divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size
    {
        get
        {
            Vector2 screen = ScreenSize;
            float s = ComputeScale(screen);
            return s > 0f ? screen / s : Vector2.Zero;
        }
    }

    internal float ComputeScale(Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);
    protected internal override void OnDisable() => World.GetSystem<UISystem>()?.Unregister(this);
}
