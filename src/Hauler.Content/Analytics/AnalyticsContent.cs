using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The analytics objects of the game scene: the router on an object of its own (the first one is kept across
/// loads, later copies remove their router), and the two service handlers on a scene object that each load
/// brings anew, so the newest handlers are the ones the router reaches.
/// </summary>
public static class AnalyticsContent
{
    public static void Build(World world)
    {
        world.CreateObject("AnalyticsHandler").AddComponent<AnalyticsHandler_Quillon>();

        SceneObject services = world.CreateObject("AnalyticsServices");
        services.AddComponent<GameAnalytics_Handler_Quillon>();
        services.AddComponent<FacebookAnalyticsHandler_Quillon>();
    }
}
