/*
 * Checks the two extra roads offered on the level map from the player's side. OnStart prepares a
 * folder of progress, starts the game, puts a test supply of roads in place and runs on to the
 * start screen, where each test takes over. The supply is shared between OnStart and the test:
 * Asked lists which proofs were requested, and Ready decides whether they are finished.
 * RoadSupplies is static and outlives a game, so Dispose resets the process after each test.
 */
using System.Text.Json;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The road of the day and the endless road on the level map: reached by keyboard and gamepad, played as
/// runs of their own, waiting for their proof, and showing their records.</summary>
public sealed class MapRoadsTests : IDisposable
{
    readonly ReadySupply _supply = new();
    /// <summary>
    /// A fixed day in place of the clock keeps the road asked for and its record key the same on
    /// every run.
    /// </summary>
    static readonly DateOnly Day = new(2027, 1, 3);

    public void Dispose() => TestGame.ResetProcess();

    // A player on level 3 (levels 1 and 2 done) at the start screen, with this host's supply.
    TestGame OnStart(Action<PlayerProgress>? progress = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-maproads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        PlayerProgress p = PlayerProgress.Open(dir);
        // Written before the game starts, because the game gets this progress only through the
        // folder.
        p.RecordRun(1, 3, 12.0, 3, 0, 10);
        p.RecordRun(2, 2, 20.0, 3, 0, 10);
        progress?.Invoke(p);
        TestGame game = TestGame.Start(dataDir: dir, prefs: q => q.SetInt(GameConstants.LevelNumber, 3));
        RoadSupplies.Current = _supply;
        RoadSupplies.Today = static () => Day;
        game.World.Input.SetGamepadConnected(true);
        game.RunFor(UIManager.LoadingTime + 0.2f);
        Assert.Equal("start", GameBridge.ShownScreenName(game.World));
        return game;
    }

    /// <summary>
    /// One step down and one step up, so that a repeated call counts as a new press rather than a
    /// held key.
    /// </summary>
    static void Press(TestGame game, Action<bool> key)
    {
        key(true);
        game.Step(1);
        key(false);
        game.Step(1);
    }

    static MapRoads Roads(TestGame game)
    {
        var all = new List<MapRoads>();
        game.World.FindObjectsOfType(all, includeInactive: true);
        return all.Single();
    }

