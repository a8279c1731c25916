using System.Numerics;

namespace Hauler.Engine;

/// <summary>
/// Hit-testing and pointer routing for the world's canvases. Each frame, right after input is sampled and before
/// any script runs, it finds the top-most touch target under the primary touch: canvases from the highest
/// <see cref="Canvas.SortOrder"/> down (equal orders: the later one first), inside a canvas the last-drawn widget
/// first (later siblings and children draw over earlier ones). A target is an enabled <see cref="Image"/> or
/// <see cref="Text"/> with <c>RaycastTarget</c>, a <see cref="Button"/> or a <see cref="HoldButton"/>; the first one
/// containing the touch wins and blocks everything under it. The touch goes to the nearest button at or above the
/// target in the hierarchy (a <see cref="HoldArea"/> hands it to its hold button). Then it advances every enabled <see cref="HoldButton"/>. At the end of each frame (after
/// scripts, routines and tweens) it lays out every active widget, so widget transforms agree with the layout for
/// the next frame's scripts even when anchors, sizes or the window changed.
/// </summary>
public sealed partial class UISystem : IEarlyFrameSystem, ILateFrameSystem
{
    public SystemRank Rank => SystemRank.Ui;
    public FrameStage? TimedStage => FrameStage.Ui;

    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<HoldButton> _holds = new();
    int _sequence;
    Button? _pressedButton;
    HoldButton? _pressedHold;

    public UISystem(World world) => _world = world;

    /// <summary>The world's UI system, created on first use.</summary>
    public static UISystem Of(World world) => world.GetOrAddSystem(static w => new UISystem(w));

    /// <summary>Whether the primary touch of <paramref name="world"/> is over a touch target this frame.</summary>
    public static bool IsPointerOverUI(World world) => world.GetSystem<UISystem>()?.PointerOverUI ?? false;

    /// <summary>Whether the primary touch position is over a touch target this frame.</summary>
    public bool PointerOverUI { get; private set; }
    /// <summary>Whether the current (or last) touch went down over a touch target.</summary>
    public bool TouchStartedOverUI { get; private set; }
    /// <summary>The touch target under the primary touch this frame, or null.</summary>
    public SceneObject? HitObject { get; private set; }

    /// <summary>Letters this much taller when <see cref="LargeText"/> is on, and never under <see cref="LargeTextMinPixels"/>.</summary>
    public const float LargeTextScale = 1.25f, LargeTextMinPixels = 12f;

    /// <summary>Every text drawn larger (the player's text size); the layout itself is unchanged.</summary>
    public bool LargeText { get; set; }

    /// <summary>The letter height in screen pixels of a text of <paramref name="fontSize"/> canvas units drawn at
    /// <paramref name="pixelsPerUnit"/>, with the text size in force.</summary>
    public float TextPixels(int fontSize, float pixelsPerUnit)
    {
        float px = fontSize * pixelsPerUnit;
        return LargeText ? MathF.Max(px * LargeTextScale, LargeTextMinPixels) : px;
    }

    /// <summary>The letter height to draw a large text at when, at <paramref name="letters"/> pixels, it is
    /// <paramref name="width"/> pixels wide in a box <paramref name="boxWidth"/> wide: as large as fits the box, but
    /// never below the normal size (nor below <see cref="LargeTextMinPixels"/> where the normal size is smaller).
    /// A normal-size text, or one that fits, keeps its size.</summary>
    public static float FittedLetters(float letters, bool large, float width, float boxWidth)
    {
        if (!large || width <= boxWidth || width <= 0f) return letters;
        float least = MathF.Max(letters / LargeTextScale, MathF.Min(letters, LargeTextMinPixels));
        return MathF.Max(least, letters * boxWidth / width);
    }

    /// <summary>Enabled canvases in drawing order (lowest sort order first). Sorted at the start of each frame.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = _sequence++;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(HoldButton h) { if (!_holds.Contains(h)) _holds.Add(h); }

    internal void Unregister(HoldButton h)
    {
        _holds.Remove(h);
        if (_pressedHold == h) _pressedHold = null;
    }

    public void EarlyUpdate(float dt)
    {
        SortCanvases();
        InputState input = _world.Input;
        SceneObject? hit = HitTest(input.TouchPosition);
        HitObject = hit;
        PointerOverUI = hit is not null;

        Navigate(input);
        if (input.TouchDown) PointerDown(hit);
        if (_pressedButton is not null)
        {
            bool over = hit is not null && FindHandler<Button>(hit) == _pressedButton;
            _pressedButton.IsPressed = input.TouchHeld && over && _pressedButton.Interactable && _pressedButton.IsActiveAndEnabled;
        }
        if (input.TouchUp) PointerUp(hit);

        for (int i = 0; i < _holds.Count; i++) _holds[i].Advance(dt);
    }

