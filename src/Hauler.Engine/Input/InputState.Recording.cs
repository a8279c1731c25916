namespace Hauler.Engine;

public sealed partial class InputState
{
    /// <summary>
    /// Adds every raw field the front-end writes to <paramref name="channels"/>, so a recording holds all of the
    /// input the game can see and a replay restores it bit for bit. A new raw field (another device, a window
    /// event the game reacts to) is recorded by one more line here under a new name; recordings
    /// made before it still replay, with the field left at its default. Keys are named after <see cref="Key"/>, so
    /// new keys and gamepad buttons are recorded without a change here.
    /// </summary>
    public void AddRecordedChannels(InputChannels channels)
    {
        channels.AddBool("pointer.down", () => _pointerRaw, v => _pointerRaw = v);
        channels.AddBool("pointer.tap", () => _pointerTapped, v => _pointerTapped = v);
        channels.AddFloat("pointer.x", () => _pointerRawPos.X, v => _pointerRawPos.X = v);
        channels.AddFloat("pointer.y", () => _pointerRawPos.Y, v => _pointerRawPos.Y = v);
        channels.AddBool("pointer.fromDevice", () => _pointerMovedBySoftware, v => _pointerMovedBySoftware = v);
        channels.AddFloat("screen.width", () => ScreenSize.X, v => ScreenSize = ScreenSize with { X = v });
        channels.AddFloat("screen.height", () => ScreenSize.Y, v => ScreenSize = ScreenSize with { Y = v });
        for (int k = 1; k < (int)Key.Count; k++)
        {
            string name = ((Key)k).ToString();
            channels.AddBool("key." + name, _raw, k);
            channels.AddBool("tap." + name, _tapped, k);
        }
        channels.AddBool("pad.connected", () => _padConnectedRaw, v => _padConnectedRaw = v);
        for (int b = 0; b < (int)GamepadButton.Count; b++) channels.AddBool("pad." + (GamepadButton)b, _padRaw, b);
        for (int a = 0; a < (int)GamepadAxis.Count; a++) channels.AddFloat("axis." + (GamepadAxis)a, _padAxisRaw, a);
        channels.AddBool("window.focused", () => _focusRaw, v => _focusRaw = v);
        channels.AddBool("window.minimized", () => _minimizedRaw, v => _minimizedRaw = v);
    }
}
