/*
 * Runs the real game scene and checks its screens, stored sound settings, speed alert, cargo
 * counter, pause and retry. A test starts a TestGame, runs it past the loading wait of one and a
 * half seconds where it needs the start screen, then calls UIManager or taps a button and looks at
 * the resulting objects, prefs and sound sources. UIManager and SoundManagerScript are reached
 * through statics that a scene reload replaces. Tests that reload therefore keep the old instance
 * in a local to compare with the new one.
 */
using System.Numerics;
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Screens, settings, pause, retry, the speed alert and the cargo counter, in the real game scene.</summary>
public class ScreensTests
{
    /// <summary>
    /// Read from the static at each use, so after a reload this gives the new scene's manager; a
    /// test that needs the old one must store it first.
    /// </summary>
    static UIManager UI => UIManager.instance!;
    static SoundManagerScript SM => SoundManagerScript.staticscript!;

    /// <summary>Taps a button's face through the touch, as a player would.</summary>
    internal static void Tap(TestGame game, Button button)
    {
        // The position comes from the laid-out rectangle, so the game must have stepped since the
        // button appeared or the window changed size.
        Vector2 at = button.GetComponent<UIRect>()!.WorldRect.Center;
        game.World.Input.SetPointer(true, at);
        // Press and release fall in separate steps, so that the game sees the pointer down before
        // it sees it up. A tap therefore costs two steps, enough for a reload it sets off to take
        // place before it returns.
        game.Step(1);
        game.World.Input.SetPointer(false, at);
        game.Step(1);
    }

    /// <summary>
    /// Searches the whole subtree and fails the test with the missing name, which says more than a
    /// null reference would.
    /// </summary>
    internal static Button ButtonNamed(SceneObject under, string name)
        => under.Transform.FindDeep(name)?.SceneObject.GetComponent<Button>()
           ?? throw new Xunit.Sdk.XunitException($"no button '{name}' under {under.Name}");

    /// <summary>
    /// Gives -1 when no screen is shown.
    /// </summary>
    static int ShownScreen() => GameBridge.ShownScreen(UI.World);

