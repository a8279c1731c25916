/*
 * Most tests start a TestGame with chosen stored values, step a few frames and compare the built
 * scene with the generator's level table. The number of children under CreatedLevelsParent serves
 * as the measure of which level was built and whether an old one was left behind. GameManager is
 * new on every load, while the first LevelGenerator and the static counters outlive it, so the
 * reload tests check what is kept, what is replaced and what is reset. The last tests cover the
 * wait before play is offered and the progress meter.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Start-up of the game scene: seeding, the level built, the test switch, the kept generator, the meter.</summary>
public class GameStartupTests
{
    [Fact]
    public void FirstLaunch_SeedsKeysAndBuildsLevelOne()
    {
        using var game = TestGame.Start();
        // The single frame is needed: seeding, building the level and publishing the controller
        // have happened by its end.
        game.Step(1);

        Assert.Equal(1, game.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.True(game.Prefs.HasKey(GameConstants.Alerted), "\"alerted\" is seeded at the first frame");
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.Alerted));
        Assert.Equal(1, game.Prefs.GetInt(GameConstants.music));
        Assert.Equal(1, game.Prefs.GetInt(GameConstants.sound));
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.False(game.Prefs.HasKey(GameConstants.matindex), "\"matindex\" stays absent until a third level is completed");
        LevelGenerator g = game.Generator!;
        // Each entry of a level row becomes one child, so equal counts mean that level one stands
        // there alone.
        Assert.Equal(g.generatedLevel[0].LevelData.Count, g.CreatedLevelsParent!.ChildCount);
        Assert.Same(game.Manager, GameManager.instance);
        Assert.True(game.Manager!.VehiclesParent!.SceneObject.ActiveSelf, "the vehicle is switched on at start-up");
        // A first launch must not leave anything in the engine log.
        Assert.Empty(EngineLog.Recent);
    }

    [Fact]
    public void Creation_SilencesTheLogKeepsTheScreenAwakeAndHidesTheDisplayAnimals()
    {
        using var game = TestGame.Start();
        GameManager gm = game.World.FindObjectOfType<GameManager>()!;

        // Created and enabled, no frame run yet: the controller is published only at its first frame.
        Assert.False(GameLog.Enabled, "the game's log output is switched off for the process");
        Assert.Equal(-1, game.World.SleepTimeout);
        Assert.NotEmpty(gm.propAnimals);
        Assert.Same(gm.propAnimals[0].Transform.Parent!.SceneObject, gm.propAnimalParent);
        // ActiveSelf is checked instead of ActiveInHierarchy, so each animal must be switched off
        // itself and not merely sit under a hidden parent.
        Assert.All(gm.propAnimals, p => Assert.False(p.ActiveSelf));
        Assert.Null(GameManager.instance);

        game.Step(1);
        Assert.Same(gm, GameManager.instance);
    }

    [Fact]
    public void Scene_WiresEveryEditorFieldOfTheController()
    {
        using var game = TestGame.Start();
        GameManager gm = game.World.FindObjectOfType<GameManager>()!;

        // Names are collected before the one assertion, so a single run reports every field left
        // unwired.
        var missing = new List<string>();
        // An empty array or collection counts as missing, just as null does.
        void Need(string name, object? value)
        {
            if (value is null || value is Array { Length: 0 } || value is System.Collections.ICollection { Count: 0 }) missing.Add(name);
        }
        Need(nameof(gm.VehiclesParent), gm.VehiclesParent);
        Need(nameof(gm.cs), gm.cs);
        Need(nameof(gm.IngameLevelFillImg), gm.IngameLevelFillImg);
        Need(nameof(gm.IngameCarImg), gm.IngameCarImg);
        Need(nameof(gm.LevelCompleteText), gm.LevelCompleteText);
        Need(nameof(gm.LevelCompleteMessage), gm.LevelCompleteMessage);
        Need(nameof(gm.CoinParticle), gm.CoinParticle);
        Need(nameof(gm.KeyParticle), gm.KeyParticle);
        Need(nameof(gm.CompleteParticleObj), gm.CompleteParticleObj);
        Need(nameof(gm.DistanceMeterGO), gm.DistanceMeterGO);
        Need(nameof(gm.CarInputGO), gm.CarInputGO);
        Need(nameof(gm.rampGO), gm.rampGO);
        Need(nameof(gm.lvlCmptLvlNum), gm.lvlCmptLvlNum);
        Need(nameof(gm.BlastParticle), gm.BlastParticle);
        Need(nameof(gm.alphaPanel), gm.alphaPanel);
        Need(nameof(gm.skimanager), gm.skimanager);
        Need(nameof(gm.r1mat), gm.r1mat);
        Need(nameof(gm.r2mat), gm.r2mat);
        Need(nameof(gm.LC_animalCountText), gm.LC_animalCountText);
        Need(nameof(gm.animalList), gm.animalList);
        Need(nameof(gm.spawnPoint), gm.spawnPoint);
        Need(nameof(gm.animalWaypoints), gm.animalWaypoints);
        Need(nameof(gm.animalUnloadWaypoints), gm.animalUnloadWaypoints);
        Need(nameof(gm.trunkGrids), gm.trunkGrids);
        Need(nameof(gm.propAnimals), gm.propAnimals);
        Assert.True(missing.Count == 0, "not wired: " + string.Join(", ", missing));

        Assert.True(gm.r2mat.Length >= gm.r1mat.Length, "every r1 pair has its r2");
        // The truck must be the first child, because the start point of the progress meter is
        // taken from child 0.
        Assert.NotNull(gm.VehiclesParent!.GetChild(0).SceneObject.GetComponent<TruckController>());
        Assert.NotNull(gm.VehiclesParent.Find("BoxesParent"));
        // No frame has run yet here. After the first one the vehicle is active, as the
        // first-launch test checks.
        Assert.False(gm.VehiclesParent.SceneObject.ActiveSelf, "the vehicle waits, inactive, for start-up");
        Assert.IsType<Camera>(gm.cs!.cameraobj!.Transform.GetChild(0).SceneObject.GetComponent<Camera>());
        Assert.True(gm.CarInputGO!.Transform.FindDeep("Gasbutton") is not null, "the drive button sits in the drive-control container");
        Assert.True(gm.CoinParticle!.ActiveSelf && !gm.CoinParticle.ActiveInHierarchy, "effect templates are active under an inactive holder");
    }

    /// <summary>
    /// A stored 0 for music or sound must survive although the seed is 1, so a key counts as stored
    /// by being present and not by its value.
    /// </summary>
    [Theory]
    [InlineData("levelnumber", 7)]
    [InlineData("levelnumber", 2)]
    [InlineData("alerted", 1)]
    [InlineData("alerted", 0)]
    [InlineData("music", 0)]
    [InlineData("sound", 0)]
    public void Seeding_NeverOverwritesAStoredValue(string key, int stored)
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(key, stored));
        game.Step(1);

        Assert.Equal(stored, game.Prefs.GetInt(key));
        // When the case sets another key, the level is the seeded 1. Either way the row built must
        // be the stored level less one.
        int level = game.Prefs.GetInt(GameConstants.LevelNumber);
        Assert.Equal(game.Generator!.generatedLevel[level - 1].LevelData.Count, game.Generator.CreatedLevelsParent!.ChildCount);
    }

    [Fact]
    public void ForcedLevel_IsStoredByTheFirstLoad_LaterLoadsPlayTheStoredLevel()
    {
        // The forced level 4 wins over the stored 7 and is written to the preferences, so the
        // stored value and the built level agree.
        using var game = TestGame.Start(level: 4, prefs: p => p.SetInt(GameConstants.LevelNumber, 7));
        game.Step(1);
        LevelGenerator g = game.Generator!;
        Assert.Equal(4, game.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.Equal(g.generatedLevel[3].LevelData.Count, g.CreatedLevelsParent!.ChildCount);

        // The host's forced level is spent: what is stored meanwhile (a level advance) is what the next load builds.
        game.Prefs.SetInt(GameConstants.LevelNumber, 9);
        Reload(game);
        Assert.Equal(9, game.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.Equal(g.generatedLevel[8].LevelData.Count, g.CreatedLevelsParent.ChildCount);
    }

    [Fact]
    public void Reload_KeepsTheGeneratorAndItsTableWhileTheNewOneStaysInert()
    {
        using var game = TestGame.Start(level: 2);
        game.Step(1);
        LevelGenerator kept = game.Generator!;
        // The references are held so that Assert.Same can tell a kept table from one read again
        // with equal content.
        string[] lines = kept.ReadData;
        List<GeneratedLevel> table = kept.generatedLevel;
        GameManager firstController = game.Manager!;

        Reload(game);

        Assert.Same(kept, LevelGenerator.instance);
        Assert.Same(lines, kept.ReadData);
        Assert.Same(table, kept.generatedLevel);
        Assert.False(kept.Destroyed);
        Assert.True(kept.SceneObject.KeptAcrossLoads);

        // Both generators are found, the kept one and the one that came with the new load. The
        // second must hold no lines and no levels, or there would be two sources for the level.
        var generators = new List<LevelGenerator>();
        game.World.FindObjectsOfType(generators);
        LevelGenerator second = Assert.Single(generators, x => x != kept);
        Assert.Empty(second.generatedLevel);
        Assert.Empty(second.ReadData);
        Assert.False(second.SceneObject.KeptAcrossLoads, "the inert generator leaves with its load");
        Assert.False(second.Destroyed, "the inert generator is not destroyed");

        // The kept parents hold exactly the level of this load.
        Assert.Equal(kept.generatedLevel[1].LevelData.Count, kept.CreatedLevelsParent!.ChildCount);
        Assert.NotSame(firstController, GameManager.instance);
        Assert.True(firstController.Destroyed);
    }

    [Fact]
    public void Retry_RebuildsTheStoredLevelOnceWithTheKeptGenerator()
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 5));
        game.Step(1);
        LevelGenerator g = game.Generator!;
        // The finish of the first build is remembered so that its removal can be checked directly,
        // beyond the segment count.
        Transform firstFinish = g.FinishPoint!;

        UIManager.instance!.Retry();
        game.Step(2);

        List<int> row = g.generatedLevel[4].LevelData;
        Assert.Same(g, LevelGenerator.instance);
        Assert.Equal(row.Count, g.CreatedLevelsParent!.ChildCount);
        // The path is rebuilt with the level. Its length is the sum of the waypoints in the
        // templates of the row, so leftovers from the first build would raise the count.
        Assert.Equal(WaypointsOf(g, row), g.WaypointsParent!.ChildCount);
        Assert.True(firstFinish.SceneObject.IsDestroyed, "the old level is gone");
        Assert.NotSame(firstFinish, g.FinishPoint);
        // A retry clears the level before loading, so no problem is noted, unlike the uncleared
        // reload tested next.
        Assert.Null(g.LastProblem);
    }

    [Fact]
    public void ReloadWithoutClearing_BuildsTheNewLevelAloneWithItsOwnPath()
    {
        using var game = TestGame.Start(level: 2);
        game.Step(1);
        LevelGenerator g = game.Generator!;

        game.Manager!.cs!.Retry(); // straight to the scene, skipping the clearing
        game.Step(2);

        List<int> row = g.generatedLevel[1].LevelData;
        int n = row.Count;
        Assert.Equal(n, g.CreatedLevelsParent!.ChildCount);
        Assert.Equal(WaypointsOf(g, row), g.WaypointsParent!.ChildCount);
        // The first waypoint lies at the start again. A path continued from the uncleared level
        // would begin elsewhere.
        Assert.Equal(LevelGenerator.StartZ, g.WaypointsParent.GetChild(0).Position.Z, 3);
        // The finish point is the second to last segment of the row, index n - 2, and must belong
        // to the new build.
        Assert.Same(g.CreatedLevelsParent.GetChild(n - 2), g.FinishPoint);
        // The generator recovers by itself but keeps a note that the clearing was skipped.
        Assert.Contains("had not been cleared", g.LastProblem);
    }

    [Fact]
    public void Counters_StartFromZeroOnEveryLoad()
    {
        using var game = TestGame.Start();
        game.Step(1);
        // These fields are static and would carry over to the next load by themselves, so each is
        // given a value that differs from the fresh one expected below, except the mechanism flag,
        // which is expected to stay false.
        GameConstants.LevelCoins = 5;
        GameConstants.animalCount = 3;
        GameConstants.CanMoveCarOntrigger = false;
        CameraSwitch.IsGameStartedForExit = true;

        Reload(game);

        Assert.False(CameraSwitch.IsGameStartedForExit, "a new load has not started its run");
        Assert.Equal(0, GameConstants.LevelCoins);
        Assert.Equal(0, GameConstants.animalCount);
        Assert.False(GameConstants.CanMoveCarOntrigger, "nothing resets the mechanism flag on a load");
    }

    [Fact]
    public void BeforeBoardingEnds_TheDriveControlIsHiddenAndTheMeterIdle()
    {
        using var game = TestGame.Start();
        game.Step(1);
        GameManager gm = game.Manager!;

        Assert.False(gm.CarInputGO!.ActiveSelf, "the drive control is hidden while the cargo boards");
        Assert.False(gm.DistanceMeterGO!.ActiveSelf, "the meter shows only once the run starts");
        Assert.False(gm.StartGame);
        Assert.False(GameBridge.PlayOffered(game.World));

        // A press while the cargo boards starts nothing and moves nothing.
        float z = game.Truck.Position.Z;
        game.PressDrive();
        game.RunFor(1f);
        Assert.False(gm.cs!.IsGameStarted);
        Assert.Equal(0f, game.Truck.SceneObject.GetComponent<TruckController>()!.Speed);
        // Compared to one decimal place, so tiny shifts of the resting truck are allowed.
        Assert.Equal(z, game.Truck.Position.Z, 1);
        Assert.False(gm.DistanceMeterGO.ActiveSelf);
    }

    [Fact]
    public void PlayOffered_ShowsTheDriveControlAndLevelNumberWithTheMeterAtZero()
    {
        using var game = TestGame.Start(level: 3);
        game.RunUntilPlayOffered();
        game.Step(1);
        GameManager gm = game.Manager!;

        Assert.True(gm.StartGame);
        Assert.True(gm.CarInputGO!.ActiveSelf);
        Assert.Equal("3", gm.lvlCmptLvlNum!.Value);
        // The start point is the truck's own transform and not a fixed marker, so it moves as the
        // truck drives.
        Assert.Same(gm.VehiclesParent!.GetChild(0), gm.StartPoint);
        // The distance is the straight line from truck to finish, not the length of the road
        // between them.
        Assert.Equal(Vector3.Distance(gm.finishpoint!.Position, gm.StartPoint!.Position), gm.targetDistance, 1);
        Assert.True(gm.targetDistance > 20f, "the finish lies well ahead of the truck");
        Assert.Equal(0f, gm.IngameLevelFillImg!.FillAmount, 2);
        Assert.Equal(0f, gm.IngameCarImg!.AnchoredPosition.X, 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void ProgressMeter_FillsAndMovesTheIconAsTheTruckNearsTheFinish(float share)
    {
        using var game = TestGame.Start(level: 2);
        game.RunUntilPlayOffered();
        GameManager gm = game.Manager!;
        // Both positions are copied as values before the truck is moved. Reading StartPoint later
        // would give the moved place, since it is the truck itself.
        Vector3 start = gm.StartPoint!.Position;
        Vector3 finish = gm.finishpoint!.Position;
        float iconY = gm.IngameCarImg!.AnchoredPosition.Y;

        // Puts the truck at the given share of the straight line to the finish and updates the
        // meter by hand. At 0.25 the bar is a quarter full and the icon stands at 0.25 * 615 =
        // 153.75.
        gm.StartPoint.Position = Vector3.Lerp(start, finish, share);
        gm.IngameLevelProgress();

        Assert.InRange(gm.IngameLevelFillImg!.FillAmount, share - 1e-3f, share + 1e-3f);
        Assert.InRange(gm.IngameCarImg.AnchoredPosition.X, share * 615f - 0.05f, share * 615f + 0.05f);
        // The icon moves sideways only, so its height must be exactly what it was.
        Assert.Equal(iconY, gm.IngameCarImg.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnableKeysInGame_ShowsOrHidesTheMeter(bool show)
    {
        using var game = TestGame.Start();
        game.Step(1);
        GameManager gm = game.Manager!;
        // The meter is first set to the opposite state, so the call has to change it to pass in
        // both cases.
        gm.DistanceMeterGO!.SetActive(!show);

        gm.EnableKeysInGame(show);

        Assert.Equal(show, gm.DistanceMeterGO.ActiveSelf);
        Assert.Same(gm.VehiclesParent, gm.RetrunVehicleParent());
    }

    [Fact]
    public void EnableControlsInBonus_OffersPlayWithoutBoarding()
    {
        using var game = TestGame.Start();
        game.Step(2);
        GameManager gm = game.Manager!;
        // Control is still off two frames after the start, so the values below come from the bonus
        // call and not from a finished boarding.
        Assert.False(CameraSwitch.CanControl);

        gm.EnableControlsInBonus();

        Assert.True(gm.StartGame);
        Assert.True(CameraSwitch.CanControl);
        Assert.True(gm.cs!.Gasbutton!.Interactable);
    }

    /// <summary>How many truck waypoints the templates of a row carry.</summary>
    static int WaypointsOf(LevelGenerator g, List<int> row) => row.Sum(i => g.LevelProps[i]!.Transform.Find("WayPoints")!.ChildCount);

    /// <summary>Clears the level the way a retry does and reloads the scene.</summary>
    static void Reload(TestGame game)
    {
        // The clearing has to come before the load. Without it the new load finds the old level
        // still standing and the generator notes a problem.
        game.Generator!.ResetFunctions();
        game.World.LoadScene(GameScene.Index);
        // The new scene is ready only after some frames, so callers can read the new manager as
        // soon as this returns.
        game.Step(2);
    }
}
