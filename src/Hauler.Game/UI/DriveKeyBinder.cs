using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The drive-key button of the settings panel: a click makes it wait for a key, the next key that may drive becomes
/// the drive key, Esc (or gamepad B) cancels. Its caption names the key in force, or asks for one while waiting; a key
/// that may not drive is answered with why (on <see cref="refusal"/>), and the wait goes on.
/// </summary>
public class DriveKeyBinder : SceneScript
{
    public Text? caption;
    /// <summary>The line that says why the last key pressed was refused; empty otherwise.</summary>
    public Text? refusal;

    bool _listening, _armed;
    long _stoppedFrame = -1;

    /// <summary>Waiting for a key; also true in the frame the wait ended, so that Esc cancels only the wait.</summary>
    public bool Listening => _listening || _stoppedFrame == Time.FrameCount;

    /// <summary>The button's click: start waiting for a key.</summary>
    public void StartListening()
    {
        _listening = true;
        _armed = false; // the key or click that pressed the button is not the answer
        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnDisable()
    {
        if (_listening) Stop(); // a closed panel stops waiting
    }

    protected override void OnUpdate()
    {
        if (!_listening) return;
        if (!_armed) { _armed = true; return; }
        Key key = Input.KeyWentDown;
        if (key == Key.Escape || Input.GetGamepadButtonDown(GamepadButton.B)) { Stop(); return; }
        if (!PlayerSettings.CanDrive(key))
        {
            if (Refusal(key) is string why && refusal is not null) refusal.Value = why;
            return;
        }
        PlayerSettings.Of(World).DriveKey = key;
        Stop();
    }

    void Stop()
    {
        _listening = false;
        _stoppedFrame = Time.FrameCount;
        if (refusal is not null) refusal.Value = "";
        Show();
    }

    /// <summary>Why <paramref name="key"/> cannot be the drive key, or null when it can (or is no key at all).</summary>
    public static string? Refusal(Key key)
    {
        if (key is Key.None or Key.Count || PlayerSettings.CanDrive(key)) return null;
        string why = key switch
        {
            Key.Escape or Key.P => "it pauses the game",
            Key.Tab => "it moves between buttons",
            Key.Enter => "it presses buttons",
            Key.Space => "it has shortcuts of its own",
            Key.Up => "it drives already",
            Key.Down => "it slides the panels",
            Key.F9 => "it saves a recording",
            Key.F11 => "it switches fullscreen",
            _ => "it goes with other keys",
        };
        return KeyName(key) + " is taken: " + why;
    }

    void Show()
    {
        if (caption is not null) caption.Value = _listening ? "PRESS A KEY" : "DRIVE KEY: " + KeyName(PlayerSettings.Of(World).DriveKey);
    }

    static readonly string[] s_names = BuildNames();

    /// <summary>A short name for a key, as a caption shows it ("W", "7", "F5", "LEFT").</summary>
    public static string KeyName(Key key) => (uint)key < (uint)s_names.Length ? s_names[(int)key] : "?";

    static string[] BuildNames()
    {
        var names = new string[(int)Key.Count];
        for (int i = 0; i < names.Length; i++)
        {
            var k = (Key)i;
            string n = k.ToString();
            names[i] = k is >= Key.Alpha0 and <= Key.Alpha9 ? n[^1..] : n.ToUpperInvariant();
        }
        return names;
    }
}
