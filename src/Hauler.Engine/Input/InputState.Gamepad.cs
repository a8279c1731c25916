namespace Hauler.Engine;

/// <summary>Buttons of the first gamepad, in the usual Xbox layout (A at the bottom of the face buttons).</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, Guide,
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    Count,
}

/// <summary>Axes of the first gamepad: sticks in [−1, 1] (y down is +1, as the pads report it), triggers in [0, 1].</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

// The gamepad and the window's focus: raw state written by the front-end, turned into this frame's state by BeginFrame.
public sealed partial class InputState
{
    /// <summary>Stick travel below which a stick counts as at rest, and trigger travel past which a trigger is pressed.</summary>
    public const float StickDeadZone = 0.5f, TriggerPressed = 0.5f;

    readonly bool[] _padRaw = new bool[(int)GamepadButton.Count];
    readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    readonly bool[] _padUp = new bool[(int)GamepadButton.Count];
    readonly float[] _padAxisRaw = new float[(int)GamepadAxis.Count];
    readonly float[] _padAxis = new float[(int)GamepadAxis.Count];
    readonly float[] _padAxisBefore = new float[(int)GamepadAxis.Count];
    bool _padConnectedRaw;
    bool _focusRaw = true, _minimizedRaw;

    // ---- written by the front-end ----------------------------------------------------------------------------------

    /// <summary>Whether a gamepad is plugged in. Unplugging releases its buttons and centres its axes.</summary>
    public void SetGamepadConnected(bool connected)
    {
        _padConnectedRaw = connected;
        if (!connected) ReleaseGamepad();
    }

    public void SetGamepadButton(GamepadButton button, bool down) => _padRaw[(int)button] = down && _padConnectedRaw;

    /// <summary>Sticks are clamped to [−1, 1], triggers to [0, 1].</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if (!float.IsFinite(value) || !_padConnectedRaw) value = 0f;
        _padAxisRaw[(int)axis] = axis >= GamepadAxis.LeftTrigger ? Mathf.Clamp01(value) : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Whether the window has the keyboard focus, and whether it is minimised. Both start as focused, shown.</summary>
    public void SetWindowFocus(bool focused, bool minimized)
    {
        _focusRaw = focused;
        _minimizedRaw = minimized;
    }

    void ReleaseGamepad()
    {
        Array.Clear(_padRaw);
        Array.Clear(_padAxisRaw);
    }

    // ---- read by scripts ---------------------------------------------------------------------------------------

    public bool GamepadConnected { get; private set; }
    public bool GetGamepadButton(GamepadButton b) => _padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => _padUp[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => _padAxis[(int)a];

    /// <summary>True in the frame a stick axis first passes <see cref="StickDeadZone"/> toward <paramref name="sign"/>
    /// (a flick of the stick, for moving between buttons).</summary>
    public bool GamepadStickFlicked(GamepadAxis a, int sign)
        => sign * _padAxis[(int)a] >= StickDeadZone && sign * _padAxisBefore[(int)a] < StickDeadZone;

    /// <summary>The window is focused and not minimised (a window that is not there, headless, counts as focused).</summary>
    public bool HasFocus { get; private set; } = true;
    /// <summary>True in the frame the window lost focus or was minimised, and in the frame it came back.</summary>
    public bool FocusLost { get; private set; }
    public bool FocusGained { get; private set; }

    /// <summary>True when this frame a gamepad button went down or an axis left its rest.</summary>
    bool GamepadActive { get; set; }

    void BeginGamepadFrame()
    {
        GamepadConnected = _padConnectedRaw;
        bool active = false;
        for (int b = 0; b < _padRaw.Length; b++)
        {
            bool was = _padHeld[b], now = _padRaw[b];
            _padDown[b] = now && !was;
            _padUp[b] = !now && was;
            _padHeld[b] = now;
            active |= _padDown[b];
        }
        for (int a = 0; a < _padAxis.Length; a++)
        {
            _padAxisBefore[a] = _padAxis[a];
            _padAxis[a] = _padAxisRaw[a];
            float limit = a >= (int)GamepadAxis.LeftTrigger ? TriggerPressed : StickDeadZone;
            active |= MathF.Abs(_padAxis[a]) >= limit && MathF.Abs(_padAxisBefore[a]) < limit;
        }
        GamepadActive = active;
    }

    void BeginFocusFrame()
    {
        bool now = _focusRaw && !_minimizedRaw;
        FocusLost = HasFocus && !now;
        FocusGained = !HasFocus && now;
        HasFocus = now;
    }
}
