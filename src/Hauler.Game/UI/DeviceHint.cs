using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A hint that speaks of the device the player used last: the pointer's words, the keyboard's with the drive key in
/// force named in them, or the gamepad's, where the label gives way to a row of button glyphs. Any prompt that asks
/// for the drive press can carry one.
/// </summary>
public class DeviceHint : SceneScript
{
    /// <summary>Placeholder in any of the texts for the drive key's name (e.g. "or press {key} / Up").</summary>
    public const string KeyPlaceholder = "{key}";

    public Text? label;
    /// <summary>Shown instead of the label while the gamepad was the last device used (its glyphs and words).</summary>
    public SceneObject? padRow;
    public string pointerText = "HOLD TO DRIVE";
    public string keyText = "HOLD " + KeyPlaceholder + " TO DRIVE";
    /// <summary>The label under the gamepad row; empty leaves the row alone.</summary>
    public string padText = "";

    InputDevice _device;
    Key _key;
    bool _shown;

    protected override void OnEnable() => _shown = false; // shown afresh: the device may have changed meanwhile

    protected override void OnUpdate()
    {
        InputDevice device = Input.LastDevice;
        Key key = PlayerSettings.Of(World).DriveKey;
        if (_shown && device == _device && key == _key) return;
        _shown = true;
        _device = device;
        _key = key;
        if (label is not null)
        {
            string text = device switch
            {
                InputDevice.Keyboard => keyText,
                InputDevice.Gamepad => padText,
                _ => pointerText,
            };
            label.Value = text.Replace(KeyPlaceholder, DriveKeyBinder.KeyName(key), StringComparison.Ordinal);
        }
        padRow?.SetActive(device == InputDevice.Gamepad);
    }
}
