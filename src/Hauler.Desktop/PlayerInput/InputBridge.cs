using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Raylib_cs;
using GamepadButton = Hauler.Engine.GamepadButton;
using GamepadAxis = Hauler.Engine.GamepadAxis;

namespace Hauler.Desktop.PlayerInput;

/// <summary>
/// Feeds the window's mouse, touch, keyboard, gamepad and focus into the world's input once per frame. The drive key
/// (W unless remapped), the up arrow, gamepad A and the right trigger past half its travel also act as the drive
/// button (pressed together with the primary touch), as does a scripted press. Space is left out: the game uses it to
/// refill the loading bar and dip the music, which a driving key would trigger on every press.
/// </summary>
internal sealed class InputBridge
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    static readonly Key[] FromRaylib = BuildReverseMap();
    static readonly (GamepadButton Pad, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    readonly bool[] _tapped = new bool[(int)Key.Count];
    bool _driveHeld, _padBlocked;

    /// <summary>The remappable drive key (the up arrow drives as well).</summary>
    public Key DriveKey { get; set; } = Key.W;

    /// <param name="pointer">False while a bot player owns the primary touch: only keys are passed on.</param>
    public void Sample(World world, bool scriptedPress, bool pointer = true)
    {
        InputState input = world.Input;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.SetWindowFocus(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

        // A key pressed and released between two polls never shows as down; the press queue still has it.
        Array.Clear(_tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)FromRaylib.Length && FromRaylib[k] is Key pressed and not Key.None) _tapped[(int)pressed] = true;
        }
        // Alt pressed and let go again within the poll, with Enter inside (a quick hand, a key macro) still counts.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || _tapped[(int)Key.LeftAlt] || _tapped[(int)Key.RightAlt];
        FullscreenToggle = _tapped[(int)Key.F11] || (alt && _tapped[(int)Key.Enter]);
        // Up drives here, so the game never sees it as a key: its panels slide in on Up and would stick off-screen
        // for as long as the player holds it to drive. Alt+Enter is the window's, not a press of the focused button.
        for (int i = 0; i < Keys.Length; i++)
        {
            Key key = Keys[i].Key;
            if (key == Key.Up) continue;
            bool down = Raylib.IsKeyDown(Keys[i].Raylib);
            if (key == Key.Enter && alt) { input.SetKey(key, false); continue; }
            if (_tapped[(int)key] && !down) input.SetKey(key, true);
            input.SetKey(key, down);
        }

        bool pad = SampleGamepad(input);
        int clicks = MouseTaps.TakePresses();

        if (!pointer) return;
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
        Vector2 pos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        bool drive = scriptedPress || Raylib.IsKeyDown(KeyOf(DriveKey)) || Raylib.IsKeyDown(KeyboardKey.Up) || pad;
        if (drive != _driveHeld)
        {
            _driveHeld = drive;
            input.SetPointerPosition(pos);
            GameBridge.SetDrivePressed(world, drive); // places the touch on the drive button when it is shown
        }
        // A click pressed and released within one poll: down now, up below, so the frame sees a one-frame tap.
        if (clicks > 0 && !mouse && !drive) input.SetPointer(true, pos);
        // While only the key holds the drive, the touch stays where the bridge put it.
        if (!(drive && !mouse)) input.SetPointer(mouse || drive, pos);
    }

    /// <summary>Writes the first gamepad's state; true when it asks to drive (A or the right trigger), which it does
    /// not while A presses a focused button, until A is let go.</summary>
    bool SampleGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.SetGamepadConnected(connected);
        if (!connected) { _padBlocked = false; return false; }
        for (int i = 0; i < PadButtons.Length; i++) input.SetGamepadButton(PadButtons[i].Pad, Raylib.IsGamepadButtonDown(0, PadButtons[i].Raylib));
        input.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        input.SetGamepadAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        input.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        input.SetGamepadAxis(GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        // Raylib reports a trigger from −1 (at rest) to 1 (fully pulled).
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        float trigger = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        input.SetGamepadAxis(GamepadAxis.RightTrigger, trigger);

        bool a = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceDown);
        if (a && Raylib.IsGamepadButtonPressed(0, Raylib_cs.GamepadButton.RightFaceDown) && FocusHeld()) _padBlocked = true;
        if (!a) _padBlocked = false;
        return (a && !_padBlocked) || trigger > InputState.TriggerPressed;
    }

    /// <summary>F11 or Alt+Enter was pressed since the last sample: switch between window and fullscreen.</summary>
    public bool FullscreenToggle { get; private set; }

    /// <summary>Whether <paramref name="key"/> was pressed since the last sample (however briefly).</summary>
    public bool Pressed(Key key) => _tapped[(int)key];

    /// <summary>Whether a screen button holds the focus ring (then A presses it rather than driving).</summary>
    public Func<bool> FocusHeld { get; set; } = static () => false;

    static KeyboardKey KeyOf(Key key)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i].Key == key) return Keys[i].Raylib;
        return KeyboardKey.Null;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Delete, KeyboardKey.Delete),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    static Key[] BuildReverseMap()
    {
        var map = new Key[512];
        foreach ((Key k, KeyboardKey r) in Keys) map[(int)r] = k;
        return map;
    }
}
