/*
 * Checks how PanelTweenAnim moves UI elements: panels that slide in from a waiting place and back,
 * pop-ups that grow from zero scale, and elements that rock about X. xUnit builds a new instance
 * of the class for each test case, so a case gets its own host, world, canvas and data folder, and
 * Dispose takes them down. Panel builds an element under the shared canvas; a test then advances
 * game time with _host.RunFor and compares position, scale or rotation at chosen moments through
 * At, Near and TurnedAboutX. The last test starts the whole game instead and reads the same
 * component on its real screens.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public sealed class PanelMotionTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps cases that run at the same time from sharing, or deleting, one
    /// another's folder.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "hauler-panel-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;
    readonly World _world;
    readonly Transform _canvas;

    public PanelMotionTests()
    {
        // ResetProcess brackets the host's life: it runs before the host is built and again in
        // Dispose once the host is gone. Keep both calls outside that span.
        TestGame.ResetProcess();
        Directory.CreateDirectory(_data);
        _host = new GameHost(new WorldOptions { DataFolder = _data, Seed = 1 });
        _world = _host.World;
        SceneObject canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _canvas = canvas.Transform;
    }

    public void Dispose()
    {
        _host.Dispose();
        // The case without a UI rect ends with Up still down, so held keys are lifted here and not
        // in the tests.
        _world.Input.ReleaseAll();
        TestGame.ResetProcess();
        // An IOException, such as one from a file still open, is swallowed so that cleanup cannot
        // fail a passing test; other exception types still come through.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A panel laid out at <paramref name="at"/>, configured while inactive, then shown.</summary>
    PanelTweenAnim Panel(Vector2 at, Action<PanelTweenAnim> set, bool withRect = true, bool show = true)
    {
        // The object is switched off before its components go on, so that set can write Axis,
        // OutValue, delay and the like before the first showing. Were it active from the start,
        // the panel could work out its waiting place from default values. With withRect false, the
        // at argument is ignored.
        SceneObject o = _world.CreateObject("Panel", _canvas);
        o.SetActive(false);
        if (withRect)
        {
            UIRect r = o.AddComponent<UIRect>();
            r.SizeDelta = new Vector2(400f, 300f);
            r.AnchoredPosition = at;
        }
        PanelTweenAnim p = o.AddComponent<PanelTweenAnim>();
        set(p);
        if (show) o.SetActive(true);
        return p;
    }

    /// <summary>
    /// Throws for a panel built without a rect, so the missing-rect test must not call it.
    /// </summary>
    static Vector2 At(PanelTweenAnim p) => p.GetComponent<UIRect>()!.AnchoredPosition;

    /// <summary>
    /// Passes when the distance is strictly below tol. Callers narrow it to 1e-3 for a panel at
    /// rest and widen it to 2 in mid-slide: 1100 units in 0.4 s averages 2750 a second, so one
    /// millisecond is worth almost 3 units.
    /// </summary>
    static void Near(Vector2 want, Vector2 got, string what, float tol = 0.5f)
        => Assert.True(Vector2.Distance(want, got) < tol, $"{what}: expected {want}, is {got}");

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.99995 allows about 1.15 degrees of error. Abs is needed because q and -q are the same
    /// rotation.
    /// </summary>
    static bool TurnedAboutX(Quaternion q, float degrees) => MathF.Abs(Quaternion.Dot(Rot.Euler(degrees, 0f, 0f), q)) > 0.99995f;

    /// <summary>
    /// The axis names the direction of travel on entry, so the waiting place lies the opposite way:
    /// right with 500 makes a panel placed at (120, -80) wait at (-380, -80). An OutValue of 0 is
    /// replaced by DefaultOutValue, which the up and down rows expect to be 1100, giving (120,
    /// -1180) for up.
    /// </summary>
    [Theory]
    [InlineData(MoveAxis.up, 0f, 0f, -1100f)]
    [InlineData(MoveAxis.down, 0f, 0f, 1100f)]
    [InlineData(MoveAxis.right, 500f, -500f, 0f)]
    [InlineData(MoveAxis.left, 250f, 250f, 0f)]
    public void Creation_WaitsOnTheFarSideOfItsPlace(MoveAxis axis, float outValue, float dx, float dy)
    {
        var place = new Vector2(120f, -80f);
        PanelTweenAnim p = Panel(place, a => { a.Axis = axis; a.OutValue = outValue; });

        Assert.Equal(place, p.Inpos);
        Assert.Equal(place + new Vector2(dx, dy), p.OutPos);
        Assert.Equal(outValue == 0f ? PanelTweenAnim.DefaultOutValue : outValue, p.OutValue);
        Assert.Same(p.GetComponent<UIRect>(), p.tc);
        Near(p.OutPos, At(p), "just shown, it stands at its waiting place");
        _host.RunFor(0.45f);
        Near(place, At(p), "0.4 s later it is in its place", 1e-3f);
    }

    [Fact]
    public void DownPanel_SlidesInOnEveryShowingAndOutOnHiding()
    {
        PanelTweenAnim p = Panel(Vector2.Zero, a => a.Axis = MoveAxis.down);
        Near(new Vector2(0f, 1100f), At(p), "shown");
        // 0.2 s is half of the 0.4 s slide, so a symmetric curve leaves half the distance to go:
        // 1100 / 2 = 550.
        _host.RunFor(0.2f);
        Near(new Vector2(0f, 550f), At(p), "half way through the slide (the curve is symmetric)", 2f);
        _host.RunFor(0.25f);
        Near(Vector2.Zero, At(p), "slid in", 1e-3f);

        // The slide-out has to go on after SetActive(false), so it cannot depend on the panel's
        // own object being active.
        p.SceneObject.SetActive(false);
        _host.RunFor(0.45f);
        Near(new Vector2(0f, 1100f), At(p), "hidden, it slides back out");

        // No frame runs before the next check, so the jump to the waiting place has to happen
        // within SetActive itself.
        p.SceneObject.SetActive(true);
        Near(new Vector2(0f, 1100f), At(p), "shown again: at once at its waiting place");
        _host.RunFor(0.45f);
        Near(Vector2.Zero, At(p), "and in again", 1e-3f);
    }

    [Fact]
    public void Slide_OvershootsSlightlyAtBothEnds()
    {
        PanelTweenAnim p = Panel(Vector2.Zero, a => a.Axis = MoveAxis.down);
        _host.RunFor(0.05f);
        // A down panel starts at 1100 and heads for 0, so backing away shows as a Y above 1100,
        // and running past its place at 0.35 s as a negative Y.
        Assert.True(At(p).Y > 1120f, $"it first backs away from its place, at {At(p)}");
        _host.RunFor(0.3f);
        Assert.True(At(p).Y < -20f, $"near the end it runs past its place, at {At(p)}");
        _host.RunFor(0.1f);
        Near(Vector2.Zero, At(p), "and settles in it", 1e-3f);
    }

    [Fact]
    public void ShownAgainWhileSlidingOut_TheEntryWins()
    {
        PanelTweenAnim p = Panel(Vector2.Zero, a => a.Axis = MoveAxis.up);
        _host.RunFor(0.45f);
        p.SceneObject.SetActive(false);
        // The panel is shown again 0.1 s into a 0.4 s slide-out, with about 0.3 s of it left. The
        // 0.6 s wait outlasts both slides, so a surviving slide-out would have taken the panel off
        // towards (0, -1100).
        _host.RunFor(0.1f);
        p.SceneObject.SetActive(true);
        _host.RunFor(0.6f);
        Near(Vector2.Zero, At(p), "the slide-out still running at the showing must not take it away again", 1e-3f);
    }

    [Fact]
    public void RightPanelWithDelay_WaitsThenMovesRight()
    {
        var place = new Vector2(100f, 50f);
        PanelTweenAnim p = Panel(place, a => { a.Axis = MoveAxis.right; a.OutValue = 500f; a.delay = 0.2f; });
        // The panel waits at 100 - 500 = -400. Times count from the showing: 0.18 s lies within
        // the delay, 0.4 s is the delay plus half the slide, hence -400 + 250 = -150, and 0.62 s
        // is just past the end.
        _host.RunFor(0.18f);
        Near(new Vector2(-400f, 50f), At(p), "still waiting out the delay", 1e-3f);
        _host.RunFor(0.22f);
        Near(new Vector2(-150f, 50f), At(p), "half way at 0.4 s", 2f);
        _host.RunFor(0.22f);
        Near(place, At(p), "in its place at 0.6 s", 1e-3f);
    }

    [Fact]
    public void Popup_GrowsFromNothingAfterItsDelay()
    {
        var full = new Vector3(1.2f, 1.2f, 1f);
        // The scale is set before the showing, and the panel keeps it in scaleRef as the size to
        // grow to. A full size other than 1 catches a pop-up that would simply grow to scale 1.
        PanelTweenAnim p = Panel(Vector2.Zero, a => { a.isPopup = true; a.delay = 0.3f; a.Transform.LocalScale = full; });

        Assert.Equal(full, p.scaleRef);
        Assert.Equal(0f, p.OutValue); // no slide distance is made up for a pop-up
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
        _host.RunFor(0.28f);
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
        _host.RunFor(0.12f);
        Assert.True(p.Transform.LocalScale.X > 0.1f, $"growing at 0.4 s, scale {p.Transform.LocalScale}");
        _host.RunFor(0.3f);
        Assert.True(p.Transform.LocalScale.X > full.X + 0.02f, $"at 0.7 s it overshoots its size, scale {p.Transform.LocalScale}");
        _host.RunFor(0.14f);
        Assert.Equal(full, p.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, p.OutPos);

        // Hidden and shown with no frame between: the new showing still has to restart from zero
        // scale.
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
        _host.RunFor(0.85f);
        Assert.Equal(full, p.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void LoopElement_RocksAboutXAndBackOneSecondEachWay(float delay)
    {
        // For a loop, OutValue acts as a share of a full turn and not as a distance: 0.05 * 360 =
        // 18 degrees. Linear easing puts the element at exactly half of that, 9 degrees, after 0.5
        // s.
        PanelTweenAnim p = Panel(new Vector2(30f, 40f), a => { a.Axis = MoveAxis.loop; a.OutValue = 0.05f; a.type = EaseType.linear; a.delay = delay; });
        Assert.Equal(new Vector2(30f, 40f), At(p));
        Assert.Equal(Vector2.Zero, p.OutPos);

        if (delay > 0f)
        {
            // Stops 0.02 s short of the delay to catch an early start, then runs the rest, so that
            // the times below count from the end of the delay in both rows.
            _host.RunFor(delay - 0.02f);
            Assert.True(TurnedAboutX(p.Transform.LocalRotation, 0f), "still at rest during its delay");
            _host.RunFor(0.02f);
        }
        _host.RunFor(0.5f);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 9f), "half way out at 0.5 s");
        _host.RunFor(0.5f);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 18f), "18 degrees out at 1 s");
        _host.RunFor(1f);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 0f), "back at 2 s");
        _host.RunFor(1f);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 18f), "out again at 3 s: it keeps rocking");
        Near(new Vector2(30f, 40f), At(p), "a rocking element does not move", 1e-3f);
    }

    [Fact]
    public void LoopElement_TiltShowsOnScreenAsAShorterElement()
    {
        PanelTweenAnim p = Panel(Vector2.Zero, a => { a.Axis = MoveAxis.loop; a.OutValue = 0.05f; a.type = EaseType.linear; });
        UIRect rect = p.GetComponent<UIRect>()!;
        // Measured before any frame runs, while the element is still untilted.
        Rect rest = rect.WorldRect;

        _host.RunFor(1f);
        Rect tilted = rect.WorldRect;
        // A turn about X shortens the height by the cosine of the tilt: cos 18 degrees is about
        // 0.951, so a height of 300 shows as about 285. Width and centre must not change.
        Assert.Equal(rest.Height * MathF.Cos(18f * MathF.PI / 180f), tilted.Height, 2);
        Assert.Equal(rest.Width, tilted.Width, 3);
        Assert.Equal(rest.Center.Y, tilted.Center.Y, 3);
        _host.RunFor(1f);
        Assert.Equal(rest.Height, rect.WorldRect.Height, 2);
    }

    [Fact]
    public void LoopElement_ShownAgainMidSwing_RocksAboutItsRestingPose()
    {
        var place = new Vector2(-60f, 220f);
        PanelTweenAnim p = Panel(place, a => { a.Axis = MoveAxis.loop; a.OutValue = 0.05f; a.type = EaseType.linear; });
        // At 0.5 s the element is tilted 9 degrees. If the next showing took that pose for its
        // rest, the swing would reach 27 degrees instead of 18.
        _host.RunFor(0.5f);
        p.SceneObject.SetActive(false);
        _host.RunFor(0.5f);
        Near(place, At(p), "hiding a rocking element slides nothing", 1e-3f);
        p.SceneObject.SetActive(true);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 0f), "a new showing starts from rest");
        _host.RunFor(1f);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 18f), "and swings the full 18 degrees, no more");
        _host.RunFor(1f);
        Assert.True(TurnedAboutX(p.Transform.LocalRotation, 0f), "and back to rest");
    }

    [Fact]
    public void ArrowKeys_SlidePanelsButNotPopupsOrRockingElements()
    {
        PanelTweenAnim slide = Panel(Vector2.Zero, a => a.Axis = MoveAxis.left);
        PanelTweenAnim pop = Panel(Vector2.Zero, a => a.isPopup = true);
        PanelTweenAnim rock = Panel(new Vector2(0f, 140f), a => { a.Axis = MoveAxis.loop; a.OutValue = 0.05f; });
        // 0.6 s covers both the slide and the pop-up's growth, so the keys meet elements that have
        // come to rest.
        _host.RunFor(0.6f);

        _world.Input.SetKey(Key.Down, true);
        // The key is down for a single frame; the slide has to run to its end from that alone.
        _host.Step();
        _world.Input.SetKey(Key.Down, false);
        _host.RunFor(0.45f);
        Near(slide.OutPos, At(slide), "Down slides the panel out");
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        Near(new Vector2(0f, 140f), At(rock), "Down leaves the rocking element in its place", 1e-3f);

        _world.Input.SetKey(Key.Up, true);
        _host.Step();
        _world.Input.SetKey(Key.Up, false);
        _host.RunFor(0.45f);
        Near(Vector2.Zero, At(slide), "Up slides it back in", 1e-3f);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, At(pop));
        Near(new Vector2(0f, 140f), At(rock), "the rocking element stays in its place", 1e-3f);
    }

    [Fact]
    public void PublicSlides_MoveBetweenThePlaces()
    {
        // Up with the default distance waits at 200 - 1100 = -900, which is where OutAnim must
        // take the panel.
        PanelTweenAnim p = Panel(new Vector2(0f, 200f), a => a.Axis = MoveAxis.up);
        _host.RunFor(0.45f);
        p.OutAnim();
        _host.RunFor(0.45f);
        Near(new Vector2(0f, -900f), At(p), "out");
        p.InAnim();
        _host.RunFor(0.45f);
        Near(new Vector2(0f, 200f), At(p), "in", 1e-3f);
    }

    [Fact]
    public void SlideWithoutAUIRect_IsReportedAndNothingBreaks()
    {
        // Cleared so that messages left from earlier work can neither satisfy nor break the checks
        // at the end.
        EngineLog.Clear();
        PanelTweenAnim p = Panel(Vector2.Zero, a => a.Axis = MoveAxis.down, withRect: false);
        // The showing, the hiding, the second showing and the Up key would each start a slide, so
        // all of them are tried without a rect.
        _host.RunFor(0.2f);
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        _world.Input.SetKey(Key.Up, true);
        _host.RunFor(0.2f);

        Assert.Null(p.tc);
        Assert.Contains(EngineLog.Recent, m => m.Contains("PanelTweenAnim") && m.Contains("no UI rect"));
        Assert.DoesNotContain(EngineLog.Recent, m => m.Contains("Exception"));
    }

    // ---- on the game's screens ----------------------------------------------------------------------------------

    [Fact]
    public void GameScreens_TitleDropsInHintRisesStarsPopAndHeadlinesRock()
    {
        using TestGame game = TestGame.Start();
        UIManager ui = UIManager.instance!;
        Transform start = ui.Screens[1].Transform;
        // RunUntil returns once the screen is active, early enough to catch the title and the hint
        // at their waiting places.
        Assert.True(game.RunUntil(() => start.SceneObject.ActiveInHierarchy, 5f), "the start screen should show");

        PanelTweenAnim title = start.FindDeep("Title")!.SceneObject.GetComponent<PanelTweenAnim>()!;
        PanelTweenAnim shadow = start.FindDeep("TitleShadow")!.SceneObject.GetComponent<PanelTweenAnim>()!;
        PanelTweenAnim hint = start.FindDeep("HoldHint")!.SceneObject.GetComponent<PanelTweenAnim>()!;
        Assert.True(At(title).Y > title.Inpos.Y + 1000f, $"the title waits above, at {At(title)}");
        Assert.True(At(hint).Y < hint.Inpos.Y - 1000f, $"the hint waits below, at {At(hint)}");
        game.RunFor(0.8f);
        Near(title.Inpos, At(title), "title in place", 1e-3f);
        Near(shadow.Inpos, At(shadow), "its shadow with it", 1e-3f);
        Near(hint.Inpos, At(hint), "hint in place", 1e-3f);
        // Title and shadow slide separately, so their offset is compared as well: a difference
        // would show as a shadow that has come loose.
        Assert.Equal(title.Inpos - shadow.Inpos, At(title) - At(shadow));

        GameManager.instance!.EarnedStars = 2; // a run that delivered everything but missed par
        ui.ShowScreen(2);
        Transform card = ui.Screens[2].Transform.Find("Card")!;
        Transform[] stars = card.SceneObject.GetComponent<CompletionCard>()!.stars.Select(s => s.Transform).ToArray();
        Assert.Equal(3, stars.Length);
        Assert.All(stars, t => Assert.Equal(Vector3.Zero, t.LocalScale));
        // The stars pop in turn: at 0.45 s the first has begun and the second has not, and by 1.65
        // s both earned ones are at full scale.
        game.RunFor(0.45f);
        Assert.True(stars[0].LocalScale.X > 0f, "the first star is growing");
        Assert.Equal(Vector3.Zero, stars[1].LocalScale);
        game.RunFor(1.2f);
        Assert.Equal(Vector3.One, stars[0].LocalScale);
        Assert.Equal(Vector3.One, stars[1].LocalScale);
        Assert.Equal(Vector3.Zero, stars[2].LocalScale); // not earned: its place stays empty

        Transform message = card.Find("LevelCompleteMessage")!;
        Assert.NotNull(message.SceneObject.GetComponent<PanelTweenAnim>());
        Assert.False(TurnedAboutX(message.LocalRotation, 0f), "the headline rocks");
    }
}
