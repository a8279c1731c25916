/*
 * Checks the two extra roads on the level-complete card, the road of the day and the endless road,
 * in a running game with a test supply and a fixed date. A test starts a level, waits until play
 * is offered, lets an autopilot finish the level, then presses the card through RoadChoice and
 * steps once so that the scene reloads into the chosen road. What was chosen is read back from the
 * static PlayedLevel, the stored coins and level from the prefs. Supply and date are static too,
 * so they are set after the game starts and cleared when the test ends.
 */
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The road of the day and the endless road on the level-complete card, and the day's seed.</summary>
public sealed class RoadChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so the Asked list and the Ready switch
    /// begin fresh each time.
    /// </summary>
    readonly ReadySupply _supply = new();
    /// <summary>
    /// The pinned date keeps the expected keys, seed and difficulty the same on whatever day the
    /// tests run.
    /// </summary>
    static readonly DateOnly Day = new(2027, 1, 3);

    // The game scene with this host's supply (a fresh process state clears the host's).
    TestGame Start(int level)
    {
        TestGame g = TestGame.Start(level: level);
        RoadSupplies.Current = _supply;
        RoadSupplies.Today = static () => Day;
        return g;
    }

    /// <summary>
    /// The supply and the date live in statics that outlast the game, so without this reset they
    /// would leak into the next test.
    /// </summary>
    public void Dispose() => TestGame.ResetProcess();

    /// <summary>
    /// Inactive objects are included because the card's screen is hidden until a level is
    /// completed.
    /// </summary>
    static RoadChoice Card() => UIManager.instance!.Screens[2].GetComponentInChildren<RoadChoice>(includeInactive: true)!;

    /// <summary>
    /// Drives to the level-complete screen. The condition doubles as the driver's hook: the pilot
    /// sets its input in BeforeTick and then the shown screen is tested, so the pilot must be
    /// created for the world as it is now, after any reload.
    /// </summary>
    static void Complete(TestGame g)
    {
        var pilot = new Autopilot(g.World, DriverStyle.Careful);
        Assert.True(g.RunUntil(() =>
        {
            pilot.BeforeTick();
            return GameBridge.ShownScreen(g.World) == GameManager.LevelCompleteScreen;
        }, 240f), "the level should be completed");
    }

    [Theory]
    [InlineData("2027-01-03T00:00:01")]
    [InlineData("2027-01-03T12:00:00")]
    [InlineData("2027-01-03T23:59:59")]
    public void TheRoadOfTheDay_DependsOnTheDateAlone(string at)
    {
        // The conversion drops the time of day, so the first and last second of the date must give
        // the same road.
        DateOnly day = DateOnly.FromDateTime(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
        // The seed reads as the digits of the date: 2027, 01, 03.
        Assert.Equal(20270103, DailyRoad.SeedFor(day));
        Assert.Equal(6, DailyRoad.DifficultyFor(day)); // a Sunday
        Assert.Equal("daily-2027-01-03", DailyRoad.RecordKey(day));
        Assert.NotEqual(DailyRoad.SeedFor(day), DailyRoad.SeedFor(day.AddDays(1)));
    }

    [Fact]
    public void AfterLevel10_TheCardOffersTheRoadOfTheDay_WhichPaysAndPlaysItAsARunOfItsOwnWithItsOwnRecord()
    {
        using TestGame g = Start(10);
        g.RunUntilPlayOffered();
        Assert.Contains("daily 2027-01-03", _supply.Asked); // the start screen had it proven ahead
        Complete(g);
        RoadChoice card = Card();
        Assert.True(card.dailyButton!.ActiveSelf && card.endlessButton!.ActiveSelf, "both roads are offered beside CONTINUE");
        Assert.Equal(RoadChoice.DailyText, card.dailyCaption!.Value);
        // Both numbers are read before the press, because PlayDaily itself pays the reward.
        int coins = g.Prefs.GetInt(GameConstants.TotalCoins), reward = GameConstants.LevelCoins * GameManager.CoinsPerPickup;

        card.PlayDaily();
        Assert.Equal(coins + reward, g.Prefs.GetInt(GameConstants.TotalCoins)); // paid as CONTINUE pays
        g.Step(); // the reload
        g.RunUntilPlayOffered();

        Assert.Equal(1, g.Prefs.GetInt(GameConstants.LevelNumber)); // level 10 done: the stored level wrapped to 1
        Assert.Equal(RoadSource.Daily, PlayedLevel.Own!.Source);
        Assert.Equal(new[] { 0, 1, 15, 2, 3, 4, 5 }, LevelGenerator.instance!.LineBuilt);
        Assert.Equal(6, g.Manager!.PlayingLevel); // the day's difficulty gives the cargo
        Complete(g);
        Assert.NotNull(PlayerProgress.Of(g.World).Record("daily-2027-01-03"));
        // A road of its own has no par, and its first completion beats no earlier best.
        Assert.False(g.Manager!.NewBest);
        g.RunFor(0.5f);
        Assert.DoesNotContain("PAR", UIManager.instance!.Screens[2].GetComponentInChildren<CompletionCard>()!.timeText!.Value, StringComparison.Ordinal);
        Assert.StartsWith("BEST ", UIManager.instance!.Screens[1].GetComponentInChildren<StartRecord>(includeInactive: true)!.timesText!.Value, StringComparison.Ordinal);
        // The wrap to 1 came from finishing level 10; finishing the day's road must not move the
        // stored level on to 2.
        Assert.Equal(1, g.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.False(Card().dailyButton!.ActiveSelf, "the roads are offered after level 10, not after the day's road");
    }

    [Fact]
    public void OnTheEndlessRoad_ContinueGoesOnToTheNextStep_OnceItIsProven()
    {
        using TestGame g = Start(10);
        g.RunUntilPlayOffered();
        Complete(g);
        Card().PlayEndless();
        g.Step();
        g.RunUntilPlayOffered();
        Assert.Equal(1, PlayedLevel.Own!.EndlessStep);
        // Step 1 plays as level 3 and step 2, below, as level 4, so the level goes up with the
        // step.
        Assert.Equal(3, g.Manager!.PlayingLevel);

        // Held back before the level is completed, so that the card comes up with no next step to
        // go to.
        _supply.Ready = false; // the next step still being proven
        Complete(g);
        Assert.Equal(1, PlayerProgress.Of(g.World).EndlessFurthest); // the map's record of the endless road
        g.RunFor(1f);
        Assert.Null(PlayedLevel.Next);
        // Nothing is called on the card after this switch: running the game for a second must be
        // enough for it to notice the proven step and fill PlayedLevel.Next.
        _supply.Ready = true;
        g.RunFor(1f);
        Assert.Equal(2, PlayedLevel.Next!.EndlessStep);
        g.Manager!.ShowCoinWhileGngToMenu(); // CONTINUE
        g.Step();
        g.RunUntilPlayOffered();
        Assert.Equal(2, PlayedLevel.Own!.EndlessStep);
        Assert.Equal("ENDLESS ROAD 2", UIManager.instance!.Screens[1].GetComponentInChildren<StartRecord>()!.levelText!.Value);
        Assert.Equal(4, g.Manager!.PlayingLevel);
    }

    [Fact]
    public void BeforeLevel10_NoRoadIsOffered_NorProvenForALevelOnePlayer()
    {
        using TestGame g = Start(1);
        g.RunUntilPlayOffered();
        // At level 10 the supply has already been asked by this point, so an empty list shows that
        // the level decides it.
        Assert.Empty(_supply.Asked);
        Complete(g);
        Assert.False(Card().dailyButton!.ActiveSelf);
        Assert.False(Card().endlessButton!.ActiveSelf);
    }
}
