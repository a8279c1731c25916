using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// Placement of a widget inside its parent's rectangle.
/// <para>Authoring convention (as UI designers lay screens out): canvas units, x to the right, <b>y up</b>;
/// anchor and pivot (0, 0) is the bottom-left corner of the parent, (1, 1) its top-right. The anchors mark a
/// region of the parent; <see cref="SizeDelta"/> is the size beyond that region (with both anchors equal it is
/// simply the size); <see cref="AnchoredPosition"/> places the pivot relative to the anchor point.</para>
/// <para>The transform's local position (x, y) adds to the anchored position and its local scale (x, y) scales
/// the widget and its children about the pivot, so position and scale tweens move widgets. Rotation is ignored.</para>
/// <para>Results (<see cref="WorldRect"/>) are in screen pixels with <b>y down</b>, like the pointer position.
/// An object under a canvas without a rect of its own passes its parent's rectangle through.</para>
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors at once (a point, or a region to stretch over).</summary>
    public UIRect Anchor(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; return this; }

    /// <summary>Stretches over the whole parent, inset by nothing.</summary>
    public UIRect Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero; return this; }

    /// <summary>The widget's rectangle in screen pixels, y down, for the current window size.</summary>
    public Rect WorldRect
    {
        get
        {
            UIFrame f = UIFrame.Of(Transform);
            return f.ToScreen();
        }
    }

    /// <summary>The widget's rectangle in canvas units, y up (origin at the canvas's bottom-left corner).</summary>
    public Rect CanvasRect => UIFrame.Of(Transform).CanvasRect;

    /// <summary>Whether a screen point (pixels, y down) lies inside <see cref="WorldRect"/>.</summary>
    public bool Contains(Vector2 screenPoint) => WorldRect.Contains(screenPoint);
}

/// <summary>A widget's local rectangle and where it sits on its canvas: the pivot's canvas position, the accumulated
/// scale, and the canvas's pixels per unit and screen height for the final conversion.</summary>
internal readonly struct UIFrame
{
    public readonly Vector2 Origin;     // pivot, canvas units (y up)
    public readonly Vector2 Scale;      // accumulated local scale
    public readonly Vector2 LocalMin;   // rectangle relative to the pivot, unscaled
    public readonly Vector2 LocalSize;
    public readonly float PixelsPerUnit;
    public readonly float ScreenHeight;

    public UIFrame(Vector2 origin, Vector2 scale, Vector2 localMin, Vector2 localSize, float ppu, float screenHeight)
    {
        Origin = origin; Scale = scale; LocalMin = localMin; LocalSize = localSize; PixelsPerUnit = ppu; ScreenHeight = screenHeight;
    }

    public Rect CanvasRect
    {
        get
        {
            Vector2 a = Origin + Scale * LocalMin;
            Vector2 b = Origin + Scale * (LocalMin + LocalSize);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public Rect ToScreen()
    {
        Rect c = CanvasRect;
        float k = PixelsPerUnit;
        return new Rect(c.X * k, ScreenHeight - c.YMax * k, c.Width * k, c.Height * k);
    }

    /// <summary>The frame a canvas gives its children: the whole window in canvas units.</summary>
    public static UIFrame ForCanvas(Canvas canvas)
    {
        Vector2 screen = canvas.ScreenSize;
        float k = canvas.ComputeScale(screen);
        return new UIFrame(Vector2.Zero, Vector2.One, Vector2.Zero, screen / k, k, screen.Y);
    }

    /// <summary>The frame of a widget placed by <paramref name="r"/> inside <paramref name="parent"/>.</summary>
    public static UIFrame Child(in UIFrame parent, UIRect r)
    {
        Vector2 a0 = parent.LocalMin + r.AnchorMin * parent.LocalSize;
        Vector2 a1 = parent.LocalMin + r.AnchorMax * parent.LocalSize;
        Vector2 size = a1 - a0 + r.SizeDelta;
        Vector3 lp = r.Transform.LocalPosition;
        Vector3 ls = r.Transform.LocalScale;
        Vector2 pivot = a0 + (a1 - a0) * r.Pivot + r.AnchoredPosition + new Vector2(lp.X, lp.Y);
        return new UIFrame(parent.Origin + parent.Scale * pivot, parent.Scale * new Vector2(ls.X, ls.Y),
            -size * r.Pivot, size, parent.PixelsPerUnit, parent.ScreenHeight);
    }

    /// <summary>Frame of any object by walking up to its canvas. Outside a canvas the window is the root, one unit a pixel.</summary>
    public static UIFrame Of(Transform t)
    {
        Canvas? canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas is not null) return ForCanvas(canvas);
        Transform? p = t.Parent;
        UIFrame parent;
        if (p is not null) parent = Of(p);
        else
        {
            Vector2 screen = t.SceneObject.World.Input.ScreenSize;
            parent = new UIFrame(Vector2.Zero, Vector2.One, Vector2.Zero, screen, 1f, screen.Y);
        }
        UIRect? r = t.SceneObject.GetComponent<UIRect>();
        return r is null ? parent : Child(parent, r);
    }
}
