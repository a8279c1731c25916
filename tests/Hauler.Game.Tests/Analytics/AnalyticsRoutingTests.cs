/*
 * Checks which analytics calls leave the game, using the records kept by the world's analytics
 * services. Milestone texts pass through a router, which hands each one to a handler per service.
 * The tests start a game and step it until start-up has settled, and most then clear the records
 * so that what follows is counted alone. Router and handlers are reached through static Instance
 * references, which some tests set to null to cut a route.
 */
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class AnalyticsRoutingTests
{
    static AnalyticsServices Services(TestGame g) => AnalyticsServices.Of(g.World);

    /// <summary>
    /// Keeps the order of the records, so callers that do not care about order sort both sides
    /// before comparing.
    /// </summary>
    static string[] Sent(TestGame g, AnalyticsService service, AnalyticsCall call) =>
        Services(g).Records.Where(r => r.Service == service && r.Call == call).Select(r => r.Name!).ToArray();

    static readonly string[] LoadTexts = { "UIManager - Loading", "GameManager -- Game Begin", "LevelGenerator -- CreateLevel - 1" };

    [Fact]
    public void FirstLoad_MilestonesReachGameAnalytics_AppEventsWaitForTheClient()
    {
        using TestGame g = TestGame.Start();
        g.Step(5);

        string[] design = Sent(g, AnalyticsService.GameAnalytics, AnalyticsCall.DesignEvent);
        Assert.Equal(LoadTexts.OrderBy(t => t), design.OrderBy(t => t));
        // The app-events client becomes ready a frame after the first frame, so those texts were dropped there.
        Assert.Empty(Sent(g, AnalyticsService.FacebookAppEvents, AnalyticsCall.AppEvent));
        // The client did start, so the empty list above means the texts came too early and not
        // that the service was off.
        Assert.True(Services(g).Facebook.IsInitialized);
        Assert.Single(Sent(g, AnalyticsService.FacebookAppEvents, AnalyticsCall.ActivateApp));
    }

    [Fact]
    public void Reload_SendsTheLoadTextsAgain_AndTheFirstRouterStays()
    {
        using TestGame g = TestGame.Start();
        g.Step(5);
        AnalyticsHandler_Quillon first = AnalyticsHandler_Quillon.Instance!;
        // Cleared before the reload, so each count below belongs to the second load.
        Services(g).ClearRecords();

        g.World.LoadScene(0);
        g.Step(5);

        Assert.Same(first, AnalyticsHandler_Quillon.Instance);
        Assert.False(first.Destroyed);
        var routers = new List<AnalyticsHandler_Quillon>();
        // Inactive objects are searched too, so a second router that was merely switched off would
        // still be found.
        g.World.FindObjectsOfType(routers, includeInactive: true);
        Assert.Single(routers);
        Assert.Equal(LoadTexts.OrderBy(t => t), Sent(g, AnalyticsService.GameAnalytics, AnalyticsCall.DesignEvent).OrderBy(t => t));
        Assert.Equal(LoadTexts.OrderBy(t => t), Sent(g, AnalyticsService.FacebookAppEvents, AnalyticsCall.AppEvent).OrderBy(t => t));
        // The handlers of the new load started again: one more activation, no second client start-up.
        Assert.Single(Sent(g, AnalyticsService.FacebookAppEvents, AnalyticsCall.ActivateApp));
        // The client start-up was recorded before the clear, so an Initialize record here would
        // mean that the reload started it again.
        Assert.DoesNotContain(Services(g).Records, r => r.Call == AnalyticsCall.Initialize);
        Assert.All(Services(g).Records.Where(r => r.Call == AnalyticsCall.AppEvent), r =>
        {
            Assert.Equal(1f, r.Value);
            Assert.Empty(r.Parameters!);
        });
    }

    [Theory]
    [InlineData("GameManager -- LevelComplete - ", 7)]
    [InlineData("GameManager -- LevelFailed - ", 12)]
    public void LogEvent_OneText_GoesToBothServicesUnchanged(string prefix, int level)
    {
        using TestGame g = TestGame.Start();
        g.Step(5);
        Services(g).ClearRecords();
        string text = prefix + level;

        AnalyticsHandler_Quillon.Instance!.LogEvent(text);

        AnalyticsRecord app = Assert.Single(Services(g).Records, r => r.Call == AnalyticsCall.AppEvent);
        AnalyticsRecord design = Assert.Single(Services(g).Records, r => r.Call == AnalyticsCall.DesignEvent);
        Assert.Equal(text, app.Name);
        Assert.Equal(1f, app.Value);
        Assert.Empty(app.Parameters!);
        Assert.Equal(text, design.Name);
        // Without a number the design event has no value at all, while the app event still carries
        // 1.
        Assert.Null(design.Value);
        // App event first, then the design event.
        Assert.True(Services(g).Records.ToList().IndexOf(app) < Services(g).Records.ToList().IndexOf(design));
    }

    [Fact]
    public void LogEvent_TextAndNumber_CarriesTheNumberAsParameterAndValue()
    {
        using TestGame g = TestGame.Start();
        g.Step(5);
        Services(g).ClearRecords();

        AnalyticsHandler_Quillon.Instance!.LogEvent("P", 3);

        AnalyticsRecord app = Assert.Single(Services(g).Records, r => r.Call == AnalyticsCall.AppEvent);
        Assert.Equal("P", app.Name);
        // The app event's value stays 1 even with a number given. The 3 travels as a parameter
        // keyed by the event's own text.
        Assert.Equal(1f, app.Value);
        // Assert.Contains on a dictionary returns the value found under the key, which is then
        // compared with 3.
        Assert.Equal(3, Assert.Contains("P", app.Parameters!));
        Assert.Single(app.Parameters!);
        AnalyticsRecord design = Assert.Single(Services(g).Records, r => r.Call == AnalyticsCall.DesignEvent);
        Assert.Equal("P", design.Name);
        Assert.Equal(3f, design.Value);
    }

    [Fact]
    public void NoRouter_MilestonesAreNotSent()
    {
        using TestGame g = TestGame.Start();
        // Done before the first step, so the start-up milestones find no router. Clearing Instance
        // is needed as well, because deactivating the object does not null a static reference.
        AnalyticsHandler_Quillon.Instance!.SceneObject.SetActive(false);
        AnalyticsHandler_Quillon.Instance = null;

        g.Step(5);

        Assert.DoesNotContain(Services(g).Records, r => r.Call is AnalyticsCall.DesignEvent or AnalyticsCall.AppEvent);
        Assert.NotNull(GameManager.instance); // the start-up itself went on
    }

    [Fact]
    public void MissingHandler_OnlyThatServiceLosesTheEvent()
    {
        using TestGame g = TestGame.Start();
        g.Step(5);
        Services(g).ClearRecords();
        // The router stays in place and one handler reference goes, so the call below must skip
        // that service and still reach the other.
        FacebookAnalyticsHandler_Quillon.Instance = null;

        AnalyticsHandler_Quillon.Instance!.LogEvent("x");

        // Single over all the records also rules out a stray call of another kind.
        AnalyticsRecord only = Assert.Single(Services(g).Records);
        Assert.Equal(AnalyticsService.GameAnalytics, only.Service);
    }
}
