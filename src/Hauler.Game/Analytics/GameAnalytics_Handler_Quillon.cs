using Hauler.Engine;

namespace Hauler.Game;

/// <summary>Turns milestone texts into design events of the GameAnalytics client, which it starts at its first frame.</summary>
public sealed class GameAnalytics_Handler_Quillon : SceneScript
{
    public static GameAnalytics_Handler_Quillon? Instance;

    GameAnalyticsClient Client => AnalyticsServices.Of(World).GameAnalytics;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => Client.Initialize();

    public void TrackCustomEvent(string page) => Client.NewDesignEvent(page);

    public void TrackCustomEvent(string page, int levelNo) => Client.NewDesignEvent(page, levelNo);
}
