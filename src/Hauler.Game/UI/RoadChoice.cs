using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The generated roads on offer. On the level-complete card after level 10 (beside CONTINUE, which still goes back to
/// level 1): ROAD OF THE DAY and ENDLESS ROAD, each played once the host has proven it; on an endless road's card,
/// CONTINUE goes on to its next level as soon as that is proven. On the start screen it only asks the host to start
/// proving, so the roads are ready by the time they are offered.
/// </summary>
public sealed class RoadChoice : SceneScript
{
    public SceneObject? dailyButton, endlessButton;
    public Text? dailyCaption, endlessCaption;
    /// <summary>True on the start screen: ask for the roads, show nothing.</summary>
    public bool warmOnly;

    public const string DailyText = "ROAD OF THE DAY", EndlessText = "ENDLESS ROAD", ProvingText = "PROVING A ROAD...";

    /// <summary>Levels before the last from which the start screen has the roads proven.</summary>
    public const int WarmLevels = 2;

    int _frames;
    bool _waitingForNext;

    protected override void OnEnable()
    {
        IRoadSupply? supply = RoadSupplies.Current;
        if (warmOnly)
        {
            // Only for a player near the roads on offer: the last levels, or already on the endless road.
            if (PlayedLevel.Own?.EndlessStep is int step) supply?.Endless(step + 1);
            else if (Prefs.GetInt(GameConstants.LevelNumber) >= GameManager.LastLevel - WarmLevels)
            {
                supply?.Daily(RoadSupplies.Today());
                supply?.Endless(1);
            }
            return;
        }
        bool offer = supply is not null && GameManager.instance is { } gm && gm.PlayingLevel == GameManager.LastLevel && !PlayedLevel.IsOwnRun;
        dailyButton?.SetActive(offer);
        endlessButton?.SetActive(offer);
        _waitingForNext = supply is not null && PlayedLevel.Own?.EndlessStep is not null;
        Refresh();
    }

    protected override void OnUpdate()
    {
        // Proofs end in the background; look again twice a second while something is still being proven.
        if (warmOnly || ++_frames % 30 != 0) return;
        Refresh();
    }

    void Refresh()
    {
        IRoadSupply? supply = RoadSupplies.Current;
        if (supply is null) return;
        if (_waitingForNext && PlayedLevel.Own?.EndlessStep is int step && supply.Endless(step + 1) is { } next)
        {
            PlayedLevel.QueueNext(next); // CONTINUE goes on down the endless road
            _waitingForNext = false;
        }
        if (dailyButton is { ActiveSelf: true })
        {
            Caption(dailyCaption, supply.Daily(RoadSupplies.Today()) is null ? ProvingText : DailyText);
            Caption(endlessCaption, supply.Endless(1) is null ? ProvingText : EndlessText);
        }
    }

    static void Caption(Text? t, string value)
    {
        if (t is not null && !ReferenceEquals(t.Value, value)) t.Value = value;
    }

    /// <summary>ROAD OF THE DAY: pays the reward as CONTINUE does and plays the day's road (once proven).</summary>
    public void PlayDaily() => Go(RoadSupplies.Current?.Daily(RoadSupplies.Today()));

    /// <summary>ENDLESS ROAD: pays the reward as CONTINUE does and plays the endless road's first level (once proven).</summary>
    public void PlayEndless() => Go(RoadSupplies.Current?.Endless(1));

    static void Go(OwnRun? road)
    {
        if (road is null || GameManager.instance is not { } gm) return; // still being proven: the caption says so
        PlayedLevel.QueueNext(road);
        gm.ShowCoinWhileGngToMenu();
    }
}
