using System.Numerics;

namespace Hauler.Engine;

/// <summary>Keyboard keys the game and the front-end know.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    LeftAlt, RightAlt,
    Delete,
    Count,
}

/// <summary>The input device that produced the latest press or movement (for hints that show the right glyphs).</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Input as the scene scripts see it during one frame. The front-end (or a test) writes the raw state at any
/// time with <see cref="SetPointer"/> and <see cref="SetKey"/>; <see cref="BeginFrame"/>, at the start of each
/// tick, turns it into went-down / held / went-up for the frame. A press and release that both land between two
/// ticks still show as one frame down and one frame up.
/// </summary>
public sealed partial class InputState
{
    readonly bool[] _raw = new bool[(int)Key.Count];
    readonly bool[] _held = new bool[(int)Key.Count];
    readonly bool[] _down = new bool[(int)Key.Count];
    readonly bool[] _up = new bool[(int)Key.Count];
    readonly bool[] _tapped = new bool[(int)Key.Count]; // pressed and released since the last frame

    bool _pointerRaw, _pointerTapped;
    Vector2 _pointerRawPos;
    float _horizontal, _vertical;

    /// <summary>Axis sensitivity and gravity in units per second, as desktop games usually smooth keys.</summary>
    public float AxisSensitivity { get; set; } = 3f;
    public float AxisGravity { get; set; } = 3f;

    // ---- written by the front-end ----------------------------------------------------------------------------------

    /// <summary>Raw state of the primary touch (mouse button or first finger) and its position in window pixels (y down).</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        if (_pointerRaw && !down && !TouchHeld) _pointerTapped = true;
        _pointerRaw = down;
        _pointerRawPos = position;
    }

    public void SetPointerPosition(Vector2 position) => _pointerRawPos = position;

    /// <summary>Places the primary touch for a key or gamepad press (the drive button's position): the move is not
    /// taken as the pointer being used.</summary>
    public void SetPointerFromDevice(bool down, Vector2 position)
    {
        SetPointer(down, position);
        _pointerMovedBySoftware = true;
    }

    bool _pointerMovedBySoftware;

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (_raw[k] && !down && !_held[k]) _tapped[k] = true;
        _raw[k] = down;
    }

    public void ReleaseAll()
    {
        Array.Clear(_raw);
        _pointerRaw = false;
        ReleaseGamepad();
    }

    /// <summary>The device behind the latest press or movement. Starts as <see cref="InputDevice.Pointer"/>.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    // ---- read by scripts ---------------------------------------------------------------------------------------

    public bool TouchDown { get; private set; }
    public bool TouchHeld { get; private set; }
    public bool TouchUp { get; private set; }
    /// <summary>Primary touch position in window pixels, y down.</summary>
    public Vector2 TouchPosition { get; private set; }
    /// <summary>Window size in pixels, written by the front-end (for canvas scaling and hit-testing).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>"Horizontal" (A/D, left/right arrows), "Vertical" (W/S, up/down arrows), smoothed in [−1, 1];
    /// "Jump" (Space) as 0 or 1. Unknown names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        "Jump" => _held[(int)Key.Space] ? 1f : 0f,
        _ => 0f,
    };

    /// <summary>As <see cref="GetAxis"/> without smoothing: −1, 0 or 1 from the keys held this frame.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Target(Key.D, Key.Right, Key.A, Key.Left),
        "Vertical" => Target(Key.W, Key.Up, Key.S, Key.Down),
        "Jump" => _held[(int)Key.Space] ? 1f : 0f,
        _ => 0f,
    };

    /// <summary>Named buttons: "Jump" is Space.</summary>
    public bool GetButton(string name) => name == "Jump" && _held[(int)Key.Space];
    public bool GetButtonDown(string name) => name == "Jump" && _down[(int)Key.Space];
    public bool GetButtonUp(string name) => name == "Jump" && _up[(int)Key.Space];

    /// <summary>The key that went down this frame (the lowest one when several did), or <see cref="Key.None"/>.</summary>
    public Key KeyWentDown { get; private set; }

    /// <summary>Turns the raw state into this frame's state. Called by <see cref="World.Tick"/>.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        Vector2 lastPointer = TouchPosition;
        KeyWentDown = Key.None;
        for (int k = 0; k < _raw.Length; k++)
        {
            bool was = _held[k];
            bool now = _raw[k] || (_tapped[k] && !was); // a tap shorter than a frame is held for one frame
            _tapped[k] = false;
            _down[k] = now && !was;
            _up[k] = !now && was;
            _held[k] = now;
            if (_down[k] && KeyWentDown == Key.None) KeyWentDown = (Key)k;
        }

        bool pWas = TouchHeld;
        bool pNow = _pointerRaw || (_pointerTapped && !pWas);
        _pointerTapped = false;
        TouchDown = pNow && !pWas;
        TouchUp = !pNow && pWas;
        TouchHeld = pNow;
        TouchPosition = _pointerRawPos;

        BeginGamepadFrame();
        BeginFocusFrame();
        if (KeyWentDown != Key.None) LastDevice = InputDevice.Keyboard;
        else if ((TouchDown || TouchPosition != lastPointer) && !_pointerMovedBySoftware) LastDevice = InputDevice.Pointer;
        if (GamepadActive) LastDevice = InputDevice.Gamepad;
        _pointerMovedBySoftware = false;

        _horizontal = Smooth(_horizontal, Target(Key.D, Key.Right, Key.A, Key.Left), unscaledDelta);
        _vertical = Smooth(_vertical, Target(Key.W, Key.Up, Key.S, Key.Down), unscaledDelta);
    }

    float Target(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float t = 0f;
        if (_held[(int)pos1] || _held[(int)pos2]) t += 1f;
        if (_held[(int)neg1] || _held[(int)neg2]) t -= 1f;
        return t;
    }

    float Smooth(float current, float target, float dt)
    {
        if (target != 0f)
        {
            if (MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f; // snap on reversal
            return Mathf.MoveTowards(current, target, AxisSensitivity * dt);
        }
        return Mathf.MoveTowards(current, 0f, AxisGravity * dt);
    }
}
