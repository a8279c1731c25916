using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The level map and the garage, opened from the start screen and used by pointer, keyboard and gamepad.</summary>
public class ProgressScreensTests
{
    static UIManager UI => UIManager.instance!;

    static TestGame OnStart(int stored, int coins, Action<PlayerProgress>? progress = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (progress is not null) progress(PlayerProgress.Open(dir));
        TestGame game = TestGame.Start(dataDir: dir, prefs: p => { p.SetInt(GameConstants.LevelNumber, stored); p.SetInt(GameConstants.TotalCoins, coins); });
        game.World.Input.SetGamepadConnected(true);
        game.RunFor(UIManager.LoadingTime + 0.2f);
        Assert.Equal("start", GameBridge.ShownScreenName(game.World));
        return game;
    }

    static void Tap(TestGame game, Button button)
    {
        Vector2 at = button.GetComponent<UIRect>()!.WorldRect.Center;
        game.World.Input.SetPointer(true, at);
        game.Step(1);
        game.World.Input.SetPointer(false, at);
        game.Step(1);
    }

    static void Press(TestGame game, Action<bool> key)
    {
        key(true);
        game.Step(1);
        key(false);
        game.Step(1);
    }

    static T Find<T>(TestGame game) where T : class
    {
        var all = new List<T>();
        game.World.FindObjectsOfType(all, includeInactive: true);
        return all.Single();
    }

