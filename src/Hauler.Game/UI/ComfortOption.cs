using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// One comfort switch of the settings panel (drive hold or toggle, reduced motion, text size): a click moves the
/// player's setting to its next value and the caption names the value in force.
/// </summary>
public class ComfortOption : SceneScript
{
    public enum Kind { Drive, Motion, TextSize }

    public Kind option;
    public Text? caption;

    int _shownVersion = -1;

    /// <summary>The button's click.</summary>
    public void Next()
    {
        PlayerSettings s = PlayerSettings.Of(World);
        switch (option)
        {
            case Kind.Drive: s.Drive = s.Drive == DriveMode.Hold ? DriveMode.Toggle : DriveMode.Hold; break;
            case Kind.Motion: s.ReducedMotion = !s.ReducedMotion; break;
            case Kind.TextSize: s.TextSize = s.TextSize == TextSize.Normal ? TextSize.Large : TextSize.Normal; break;
        }
        Show();
    }

    protected override void OnStart() => Show();

    // Settings loaded after the panel was built (or changed elsewhere) show up too; unchanged, nothing is written.
    protected override void OnUpdate()
    {
        if (PlayerSettings.Of(World).Version != _shownVersion) Show();
    }

    void Show()
    {
        PlayerSettings s = PlayerSettings.Of(World);
        _shownVersion = s.Version;
        if (caption is not null) caption.Value = CaptionFor(option, s);
    }

    public static string CaptionFor(Kind option, PlayerSettings s) => option switch
    {
        Kind.Drive => s.Drive == DriveMode.Toggle ? "DRIVE: TOGGLE" : "DRIVE: HOLD",
        Kind.Motion => s.ReducedMotion ? "REDUCED MOTION: ON" : "REDUCED MOTION: OFF",
        _ => s.TextSize == TextSize.Large ? "TEXT SIZE: LARGE" : "TEXT SIZE: NORMAL",
    };
}
