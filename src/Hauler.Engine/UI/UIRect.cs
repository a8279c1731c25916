using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// Placement of a widget inside its parent's rectangle.
/// <para>Authoring convention (as UI designers lay screens out): canvas units, x to the right, <b>y up</b>;
/// anchor and pivot (0, 0) is the bottom-left corner of the parent, (1, 1) its top-right. The anchors mark a
/// region of the parent; <see cref="SizeDelta"/> is the size beyond that region (with both anchors equal it is
/// simply the size); <see cref="AnchoredPosition"/> places the pivot relative to the anchor point.</para>
/// <para>The transform agrees with the layout: its local position (x, y) is the pivot relative to the parent's pivot,
/// in the parent's units, and the canvas object's own pose counts as the identity, so a widget's world position is
/// its pivot in canvas units from the canvas centre. Setting <see cref="AnchoredPosition"/> moves the transform; moving
/// the transform (a position tween, in local or world space) changes the anchored position, picked up at the next
/// layout (any read of the rect, and every frame's end for active widgets). Local scale (x, y) scales a widget and its children about its pivot; a tilt about its x or y axis (a rocking decoration) foreshortens it by the cosine of the tilt; turns within the screen plane are ignored.</para>
/// <para>Results (<see cref="WorldRect"/>) are in screen pixels with <b>y down</b>, like the pointer position.
/// An object without a rect under a canvas is a transparent group: its parent's rectangle, moved by its local position
/// and scaled by its local scale.</para>
/// </summary>
public sealed class UIRect : Component
{
    Vector2 _anchored;
    Vector3 _lastLocal; // what layout last wrote into the transform, to notice moves made by others
    bool _synced;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot relative to the anchor point, canvas units, y up. Default (0, 0).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (SceneObjectOrNull is not null) SyncPivot(ParentFrame(), detectMoves: true);
            return _anchored;
        }
        set
        {
            _anchored = value;
            if (SceneObjectOrNull is not null) SyncPivot(ParentFrame(), detectMoves: false);
        }
    }

    /// <summary>Sets both anchors at once (a point, or a region to stretch over).</summary>
    public UIRect Anchor(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; return this; }

    /// <summary>Stretches over the whole parent.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The widget's rectangle in screen pixels, y down, for the current window size.</summary>
    public Rect WorldRect => UIFrame.Of(Transform).ToScreen();

    /// <summary>The widget's rectangle in canvas units, y up (origin at the canvas's bottom-left corner).</summary>
    public Rect CanvasRect => UIFrame.Of(Transform).CanvasRect;

    /// <summary>Whether a screen point (pixels, y down) lies inside <see cref="WorldRect"/>.</summary>
    public bool Contains(Vector2 screenPoint) => WorldRect.Contains(screenPoint);

    UIFrame ParentFrame() => Transform.Parent is { } p ? UIFrame.Of(p) : UIFrame.ForScreen(World.Input.ScreenSize);

    /// <summary>Brings anchored position and transform into agreement inside <paramref name="parent"/> and returns the
    /// pivot in the parent's local units. A transform moved since the last layout wins over the stored anchored position.</summary>
    internal Vector2 SyncPivot(in UIFrame parent, bool detectMoves)
    {
        Vector2 a0 = parent.LocalMin + AnchorMin * parent.LocalSize;
        Vector2 a1 = parent.LocalMin + AnchorMax * parent.LocalSize;
        Vector2 reference = a0 + (a1 - a0) * Pivot;
        Transform t = Transform;
        Vector3 lp = t.LocalPosition;
        if (_synced && detectMoves && lp != _lastLocal) _anchored = new Vector2(lp.X, lp.Y) - reference;
        Vector2 pivot = reference + _anchored;
        var want = new Vector3(pivot.X, pivot.Y, lp.Z);
        if (lp != want) t.LocalPosition = want;
        _lastLocal = want;
        _synced = true;
        return pivot;
    }
}