    static Button Stop(LevelMap map, int level) => map.stops[level - 1].Transform.Find("Disc")!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void Map_ShowsTheRecords_LocksWhatIsBeyondTheFurthest_AndReplaysAnEarlierLevelByGamepad()
    {
        using TestGame game = OnStart(3, 0, p => { p.RecordRun(1, 3, 12.14, 3, 0, 10); p.RecordRun(2, 1, 25.0, 1, 0, 10); });
        InputState i = game.World.Input;
        // The keyboard reaches the map button and opens it: the ring moves on to the level ahead.
        while (UISystem.Of(game.World).FocusedButton?.SceneObject.Name != "MapBtnFace") Press(game, d => i.SetKey(Key.Tab, d));
        Press(game, d => i.SetKey(Key.Enter, d));
        LevelMap map = Find<LevelMap>(game);
        Assert.Equal("map", GameBridge.ShownScreenName(game.World));
        Assert.Same(Stop(map, 3), UISystem.Of(game.World).FocusedButton);

        Assert.Equal("12.1 s", map.stops[0].Transform.Find("Time")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(map.stops[0].Transform.FindDeep("Lock")!.SceneObject.ActiveSelf);
        Assert.True(map.stops[3].Transform.FindDeep("Lock")!.SceneObject.ActiveSelf, "level 4 has not been reached");
        Assert.False(Stop(map, 4).Interactable);
        map.PlayLevel(4);
        Assert.True(map.SceneObject.ActiveSelf, "a locked level plays nothing");

        // Gamepad: back past the locked level 4 to level 2, and A plays it on its own.
        Press(game, d => i.SetGamepadButton(GamepadButton.DpadUp, d));
        Assert.Same(Stop(map, 2), UISystem.Of(game.World).FocusedButton);
        Press(game, d => i.SetGamepadButton(GamepadButton.A, d));
        game.RunUntilPlayOffered();
        Assert.Equal(2, game.Manager!.PlayingLevel);
        Assert.Equal(3, game.Prefs.GetInt(GameConstants.LevelNumber));
    }

    [Fact]
    public void Map_ClosesByPointerAndByBack_AndTheTruckNeverLeavesUnderIt()
    {
        using TestGame game = OnStart(1, 0);
        LevelMap map = Find<LevelMap>(game);
        Tap(game, ScreensTests.ButtonNamed(UI.Screens[1], "MapBtnFace"));
        Assert.True(map.SceneObject.ActiveSelf, "a tap on MAP opens the map");
        game.RunUntilPlayOffered();
        game.PressDrive(); // a drive key held while the map shows
        game.Step(30);
        Assert.False(CameraSwitch.IsGameStartedForExit, "the run must not start behind the map");
        game.ReleaseDrive();
        Press(game, d => game.World.Input.SetGamepadButton(GamepadButton.B, d));
        Assert.False(map.SceneObject.ActiveSelf, "B closes the map");
        Tap(game, ScreensTests.ButtonNamed(UI.Screens[1], "MapBtnFace"));
        Tap(game, ScreensTests.ButtonNamed(map.SceneObject, "CloseBtnFace"));
        Assert.False(map.SceneObject.ActiveSelf);
        game.PressDrive();
        game.Step(5);
        Assert.True(CameraSwitch.IsGameStartedForExit, "with the map closed the pedal drives again");
    }

    [Fact]
    public void Garage_RefusesWhatTheCoinsDoNotCover_BuysWhatTheyDo_AndTheChoiceIsWornAfterAReload()
    {
        string dir;
        using (TestGame game = OnStart(1, 300))
        {
            dir = game.Prefs.Folder;
            Garage garage = Find<Garage>(game);
            Tap(game, ScreensTests.ButtonNamed(UI.Screens[1], "GarageBtnFace"));
            Assert.Equal("garage", GameBridge.ShownScreenName(game.World));
            garage.Next();
            TruckLook second = TruckContent.Looks[1];
            Assert.Equal(second.Name, garage.nameText!.Value);
            Assert.InRange(second.Price, 301, 600); // about three levels' rewards
            Assert.False(garage.actionButton!.Interactable);
            TruckPaint paint = CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!;
            Assert.Equal(second.Id, paint.Worn); // the truck behind the card shows the look

            garage.Act(); // too few coins: refused, nothing changes
            PlayerProgress progress = PlayerProgress.Of(game.World);
            Assert.Equal(300, game.Prefs.GetInt(GameConstants.TotalCoins));
            Assert.Equal(new[] { PlayerProgress.FirstTruck }, progress.Trucks);
            Assert.Equal(PlayerProgress.FirstTruck, progress.Truck);
            Assert.False(SoundManagerScript.staticscript!.a_carunlocked!.IsPlaying);

            game.Prefs.SetInt(GameConstants.TotalCoins, second.Price + 50);
            garage.Previous();
            garage.Next();
            Assert.True(garage.actionButton.Interactable);
            Tap(game, garage.actionButton);
            Assert.Equal(50, game.Prefs.GetInt(GameConstants.TotalCoins));
            Assert.Contains(second.Id, progress.Trucks);
            Assert.Equal(second.Id, progress.Truck);
            Assert.True(SoundManagerScript.staticscript!.a_carunlocked!.IsPlaying, "a purchase plays the unlock sound");

            garage.Next(); // a look not bought, then closed: the truck goes back to the chosen one
            garage.Close();
            Assert.Equal(second.Id, paint.Worn);
        }
        using TestGame again = TestGame.Start(dataDir: dir);
        again.Step(2);
        Assert.Equal(TruckContent.Looks[1].Id, CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!.Worn);
    }

    [Fact]
    public void EveryTruck_DrivesTheSameRun_SameStateHash()
    {
        string Run(string truck)
        {
            string dir = Path.Combine(Path.GetTempPath(), "hauler-truck-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            PlayerProgress p = PlayerProgress.Open(dir);
            p.AddTruck(truck);
            p.Choose(truck);
            using TestGame game = TestGame.Start(level: 3, dataDir: dir, seed: 7);
            game.DriveHeld(8);
            Assert.Equal(truck, CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!.Worn);
            return StateHash.Of(game.World);
        }
        string first = Run(TruckContent.Looks[0].Id);
        for (int k = 1; k < TruckContent.Looks.Length; k++) Assert.Equal(first, Run(TruckContent.Looks[k].Id));
    }
}
