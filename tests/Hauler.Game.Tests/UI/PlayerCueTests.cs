/*
 * Runs the game through TestGame and checks what the player is shown: the crash camera, the
 * failure text, the tap prompt, the pedal, the result cards, and the placing, size and contrast of
 * UI elements. The game keeps its current state in statics such as UIManager.instance,
 * CameraSwitch.instance and TruckController.vehiclecrashed, so a test disposes one game before it
 * starts another and looks objects up again after a retry. Layout tests read UISystem's draw list
 * and compare its rectangles with one another or with world points projected by OnScreen. Contrast
 * tests composite colours with Over or OverAlpha and judge the result with Contrast.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>
/// What the player is shown around the rules: the crash view, the failure reason, the "TAP TO GO" prompt, the pedal
/// hidden once it does nothing, result cards that ignore presses meant for the pedal, and the readability of texts.
/// </summary>
public class PlayerCueTests
{
    /// <summary>
    /// Read afresh at each use, because pressing a result card's button replaces the UIManager; a
    /// copy kept in a field would go on pointing at the old one.
    /// </summary>
    static UIManager UI => UIManager.instance!;

    /// <summary>
    /// Returns a game in which the truck has been driving for half a second with the drive press
    /// still down. A test that needs a fresh press has to call ReleaseDrive first, and the caller
    /// disposes the game.
    /// </summary>
    static TestGame Rolling(int level = 1)
    {
        TestGame g = TestGame.Start(level);
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.RunFor(0.5f);
        return g;
    }

    /// <summary>
    /// Both lookups search the world at each call, so after a retry they find the new run's object
    /// and not the one a test stored earlier.
    /// </summary>
    static DriveCues Cues(TestGame g) => g.World.FindObjectOfType<DriveCues>()!;
    static CrashView Crash(TestGame g) => g.World.FindObjectOfType<CrashView>()!;

    /// <summary>A solid "Fail" ball in the truck's way, as a crossing car or an obstacle would be.</summary>
    static SceneObject Obstacle(TestGame g)
    {
        SceneObject o = g.World.CreateObject("Obstacle");
        o.Tag = "Fail";
        // Placed relative to where the truck is now, since it is already rolling. The sphere's
        // near side is 3.8 - 0.5 = 3.3 ahead of the truck's position, on the line X = 0.
        o.Transform.Position = new Vector3(0f, 0.9f, g.Truck.Position.Z + 3.8f);
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o;
    }

    /// <summary>
    /// Screen 3 is the failure card. Its text can be read whether or not the card is showing, so
    /// callers wait for the failure first.
    /// </summary>
    static string FailLine() => UI.Screens[3].Transform.FindDeep("Subtitle")!.SceneObject.GetComponent<Text>()!.Value;

    // ---- crash view and failure reason --------------------------------------------------------------------------

    [Fact]
    public void Crash_IsDrawnThroughTheCrashView_FramingTheTruckAndWhatHitIt_UntilTheRetry()
    {
        using TestGame g = Rolling();
        SceneObject obstacle = Obstacle(g);
        // Kept from before the crash to prove that the rig's camera is the one drawn until then;
        // otherwise the later check that the crash view has taken over would show no change.
        Camera rigCamera = CameraSwitch.instance!.cameraobj!.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
        Assert.Same(rigCamera, RenderRegistry.Of(g.World).MainCamera);

        Assert.True(g.RunUntil(() => TruckController.vehiclecrashed, 8f), "the truck should crash into the obstacle");
        // One more frame runs after the flag goes up before the view is examined.
        g.Step();
        CrashView view = Crash(g);
        Assert.True(view.Active);
        Assert.Same(obstacle.Transform, view.Struck);
        Assert.Same(view.View, RenderRegistry.Of(g.World).MainCamera);

        // Through the blast, the shake and the failure card the truck and the obstacle stay in the picture.
        g.World.Input.ScreenSize = new Vector2(540f, 960f);
        // The window is made tall and narrow first, the harder case for keeping two objects side
        // by side in the picture, and the check is repeated on 150 successive frames so that a
        // brief slip during the shake is caught.
        for (int i = 0; i < 150; i++)
        {
            g.Step();
            foreach (Vector3 p in new[] { g.Truck.Position, obstacle.Transform.Position })
                Assert.True(InView(view.View!, p, 540f / 960f), $"frame {i}: {p} should be inside the crash view");
        }
        Assert.Equal(3, GameBridge.ShownScreen(g.World));
        // The crash view takes over by becoming the main camera, not by switching the follow
        // script off, so both have to hold at once.
        Assert.True(CameraSwitch.instance.cameraobj.GetComponent<CameraFollow>()!.Enabled, "the follow script stays on");
        Assert.Same(view.View, RenderRegistry.Of(g.World).MainCamera);
        Assert.Equal(FailReason.Crashed, FailLine());

        g.ReleaseDrive(); // the press held through the crash never presses the card's button
        g.RunFor(1f);
        ScreensTests.Tap(g, ScreensTests.ButtonNamed(UI.Screens[3], "RetryBtn"));
        g.Step(2);
        // The retry builds a new CrashView. It has to start inactive, with its camera not the one
        // drawn, or the new run would open on the crash picture.
        Assert.NotSame(view, Crash(g));
        Assert.False(Crash(g).Active);
        Assert.NotSame(Crash(g).View, RenderRegistry.Of(g.World).MainCamera);
    }

    /// <summary>
    /// Moves the point into the camera's own axes, with Z pointing forward, and tests it against
    /// the view's slopes. With a vertical angle of 60 degrees, tanV is 0.577: at a depth of 10 the
    /// picture reaches 5.77 up and down and, at an aspect of 0.5625, 3.25 to either side. Points on
    /// the border count as inside.
    /// </summary>
    static bool InView(Camera cam, Vector3 p, float aspect)
    {
        // For a unit quaternion the conjugate is the inverse, so this undoes the camera's rotation
        // after its position has been taken off.
        Vector3 local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Conjugate(cam.Transform.Rotation));
        // Comes before the slope test, because that test only has meaning for points in front of
        // the camera.
        if (local.Z <= cam.NearClip) return false;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        return MathF.Abs(local.Y) <= local.Z * tanV && MathF.Abs(local.X) <= local.Z * tanV * aspect;
    }

    [Theory]
    [InlineData(true, FailReason.Crashed)]
    [InlineData(false, FailReason.CargoLost)]
    public void FailureCard_SaysWhyTheRunFailed(bool crash, string line)
    {
        using TestGame g = Rolling();
        if (crash) Obstacle(g);
        else
        {
            Transform holder = g.Manager!.VehiclesParent!.Find("BoxesParent")!;
            // Moves the animals 6 units to the side of the truck so that the run is lost without a
            // collision. Children of the holder that have no AnimalScript stay where they are.
            for (int i = 0; i < holder.ChildCount; i++)
            {
                SceneObject animal = holder.GetChild(i).SceneObject;
                if (animal.GetComponent<AnimalScript>() is null) continue;
                animal.Transform.Position = g.Truck.Position + new Vector3(6f, 0.5f, 0f);
                // A body that has come to rest may be asleep; waking it lets the physics act on it
                // at its new position.
                animal.GetComponent<RigidBody>()?.WakeUp();
            }
        }
        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) == 3, 8f), "the run should fail");
        // Also guards the cargo row: a run that failed through a crash after all would leave the
        // flag true and not test the other reason.
        Assert.Equal(crash, TruckController.vehiclecrashed);
        Assert.Equal(line, FailLine());
        Assert.Equal(line, FailReason.For(crash));
    }

    // ---- the pedal ----------------------------------------------------------------------------------------------

    [Fact]
    public void TapPrompt_ShowsWhileAPressHeldFromBeforeTheHandBackKeepsTheTruckStanding_UntilAFreshPress()
    {
        using TestGame g = TestGame.Start(1);
        DriveCues cues = Cues(g);
        // The truck can be driven from here on, so a missing prompt below is due to the state of
        // the run and not to a game still loading.
        g.RunUntilPlayOffered();

        // Held on the pedal before the run starts: the start-up hint speaks, not the prompt.
        g.World.Input.SetPointer(true, new Vector2(5f, 5f));
        g.RunFor(0.3f);
        Assert.False(cues.Prompting, "no prompt before the run has started");
        g.World.Input.SetPointer(false, new Vector2(5f, 5f));
        g.Step();

        // The first press starts the run and drives: no prompt.
        g.PressDrive();
        g.RunFor(0.5f);
        // Confirms that the press did start the run; without this, the missing prompt could merely
        // mean that nothing had begun.
        Assert.True(CameraSwitch.instance!.IsGameStarted);
        Assert.False(cues.Prompting, "a press that drives needs no prompt");

        // A mechanism holds the truck while the press stays down: control is off, still no prompt.
        CameraSwitch.CanControl = false;
        g.RunFor(0.5f);
        Assert.False(cues.Prompting, "no prompt while the mechanism has the truck");

        // Control comes back with the same press still down: it does not drive, so the prompt shows.
        CameraSwitch.CanControl = true;
        g.RunFor(0.5f);
        Assert.True(cues.Prompting, "the held press does not drive after the hand-back");
        Assert.True(cues.Prompt!.ActiveInHierarchy);
        Assert.Equal("or press W, UP or pad A", cues.KeyLine!.Value);
        PlayerSettings.Of(g.World).DriveKey = Key.E; // rebound in the settings: the prompt names the key that drives now
        g.Step();
        Assert.Equal("or press E, UP or pad A", cues.KeyLine.Value);
        // Ties the prompt to the truck itself: it is up while the press is down and the truck is
        // not driving.
        Assert.False(g.Truck.SceneObject.GetComponent<TruckController>()!.onrun);

        // Lifting it is half the answer: the prompt stays until the fresh press.
        g.ReleaseDrive();
        g.RunFor(0.3f);
        Assert.True(cues.Prompting, "the prompt stays up until a fresh press");
        g.PressDrive();
        g.Step(2);
        Assert.False(cues.Prompting);
        // Prompting is the rule's answer and ActiveSelf is what is drawn; both have to go off
        // together.
        Assert.False(cues.Prompt.ActiveSelf);
        Assert.True(g.Truck.SceneObject.GetComponent<TruckController>()!.onrun, "the fresh press drives");
    }

    /// <summary>
    /// Repeats the hand-back with real mechanisms in the track, where the test above only flips
    /// CanControl by hand. The row puts a plain piece before and after the mechanism, so the truck
    /// has road to arrive on and to leave by.
    /// </summary>
    [Theory]
    [InlineData(MechanismContent.Lift)]
    [InlineData(MechanismContent.Ferry)]
    [InlineData(MechanismContent.Drawbridge)]
    public void TapPrompt_AfterARealHandBack_StaysUpWhileThePressIsHeld_AndTheFreshPressDrivesOn(int template)
    {
        using TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, template, TrackContent.Plain, TrackContent.Finish, TrackContent.End);
        DriveCues cues = Cues(g);
        g.RunUntilPlayOffered();
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        g.PressDrive(); // and never lifted through the mechanism
        // Control has to be seen going away before the wait for its return; checked the other way
        // round, the second wait would succeed at once.
        Assert.True(g.RunUntil(() => !CameraSwitch.CanControl, 30f), "the mechanism should take the truck");
        Assert.False(cues.Prompting);
        Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 20f), "control should come back");

        // Three seconds with nothing pressed anew show that the prompt does not time out while the
        // old press is held.
        g.RunFor(3f);
        Assert.True(cues.Prompting, "the held press does not drive: the prompt says so");
        Assert.True(cues.Prompt!.ActiveInHierarchy);
        Assert.False(truck.onrun);

        g.ReleaseDrive();
        // Gives the game a frame with the pedal up, so that the next press can be told from the
        // one held through the mechanism.
        g.Step();
        g.PressDrive();
        g.Step(2);
        Assert.False(cues.Prompting);
        Assert.True(truck.onrun, "the fresh press drives on");
    }

    [Fact]
    public void Pedal_IsHiddenOnceTheRunIsOver_AfterACrash_AndDuringTheUnloadingAtTheFinish()
    {
        // The two games stand in separate using blocks because they share static state: the first
        // has to be disposed before the second starts, and the pedal is fetched again from the new
        // CameraSwitch.
        using (TestGame g = Rolling())
        {
            SceneObject pedal = CameraSwitch.instance!.Gasbutton!.SceneObject;
            Assert.True(pedal.ActiveInHierarchy);
            Obstacle(g);
            Assert.True(g.RunUntil(() => TruckController.vehiclecrashed, 8f));
            g.Step();
            Assert.False(pedal.ActiveInHierarchy, "a crashed truck cannot be driven: no pedal");
        }
        using (TestGame g = Rolling())
        {
            SceneObject pedal = CameraSwitch.instance!.Gasbutton!.SceneObject;
            SceneObject finish = g.World.CreateObject("Finish");
            finish.Tag = "LevelComplete";
            finish.Transform.Position = new Vector3(0f, 1.1f, g.Truck.Position.Z + 4f);
            SphereCollider s = finish.AddComponent<SphereCollider>();
            // A trigger does not stop the truck, so it passes through as it would at a finish. The
            // sphere sits on the truck's line, 4 units ahead.
            s.IsTrigger = true;
            s.Radius = 0.5f;
            Assert.True(g.RunUntil(() => !CameraSwitch.IsGameStartedForExit, 8f), "the finish should be reached");
            g.RunFor(2.5f); // the animals are walking out
            // The complete card must not be up yet; otherwise the pedal could be hidden because of
            // the card and not because of the unloading.
            Assert.NotEqual(2, GameBridge.ShownScreen(g.World));
            Assert.False(pedal.ActiveInHierarchy, "no pedal while the cargo unloads");
        }
    }

    // ---- result cards -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(2, "ContinueBtn")]
    [InlineData(3, "RetryBtn")]
    public void ResultCard_IgnoresPressesBegunBeforeItShowed_AndTakesAFreshOneOnceSettled(int screen, string button)
    {
        using TestGame g = Rolling();
        // The button's centre is taken before the card shows, so that the pointer can already be
        // down on that spot when it arrives.
        Vector2 at = ScreensTests.ButtonNamed(UI.Screens[screen], button).GetComponent<UIRect>()!.WorldRect.Center;
        // A button that fires replaces the UIManager, so comparing with this reference tells
        // whether a press was taken: the same object means ignored, a different one means pressed.
        UIManager before = UI;

        // Held through the card's arrival (a finger or a drive key still down from driving), released over its button.
        g.World.Input.SetPointer(true, at);
        // The press has to be seen in a frame before the card shows, or it would count as begun on
        // the card.
        g.Step();
        UI.ShowScreen(screen);
        g.RunFor(1.5f);
        g.World.Input.SetPointer(false, at);
        g.Step(2);
        Assert.Same(before, UI);

        // A repeated tap right after the card arrived, as a player still tapping the pedal's spot, is not taken either.
        UI.ShowScreen(-1);
        // The card is taken down for one frame, so that the next ShowScreen is a new arrival and
        // the settling time starts again.
        g.Step();
        UI.ShowScreen(screen);
        g.RunFor(0.2f);
        ScreensTests.Tap(g, ScreensTests.ButtonNamed(UI.Screens[screen], button));
        Assert.Same(before, UI);

        // Once the card has settled, a fresh tap presses it.
        g.RunFor(ResultCardGuard.DefaultSettle + 0.1f);
        // The wait is measured from the early tap, 0.2 s or more after the arrival, so at least
        // DefaultSettle + 0.3 s have passed since the card showed.
        ScreensTests.Tap(g, ScreensTests.ButtonNamed(UI.Screens[screen], button));
        Assert.NotSame(before, UI);
    }

    // ---- layout -------------------------------------------------------------------------------------------------

    static readonly string[] StartScreenParts = { "CoinCounter", "animalCountPanel", "SettingsBtnFace", "PasteRoadBtn", "Title", "Subtitle", "StartRecord",
        "HoldHint", "MapBtnFace", "GarageBtnFace", "Gasbutton", "Arrow" };

    /// <summary>
    /// Shapes run from a narrow 400x1000 to a wide 2560x720, with nearly square windows between
    /// them, where the parts of a tall and of a wide layout come closest.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(400, 1000)]
    [InlineData(800, 800)]
    [InlineData(700, 620)]
    [InlineData(1000, 800)]
    [InlineData(1280, 720)]
    [InlineData(2560, 720)]
    public void StartScreen_TitleTaglineHintPillsAndPedal_NeitherOverlapNorLeaveTheWindow(int width, int height)
    {
        using TestGame g = TestGame.Start(1);
        // Set before the screen is offered, so the layout has the whole wait to adapt to the new
        // window.
        g.World.Input.ScreenSize = new Vector2(width, height);
        g.RunUntilPlayOffered();
        g.RunFor(1f); // the title, tagline and hint have slid in
        var items = new List<UIDrawItem>();
        UISystem.Of(g.World).CollectDrawList(items);
        var rects = new Dictionary<string, Rect>();
        // TryAdd keeps the first rectangle drawn under a name; later items with that name are not
        // measured.
        foreach (UIDrawItem item in items)
            if (Array.IndexOf(StartScreenParts, item.Object.Name) >= 0) rects.TryAdd(item.Object.Name, item.Rect);
        // Compares the names found with the full list, so a part that is missing or renamed fails
        // here and does not slip through unmeasured.
        Assert.Equal(StartScreenParts.OrderBy(n => n), rects.Keys.OrderBy(n => n));

        var window = new Rect(0f, 0f, width, height);
        foreach ((string name, Rect r) in rects)
            Assert.True(r.X >= window.X && r.Y >= window.Y && r.XMax <= window.XMax && r.YMax <= window.YMax, $"{name} {r} leaves the {width}x{height} window");
        string[] names = rects.Keys.ToArray();
        // j starts after i, so each pair is tested once and no part is compared with itself: 12
        // parts give 12 * 11 / 2 = 66 pairs.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(Overlap(rects[names[i]], rects[names[j]]), $"{names[i]} {rects[names[i]]} overlaps {names[j]} {rects[names[j]]} at {width}x{height}");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to 10
    /// and 10 to 20 give 10 &lt; 10, which is false. Both axes have to overlap.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // Tall (phones), square, 4:3, 5:4, 16:9 and 21:9, with the level's own load aboard (level 6's stands tallest).
    [Theory]
    [InlineData(540, 960, 5)]
    [InlineData(1080, 1920, 6)]
    [InlineData(400, 1000, 1)]
    [InlineData(390, 844, 8)]
    [InlineData(800, 800, 6)]
    [InlineData(768, 1024, 2)]
    [InlineData(1024, 768, 6)]
    [InlineData(1000, 800, 3)]
    [InlineData(1280, 720, 6)]
    [InlineData(1920, 1080, 5)]
    [InlineData(2560, 1080, 6)]
    [InlineData(3440, 1440, 10)]
    public void StartScreen_LeavesTheTruckAndItsLoadInView_ClearOfEveryTextAndPanel(int width, int height, int level)
    {
        var size = new Vector2(width, height);
        using TestGame g = TestGame.Start(level);
        g.World.Input.ScreenSize = size;
        g.RunUntilPlayOffered();
        g.RunFor(1.5f); // the side view has settled, the heading and the hint have slid in

        // The truck and what rides in it, as the drawn camera shows them: the screen box of every part, corner by corner.
        var parts = new List<MeshRenderer>();
        CameraSwitch.instance!.CAR!.GetComponentsInChildren(parts);
        Transform load = CameraSwitch.instance.CAR.Transform.Find("BoxesParent")!;
        var boxes = new List<(string Name, Rect Box)>();
        int aboard = 0;
        foreach (MeshRenderer r in parts)
        {
            // Parts that are not drawn would enlarge the truck's outline for nothing, and one
            // without a mesh has no bounds to project.
            if (!r.Enabled || r.Mesh is null) continue;
            if (r.Transform.IsChildOf(load)) aboard++;
            (Vector3 min, Vector3 max) = r.Mesh.Bounds;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            // The bounds are in the part's own space, so the eight corners are turned and scaled
            // with it before they are projected. The smallest and largest pixel values then form a
            // screen box that encloses the whole part.
            foreach (Vector3 corner in Corners(r.Transform, (min + max) * 0.5f, max - min))
            {
                // A corner behind the camera has no place on the screen, and leaving it out would
                // make the box too small, so the test stops with the part's name.
                Vector2 at = OnScreen(g, corner, size) ?? throw new Xunit.Sdk.XunitException($"{r.Name} is behind the camera");
                x0 = MathF.Min(x0, at.X); y0 = MathF.Min(y0, at.Y); x1 = MathF.Max(x1, at.X); y1 = MathF.Max(y1, at.Y);
            }
            boxes.Add((r.Name, new Rect(x0, y0, x1 - x0, y1 - y0)));
        }
        // An empty truck would pass the overlap checks too easily, so at least one drawn part has
        // to belong to the load.
        Assert.True(aboard > 0, "the load should be aboard");
        // Single throws unless exactly one drawn part bears the name, so renaming the cab or the
        // bed breaks the test instead of weakening it.
        Rect cab = boxes.Single(b => b.Name == "Cabin").Box, bed = boxes.Single(b => b.Name == "Bed").Box;
        Assert.True(new[] { cab, bed }.All(b => b.X >= 0f && b.XMax <= width && b.Y >= 0f && b.YMax <= height),
            $"the side view should show the cab {cab} and the bed {bed} whole");

        // Everything the start screen draws but its invisible drive area, and the HUD's pills over it (the pedal and
        // its arrow stand at the bottom edge, where they may reach the tyres in a nearly square window).
        var items = new List<UIDrawItem>();
        UISystem.Of(g.World).CollectDrawList(items);
        Transform start = UI.Screens[1].Transform, hud = UI.ingameUIPanel!.Transform, pedal = CameraSwitch.instance.Gasbutton!.Transform;
        var seen = new HashSet<string>();
        foreach (UIDrawItem item in items)
        {
            Transform t = item.Object.Transform;
            // Keeps what belongs to the start screen or the HUD, except the drive area and the
            // pedal with its children.
            if (item.Object.Name == ScreensContent.DriveAreaName || t.IsChildOf(pedal) || !(t.IsChildOf(start) || t.IsChildOf(hud))) continue;
            seen.Add(item.Object.Name);
            foreach ((string part, Rect box) in boxes)
                Assert.False(Overlap(item.Rect, box), $"{item.Object.Name} {item.Rect} covers the truck's {part} {box} at {width}x{height}");
        }
        // The first argument is the set that must contain the second, so this demands that each
        // listed name was met in the loop. Further names in seen do no harm.
        Assert.Subset(seen, new HashSet<string> { "Title", "Subtitle", "StartRecord", "Level", "Times", "HoldHint", "CoinCounter", "PasteRoadBtn", "MapBtnFace" });
    }

    // ---- warnings and scenery -----------------------------------------------------------------------------------

    /// <summary>Where a world point shows in a window of this size through the drawn camera (pixels, y down), or null
    /// behind the camera.</summary>
    internal static Vector2? OnScreen(TestGame g, Vector3 p, Vector2 size)
    {
        // The camera drawn at this moment is used, so the answer changes as the view moves. A
        // point in front of the camera but outside the picture still gets coordinates, beyond the
        // window's edges; callers that care have to test for that.
        Camera cam = RenderRegistry.Of(g.World).MainCamera!;
        Vector3 local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Conjugate(cam.Transform.Rotation));
        if (local.Z <= cam.NearClip) return null;
        float aspect = size.X / size.Y;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        // Scales the offsets so that the picture's edges lie at -1 and 1. The next line maps those
        // to pixels and flips y: in a 540x960 window, (0, 0) becomes (270, 480) and (-1, 1)
        // becomes the top left corner.
        float x = local.X / (local.Z * tanV * aspect), y = local.Y / (local.Z * tanV);
        return new Vector2((x + 1f) * 0.5f * size.X, (1f - y) * 0.5f * size.Y);
    }

    internal static IEnumerable<Vector3> Corners(Transform t, Vector3 centre, Vector3 size)
    {
        // The three lowest bits of i choose the sign on X, Y and Z: i = 5 is binary 101 and gives
        // (+0.5, -0.5, +0.5). Centre and size are in the transform's own units, before its scale.
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            yield return t.TransformPoint(centre + c * size);
        }
    }

    /// <summary>
    /// Length along Z in world units; the alert test counts half of it behind the truck's position.
    /// </summary>
    const float TruckLength = 5f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void SpeedAlert_NeverLiesOverTheCrossingCarOrTheTruck(int width, int height)
    {
        var size = new Vector2(width, height);
        using TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, MechanismContent.Crossroad, TrackContent.Plain,
            TrackContent.Finish, TrackContent.End);
        g.World.Input.ScreenSize = size;
        g.RunUntilPlayOffered();
        // The row holds a single crossroad, so the one mover found belongs to the crossing that
        // raises the alert.
        Transform car = g.World.FindObjectOfType<CrossingCarMover>()!.Transform;
        g.PressDrive();
        SceneObject alert = UI.alertUIPanel!;
        Assert.True(g.RunUntil(() => alert.ActiveSelf, 20f), "the first crossroad since install shows the alert");

        var items = new List<UIDrawItem>();
        int carSeen = 0;
        // Ends when the alert closes, or after 600 frames should it stay up.
        for (int frame = 0; frame < 600 && alert.ActiveSelf; frame++)
        {
            UISystem.Of(g.World).CollectDrawList(items);
            // Other cards have a child called Face as well, so the parent is checked too. The card
            // is looked up anew for each frame in case it moves.
            Rect card = items.First(i => i.Object.Name == "Face" && i.Object.Transform.Parent == alert.Transform).Rect;
            // The car is the danger until the truck's tail has cleared its lane; behind the truck it is none.
            bool ahead = g.Truck.Position.Z - TruckLength * 0.5f < car.Position.Z + 1f;
            // The car's box is 1.8 wide, 1.5 high and 4 long, with its centre 0.75 up so that it
            // stands on the car's origin. With the car at Z = 40 it counts until the truck's
            // position reaches 40 + 1 + 2.5 = 43.5. The truck is sampled at its position and 1.4
            // above it.
            var points = (ahead ? Corners(car, new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f)) : Enumerable.Empty<Vector3>())
                .Concat(new[] { g.Truck.Position, g.Truck.Position + new Vector3(0f, 1.4f, 0f) });
            foreach (Vector3 p in points)
            {
                // Points behind the camera or outside the window cannot be hidden by the card and
                // are passed over.
                if (OnScreen(g, p, size) is not Vector2 at || at.X < 0f || at.Y < 0f || at.X > width || at.Y > height) continue;
                Assert.False(card.Contains(at), $"frame {frame}: the alert {card} hides {p} (on screen at {at})");
                // Counts visible points near the car, so that the loop cannot pass merely because
                // nothing there was ever on screen.
                if (p != g.Truck.Position && p.Y > 0f && Vector3.Distance(p, car.Position) < 4f) carSeen++;
            }
            g.Step();
        }
        Assert.True(carSeen > 0, "the crossing car should come into the picture while the alert shows");
    }

    [Fact]
    public void EveryCrossroad_HasABeaconOfItsOwn_ThatFlashes()
    {
        using TestGame g = TestGame.StartWithRow(TrackContent.Start, MechanismContent.Crossroad, TrackContent.Plain, MechanismContent.Crossroad,
            TrackContent.Finish, TrackContent.End);
        g.Step(2);
        var beacons = new List<CrossingBeacon>();
        g.World.FindObjectsOfType(beacons);
        // Two crossroads stand in the row, so a beacon shared between them, or missing at one,
        // changes the count.
        Assert.Equal(2, beacons.Count);
        foreach (CrossingBeacon b in beacons)
        {
            Assert.False(b.Lamp!.Static, "a lamp that changes is never merged into the static scenery");
            var seen = new HashSet<bool>();
            var materials = new HashSet<Material?>();
            // 60 frames have to be enough to see both states. The lit flag and the material are
            // gathered separately, so a flag that flips while the lamp looks the same still fails.
            for (int i = 0; i < 60; i++) { g.Step(); seen.Add(b.IsLit); materials.Add(b.Lamp.Material); }
            Assert.Equal(2, seen.Count);
            Assert.Equal(new HashSet<Material?> { b.Lit, b.Dark }, materials);
        }
    }

    [Fact]
    public void StartArch_FadesWhileItStandsBetweenTheCameraAndTheTruck_AndComesBackAfter()
    {
        using TestGame g = TestGame.Start(1);
        g.Step();
        var fades = new List<OccluderFade>();
        g.World.FindObjectsOfType(fades);
        OccluderFade arch = fades.Single(o => o.Name == "StartArch");
        var renderers = new List<MeshRenderer>();
        arch.SceneObject.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.False(r.Static, "a renderer that fades is never merged into the static scenery"));
        g.RunUntilPlayOffered();
        g.PressDrive();
        // Tracks the lowest alpha over the drive, because the arch fades and returns at some
        // moment within the 400 frames and a single reading could miss it.
        float least = 1f;
        for (int i = 0; i < 400; i++) { g.Step(); least = MathF.Min(least, arch.Alpha); }
        Assert.True(least <= arch.Faded + 1e-3f, $"the arch should fade as the camera looks through it (least {least})");
        // Compared with exactly 1: the arch has to come back completely, not just approach full
        // opacity.
        Assert.True(g.RunUntil(() => arch.Alpha == 1f, 5f), "and come back once it no longer covers the truck");
    }

    // ---- readability --------------------------------------------------------------------------------------------

    [Fact]
    public void RewardFigure_HasAtLeast4_5To1ContrastAgainstItsPill()
    {
        using TestGame g = TestGame.Start();
        g.Step();
        Text reward = g.Manager!.LevelCompleteText!;
        // The figure lies on its parent pill, and the pill on the card's face. Contrast reads R, G
        // and B and ignores alpha, so the pill is first blended over the face to get the colour
        // really seen behind the text.
        Image pill = reward.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        Color face = UI.Screens[2].Transform.Find("Card")!.Find("Face")!.SceneObject.GetComponent<Image>()!.Color;
        Color behind = Over(pill.Color, face);
        Assert.True(Contrast(reward.Color, behind) >= 4.5, $"reward {reward.Color} on {behind}: {Contrast(reward.Color, behind):0.00}:1");
        Text prompt = Cues(g).Prompt!.Transform.FindDeep("Title")!.SceneObject.GetComponent<Text>()!;
        Color promptFace = prompt.Transform.Parent!.SceneObject.GetComponent<Image>()!.Color;
        Assert.True(Contrast(prompt.Color, promptFace) >= 4.5, $"TAP TO GO: {Contrast(prompt.Color, promptFace):0.00}:1");
    }

    [Fact]
    public void EveryShippedText_IsAtLeast12PixelsTall_At1280x800()
    {
        using TestGame g = TestGame.Start();
        g.World.Input.ScreenSize = new Vector2(1280f, 800f);
        g.RunFor(1.6f);
        UISystem ui = UISystem.Of(g.World);
        var items = new List<UIDrawItem>();
        // A set, because the HUD and the prompt are drawn again with each layer and their texts
        // should count once.
        var seen = new HashSet<Text>();
        // Every screen and panel in turn, with the in-game HUD and the prompt on.
        SceneObject[] layers = { UI.Screens[0], UI.Screens[1], UI.Screens[2], UI.Screens[3], UI.PauseScreen!, UI.settingPanel!, UI.alertUIPanel! };
        foreach (SceneObject layer in layers)
        {
            // Switched on again for each layer, so that whatever the game did to them while the
            // last layer ran does not leave their texts out.
            UI.ingameUIPanel!.SetActive(true);
            UI.PauseBtn!.SetActive(true);
            UI.animalCountPanel!.SetActive(true);
            g.Manager!.DistanceMeterGO!.SetActive(true);
            Cues(g).Prompt!.SetActive(true);
            // The layer is switched on directly and not through ShowScreen, so it appears together
            // with the HUD whatever state the run is in.
            layer.SetActive(true);
            g.RunFor(1f); // slides and pop-ups have arrived
            ui.CollectDrawList(items);
            foreach (UIDrawItem item in items)
            {
                if (item.Text is not { } t || string.IsNullOrWhiteSpace(t.Value)) continue;
                seen.Add(t);
                // FontSize is in canvas units and PixelsPerUnit turns it into window pixels: size
                // 24 at 0.5 pixels per unit is 12 px and just passes.
                float px = t.FontSize * item.PixelsPerUnit;
                Assert.True(px >= 12f, $"'{t.Value}' ({t.SceneObject.Name}) is {px:0.0} px tall at 1280x800");
            }
            layer.SetActive(false);
        }
        // Guards against a walk that draws hardly anything and so passes without checking.
        Assert.True(seen.Count >= 30, $"the walk should reach the game's texts, saw {seen.Count}");
    }

    /// <summary>Large type: at least 18.66 px bold (every shipped text is bold), which needs 3:1; smaller needs 4.5:1.</summary>
    const float LargeBoldPixels = 18.66f;

    /// <summary>
    /// Measures each text against the colour actually behind it. Failures are collected and
    /// reported together, so one run lists all the texts to adjust.
    /// </summary>
    [Fact]
    public void EveryShippedTextOnAPanel_ReachesItsContrast_At1280x800()
    {
        using TestGame g = TestGame.Start();
        g.World.Input.ScreenSize = new Vector2(1280f, 800f);
        g.RunUntilPlayOffered();
        UISystem ui = UISystem.Of(g.World);
        var items = new List<UIDrawItem>();
        var failures = new List<string>();
        int measured = 0;
        SceneObject[] layers = { UI.Screens[0], UI.Screens[1], UI.Screens[2], UI.Screens[3], UI.PauseScreen!, UI.settingPanel!, UI.alertUIPanel! };
        foreach (SceneObject layer in layers)
        {
            Cues(g).Prompt!.SetActive(true);
            layer.SetActive(true);
            g.RunFor(1f); // slides and pop-ups have arrived
            ui.CollectDrawList(items);
            // The list is in drawing order, so the items before index k are the ones that lie
            // beneath item k.
            for (int k = 0; k < items.Count; k++)
            {
                // Texts whose name ends in Shadow are left out here, besides empty ones: they are
                // the backing of another text and not there to be read.
                if (items[k].Text is not { } t || string.IsNullOrWhiteSpace(t.Value) || t.SceneObject.Name.EndsWith("Shadow", StringComparison.Ordinal)) continue;
                // What lies under the middle of the text, composited from the panels drawn before it; over the 3D
                // scene (a see-through backdrop) the contrast cannot be computed from colours and is left out.
                Vector2 c = items[k].Rect.Center;
                Color back = Color.Clear;
                // Runs from the first drawn item upward, because each panel is laid over the
                // result so far; the reverse order would give a different colour. Only images that
                // cover the text's centre take part.
                for (int j = 0; j < k; j++)
                    if (items[j].Image is { } img && items[j].Rect.Contains(c))
                        back = OverAlpha(img.Color * items[j].Tint, back);
                if (back.A < 0.999f) continue;
                measured++;
                // Size 40 at 0.5 pixels per unit is 20 px and needs 3:1; size 30 gives 15 px and
                // needs 4.5:1.
                double need = t.FontSize * items[k].PixelsPerUnit >= LargeBoldPixels ? 3.0 : 4.5;
                double got = Contrast(t.Color, back);
                if (got < need) failures.Add($"{layer.Name}: '{t.Value}' ({t.SceneObject.Name}) {got:0.00}:1, needs {need}:1");
            }
            layer.SetActive(false);
        }
        // Counts each measurement, so a text drawn with several layers adds one for each; the size
        // test above counts different texts instead.
        Assert.True(measured >= 25, $"the walk should reach the texts on the game's panels, measured {measured}");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct()));
    }

    /// <summary>
    /// Lays a see-through colour over another that may itself be see-through. The colours are
    /// weighted by their share of the alpha and divided by the total, so white at 0.5 over clear
    /// stays white with alpha 0.5, and over opaque black becomes opaque mid grey.
    /// </summary>
    static Color OverAlpha(Color top, Color under)
    {
        float a = top.A + under.A * (1f - top.A);
        // Two fully clear colours give an alpha of 0, and the division below would not yield a
        // colour.
        if (a <= 0f) return Color.Clear;
        return new Color((top.R * top.A + under.R * under.A * (1f - top.A)) / a, (top.G * top.A + under.G * under.A * (1f - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1f - top.A)) / a, a);
    }

    /// <summary>
    /// The simpler blend for an opaque base: it ignores the alpha of under and returns an opaque
    /// colour. OverAlpha gives the same result when under has alpha 1.
    /// </summary>
    static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A), 1f);

    /// <summary>
    /// The lighter colour goes on top of the fraction, so the order of the arguments does not
    /// matter. White and black give 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has a luminance of 1 and black of 0. Green counts most and
    /// blue least.
    /// </summary>
    static double Luminance(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    /// <summary>
    /// Turns an sRGB channel from 0 to 1 into linear light, with a straight piece near black: 0.5
    /// becomes about 0.214. Weighting the raw channel values would misjudge the contrast of mid
    /// tones.
    /// </summary>
    static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
