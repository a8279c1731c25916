namespace Hauler.Engine;

// The focus ring: a way through the buttons without a pointer. Tab and Shift+Tab, the gamepad's D-pad and a flick of
// its left stick move the ring between the buttons that a tap could reach now (active, interactable, not covered by
// another widget), in reading order: top to bottom, then left to right. Enter or gamepad A clicks the button in the
// ring. The ring starts empty, and a touch going down empties it again (the pointer took over). Runs at the start of
// each frame, before the touch is routed.
public sealed partial class UISystem
{
    readonly List<Button> _reachable = new();
    readonly List<Rect> _reachableRects = new();

    /// <summary>The button in the focus ring, or null when the ring is not shown.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>Whether a button of <paramref name="world"/> holds the focus ring (gamepad A then presses it).</summary>
    public static bool HasFocusedButton(World world) => world.GetSystem<UISystem>()?.FocusedButton is not null;

    /// <summary>Puts the ring on <paramref name="button"/> (null empties it), as navigation would.</summary>
    public void Focus(Button? button) => FocusedButton = button is not null && IsReachable(button) ? button : null;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the buttons the ring can reach now, in ring order.</summary>
    public void CollectReachable(List<Button> into)
    {
        CollectReachable();
        into.Clear();
        into.AddRange(_reachable);
    }

    void Navigate(InputState input)
    {
        if (FocusedButton is { } f && !IsReachable(f)) FocusedButton = null;
        if (input.TouchDown && input.LastDevice == InputDevice.Pointer) FocusedButton = null;

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool next = (input.GetKeyDown(Key.Tab) && !shift)
            || input.GetGamepadButtonDown(GamepadButton.DpadDown) || input.GetGamepadButtonDown(GamepadButton.DpadRight)
            || input.GamepadStickFlicked(GamepadAxis.LeftY, 1) || input.GamepadStickFlicked(GamepadAxis.LeftX, 1);
        bool previous = (input.GetKeyDown(Key.Tab) && shift)
            || input.GetGamepadButtonDown(GamepadButton.DpadUp) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)
            || input.GamepadStickFlicked(GamepadAxis.LeftY, -1) || input.GamepadStickFlicked(GamepadAxis.LeftX, -1);
        if (next != previous) Move(next ? 1 : -1);

        if (FocusedButton is { } b && (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A))) b.Click();
    }

    void Move(int step)
    {
        CollectReachable();
        int n = _reachable.Count;
        if (n == 0) { FocusedButton = null; return; }
        int at = FocusedButton is null ? -1 : _reachable.IndexOf(FocusedButton);
        at = at < 0 ? (step > 0 ? 0 : n - 1) : ((at + step) % n + n) % n;
        FocusedButton = _reachable[at];
    }

    bool IsReachable(Button b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) return false;
        Rect r = UIFrame.Of(b.Transform).ToScreen();
        if (r.Width <= 0f || r.Height <= 0f) return false;
        SceneObject? hit = HitTest(r.Center);
        return hit is not null && FindHandler<Button>(hit) == b;
    }

    void CollectReachable()
    {
        _reachable.Clear();
        _reachableRects.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c)) CollectButtons(c.Transform);
        }
        // Insertion sort into reading order; a row is buttons whose centres lie within a quarter of the lower one's height.
        for (int i = 1; i < _reachable.Count; i++)
        {
            Button b = _reachable[i];
            Rect r = _reachableRects[i];
            int j = i - 1;
            while (j >= 0 && ReadsBefore(r, _reachableRects[j]))
            {
                _reachable[j + 1] = _reachable[j];
                _reachableRects[j + 1] = _reachableRects[j];
                j--;
            }
            _reachable[j + 1] = b;
            _reachableRects[j + 1] = r;
        }
    }

    void CollectButtons(Transform t)
    {
        var children = t.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject o = children[i].SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<Canvas>() is not null) continue;
            if (o.GetComponent<Button>() is { } b && IsReachable(b))
            {
                _reachable.Add(b);
                _reachableRects.Add(UIFrame.Of(b.Transform).ToScreen());
            }
            CollectButtons(o.Transform);
        }
    }

    static bool ReadsBefore(Rect a, Rect b)
    {
        float row = 0.25f * MathF.Min(a.Height, b.Height);
        float dy = a.Center.Y - b.Center.Y;
        return MathF.Abs(dy) > row ? dy < 0f : a.Center.X < b.Center.X;
    }
}