    // ---- screen switch ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, false, false)]   // the loading screen leaves the in-game panel as it was: off stays off
    [InlineData(0, true, true)]     // … and on stays on
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, true, false)]
    [InlineData(-1, false, true)]
    [InlineData(7, true, false)]    // no such screen: all hidden, panel off
    public void ShowScreen_ShowsOnlyThatScreenAndSetsTheInGamePanel(int index, bool panelBefore, bool panelAfter)
    {
        using var game = TestGame.Start();
        game.Step(2);
        // Panel and bar are put in a known state first; 0.7 is a value the bar would not be left
        // at by chance, so a change made by ShowScreen stands out.
        UI.ingameUIPanel!.SetActive(panelBefore);
        UI.fillImage!.FillAmount = 0.7f;

        UI.ShowScreen(index);

        // For -1 and 7 no k matches, so the same loop demands that all screens are hidden.
        for (int k = 0; k < UI.Screens.Length; k++)
            Assert.True(UI.Screens[k].ActiveSelf == (k == index), $"screen {k} active should be {k == index} after ShowScreen({index})");
        // An index outside 0 to 3 reads back as -1: ShowScreen(7) hides everything, so no screen
        // is reported.
        Assert.Equal(index is >= 0 and <= 3 ? index : -1, ShownScreen());
        Assert.Equal(panelAfter, UI.ingameUIPanel.ActiveSelf);
        // Showing the loading screen empties the bar, ready for a new wait; the other indexes must
        // leave it at 0.7.
        Assert.Equal(index == 0 ? 0f : 0.7f, UI.fillImage.FillAmount);
    }

    [Fact]
    public void ReturnScreen_GivesTheScreenAtThatIndex()
    {
        using var game = TestGame.Start();
        // The order of the array matters: tests and game code pick screens by number, 0 loading, 1
        // start, 2 complete, 3 failed.
        for (int i = 0; i < 4; i++) Assert.Same(UI.Screens[i], UI.ReturnScreen(i));
        Assert.Equal(new[] { "LoadingScreen", "StartScreen", "LevelCompleteScreen", "LevelFailedScreen" }, UI.Screens.Select(s => s.Name));
    }

    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(540f, 960f)]
    [InlineData(960f, 540f)]   // landscape: the portrait cards shrink to fit
    [InlineData(1920f, 600f)]
    public void Cards_FitTheWindow(float width, float height)
    {
        using var game = TestGame.Start();
        // The new size takes effect in the layout on the next step.
        game.World.Input.ScreenSize = new Vector2(width, height);
        game.Step(1);
        foreach (SceneObject screen in new[] { UI.Screens[2], UI.Screens[3], UI.PauseScreen!, UI.settingPanel! })
        {
            // The cards are shown one at a time and hidden again, and the two steps let the layout
            // place a card before it is measured.
            screen.SetActive(true);
            game.Step(2);
            Rect r = screen.Transform.Find("Card")!.SceneObject.GetComponent<UIRect>()!.WorldRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{screen.Name} card {r} inside {width}x{height}");
            // Fitting alone could be met by shrinking a card to nothing, so it must also keep over
            // 30 percent of the height: more than 180 pixels in a window 600 high.
            Assert.True(r.Height > height * 0.3f, $"{screen.Name} card stays readable: {r}");
            screen.SetActive(false);
        }
    }

    [Fact]
    public void RewrittenLabel_TakesItsDropShadowAlong()
    {
        using var game = TestGame.Start();
        game.Step(1);
        UI.ShowScreen(2);
        Text message = game.Manager!.LevelCompleteMessage!;
        // The shadow is a separate text beside the label, found by the label's name with "Shadow"
        // added, so renaming one without the other breaks this lookup.
        Text shadow = message.Transform.Parent!.Find(message.Name + "Shadow")!.SceneObject.GetComponent<Text>()!;

        message.Value = "CLEARED";
        game.Step(2);
        Assert.Equal("CLEARED", shadow.Value);
    }

    // ---- start-up -----------------------------------------------------------------------------------------------

    [Fact]
    public void Startup_LoadingScreenForOneAndAHalfSecondsThenStartScreenWithStoredTotal()
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.TotalCoins, 250));
        // Half of the 1.5 second wait, so the bar should stand near 0.5.
        game.RunFor(0.75f);
        Assert.Equal(0, ShownScreen());
        Assert.InRange(UI.fillImage!.FillAmount, 0.4f, 0.6f); // the bar fills with the wait
        Assert.False(UI.ingameUIPanel!.ActiveSelf, "the in-game panel waits for the start screen");

        // Brackets the end of the wait: 0.75 + 0.7 = 1.45 seconds is still loading, and 0.1 more
        // makes 1.55, past 1.5.
        game.RunFor(0.7f);
        Assert.Equal(0, ShownScreen());
        game.RunFor(0.1f);
        Assert.Equal(1, ShownScreen());
        Assert.True(UI.ingameUIPanel.ActiveInHierarchy, "the start screen comes with the in-game panel");
        Assert.Equal("250", UI.TotalCoinsText!.Value);
        Assert.False(UI.settingPanel!.ActiveSelf);
        Assert.False(UI.alertUIPanel!.ActiveSelf);
        Assert.True(SM.a_ingame!.IsPlaying, "the music fades in after loading");
    }

    [Fact]
    public void FirstPress_HidesTheScreensAndShowsTheHud_ReportSaysSo()
    {
        using var game = TestGame.Start();
        game.RunUntilPlayOffered();
        Assert.Equal(1, ShownScreen());
        Assert.False(UI.PauseBtn!.ActiveInHierarchy, "no pause button before the run");
        Assert.True(UI.animalCountPanel!.ActiveInHierarchy, "the cargo counter shows once play is offered");

        game.PressDrive();
        game.Step(3);

        Assert.Equal(-1, ShownScreen());
        Assert.True(UI.ingameUIPanel!.ActiveInHierarchy);
        Assert.True(UI.PauseBtn.ActiveInHierarchy, "the run shows the pause button");
        JsonElement report = Report(game.World);
        Assert.Equal(-1, report.GetProperty("screen").GetInt32());
        Assert.True(report.GetProperty("hud").GetBoolean());
        Assert.True(report.GetProperty("music").GetBoolean());
        Assert.True(report.GetProperty("sound").GetBoolean());
    }

    /// <summary>
    /// Parses the game's report for checking. The writer is disposed before the stream is read so
    /// that its bytes are flushed, and Clone gives an element that does not depend on the parsed
    /// document's lifetime.
    /// </summary>
    static JsonElement Report(World world)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, world);
            w.WriteEndObject();
        }
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void FirstLaunch_SeedsMusicAndSoundOn()
    {
        using var game = TestGame.Start();
        // The prefs are checked before the first step, so the defaults must be stored during
        // start-up; the markers are looked at one step later.
        Assert.Equal(1, game.Prefs.GetInt(GameConstants.music));
        Assert.Equal(1, game.Prefs.GetInt(GameConstants.sound));
        game.Step(1);
        Assert.False(UI.musicoffobj!.ActiveSelf);
        Assert.False(UI.soundoffobj!.ActiveSelf);
        Assert.True(GameConstants.gameMusicStatus);
        Assert.True(GameConstants.gameSoundsStatus);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void StoredMusicNotOne_StartsMutedAndTheToggleTurnsItOn(int stored)
    {
        // The value is stored before the game starts. The case with 2 shows that 1 alone means on:
        // any other number is off, and must also survive the seeding of defaults.
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.music, stored));
        game.RunFor(1.6f);

        Assert.Equal(stored, game.Prefs.GetInt(GameConstants.music)); // seeding never overwrites
        Assert.True(UI.musicoffobj!.ActiveSelf, "the music-off marker shows");
        Assert.False(GameConstants.gameMusicStatus);
        Assert.False(SM.a_ingame!.IsPlaying, "no fade-in after loading while music is off");
        Assert.Equal(0f, SM.a_ingame.Volume);

        UI.Music();
        Assert.Equal(1, game.Prefs.GetInt(GameConstants.music));
        Assert.True(GameConstants.gameMusicStatus);
        Assert.False(UI.musicoffobj.ActiveSelf);
        // The tune fades in over about a second: two steps after the switch the volume is still
        // under 0.1, and 1.05 seconds later it has reached 1.
        game.Step(2);
        Assert.True(SM.a_ingame.IsPlaying, "switching music on starts the tune");
        Assert.InRange(SM.a_ingame.Volume, 0f, 0.1f);
        game.RunFor(1.05f);
        Assert.Equal(1f, SM.a_ingame.Volume);
    }

    [Fact]
    public void Toggles_PersistAcrossTheReloadAndRestoreMarkersAndFlags()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        // Real taps, so the buttons' wiring is tested along with the toggles.
        Tap(game, ButtonNamed(UI.Screens[1], "SettingsBtnFace"));
        Assert.True(UI.settingPanel!.ActiveSelf, "the settings button opens the panel");
        Tap(game, ButtonNamed(UI.settingPanel, "MusicBtnFace"));
        Tap(game, ButtonNamed(UI.settingPanel, "SoundBtnFace"));
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.music));
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.sound));
        Assert.True(UI.soundoffobj!.ActiveSelf);
        Assert.All(SM.allSoundsSources, s => Assert.Equal(0f, s.Volume));

        // Kept to prove that the reload made a new manager, since otherwise the markers could
        // simply be the old ones left on.
        UIManager before = UI;
        UI.Retry();
        game.Step(2);
        Assert.NotSame(before, UI);
        Assert.True(UI.musicoffobj!.ActiveSelf, "the new scene restores the music-off marker from the store");
        Assert.True(UI.soundoffobj!.ActiveSelf);
        Assert.False(GameConstants.gameMusicStatus);
        Assert.False(GameConstants.gameSoundsStatus);
        Assert.All(SM.allMusicSources, s => Assert.Equal(0f, s.Volume));

        UI.Sound();
        Assert.Equal(1, game.Prefs.GetInt(GameConstants.sound));
        Assert.False(UI.soundoffobj.ActiveSelf);
        // Muting sets the volumes to 0, so the levels to go back to are kept in soundref, matched
        // to the sources by index.
        for (int i = 0; i < SM.allSoundsSources.Length; i++) Assert.Equal(SM.soundref[i], SM.allSoundsSources[i].Volume);
    }

    [Fact]
    public void SettingButton_FlipsItsOwnStateWhileDirectVisibilityLeavesItAlone()
    {
        using var game = TestGame.Start();
        game.Step(1);
        Assert.False(UI.settingOpen);

        // The button follows settingOpen and not what is on screen. Here the state goes true with
        // the panel shown; the panel is then hidden directly and the state stays true; the next
        // press makes it false with the panel already hidden; the press after that makes it true
        // and shows the panel.
        UI.OnSettingBtnPressed();
        Assert.True(UI.settingOpen);
        Assert.True(UI.settingPanel!.ActiveSelf);

        UI.SetSettingPanelVisibility(false);
        Assert.False(UI.settingPanel.ActiveSelf);
        Assert.True(UI.settingOpen, "hiding the panel directly keeps the button's state");

        UI.OnSettingBtnPressed();
        Assert.False(UI.settingOpen);
        Assert.False(UI.settingPanel.ActiveSelf, "this press only catches the state up");

        UI.OnSettingBtnPressed();
        Assert.True(UI.settingPanel.ActiveSelf, "the press after that shows the panel");
    }

    // ---- speed alert --------------------------------------------------------------------------------------------

    [Fact]
    public void SpeedAlert_TwoCallsOneSecondApart_HidesThreeSecondsAfterTheFirst()
    {
        using var game = TestGame.Start();
        game.Step(2);
        // With the first call at 0 and the second at 1 second, the hides would fall at 3 and 4.
        // The panel is still up at 2.9 and gone by 3.05.
        UI.ShowSpeedAlert();
        game.RunFor(1f);
        UI.ShowSpeedAlert();
        Assert.True(UI.alertUIPanel!.ActiveSelf);

        game.RunFor(1.9f); // 2.9 s after the first
        Assert.True(UI.alertUIPanel.ActiveSelf);
        game.RunFor(0.15f);
        Assert.False(UI.alertUIPanel.ActiveSelf, "the first hide fires at 3 s");
        Assert.False(UI.IsCallPending("HideSpeedAlert"), "and it cancelled the second one");
        // Runs on to 4.25 seconds, past the time of the second hide.
        game.RunFor(1.2f);
        Assert.False(UI.alertUIPanel.ActiveSelf);
    }

    // ---- cargo counter ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(6, 2, "4/6", "x 4")]
    [InlineData(6, 7, "0/6", "x 0")]
    [InlineData(6, 0, "6/6", "x 6")]
    [InlineData(3, 3, "0/3", "x 0")]
    public void CargoCounter_ShowsWhatIsStillAboard(int count, int lost, string counter, string levelComplete)
    {
        using var game = TestGame.Start();
        game.Step(1);
        GameManager gm = game.Manager!;
        // The changed data is assigned back to the property, so the new count reaches the manager
        // even if the getter hands out a copy.
        AnimalData data = gm.CurrentLevelAnimalData;
        data.count = count;
        gm.CurrentLevelAnimalData = data;
        // animalCount holds the animals lost, and the counter shows the rest: 6 with 2 lost gives
        // "4/6". Losing 7 of 6 stops at 0 and does not go negative.
        GameConstants.animalCount = lost;

        UI.InitAnimalCount();

        Assert.Equal(counter, UI.animalCountText!.Value);
        Assert.Equal(levelComplete, gm.LC_animalCountText!.Value);
        Assert.Same(data.sprite, UI.animalImage!.Sprite);
        Assert.True(UI.animalCountPanel!.ActiveSelf);
    }

    // ---- pause and retry ----------------------------------------------------------------------------------------

    [Fact]
    public void Pause_FreezesGameTimeAndResumeGivesItBack()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        // The alert's three second hide is started before the pause, to serve as a clock on game
        // time.
        UI.ShowSpeedAlert();
        UI.Pause(true);
        Assert.True(UI.PauseScreen!.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // Steps still run at time scale 0 but game time stands still, so four seconds here do not
        // use up the three second hide.
        game.RunFor(4f);
        Assert.True(UI.alertUIPanel!.ActiveSelf, "the named hide waits on game time");

        Tap(game, ButtonNamed(UI.PauseScreen, "ResumeBtn"));
        Assert.False(UI.PauseScreen.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        game.RunFor(3.1f);
        Assert.False(UI.alertUIPanel.ActiveSelf);
    }

    [Fact]
    public void Retry_ShowsLoadingStopsMusicAndReloadsTheScene()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        UIManager old = UI;
        SoundManagerScript oldSound = SM;
        Assert.True(oldSound.a_ingame!.IsPlaying);
        // Retry shows the loading screen and stops the music in the old scene at once, but the
        // load itself waits for the next step, hence the checks on either side of that step.
        int loads = game.World.SceneLoadCount;

        UI.Retry();
        Assert.Equal(0, GameBridge.ShownScreen(game.World));
        Assert.Equal(0f, old.fillImage!.FillAmount);
        Assert.False(oldSound.a_ingame.IsPlaying, "the in-game music stops");

        game.Step(1);
        Assert.Equal(loads + 1, game.World.SceneLoadCount);
        Assert.NotSame(old, UI);
        Assert.True(old.Destroyed);
        game.Step(1);
        Assert.Equal(0, ShownScreen());
        // The new scene goes through its own loading wait, so 1.6 seconds bring back the start
        // screen.
        game.RunFor(1.6f);
        Assert.Equal(1, ShownScreen());
        Assert.True(game.Generator!.CreatedLevelsParent!.ChildCount > 0, "the level is built again");
    }

    [Fact]
    public void PauseScreenRetry_RestoresTimeBeforeReloading()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        UI.Pause(true);
        UIManager old = UI;

        Tap(game, ButtonNamed(UI.PauseScreen!, "RetryBtn"));

        // The pause had set the time scale to 0, and the loading wait of the new scene would not
        // end if that were carried over.
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.NotSame(old, UI);
        game.RunFor(1.6f);
        Assert.Equal(1, ShownScreen()); // not held on the loading screen
    }

    [Fact]
    public void LevelFailedRetryButton_ReloadsTheScene()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        UI.ShowScreen(3);
        UIManager old = UI;
        game.RunFor(ResultCardGuard.DefaultSettle + 0.1f); // the card takes presses once it has settled
        Tap(game, ButtonNamed(UI.Screens[3], "RetryBtn"));
        Assert.NotSame(old, UI);
        // Also demands that neither the press nor the reload has left anything in the engine's
        // log.
        Assert.Empty(EngineLog.Recent);
    }

    [Fact]
    public void SpaceKey_RefillsTheLoadingBar()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        Assert.Equal(1f, UI.fillImage!.FillAmount);
        game.World.Input.SetKey(Key.Space, true);
        // Two steps are about 0.03 seconds, or 0.02 of a 1.5 second fill, so the bar must have
        // restarted from 0. Another 0.75 seconds bring it to about half.
        game.Step(2);
        game.World.Input.SetKey(Key.Space, false);
        Assert.InRange(UI.fillImage.FillAmount, 0f, 0.05f);
        game.RunFor(0.75f);
        Assert.InRange(UI.fillImage.FillAmount, 0.4f, 0.6f);
    }
}
