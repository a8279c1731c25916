using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The desktop's ways out and back: Esc, P and gamepad B act, in this order, as the settings button while the
/// settings panel is open, as the resume button on the pause screen, and as the pause button during a run; gamepad
/// Start only pauses and resumes. On the loading, start, level-complete and level-failed screens they do nothing:
/// those cards wait for an explicit press. Losing the window's focus (or minimising it) during a run pauses as Esc
/// does; any focus loss silences music and effects until the focus comes back. One per scene, beside the screens manager.
/// </summary>
public class PauseShortcuts : SceneScript
{
    public UIManager? ui;
    /// <summary>The drive-key binder of the settings panel: while it waits for a key, Esc is its cancel.</summary>
    public DriveKeyBinder? binder;

    bool _muted;
    float _volumeBefore = 1f;

    /// <summary>A run is under way when the pause button is on show (the HUD, no full screen over it).</summary>
    public bool InRun => ui?.PauseBtn is { ActiveInHierarchy: true };

    protected override void OnUpdate()
    {
        if (ui is null) return;
        if (Input.FocusLost)
        {
            if (InRun && ui.PauseScreen is { ActiveSelf: false }) PressPause();
            Mute(true);
        }
        else if (Input.FocusGained) Mute(false);

        if (binder is { Listening: true }) return;
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButton.B);
        bool start = Input.GetGamepadButtonDown(GamepadButton.Start);
        if (!back && !start) return;

        if (ui.settingPanel is { ActiveSelf: true })
        {
            if (back) ui.OnSettingBtnPressed();
        }
        else if (ui.PauseScreen is { ActiveSelf: true }) ui.Pause(false);
        else if (InRun) PressPause();
    }

    // The pause button's own click (its sound included); its call alone when the button has none.
    void PressPause()
    {
        if (ui!.PauseBtn!.GetComponentInChildren<Button>() is { } button) button.Click();
        else ui.Pause(true);
    }

    void Mute(bool mute)
    {
        if (mute == _muted) return;
        AudioSystem audio = AudioSystem.Of(World);
        if (mute) { _volumeBefore = audio.ListenerVolume; audio.ListenerVolume = 0f; }
        else audio.ListenerVolume = _volumeBefore;
        _muted = mute;
    }

    protected override void OnStart()
    {
        if (!Input.HasFocus) Mute(true); // a reload while the window is in the background stays quiet
    }

    protected override void OnDestroyed() => Mute(false);
}