    public void LateUpdate(float dt)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            LayoutChildren(c.Transform, UIFrame.ForCanvas(c));
        }
    }

    static void LayoutChildren(Transform t, in UIFrame frame)
    {
        var children = t.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject o = children[i].SceneObject;
            if (o.ActiveInHierarchy) LayoutChildren(o.Transform, UIFrame.Node(frame, o));
        }
    }

    void PointerDown(SceneObject? hit)
    {
        TouchStartedOverUI = hit is not null;
        _pressedButton = null;
        _pressedHold = null;
        if (hit is null) return;
        Button? b = FindHandler<Button>(hit);
        HoldButton? h = FindHandler<HoldButton>(hit);
        SceneObject? holdAt = h?.SceneObject;
        if (h is null && FindHandler<HoldArea>(hit) is { Target: { IsActiveAndEnabled: true } target } area)
        {
            h = target;
            holdAt = area.SceneObject;
        }
        // The nearer of the two handles the touch, as a caption's own button comes before a panel's.
        if (b is not null && (h is null || Depth(b.SceneObject) >= Depth(holdAt!)))
        {
            if (b.Interactable) _pressedButton = b;
        }
        else if (h is not null)
        {
            h.PointerHeld = true;
            _pressedHold = h;
        }
    }

    void PointerUp(SceneObject? hit)
    {
        Button? b = _pressedButton;
        _pressedButton = null;
        if (_pressedHold is not null) { _pressedHold.PointerHeld = false; _pressedHold = null; }
        if (b is null) return;
        b.IsPressed = false;
        if (hit is not null && b.Interactable && b.IsActiveAndEnabled && FindHandler<Button>(hit) == b) b.Click();
    }

    /// <summary>The top-most touch target containing <paramref name="screenPoint"/> (pixels, y down), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            UIFrame f = UIFrame.ForCanvas(c);
            SceneObject? hit = HitChildren(c.Transform, f, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    static SceneObject? HitChildren(Transform t, in UIFrame frame, Vector2 p)
    {
        var children = t.ChildrenList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            SceneObject? hit = HitNode(child, frame, p);
            if (hit is not null) return hit;
        }
        return null;
    }

    static SceneObject? HitNode(SceneObject o, in UIFrame parent, Vector2 p)
    {
        UIFrame frame = UIFrame.Node(parent, o);
        SceneObject? hit = HitChildren(o.Transform, frame, p);
        if (hit is not null) return hit;
        return IsTarget(o) && frame.ToScreen().Contains(p) ? o : null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what to draw this frame, back to front: canvases in
    /// <see cref="Canvases"/> order, each in hierarchy order (a parent before its children, earlier siblings first).
    /// Inactive objects and disabled widgets are left out. Reuse the list: nothing is allocated once it is large enough.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            UIFrame f = UIFrame.ForCanvas(c);
            DrawChildren(c.Transform, f, into, this);
        }
    }

    static void DrawChildren(Transform t, in UIFrame frame, List<UIDrawItem> into, UISystem ui)
    {
        var children = t.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            UIFrame f = UIFrame.Node(frame, o);
            Image? img = o.GetComponent<Image>();
            Text? txt = o.GetComponent<Text>();
            if (img is not null && !img.Enabled) img = null;
            if (txt is not null && !txt.Enabled) txt = null;
            if (img is not null || txt is not null)
            {
                Button? b = o.GetComponent<Button>();
                Color tint = b is not null && b.Enabled ? b.CurrentTint : Color.White;
                float ppu = f.PixelsPerUnit * MathF.Min(MathF.Abs(f.Scale.X), MathF.Abs(f.Scale.Y));
                float letters = txt is null ? 0f : ui.TextPixels(txt.FontSize, ppu);
                into.Add(new UIDrawItem(o, f.ToScreen(), ppu, img, txt, tint, letters));
            }
            DrawChildren(o.Transform, f, into, ui);
        }
    }

    static bool IsTarget(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img when img.RaycastTarget: return true;
                case Text txt when txt.RaycastTarget: return true;
                case Button: return true;
                case HoldButton: return true;
            }
        }
        return false;
    }

    static T? FindHandler<T>(SceneObject o) where T : Component
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null && c.IsActiveAndEnabled) return c;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (Transform? t = o.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    static bool HasCanvasAbove(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    // Insertion sort: stable, in place, and the list is nearly always already in order.
    void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
}
