using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// A part of the window that scenery carrying an <see cref="OccluderFade"/> (with <see cref="OccluderFade.KeepsAreaClear"/>)
/// keeps clear of while it shows: the GO pedal, so no walker crosses behind it and it always reads on a calm ground,
/// on the start screen and in the run. One per scene; purely visual.
/// </summary>
public sealed class ViewClearArea : SceneScript
{
    /// <summary>The widget whose rectangle is kept clear.</summary>
    public UIRect? Area;
    /// <summary>A screen that must be showing as well for the area to be in force; null (the default): none.</summary>
    public SceneObject? While;
    /// <summary>Grows the rectangle by this many canvas units on every side: a walker on its way behind the pedal has
    /// faded before it gets there.</summary>
    public float Margin = 60f;

    Canvas? _canvas;

    /// <summary>Whether the area is kept clear this frame: its widget (and <see cref="While"/>, when set) on show.</summary>
    public bool InForce => Area is { Destroyed: false } a && a.SceneObject.ActiveInHierarchy
        && (While is null || While is { IsDestroyed: false, ActiveInHierarchy: true });

    /// <summary>The area in screen pixels (y down), margin included.</summary>
    public Rect ScreenRect
    {
        get
        {
            Rect r = Area!.WorldRect;
            _canvas ??= Area.GetComponentInParent<Canvas>();
            float grow = Margin * (_canvas?.ScaleFactor ?? 1f);
            return new Rect(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
        }
    }
}
