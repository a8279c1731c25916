using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A volume slider of the settings panel, for the music or the effects group: dragging along its track sets the
/// volume from 0 to 100 %, its − and + buttons step it by 10 %. The value lives in the player's device settings
/// (stored with the window settings), applied as a group gain after each source's own volume, so the settings'
/// on/off toggles and the fades work as before and a toggle that is off stays silent at any slider position.
/// </summary>
public class VolumeSlider : SceneScript
{
    public const float Step = 0.1f;

    /// <summary>True for the music group, false for the effects.</summary>
    public bool music;
    /// <summary>The track the pointer drags along (a touch target).</summary>
    public UIRect? track;
    /// <summary>The filled part of the track, filled horizontally by the value.</summary>
    public Image? fill;
    /// <summary>The percentage shown beside the title.</summary>
    public Text? valueText;

    bool _dragging;

    public float Value
    {
        get => music ? PlayerSettings.Of(World).MusicVolume : PlayerSettings.Of(World).EffectsVolume;
        set
        {
            // Whole percents, so the stored value and the figure shown agree.
            float v = MathF.Round(Mathf.Clamp01(value) * 100f) / 100f;
            PlayerSettings s = PlayerSettings.Of(World);
            if (music) s.MusicVolume = v; else s.EffectsVolume = v;
            Show();
        }
    }

    public void Lower() => Value -= Step;
    public void Raise() => Value += Step;

    protected override void OnEnable() => Show();

    protected override void OnUpdate()
    {
        if (track is null) return;
        if (Input.TouchDown) _dragging = UISystem.Of(World).HitObject == track.SceneObject;
        if (_dragging && Input.TouchHeld)
        {
            Rect r = track.WorldRect;
            if (r.Width > 0f) Value = (Input.TouchPosition.X - r.X) / r.Width;
        }
        if (!Input.TouchHeld) _dragging = false;
        Show();
    }

    void Show()
    {
        float v = Value;
        if (fill is not null) fill.FillAmount = v;
        if (valueText is not null) valueText.Value = Percent(v);
    }

    static readonly string[] s_percents = BuildPercents();

    static string Percent(float v) => s_percents[(int)MathF.Round(Mathf.Clamp01(v) * 100f)];

    static string[] BuildPercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return p;
    }
}
