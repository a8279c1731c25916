using System.Globalization;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The start screen's line about the level ahead: its number, the best stars earned on it so far, its par time and
/// the best time. Filled each time the start screen shows.
/// </summary>
public sealed class StartRecord : SceneScript
{
    public Text? levelText;
    /// <summary>The title's shadow (editor), sized with it.</summary>
    public Text? levelShadow;
    /// <summary>Type size of a title as long as "LEVEL 10", and of a longer one (a road of its own's name).</summary>
    public int titleSize = 52, longTitleSize = 38;
    /// <summary>The three star marks, left to right (editor); earned ones gold, the rest pale.</summary>
    public Image[] stars = Array.Empty<Image>();
    public Text? timesText;
    public Color earnedColor = new(1f, 0.79f, 0.2f);
    public Color emptyColor = new(1f, 1f, 1f, 0.3f);

    protected override void OnEnable() => Fill();

    public void Fill()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || gm.PlayingLevel == 0) return;
        int level = gm.PlayingLevel;
        if (PlayedLevel.Own is { Line: not null } road)
        {
            // A road of its own: its name, and its own record if it keeps one (no par: it is no authored level).
            LevelRecord? own = road.Source == RoadSource.Mine ? MyRoad.RecordOf(World, road)
                : road.RecordKey is { } key ? PlayerProgress.Of(World).Record(key) : null;
            Show(road.Title ?? "A ROAD OF ITS OWN", own, null, withPar: false);
            return;
        }
        Show("LEVEL " + level.ToString(CultureInfo.InvariantCulture), PlayerProgress.Of(World).Record(level), gm.Par(level), withPar: true);
    }

    void Show(string title, LevelRecord? record, double? par, bool withPar)
    {
        if (levelText is not null)
        {
            levelText.Value = title;
            levelText.FontSize = title.Length > 9 ? longTitleSize : titleSize;
            if (levelShadow is not null) levelShadow.FontSize = levelText.FontSize;
        }
        int best = record?.Stars ?? 0;
        for (int i = 0; i < stars.Length; i++) stars[i].Color = i < best ? earnedColor : emptyColor;
        if (timesText is not null)
            timesText.Value = (withPar ? "PAR " + TimeText.Of(par) + "   " : "") + "BEST " + TimeText.Of(record?.BestSeconds);
    }
}