    static string LevelInfo(World world)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the stream is read, as disposing flushes its buffer.
        // WriteReport writes bare properties, so the object around them is opened and closed here.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, world);
            w.WriteEndObject();
        }
        using JsonDocument doc = JsonDocument.Parse(ms.ToArray());
        JsonElement info = doc.RootElement.GetProperty("levelInfo");
        return info.GetProperty("source").GetString() + " " + info.GetProperty("line").GetString();
    }

    // Moves the ring with `next` until it rests on the button named `name` (at most once round all the buttons).
    static void RingTo(TestGame game, string name, Action<bool> next)
    {
        // With nothing focused yet the name compares as null, so the first press is still made.
        for (int i = 0; i < 40 && UISystem.Of(game.World).FocusedButton?.SceneObject.Name != name; i++) Press(game, next);
        Assert.Equal(name, UISystem.Of(game.World).FocusedButton?.SceneObject.Name);
    }

    [Theory]
    [InlineData("DailyRoadBtn", false, "daily", 6)] // a Sunday's road of the day: difficulty 6's cargo
    [InlineData("DailyRoadBtn", true, "daily", 6)]
    [InlineData("EndlessRoadBtn", false, "generated", 3)] // the endless road's first level: difficulty 3
    [InlineData("EndlessRoadBtn", true, "generated", 3)]
    public void EachRoadOnTheMap_IsReachedByKeyboardAndPad_AndPlaysAsARunOfItsOwn(string entry, bool pad, string source, int cargoLevel)
    {
        using TestGame game = OnStart();
        InputState i = game.World.Input;
        Action<bool> next = pad ? d => i.SetGamepadButton(GamepadButton.DpadDown, d) : d => i.SetKey(Key.Tab, d);
        Action<bool> click = pad ? d => i.SetGamepadButton(GamepadButton.A, d) : d => i.SetKey(Key.Enter, d);
        Assert.Empty(_supply.Asked); // a level-3 player's start screen proves nothing

        RingTo(game, "MapBtnFace", next);
        Press(game, click);
        Assert.Equal("map", GameBridge.ShownScreenName(game.World));
        Assert.Contains("daily 2027-01-03", _supply.Asked); // opening the map starts both proofs
        Assert.Contains("endless 1", _supply.Asked);
        RingTo(game, entry, next);
        Press(game, click);
        game.RunUntilPlayOffered();

        Assert.Equal(3, game.Prefs.GetInt(GameConstants.LevelNumber)); // the stored level stays
        int[] line = source == "daily" ? ReadySupply.DailyLine : ReadySupply.EndlessLine;
        Assert.Equal(source + " " + RoadGenerator.LineOf(line), LevelInfo(game.World));
        Assert.Equal(line, game.Generator!.LineBuilt);
        // The daily rows expect 6 while the stored level is 3, so there the cargo follows the road
        // and not the player's level.
        Assert.Equal(cargoLevel, game.Manager!.PlayingLevel);
        Assert.Equal(source == "daily" ? "ROAD OF THE DAY" : "ENDLESS ROAD 1",
            UIManager.instance!.Screens[1].GetComponentInChildren<StartRecord>()!.levelText!.Value);
    }

    [Fact]
    public void ARoadStillBeingProven_SaysSo_AndAPressPlaysItOnceItIsProven()
    {
        // Set before the start, so that no proof is finished when the map opens.
        _supply.Ready = false;
        using TestGame game = OnStart();
        GameBridge.OpenPanel(game.World, "map");
        game.Step(1);
        MapRoads roads = Roads(game);
        Assert.Equal(RoadChoice.ProvingText, roads.dailyLine!.Value);
        Assert.Equal(RoadChoice.ProvingText, roads.endlessLine!.Value);

        roads.PlayEndless();
        game.RunFor(1f);
        Assert.True(roads.SceneObject.ActiveInHierarchy, "nothing to play yet: the map stays");
        Assert.Null(PlayedLevel.Own);

        // Nothing is pressed again: the earlier PlayEndless is remembered, and the run starts once
        // the proof is ready.
        _supply.Ready = true;
        game.RunFor(1f);
        game.RunUntilPlayOffered();
        Assert.Equal(1, PlayedLevel.Own!.EndlessStep);
        Assert.Equal(RoadGenerator.LineOf(ReadySupply.EndlessLine), RoadGenerator.LineOf(game.Generator!.LineBuilt!));
        Assert.Equal(3, game.Prefs.GetInt(GameConstants.LevelNumber));
    }

    [Fact]
    public void TheEntriesShowTheDaysBestAndTheEndlessRoadsFurthest_AndHideWithoutAHostThatProves()
    {
        using TestGame game = OnStart(p =>
        {
            p.RecordRoad(DailyRoad.RecordKey(Day), 2, 42.14, 5, 0);
            // Better than today's in both stars and time, so if it leaked in, the line would read
            // 30.0 and the third star would light.
            p.RecordRoad(DailyRoad.RecordKey(Day.AddDays(-1)), 3, 30.0, 5, 0); // yesterday's road is not today's
            p.EndlessCompleted(3);
        });
        GameBridge.OpenPanel(game.World, "map");
        game.Step(1);
        MapRoads roads = Roads(game);
        // The 42.14 recorded above is shown to one decimal, and its two stars light the first two
        // of three.
        Assert.Equal("BEST 42.1 s", roads.dailyLine!.Value);
        Assert.Equal(new[] { true, true, false }, roads.dailyStars.Select(s => s.Color == roads.starColor).ToArray());
        Assert.Equal("FURTHEST: ROAD 3", roads.endlessLine!.Value);
        Assert.True(roads.dailyButton!.IsActiveAndEnabled && roads.endlessButton!.IsActiveAndEnabled);

        var map = roads.GetComponentInParent<LevelMap>()!;
        // The map is closed and opened again around the change, so that the entries are set up
        // anew without a supply.
        map.Close();
        RoadSupplies.Current = null; // a host that proves no roads
        map.Open();
        game.Step(1);
        Assert.False(roads.dailyEntry!.ActiveSelf || roads.endlessEntry!.ActiveSelf, "no road to offer: no entry");
    }
}
