/*
 * Plays the real scene by writing to the world's input state, stepping frames and reading back
 * what the UI, the clock, the audio and the player settings show. Each test asks On for a fresh
 * game on a named screen, and On uses StartRun for the screens that follow a started run. Press,
 * Key1 and Ring send input as one frame down and one frame up, because the game only notices input
 * when it is stepped. State packs the visible result into one string, so that a whole screen can
 * be compared at once.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The desktop's ways through the game without a touch screen, in the real scene: Esc, P and the gamepad's
/// Start and B on every screen, the window's focus, one-frame clicks, the focus ring, the drive-key binder and the
/// volume sliders.</summary>
public class DesktopControlsTests
{
    /// <summary>
    /// Read afresh on each use, so it follows the manager of the game now running, where a stored
    /// reference would outlive its game. It needs a started game: before that the instance may be
    /// null.
    /// </summary>
    static UIManager UI => UIManager.instance!;

    // ---- reaching each screen ----------------------------------------------------------------------------------

    /// <summary>The game on the named screen: loading, start, run, pause, settings (over the start screen),
    /// pauseSettings (settings opened from the pause screen), complete, failed.</summary>
    static TestGame On(string screen)
    {
        TestGame game = TestGame.Start();
        // Connected whatever the screen, so that a test can send Start, A, B or X without further
        // set-up.
        game.World.Input.SetGamepadConnected(true);
        switch (screen)
        {
            // Two frames only, whereas the start screen is waited for until LoadingTime and a
            // margin of 0.2 s have passed.
            case "loading":
                game.Step(2);
                break;
            case "start":
            case "settings":
                game.RunFor(UIManager.LoadingTime + 0.2f);
                if (screen == "settings") UI.OnSettingBtnPressed();
                break;
            // "run" needs nothing beyond StartRun; the other names here build on that run.
            default:
                StartRun(game);
                // The pause comes before the settings, so that "pauseSettings" has both up: the
                // panel open over a game whose time scale is 0.
                if (screen is "pause" or "pauseSettings") UI.Pause(true);
                if (screen == "pauseSettings") UI.OnSettingBtnPressed();
                // The end of a run as the completion and failure paths leave it: HUD off, the result screen on.
                if (screen == "complete") { UI.SetInGameHUDVisibility(false); UI.ShowScreen(2); }
                if (screen == "failed") { UI.SetInGameHUDVisibility(false); UI.ShowScreen(3); }
                // A result card takes no press until the drive press is lifted and the card has settled.
                if (screen is "complete" or "failed") { game.ReleaseDrive(); game.RunFor(ResultCardGuard.DefaultSettle + 0.1f); }
                break;
        }
        // One more frame lets the UI take in the change made above before a test looks at it or
        // sends input.
        game.Step(1);
        return game;
    }

    /// <summary>
    /// Starts the run with a drive press and lifts it again, so the caller gets a run under way
    /// with no input held. The game must be on its way to the start screen or on it, with nothing
    /// covering it. The pause button serves as proof that the run began; without that check a later
    /// failure would be blamed on the wrong step.
    /// </summary>
    static void StartRun(TestGame game)
    {
        game.RunUntilPlayOffered();
        game.PressDrive();
        game.Step(2);
        game.ReleaseDrive();
        game.Step(2);
        Assert.True(UI.PauseBtn!.ActiveInHierarchy, "the run should be under way, its pause button on show");
    }

    /// <summary>
    /// A paused run reads "pause=1 scale=0 settings=0 screen=-1", where -1 is what a run without a
    /// loading, start or result screen gives. The scale is printed without decimals, which is
    /// enough to tell a running game (1) from a standing one (0).
    /// </summary>
    static string State(TestGame game) =>
        $"pause={(UI.PauseScreen!.ActiveSelf ? 1 : 0)} scale={game.World.Time.TimeScale:0} settings={(UI.settingPanel!.ActiveSelf ? 1 : 0)} screen={GameBridge.ShownScreen(game.World)}";

    /// <summary>
    /// The switch only picks the setter, so an unknown name throws before any input has changed.
    /// </summary>
    static void Press(TestGame game, string input)
    {
        InputState i = game.World.Input;
        Action<bool> set = input switch
        {
            "Esc" => d => i.SetKey(Key.Escape, d),
            "P" => d => i.SetKey(Key.P, d),
            "Start" => d => i.SetGamepadButton(GamepadButton.Start, d),
            "B" => d => i.SetGamepadButton(GamepadButton.B, d),
            _ => throw new ArgumentException(input),
        };
        set(true);
        // The input must be down during a step to be seen at all.
        game.Step(1);
        set(false);
        // A step with the input up again makes the next Press of the same input a new press
        // instead of a longer hold.
        game.Step(1);
    }

    // Every input on every screen: what the screen looks like after one press. Start pauses and resumes only.
    [Theory]
    [InlineData("loading", "pause=0 scale=1 settings=0 screen=0", "pause=0 scale=1 settings=0 screen=0")]
    [InlineData("start", "pause=0 scale=1 settings=0 screen=1", "pause=0 scale=1 settings=0 screen=1")]
    [InlineData("run", "pause=1 scale=0 settings=0 screen=-1", "pause=1 scale=0 settings=0 screen=-1")]
    [InlineData("pause", "pause=0 scale=1 settings=0 screen=-1", "pause=0 scale=1 settings=0 screen=-1")]
    [InlineData("settings", "pause=0 scale=1 settings=0 screen=1", "pause=0 scale=1 settings=1 screen=1")]
    [InlineData("pauseSettings", "pause=1 scale=0 settings=0 screen=-1", "pause=1 scale=0 settings=1 screen=-1")]
    [InlineData("complete", "pause=0 scale=1 settings=0 screen=2", "pause=0 scale=1 settings=0 screen=2")]
    [InlineData("failed", "pause=0 scale=1 settings=0 screen=3", "pause=0 scale=1 settings=0 screen=3")]
    public void EscPStartAndB_ActByScreen(string screen, string afterEscPAndB, string afterStart)
    {
        // Each input gets a game of its own, since one press may already change the screen. On
        // "settings", for instance, Esc, P and B must give settings=0, while Start must leave
        // settings=1.
        foreach (string input in new[] { "Esc", "P", "B", "Start" })
        {
            using TestGame game = On(screen);
            Press(game, input);
            Assert.True((input == "Start" ? afterStart : afterEscPAndB) == State(game), $"{input} on the {screen} screen left {State(game)}");
        }
    }

    /// <summary>
    /// The panel's visibility and the toggle flag settingOpen are two separate states. Hiding and
    /// showing the panel directly changes only the first, and Esc must then bring both down. Were
    /// the flag left on, the next press of the settings button would only switch it off, and the
    /// panel would stay hidden.
    /// </summary>
    [Fact]
    public void Esc_OnTheSettingsPanel_ActsAsTheSettingsButton_SoTheNextPressReopens()
    {
        using TestGame game = On("settings");
        UI.SetSettingPanelVisibility(false); // hidden by a button that leaves the toggle state alone
        UI.SetSettingPanelVisibility(true);
        Press(game, "Esc");
        Assert.False(UI.settingOpen || UI.settingPanel!.ActiveSelf, "Esc closes the panel and its toggle state");
        UI.OnSettingBtnPressed();
        Assert.True(UI.settingPanel!.ActiveSelf, "one press of the settings button reopens it");
    }

    [Fact]
    public void EscDuringARun_PausesAsThePauseButtonDoes_AndTimeStands()
    {
        using TestGame game = On("run");
        Press(game, "Esc");
        // Read after the pause has taken hold, so that the frames spent on the key press do not
        // count. The 30 frames that follow must add nothing at all, hence the exact comparison.
        float before = game.World.Time.Time;
        game.Step(30);
        Assert.True(UI.PauseScreen!.ActiveSelf);
        Assert.Equal(before, game.World.Time.Time);
        Press(game, "Esc");
        game.Step(30);
        // The same 30 frames that added nothing while paused must now add more than 0.4 s.
        Assert.True(game.World.Time.Time > before + 0.4f, "resumed: game time runs again");
    }

    // ---- focus -------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)] // another window took the focus
    [InlineData(true)]  // minimised
    public void FocusLostDuringARun_PausesAndMutes_StaysPausedOnReturn(bool minimised)
    {
        using TestGame game = On("run");
        AudioSystem audio = AudioSystem.Of(game.World);
        // The minimised case keeps focused at true, which shows that being minimised is enough by
        // itself; the other case loses the focus with the window still open.
        game.World.Input.SetWindowFocus(focused: minimised, minimized: minimised);
        game.Step(2);
        Assert.True(UI.PauseScreen!.ActiveSelf, "focus loss during a run opens the pause screen");
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(0f, audio.ListenerVolume);

        // Coming back undoes only half of it: the sound returns, but the pause stays, so the truck
        // does not set off before the player is ready.
        game.World.Input.SetWindowFocus(focused: true, minimized: false);
        game.Step(2);
        Assert.True(UI.PauseScreen.ActiveSelf, "the game stays paused until the player resumes");
        Assert.Equal(1f, audio.ListenerVolume);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("complete")]
    public void FocusLostOutsideARun_OnlyMutes(string screen)
    {
        using TestGame game = On(screen);
        AudioSystem audio = AudioSystem.Of(game.World);
        // The whole state is kept as a string, so that a pause, a changed time scale or a switched
        // screen would each show up, both while the focus is away and after it returns.
        string before = State(game);
        game.World.Input.SetWindowFocus(focused: false, minimized: false);
        game.Step(2);
        Assert.Equal(before, State(game));
        Assert.Equal(0f, audio.ListenerVolume);
        game.World.Input.SetWindowFocus(focused: true, minimized: false);
        game.Step(2);
        Assert.Equal(1f, audio.ListenerVolume);
        Assert.Equal(before, State(game));
    }

    // ---- a tap is a tap ----------------------------------------------------------------------------------------

    [Fact]
    public void OneFrameClick_PressesTheButtonUnderIt_ButLeavesTheDriveFlagCleared()
    {
        using TestGame game = On("start");
        Button settings = ScreensTests.ButtonNamed(UI.Screens[1], "SettingsBtnFace");
        Vector2 at = settings.GetComponent<UIRect>()!.WorldRect.Center;
        game.World.Input.SetPointer(true, at);
        game.World.Input.SetPointer(false, at); // released before the frame saw it
        game.Step(2);
        Assert.True(UI.settingPanel!.ActiveSelf, "a press and release within one frame still clicks the button");

        // The click above opened the settings; this closes them again, so that StartRun finds the
        // start screen uncovered.
        UI.OnSettingBtnPressed();
        StartRun(game);
        TruckController truck = game.Truck.SceneObject.GetComponent<TruckController>()!;
        // Press and release both arrive before the next step, as with the click above, but here on
        // the road. The flag is read after three frames, so a tap that left it set would be
        // caught.
        game.World.Input.SetPointer(true, new Vector2(300, 1200));
        game.World.Input.SetPointer(false, new Vector2(300, 1200));
        game.Step(3);
        Assert.False(truck.onrun, "a one-frame tap on the road leaves the truck's run flag cleared");
    }

    // ---- focus ring ----------------------------------------------------------------------------------------------

    static string NameOf(Button b) => b.SceneObject.Transform.Parent?.Parent?.SceneObject.Name is string grand && grand.EndsWith("Volume")
        ? grand + "/" + b.SceneObject.Name : b.SceneObject.Name;

    /// <summary>
    /// Sends Tab the given number of times and notes the focused button after each, or "-" when
    /// there is none. The ring carries on from where it stands, so a second call continues the
    /// first.
    /// </summary>
    static List<string> Ring(TestGame game, int presses, bool backwards = false)
    {
        InputState i = game.World.Input;
        var seen = new List<string>();
        for (int k = 0; k < presses; k++)
        {
            // Shift goes down before the step that sees Tab, so that both are read in the same
            // frame.
            if (backwards) i.SetKey(Key.LeftShift, true);
            i.SetKey(Key.Tab, true);
            game.Step(1);
            i.SetKey(Key.Tab, false);
            i.SetKey(Key.LeftShift, false);
            game.Step(1);
            seen.Add(UISystem.Of(game.World).FocusedButton is { } b ? NameOf(b) : "-");
        }
        return seen;
    }

    /// <summary>
    /// The screen's name for On, then its buttons in the order Tab must reach them. Both volume
    /// sliders have a LowerBtn and a RaiseBtn, so NameOf puts the slider's name in front to tell
    /// them apart.
    /// </summary>
    public static TheoryData<string, string[]> RingScreens => new()
    {
        { "start", new[] { "SettingsBtnFace", "PasteRoadBtn", "MapBtnFace", "GarageBtnFace" } },
        { "run", new[] { "PauseBtnFace" } },
        { "pause", new[] { "ResumeBtn", "RetryBtn", "SettingsBtn" } },
        { "settings", new[] { "CloseBtnFace", "MusicBtnFace", "SoundBtnFace", "MusicVolume/LowerBtn", "MusicVolume/RaiseBtn",
            "EffectsVolume/LowerBtn", "EffectsVolume/RaiseBtn", "DriveKeyBtn", "DriveModeBtn", "MotionBtn", "TextSizeBtn", "GhostBtn", "DoneBtn" } },
        { "complete", new[] { "BonusTileBtn", "ContinueBtn" } }, // a fresh player: the day's bonus is there to collect
        { "failed", new[] { "RetryBtn" } },
    };

    [Theory]
    [MemberData(nameof(RingScreens))]
    public void FocusRing_ReachesEveryButtonOfTheScreen_InReadingOrder_AndPressesEach(string screen, string[] buttons)
    {
        // The braces dispose of this game before the loop below starts its own.
        using (TestGame game = On(screen))
        {
            // A result card starts with the ring on its main button; every other screen starts with none.
            string? first = screen switch { "complete" => "ContinueBtn", "failed" => "RetryBtn", _ => null };
            Assert.Equal(first, UISystem.Of(game.World).FocusedButton is { } f ? NameOf(f) : null);
            // One press more than there are buttons, to show the wrap: the pause screen gives
            // ResumeBtn, RetryBtn, SettingsBtn, ResumeBtn. The completion card starts on
            // ContinueBtn, its last button, so there too the first Tab lands on the first name in
            // the list.
            List<string> forward = Ring(game, buttons.Length + 1);
            Assert.Equal(buttons.Append(buttons[0]), forward); // and round again
            List<string> back = Ring(game, buttons.Length, backwards: true);
            Assert.Equal(buttons.Reverse(), back); // Shift+Tab: from the first button back to the last, and on to the first
        }
        // Each button, reached by the ring and pressed with Enter (odd ones) or gamepad A (even ones), runs its click.
        for (int k = 0; k < buttons.Length; k++)
        {
            using TestGame game = On(screen);
            // k + 1 presses end on button k, counted from 0. A fresh game for each button is
            // needed because its click may close or change the screen.
            Ring(game, k + 1);
            Button focused = UISystem.Of(game.World).FocusedButton!;
            Assert.Equal(buttons[k], NameOf(focused));
            int clicks = 0;
            // The counter is added to the button's handlers, so exactly one click is asked for: 0
            // would mean that the key was ignored, 2 that one press was taken twice.
            focused.OnClick.Add(() => clicks++);
            InputState i = game.World.Input;
            if (k % 2 == 0) i.SetKey(Key.Enter, true); else i.SetGamepadButton(GamepadButton.A, true);
            game.Step(1);
            // Both inputs are lifted, whichever was pressed.
            i.SetKey(Key.Enter, false);
            i.SetGamepadButton(GamepadButton.A, false);
            game.Step(1);
            Assert.True(clicks == 1, $"{buttons[k]} on the {screen} screen was pressed {clicks} times by the ring");
        }
    }

    [Fact]
    public void FocusRing_LeavesButtonsCoveredByAPanel_AndATouchEmptiesIt()
    {
        using TestGame game = On("settings");
        var reachable = new List<Button>();
        UISystem.Of(game.World).CollectReachable(reachable);
        Assert.DoesNotContain(reachable, b => b.SceneObject.Name == "SettingsBtnFace"); // the start screen's, under the panel
        // Puts the ring on some button first; without the check that follows, the null at the end
        // would prove nothing.
        Ring(game, 2);
        Assert.NotNull(UISystem.Of(game.World).FocusedButton);
        // One frame with the pointer down is enough; no release is needed for the ring to go.
        game.World.Input.SetPointer(true, new Vector2(5, 5));
        game.Step(1);
        Assert.Null(UISystem.Of(game.World).FocusedButton);
    }

    // ---- hints -------------------------------------------------------------------------------------------------

    [Fact]
    public void HoldHint_SpeaksOfTheLastDeviceUsed_WithTheDriveKeyInForce_AndGamepadGlyphs()
    {
        using TestGame game = On("start");
        SceneObject hint = UI.Screens[1].Transform.FindDeep("HoldHint")!.SceneObject;
        Text label = hint.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        SceneObject pad = hint.Transform.Find("PadRow")!.SceneObject;
        InputState i = game.World.Input;
        // Text and pad row in one string, since they take turns: with the gamepad the text is
        // empty and the row shows, otherwise the row is hidden.
        string Shown() => $"{label.Value}|{(pad.ActiveInHierarchy ? "pad" : "-")}";
        Assert.Equal("HOLD TO DRIVE|-", Shown());

        // S is not the drive key; pressing it only makes the keyboard the last device used, and
        // the hint then names the key that does drive.
        Key1(game, Key.S);
        Assert.Equal("HOLD W TO DRIVE|-", Shown());
        // Set directly, without a key press, so the hint must pick up the new key by itself on the
        // next frame.
        PlayerSettings.Of(game.World).DriveKey = Key.K;
        game.Step(1);
        Assert.Equal("HOLD K TO DRIVE|-", Shown());

        i.SetGamepadButton(GamepadButton.X, true);
        game.Step(1);
        i.SetGamepadButton(GamepadButton.X, false);
        game.Step(1);
        Assert.Equal("|pad", Shown());
        Assert.Equal("A", pad.Transform.FindDeep("AGlyph")!.Find("Caption")!.SceneObject.GetComponent<Text>()!.Value);

        // The pointer is up and has only moved, which already counts as using it and brings back
        // the wording without a key.
        i.SetPointer(false, new Vector2(200, 300)); // the mouse moves
        game.Step(1);
        Assert.Equal("HOLD TO DRIVE|-", Shown());
    }

    // ---- settings: drive key and volumes -------------------------------------------------------------------------

    static void Key1(TestGame game, Key key)
    {
        // One full press, down for a frame and up for a frame, as Press does but for any key.
        game.World.Input.SetKey(key, true);
        game.Step(1);
        game.World.Input.SetKey(key, false);
        game.Step(1);
    }

    [Fact]
    public void DriveKeyButton_TakesTheNextKeyThatMayDrive_EscCancelsWithoutClosingTheSettings()
    {
        using TestGame game = On("settings");
        Button bind = ScreensTests.ButtonNamed(UI.settingPanel!, "DriveKeyBtn");
        Text caption = bind.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;
        PlayerSettings settings = PlayerSettings.Of(game.World);
        // W is the key of a fresh player.
        Assert.Equal("DRIVE KEY: W", caption.Value);

        ScreensTests.Tap(game, bind);
        Assert.Equal("PRESS A KEY", caption.Value);
        Key1(game, Key.Space); // refills the loading bar: refused, still waiting
        // K is accepted although a refused key came before it, and this ends the wait.
        Key1(game, Key.K);
        Assert.Equal(Key.K, settings.DriveKey);
        Assert.Equal("DRIVE KEY: K", caption.Value);

        // A second wait, this time left with Esc. The binder must use up that press: if it also
        // reached the settings panel, the panel would close with it. K stays bound, and only the
        // next Esc closes the panel.
        ScreensTests.Tap(game, bind);
        Key1(game, Key.Escape);
        Assert.Equal(Key.K, settings.DriveKey);
        Assert.True(UI.settingPanel!.ActiveSelf, "Esc cancelled the wait only; the settings stay open");
        Key1(game, Key.Escape);
        Assert.False(UI.settingPanel.ActiveSelf, "the next Esc closes the settings");
    }

    [Theory]
    [InlineData(Key.Space, "SPACE is taken: it has shortcuts of its own")]
    [InlineData(Key.Enter, "ENTER is taken: it presses buttons")]
    [InlineData(Key.Up, "UP is taken: it drives already")]
    [InlineData(Key.F11, "F11 is taken: it switches fullscreen")]
    [InlineData(Key.LeftShift, "LEFTSHIFT is taken: it goes with other keys")]
    public void DriveKeyButton_ARefusedKey_SaysWhy_AndTheWaitGoesOn(Key refused, string why)
    {
        using TestGame game = On("settings");
        Button bind = ScreensTests.ButtonNamed(UI.settingPanel!, "DriveKeyBtn");
        Text caption = bind.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;
        Text refusal = UI.settingPanel!.Transform.FindDeep("DriveKeyRefusal")!.SceneObject.GetComponent<Text>()!;
        // Empty to begin with, so the text checked below can only come from the refused key.
        Assert.Equal("", refusal.Value);

        ScreensTests.Tap(game, bind);
        Key1(game, refused);
        Assert.Equal(why, refusal.Value);
        // A refusal changes no setting: W stays in force and the binder goes on listening.
        Assert.Equal(Key.W, PlayerSettings.Of(game.World).DriveKey);
        Assert.True(bind.SceneObject.GetComponent<DriveKeyBinder>()!.Listening, "still waiting for a key that may drive");

        // The wait was never broken off, so J is taken without another tap on the button, and the
        // refusal text is cleared with it.
        Key1(game, Key.J);
        Assert.Equal(Key.J, PlayerSettings.Of(game.World).DriveKey);
        Assert.Equal("DRIVE KEY: J", caption.Value);
        Assert.Equal("", refusal.Value);
    }

    [Theory]
    [InlineData("complete", "ContinueBtn", false)]
    [InlineData("complete", "ContinueBtn", true)]
    [InlineData("failed", "RetryBtn", false)]
    [InlineData("failed", "RetryBtn", true)]
    public void ResultCard_ItsMainButtonHoldsTheFocus_EnterOrPadATakesIt_SpaceDoesNot(string screen, string main, bool pad)
    {
        using TestGame game = On(screen);
        // No Tab is needed, as the card puts the focus on its main button itself. On has already
        // lifted the drive and let the card settle, so the presses below are not held back by its
        // guard.
        Button focused = UISystem.Of(game.World).FocusedButton!;
        Assert.Equal(main, NameOf(focused));
        int clicks = 0;
        focused.OnClick.Add(() => clicks++);
        InputState i = game.World.Input;

        Key1(game, Key.Space); // Space keeps its own shortcuts
        Assert.Equal(0, clicks);
        // Space must neither click the button nor move the focus away from it.
        Assert.Same(focused, UISystem.Of(game.World).FocusedButton);

        if (pad) i.SetGamepadButton(GamepadButton.A, true); else i.SetKey(Key.Enter, true);
        game.Step(1);
        i.SetGamepadButton(GamepadButton.A, false);
        i.SetKey(Key.Enter, false);
        game.Step(1);
        // Still counts from before the Space press, so 1 means that Enter or A alone made the
        // click.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void VolumeSliders_StepAndDrag_SetTheGroupGains_ToggleStaysSilence()
    {
        using TestGame game = On("settings");
        AudioSystem audio = AudioSystem.Of(game.World);
        SceneObject music = UI.settingPanel!.Transform.FindDeep("MusicVolume")!.SceneObject;
        SceneObject effects = UI.settingPanel.Transform.FindDeep("EffectsVolume")!.SceneObject;

        ScreensTests.Tap(game, ScreensTests.ButtonNamed(music, "LowerBtn"));
        ScreensTests.Tap(game, ScreensTests.ButtonNamed(music, "LowerBtn"));
        // Each tap moves the gain by 0.1, so two taps down from 1 give 0.8.
        Assert.Equal(0.8f, audio.Music.Gain, 3);
        Assert.Equal("80 %", music.Transform.Find("Value")!.SceneObject.GetComponent<Text>()!.Value);
        ScreensTests.Tap(game, ScreensTests.ButtonNamed(music, "RaiseBtn"));
        ScreensTests.Tap(game, ScreensTests.ButtonNamed(music, "RaiseBtn"));
        // Three steps up from 0.8 would make 1.1, so this last tap runs into the upper limit.
        ScreensTests.Tap(game, ScreensTests.ButtonNamed(music, "RaiseBtn"));
        Assert.Equal(1f, audio.Music.Gain, 3); // kept at 100 %

        // Dragging along the effects track: a quarter of the way in, then past its left end.
        Rect track = effects.Transform.Find("Track")!.SceneObject.GetComponent<UIRect>()!.WorldRect;
        InputState i = game.World.Input;
        // The pointer goes down on the track itself, and the gain follows its place along the
        // width: 0.25 of the way in gives 0.25.
        i.SetPointer(true, new Vector2(track.X + track.Width * 0.25f, track.Center.Y));
        game.Step(1);
        Assert.Equal(0.25f, audio.Effects.Gain, 2);
        // The pointer is still held, so the drag goes on outside the track; 100 units left of its
        // start would be a negative gain and is kept at 0.
        i.SetPointer(true, new Vector2(track.X - 100f, track.Center.Y));
        game.Step(1);
        Assert.Equal(0f, audio.Effects.Gain);
        i.SetPointer(false, new Vector2(track.X - 100f, track.Center.Y));
        game.Step(1);
        // Dragging the effects slider must not have moved the music group.
        Assert.Equal(1f, audio.Music.Gain, 3);

        // The toggle sets the sources' own volume, the slider the group's: off is silence at any slider position,
        // and the slider leaves the toggle's reference volumes alone.
        ScreensTests.Tap(game, ScreensTests.ButtonNamed(music, "LowerBtn"));
        game.RunFor(1.2f); // the music's fade-in from the start screen is over
        SoundManagerScript sm = SoundManagerScript.staticscript!;
        // Switches the music off. The sources go to 0 while the group's gain stays at the slider's
        // 0.9.
        UI.Music();
        game.Step(2);
        Assert.Equal(0.9f, audio.Music.Gain, 3);
        Assert.All(sm.allMusicSources, s => Assert.Equal(0f, s.Volume));
        UI.Music();
        // The music fades back in, so the volumes are compared only after it has had time to
        // finish.
        game.RunFor(1.2f);
        // Each source must return to its own reference volume at the same index, not to one scaled
        // by the slider's 0.9.
        for (int k = 0; k < sm.allMusicSources.Length; k++) Assert.Equal(sm.musicref[k], sm.allMusicSources[k].Volume, 3);
        Assert.Equal(0.9f, audio.Music.Gain, 3);
    }
}
