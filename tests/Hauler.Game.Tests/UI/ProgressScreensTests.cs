/*
 * Drives the level map and the garage through a running test game, checking both what they show
 * and what they store. Tests that begin at the start screen go through OnStart, which seeds a data
 * folder and waits for that screen; the helpers below it then turn taps, keys and pad buttons into
 * input spread over game steps. Two layout tests repeat their checks over several window sizes,
 * comparing screen rectangles. UIManager, CameraSwitch and SoundManagerScript are reached through
 * static instances, so they are read only once a game has been started.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The level map and the garage, opened from the start screen and used by pointer, keyboard and gamepad.</summary>
public class ProgressScreensTests
{
    static UIManager UI => UIManager.instance!;

    /// <summary>
    /// Starts a game that has its own data folder and runs it until the start screen shows. The
    /// progress callback runs before TestGame.Start, so the records are already in the folder when
    /// the game comes up. The Guid in the folder name keeps tests from seeing each other's saves.
    /// </summary>
    static TestGame OnStart(int stored, int coins, Action<PlayerProgress>? progress = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (progress is not null) progress(PlayerProgress.Open(dir));
        TestGame game = TestGame.Start(dataDir: dir, prefs: p => { p.SetInt(GameConstants.LevelNumber, stored); p.SetInt(GameConstants.TotalCoins, coins); });
        game.World.Input.SetGamepadConnected(true);
        // The extra 0.2 s carries the run past the end of loading; the assert then stops a test
        // here, rather than at some later tap, if the start screen is not up.
        game.RunFor(UIManager.LoadingTime + 0.2f);
        Assert.Equal("start", GameBridge.ShownScreenName(game.World));
        return game;
    }

    /// <summary>
    /// Holds the pointer down for one step and lifts it at the same point for another, so the UI
    /// sees the press and the release separately. The position is read from the current layout, so
    /// the button must already be laid out.
    /// </summary>
    static void Tap(TestGame game, Button button)
    {
        Vector2 at = button.GetComponent<UIRect>()!.WorldRect.Center;
        game.World.Input.SetPointer(true, at);
        game.Step(1);
        game.World.Input.SetPointer(false, at);
        game.Step(1);
    }

    /// <summary>
    /// The delegate sets one key or pad button; it is down for exactly one step and up for the
    /// next, which leaves the input released for the following call.
    /// </summary>
    static void Press(TestGame game, Action<bool> key)
    {
        key(true);
        game.Step(1);
        key(false);
        game.Step(1);
    }

    /// <summary>
    /// Inactive objects are included because the map and the garage exist while closed. Single
    /// throws unless exactly one is found.
    /// </summary>
    static T Find<T>(TestGame game) where T : class
    {
        var all = new List<T>();
        game.World.FindObjectsOfType(all, includeInactive: true);
        return all.Single();
    }

    /// <summary>
    /// Levels count from 1 and stops from 0, so level 3 is stops[2].
    /// </summary>
    static Button Stop(LevelMap map, int level) => map.stops[level - 1].Transform.Find("Disc")!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// Level 3 is stored as the furthest and levels 1 and 2 have recorded runs, so stops 1 to 3 are
    /// open and stop 4 is the first locked one.
    /// </summary>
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

        // The recorded 12.14 is shown with one decimal.
        Assert.Equal("12.1 s", map.stops[0].Transform.Find("Time")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(map.stops[0].Transform.FindDeep("Lock")!.SceneObject.ActiveSelf);
        Assert.True(map.stops[3].Transform.FindDeep("Lock")!.SceneObject.ActiveSelf, "level 4 has not been reached");
        Assert.False(Stop(map, 4).Interactable);
        // Called directly, since the disabled button would swallow a tap: the method itself has to
        // refuse a locked level.
        map.PlayLevel(4);
        Assert.True(map.SceneObject.ActiveSelf, "a locked level plays nothing");

        // Gamepad: back past the locked level 4 to level 2, and A plays it on its own.
        Press(game, d => i.SetGamepadButton(GamepadButton.DpadUp, d));
        Assert.Same(Stop(map, 2), UISystem.Of(game.World).FocusedButton);
        Press(game, d => i.SetGamepadButton(GamepadButton.A, d));
        game.RunUntilPlayOffered();
        // Replaying level 2 must leave the stored level at 3, or going back would cost the player
        // progress.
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
        // Waiting until play is offered leaves the open map as the reason the held drive key does
        // nothing. The same key starts the run at the end of the test, once the map is closed.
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
        // Declared outside the using block because the second game opens the same folder after the
        // first has been disposed.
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
            // The lower bound of 301 guarantees that the 300 coins from OnStart fall short, which
            // the refusal below depends on.
            Assert.InRange(second.Price, 301, 600); // about three levels' rewards
            Assert.False(garage.actionButton!.Interactable);
            TruckPaint paint = CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!;
            Assert.Equal(second.Id, paint.Worn); // the truck behind the card shows the look

            // Act is called past the disabled button, so the refusal is tested in the garage's own
            // logic.
            garage.Act(); // too few coins: refused, nothing changes
            PlayerProgress progress = PlayerProgress.Of(game.World);
            Assert.Equal(300, game.Prefs.GetInt(GameConstants.TotalCoins));
            Assert.Equal(new[] { PlayerProgress.FirstTruck }, progress.Trucks);
            Assert.Equal(PlayerProgress.FirstTruck, progress.Truck);
            Assert.False(SoundManagerScript.staticscript!.a_carunlocked!.IsPlaying);

            // Exactly 50 coins must be left after the purchase: a price of 400 would mean 450
            // before and 50 after.
            game.Prefs.SetInt(GameConstants.TotalCoins, second.Price + 50);
            // The balance was changed behind the garage's back; stepping away and returning shows
            // the same look again, judged against the new coins.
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
        // This start is given no prefs or progress, so the look can only have come from what the
        // first game saved in the folder.
        Assert.Equal(TruckContent.Looks[1].Id, CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!.Worn);
    }

    /// <summary>
    /// Level, seed and driving time are the same for each run and only the truck differs, so equal
    /// hashes show that a look does not alter the simulated state.
    /// </summary>
    [Fact]
    public void EveryTruck_DrivesTheSameRun_SameStateHash()
    {
        // Each call uses a fresh folder; the truck is added and chosen there before the game
        // starts, so it is worn from the beginning.
        string Run(string truck)
        {
            string dir = Path.Combine(Path.GetTempPath(), "hauler-truck-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            PlayerProgress p = PlayerProgress.Open(dir);
            p.AddTruck(truck);
            p.Choose(truck);
            using TestGame game = TestGame.Start(level: 3, dataDir: dir, seed: 7);
            game.DriveHeld(8);
            // Without this check the hashes could match merely because the choice was ignored and
            // the same truck drove each time.
            Assert.Equal(truck, CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!.Worn);
            return StateHash.Of(game.World);
        }
        string first = Run(TruckContent.Looks[0].Id);
        for (int k = 1; k < TruckContent.Looks.Length; k++) Assert.Equal(first, Run(TruckContent.Looks[k].Id));
    }

    // ---- layout over window shapes ------------------------------------------------------------------------------

    static Rect RectOf(SceneObject o) => o.GetComponent<UIRect>()!.WorldRect;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(390, 844)]
    [InlineData(1080, 1920)]
    [InlineData(800, 800)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Map_CloseButtonSitsClearOfEverything_AndTheRoadShowsBetweenEveryPairOfStops(int width, int height)
    {
        using TestGame game = OnStart(1, 0);
        // The new size is followed by steps before anything is measured, so the layout has been
        // redone for it.
        game.World.Input.ScreenSize = new Vector2(width, height);
        game.Step(2);
        LevelMap map = Find<LevelMap>(game);
        map.Open();
        game.Step(3);

        Button close = ScreensTests.ButtonNamed(map.SceneObject, "CloseBtnFace");
        Rect x = RectOf(close.SceneObject);
        Assert.True(x.X >= 0f && x.Y >= 0f && x.XMax <= width && x.YMax <= height, $"the close button {x} inside {width}x{height}");
        // No other button, and nothing the start screen or the HUD shows round the map's card (pills, titles), lies under it.
        var buttons = new List<Button>();
        game.World.FindObjectsOfType(buttons);
        foreach (Button other in buttons)
            if (other != close && other.IsActiveAndEnabled)
                Assert.False(PlayerCueTests.Overlap(x, RectOf(other.SceneObject)), $"the close button {x} lies over {other.SceneObject.Name} {RectOf(other.SceneObject)} at {width}x{height}");
        Rect card = RectOf(map.card!.SceneObject);
        var items = new List<UIDrawItem>();
        UISystem.Of(game.World).CollectDrawList(items);
        Transform start = UI.Screens[1].Transform, hud = UI.ingameUIPanel!.Transform;
        foreach (UIDrawItem item in items)
        {
            Transform t = item.Object.Transform;
            // Only items wholly inside the card on all four sides count as under it; one that
            // sticks out past an edge is still tested against the close button.
            bool underCard = item.Rect.X >= card.X && item.Rect.XMax <= card.XMax && item.Rect.Y >= card.Y && item.Rect.YMax <= card.YMax;
            if (item.Object.Name == ScreensContent.DriveAreaName || underCard || !(t.IsChildOf(start) || t.IsChildOf(hud))) continue;
            Assert.False(PlayerCueTests.Overlap(x, item.Rect), $"the close button {x} lies over {item.Object.Name} {item.Rect} at {width}x{height}");
        }

        // Between each pair of neighbouring stops some road shows, not hidden under the discs and the labels under them:
        // at least half a disc's width of it, sampled along the middle of each piece.
        var covers = new List<Rect>();
        foreach (SceneObject stop in map.stops)
        {
            covers.Add(RectOf(stop.Transform.Find("Disc")!.SceneObject));
            covers.Add(RectOf(stop.Transform.Find("Label")!.SceneObject));
        }
        float disc = covers[0].Width;
        // Neighbouring stops share a link, so there is one link fewer than stops. Each link owns
        // PiecesPerLink consecutive entries in roads, starting at link * PiecesPerLink.
        for (int link = 0; link + 1 < map.stops.Length; link++)
        {
            float seen = 0f;
            for (int k = 0; k < LevelMap.PiecesPerLink; k++)
            {
                UIRect piece = map.roads[link * LevelMap.PiecesPerLink + k];
                // An inactive piece adds nothing to the visible length.
                if (!piece.SceneObject.ActiveInHierarchy) continue;
                Rect r = piece.WorldRect;
                // A piece is sampled along its longer side, through the middle of the shorter one.
                bool across = r.Width >= r.Height;
                const int Samples = 60;
                for (int s = 0; s < Samples; s++)
                {
                    // Samples sit at the middle of 60 equal slices, from 1/120 to 119/120 of the
                    // length, so none falls on an end.
                    float f = (s + 0.5f) / Samples;
                    Vector2 at = across ? new Vector2(r.X + r.Width * f, r.Center.Y) : new Vector2(r.Center.X, r.Y + r.Height * f);
                    // Each uncovered sample adds a sixtieth of the piece's length. A 120 px piece
                    // with 15 samples hidden adds 45 * 2 = 90 px.
                    if (!covers.Any(c => c.Contains(at))) seen += (across ? r.Width : r.Height) / Samples;
                }
                Assert.True(r.X >= 0f && r.XMax <= width && r.Y >= 0f && r.YMax <= height, $"road {link + 1}-{link + 2} piece {r} inside the window");
            }
            Assert.True(seen >= disc * 0.5f, $"between stops {link + 1} and {link + 2} only {seen:F0} px of road shows (a disc is {disc:F0}) at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(390, 844)]
    [InlineData(800, 800)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Garage_ShowsTheWholeTruckBesideItsCard_AndGivesTheViewBackOnClose(int width, int height)
    {
        var size = new Vector2(width, height);
        using TestGame game = OnStart(1, 0);
        game.World.Input.ScreenSize = size;
        game.RunFor(1.5f); // the start screen's side view has settled
        Transform view = RenderRegistry.Of(game.World).MainCamera!.Transform;
        // Vector3 is a value type, so this keeps the resting position while the camera moves. It
        // has to be read after the view settles and before the garage opens.
        Vector3 rest = view.Position;
        Garage garage = Find<Garage>(game);
        garage.Open();
        game.RunFor(1.5f);

        Rect card = RectOf(garage.SceneObject.Transform.Find("Card")!.SceneObject);
        Rect close = RectOf(ScreensTests.ButtonNamed(garage.SceneObject, "CloseBtnFace").SceneObject);
        var parts = new List<MeshRenderer>();
        CameraSwitch.instance!.CAR!.GetComponentsInChildren(parts);
        int looked = 0;
        foreach (MeshRenderer r in parts)
        {
            // Parts that are not drawn cannot be cut off or covered, so they are left out and not
            // counted.
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh is null) continue;
            (Vector3 min, Vector3 max) = r.Mesh.Bounds;
            // Starting from the opposite extremes lets the first corner set all four bounds.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            // Corners takes a centre and a size: bounds from -1 to 3 on an axis give centre 1 and
            // size 4. Projecting the corners of the box gives a screen rectangle that encloses the
            // part, perhaps with some room to spare.
            foreach (Vector3 corner in PlayerCueTests.Corners(r.Transform, (min + max) * 0.5f, max - min))
            {
                Vector2 at = PlayerCueTests.OnScreen(game, corner, size) ?? throw new Xunit.Sdk.XunitException($"{r.Name} is behind the camera");
                x0 = MathF.Min(x0, at.X); y0 = MathF.Min(y0, at.Y); x1 = MathF.Max(x1, at.X); y1 = MathF.Max(y1, at.Y);
            }
            var box = new Rect(x0, y0, x1 - x0, y1 - y0);
            Assert.True(box.X >= 0f && box.Y >= 0f && box.XMax <= width && box.YMax <= height, $"the truck's {r.Name} {box} is cut by the window {width}x{height}");
            Assert.False(PlayerCueTests.Overlap(box, card), $"the garage card {card} covers the truck's {r.Name} {box} at {width}x{height}");
            Assert.False(PlayerCueTests.Overlap(box, close), $"the close button {close} covers the truck's {r.Name} {box} at {width}x{height}");
            looked++;
        }
        // Guards against an empty pass: with no drawn parts, the loop above would assert nothing.
        Assert.True(looked > 4, "the truck's parts should be drawn");

        garage.Close();
        // Just one step is allowed after closing, so the camera has to return at once rather than
        // glide back.
        game.Step(1);
        Assert.True(Vector3.Distance(rest, view.Position) < 0.01f, $"the camera should be back where it was: {view.Position} against {rest}");
    }
}