/// <summary>A widget's local rectangle and where it sits on its canvas: the pivot's canvas position, the accumulated
/// scale, and the canvas's pixels per unit and screen height for the final conversion.</summary>
internal readonly struct UIFrame
{
    public readonly Vector2 Origin;     // pivot, canvas units from the canvas's bottom-left corner (y up)
    public readonly Vector2 Scale;      // accumulated local scale
    public readonly Vector2 LocalMin;   // rectangle relative to the pivot, in local units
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

    /// <summary>The frame a canvas gives its children: the whole window in canvas units, pivot at the centre.</summary>
    public static UIFrame ForCanvas(Canvas canvas)
    {
        Vector2 screen = canvas.ScreenSize;
        float k = canvas.ComputeScale(screen);
        Vector2 size = screen / k;
        return new UIFrame(size * 0.5f, Vector2.One, -size * 0.5f, size, k, screen.Y);
    }

    /// <summary>Outside any canvas the window itself is the root, one unit a pixel.</summary>
    public static UIFrame ForScreen(Vector2 screen) => new(screen * 0.5f, Vector2.One, -screen * 0.5f, screen, 1f, screen.Y);

    /// <summary>The frame of a widget placed by <paramref name="r"/> inside <paramref name="parent"/>.</summary>
    public static UIFrame Child(in UIFrame parent, UIRect r)
    {
        Vector2 a0 = parent.LocalMin + r.AnchorMin * parent.LocalSize;
        Vector2 a1 = parent.LocalMin + r.AnchorMax * parent.LocalSize;
        Vector2 size = a1 - a0 + r.SizeDelta;
        Vector2 pivot = r.SyncPivot(parent, detectMoves: true);
        Vector3 ls = r.Transform.LocalScale;
        return new UIFrame(parent.Origin + parent.Scale * pivot, parent.Scale * new Vector2(ls.X, ls.Y) * Tilt(r.Transform.LocalRotation),
            -size * r.Pivot, size, parent.PixelsPerUnit, parent.ScreenHeight);
    }

    /// <summary>The frame of an object without a rect: a copy of its parent's rectangle, moved by its local position and
    /// scaled by its local scale (a transparent group).</summary>
    public static UIFrame Plain(in UIFrame parent, Transform t)
    {
        Vector3 lp = t.LocalPosition, ls = t.LocalScale;
        Quaternion q = t.LocalRotation;
        if (lp.X == 0f && lp.Y == 0f && ls.X == 1f && ls.Y == 1f && q.X == 0f && q.Y == 0f) return parent;
        return new UIFrame(parent.Origin + parent.Scale * new Vector2(lp.X, lp.Y), parent.Scale * new Vector2(ls.X, ls.Y) * Tilt(q),
            parent.LocalMin, parent.LocalSize, parent.PixelsPerUnit, parent.ScreenHeight);
    }

    /// <summary>On-screen shrink of a widget tilted out of the screen plane: the cosine of its turn about y for its
    /// width and of its tilt about x for its height. A rotation without either (identity, or within the plane) is 1, 1.</summary>
    static Vector2 Tilt(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f) return Vector2.One;
        Vector3 e = Rot.ToEuler(q) * (MathF.PI / 180f);
        return new Vector2(MathF.Abs(MathF.Cos(e.Y)), MathF.Abs(MathF.Cos(e.X)));
    }

    /// <summary>The frame a node gives its children (canvas, widget with a rect, or plain object).</summary>
    public static UIFrame Node(in UIFrame parent, SceneObject o)
    {
        // One pass over the components for both (this runs for every widget every frame): a canvas wins wherever
        // it stands, else the first rect.
        UIRect? r = null;
        List<Component> list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas canvas) return ForCanvas(canvas);
            if (r is null && c is UIRect rect) r = rect;
        }
        return r is null ? Plain(parent, o.Transform) : Child(parent, r);
    }

    /// <summary>Frame of any object by walking up to its canvas; outside a canvas the window is the root.</summary>
    public static UIFrame Of(Transform t)
    {
        Canvas? canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas is not null) return ForCanvas(canvas);
        UIFrame parent = t.Parent is { } p ? Of(p) : ForScreen(t.SceneObject.World.Input.ScreenSize);
        return Node(parent, t.SceneObject);
    }
}
