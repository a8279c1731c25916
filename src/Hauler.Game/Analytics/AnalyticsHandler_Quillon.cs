using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The one entry point for milestone texts: forwards each to the app-events handler, then to the design-events
/// handler. The first router ever created serves the whole run and is kept across scene loads; the copies that
/// later loads bring remove themselves.
/// </summary>
public sealed class AnalyticsHandler_Quillon : SceneScript
{
    public static AnalyticsHandler_Quillon? Instance;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && !Instance.Destroyed)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(SceneObject);
    }

    public void LogEvent(string page)
    {
        // A handler missing from the scene only costs its own service the event.
        FacebookAnalyticsHandler_Quillon.Instance?.LogEvent(page);
        GameAnalytics_Handler_Quillon.Instance?.TrackCustomEvent(page);
    }

    public void LogEvent(string page, int levelNo)
    {
        FacebookAnalyticsHandler_Quillon.Instance?.LogEvent(page, levelNo);
        GameAnalytics_Handler_Quillon.Instance?.TrackCustomEvent(page, levelNo);
    }
}
