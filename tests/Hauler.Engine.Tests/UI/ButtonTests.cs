/*
 * Drives a button through simulated touches and checks when it counts a click, how it shows a
 * press, and how its calls are dispatched. A test builds a world with UITestScene.New, directly or
 * through WithButton, then moves the pointer or calls Tap and reads counters captured by the click
 * actions. Pointer changes take effect when a frame runs, so hand-driven steps call Frames before
 * asserting. Calls registered by method name land on Menu, whose fields record what arrived.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Records the calls a button makes by method name. The names are passed to AddCall as plain
    /// strings, so renaming a method here still compiles but its call then goes unfound.
    /// </summary>
    public sealed class Menu : SceneScript
    {
        public int Plays;
        public bool Paused;
        public SceneObject? Shown;
        void Play() => Plays++; // private on purpose: buttons reach private handlers by name
        public void Pause(bool isPause) => Paused = isPause;
        public void EnableObj(SceneObject obj) => Shown = obj;
    }

    // The button covers x 220..320, y 430..530 of the 540 × 960 window.
    static readonly Vector2 On = new(270, 480), Off = new(100, 100);

    /// <summary>
    /// Builds a canvas holding a 200-unit button at its centre. The scene callback assigns b while
    /// New runs, which is why b can be read right after it. The extra content is added after the
    /// button under the same canvas, so it is a later sibling and draws over it.
    /// </summary>
    static World WithButton(TempFolder data, out Button button, Action<World, Transform>? more = null)
    {
        Button? b = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            b = wd.Widget("play", c, Vector2.Zero, new(200, 200)).AddComponent<Button>();
            more?.Invoke(wd, c);
        });
        button = b!;
        return w;
    }

    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 0)]  // slid off before letting go
    [InlineData(false, true, true, 0)]  // began elsewhere
    [InlineData(true, true, false, 0)]  // not interactable
    public void Button_ClicksWhenTouchGoesDownAndUpOverIt(bool downOn, bool upOn, bool interactable, int clicks)
    {
        using var data = new TempFolder();
        World w = WithButton(data, out Button button);
        int count = 0;
        button.OnClick.Add(() => count++);
        button.Interactable = interactable;
        // Down and up points are chosen separately: down on the button and up at Off gives 0
        // clicks, both on it gives 1.
        w.Tap(downOn ? On : Off, upOn ? On : Off);
        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed, "a button is not pressed once the touch is up");
    }

    [Fact]
    public void Button_IsPressedOnlyWhileHeldOverIt()
    {
        using var data = new TempFolder();
        World w = WithButton(data, out Button button);
        w.Input.SetPointer(true, On);
        w.Frames(1);
        Assert.True(button.IsPressed, "held over the button");
        Assert.Equal(button.PressedTint, button.CurrentTint);
        // Moves the touch without lifting it, so the press has to follow the position while the
        // pointer stays down.
        w.Input.SetPointerPosition(Off);
        w.Frames(1);
        Assert.False(button.IsPressed, "slid off the button");
        w.Input.SetPointerPosition(On);
        w.Frames(1);
        Assert.True(button.IsPressed, "back over the button");
    }

    [Fact]
    public void Button_CoveredByAnImageGetsNoClick()
    {
        using var data = new TempFolder();
        // The cover is 400 units, or 200 pixels, wide and centred, so it spans x 170..370 and
        // hides the whole button from the touch.
        World w = WithButton(data, out Button button, (wd, c) => wd.Panel("cover", c, Vector2.Zero, new(400, 400)));
        int count = 0;
        button.OnClick.Add(() => count++);
        w.Tap(On);
        Assert.Equal(0, count);
    }

    [Fact]
    public void Button_TouchOnItsIconClicksIt()
    {
        using var data = new TempFolder();
        World w = WithButton(data, out Button button, (wd, _) => { });
        // The icon is a child of the button, unlike the covering sibling in the test above. It
        // spans 25 pixels around the centre, so the tap lands on the icon and the click has to
        // reach its parent.
        w.Panel("icon", button.Transform, Vector2.Zero, new(50, 50));
        int count = 0;
        button.OnClick.Add(() => count++);
        w.Tap(On);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Button_NamedCallsGoToTheClonesOwnScriptWithTheirArguments()
    {
        using var data = new TempFolder();
        Menu? templateMenu = null;
        SceneObject? template = null, outside = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            outside = wd.CreateObject("outside");
            template = wd.Widget("screen", c, Vector2.Zero, new(200, 200));
            SceneObject panel = wd.CreateObject("panel", template.Transform);
            // Menu, button and panel all live inside the template, so cloning has to redirect both
            // the call targets and the object argument to the clone's own copies.
            templateMenu = template.AddComponent<Menu>();
            Button b = template.AddComponent<Button>();
            b.AddCall(templateMenu, "Play");
            b.AddCall(templateMenu, "Pause", true);
            b.AddCall(templateMenu, "EnableObj", panel);
            // Hides the template so that it cannot take the tap meant for the clone, which sits at
            // the same place. The clone is switched on separately below.
            template.SetActive(false);
        });
        SceneObject clone = w.Instantiate(template!, template!.Transform.Parent);
        clone.SetActive(true);
        w.Tap(On);

        Menu menu = clone.GetComponent<Menu>()!;
        Assert.Equal(1, menu.Plays);
        Assert.True(menu.Paused, "the flag argument is passed");
        // The panel argument must be the clone's child, not the template's. The two template
        // checks after this catch a call that still points at the old script.
        Assert.Same(clone.Transform.Find("panel")!.SceneObject, menu.Shown);
        Assert.Equal(0, templateMenu!.Plays);
        Assert.Null(templateMenu.Shown);
    }

    [Fact]
    public void Button_CallToAMissingMethodIsLoggedAndTheRestStillRun()
    {
        using var data = new TempFolder();
        Menu? menu = null;
        World w = WithButton(data, out Button button, (wd, c) => menu = wd.Add<Menu>("menu"));
        // The two bad calls come before the good one, so Plays reaching 1 proves that the list
        // carried on past both.
        button.AddCall(menu!, "Nope");
        button.AddCall(menu!, "Pause", 3); // wrong argument type
        button.AddCall(menu!, "Play");
        w.Tap(On);
        Assert.Equal(1, menu!.Plays);
        Assert.True(TestWorld.Logged("Nope"), "the missing method should be logged");
        // The log entry names the argument type that was passed: the int 3 does not match Pause's
        // bool.
        Assert.True(TestWorld.Logged("Pause(Int32)"), "the mismatched argument should be logged");
    }

    [Fact]
    public void Button_FailingActionDoesNotStopTheNextOne()
    {
        using var data = new TempFolder();
        World w = WithButton(data, out Button button);
        int count = 0;
        // The throwing action is added first; in the other order the count would reach 1 even if
        // an exception ended the loop.
        button.OnClick.Add(() => throw new InvalidOperationException("click-boom"));
        button.OnClick.Add(() => count++);
        w.Tap(On);
        Assert.Equal(1, count);
        Assert.True(TestWorld.Logged("click-boom"), "the failing action should be logged");
    }

    [Fact]
    public void Button_OnlyTheReloadedScenesButtonAnswers()
    {
        using var data = new TempFolder();
        int clicks = 0;
        // The builder runs again on reload and hooks the new button to the same counter, so a
        // leftover old button would show up as an extra click.
        World w = UITestScene.New(data, (wd, c) =>
            wd.Widget("play", c, Vector2.Zero, new(200, 200)).AddComponent<Button>().OnClick.Add(() => clicks++));
        w.Input.SetPointer(true, On);
        w.Frames(1);
        w.LoadSceneNow(0); // reloaded while the touch is held on the old button
        // The release happens over the new button, which never saw the touch go down, so it must
        // not count as a click.
        w.Input.SetPointer(false, On);
        w.Frames(1);
        Assert.Equal(0, clicks); // the touch began on a button that is gone
        Assert.Single(UISystem.Of(w).Canvases);

        w.Tap(On);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_ClicksWhileTheGameIsPaused()
    {
        using var data = new TempFolder();
        World w = WithButton(data, out Button button);
        button.OnClick.Add(() => w.Time.TimeScale = 1f); // the pause screen's resume button
        // With time scale 0 game time stands still, so the click has to be handled without relying
        // on scaled time.
        w.Time.TimeScale = 0f;
        w.Tap(On);
        Assert.Equal(1f, w.Time.TimeScale);
    }
}
