using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A hint that speaks of the device the player used last: the pointer's words, the keyboard's with the drive key in
/// force named in them, or the gamepad's, where the label gives way to a row of button glyphs. Any prompt that asks
/// for the drive press can carry one. With the toggle drive mode the words say tap rather than hold.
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
    public string togglePointerText = "TAP TO DRIVE";
    public string toggleKeyText = "PRESS " + KeyPlaceholder + " TO DRIVE";
    /// <summary>The word before the gamepad's glyphs ("HOLD", or "PRESS" with the toggle drive mode); none: left alone.</summary>
    public Text? padWord;
    /// <summary>The second line, how to stop, in each drive mode; none: no second line.</summary>
    public Text? subLabel;
    public string subText = "let go to slow down";
    public string toggleSubText = "tap again to slow down";

    InputDevice _device;
    Key _key;
    DriveMode _mode;
    bool _shown;

    protected override void OnEnable() => _shown = false; // shown afresh: the device may have changed meanwhile

    protected override void OnUpdate()
    {
        InputDevice device = Input.LastDevice;
        Key key = PlayerSettings.Of(World).DriveKey;
        DriveMode mode = PlayerSettings.Of(World).Drive;
        if (_shown && device == _device && key == _key && mode == _mode) return;
        _shown = true;
        _device = device;
        _key = key;
        _mode = mode;
        bool toggle = mode == DriveMode.Toggle;
        if (subLabel is not null) subLabel.Value = toggle ? toggleSubText : subText;
        if (padWord is not null) padWord.Value = toggle ? "PRESS" : "HOLD";
        if (label is not null)
        {
            string text = device switch
            {
                InputDevice.Keyboard => toggle ? toggleKeyText : keyText,
                InputDevice.Gamepad => padText,
                _ => toggle ? togglePointerText : pointerText,
            };
            label.Value = text.Replace(KeyPlaceholder, DriveKeyBinder.KeyName(key), StringComparison.Ordinal);
        }
        padRow?.SetActive(device == InputDevice.Gamepad);
    }
}
