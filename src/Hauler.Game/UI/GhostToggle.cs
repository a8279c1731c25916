using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Settings' GHOST button: a click turns the ghost of the level's best run on or off, kept in the progress file with
/// the tracks it shows. Its caption says which is in force.
/// </summary>
public sealed class GhostToggle : SceneScript
{
    public const string On = "GHOST: ON", Off = "GHOST: OFF";

    public Text? caption;

    protected override void OnEnable() => Show();

    /// <summary>The button's click.</summary>
    public void Toggle()
    {
        PlayerProgress p = PlayerProgress.Of(World);
        p.SetShowGhost(!p.ShowGhost);
        Show();
    }

    void Show()
    {
        if (caption is not null) caption.Value = PlayerProgress.Of(World).ShowGhost ? On : Off;
    }
}
