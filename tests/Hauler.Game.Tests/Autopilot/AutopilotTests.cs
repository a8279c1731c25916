/*
 * Plays levels with an Autopilot and checks how each run ends. A test starts a TestGame, builds a
 * pilot on its World and hands both to a Drive helper, which lets the pilot decide before each
 * step, so the touch it sets is there for the frame about to run. A RunObserver attached
 * beforehand collects the results that end the loops. GameState turns the scene, some statics and
 * the preferences into text, so that a decision can be shown to have changed nothing there.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The bot drivers: they win the shipped levels, wait for traffic, and act only through player input.</summary>
public sealed class AutopilotTests
{
    /// <summary>Steps frames with the driver acting before each one until <paramref name="done"/> or the time is up.</summary>
    static bool Drive(TestGame g, Autopilot pilot, Func<bool> done, float maxSeconds)
    {
        // The limit is game time, not clock time: at a frame time of 1/60 s, 60 seconds are about
        // 3600 steps however fast the machine is.
        for (float t = 0f; t < maxSeconds; t += g.Host.FrameTime)
        {
            // Asked before the pilot acts, so a condition that already holds costs no frame and
            // leaves the game untouched.
            if (done()) return true;
            pilot.BeforeTick();
            g.Step();
        }
        // The last step may have met the condition just as the time ran out, and the loop ends
        // without asking again.
        return done();
    }

    [Theory]
    [InlineData(DriverStyle.Careful)]
    [InlineData(DriverStyle.Hurried)]
    public void FocusLostMidRun_TheDriverResumesOnceTheFocusIsBack_AndNotBefore(DriverStyle style)
    {
        using TestGame g = TestGame.Start(2);
        var pilot = new Autopilot(g.World, style);
        Assert.True(Drive(g, pilot, () => GameBridge.RunUnderway(g.World), 60f), "the run should be under way");
        // A condition that is never true makes this a plain run of 2 s, which gets the truck
        // moving before the focus goes. The false it returns is expected and ignored.
        Drive(g, pilot, () => false, 2f);

        // The window goes to the background: the game pauses, and the driver waits as long as it stays there.
        g.World.Input.SetWindowFocus(false, minimized: false);
        // The pilot is asked on each of these frames too, so a pilot that resumed without the
        // focus would have cleared the pause before the assert below.
        Drive(g, pilot, () => false, 3f);
        Assert.True(GameBridge.PauseShown(g.World), "a focus loss during a run pauses");
        // Taken while paused, this is the mark the truck must pass by 5 m later, which tells real
        // driving from a pause screen that merely closed.
        float z = g.Truck.Position.Z;

        g.World.Input.SetWindowFocus(true, minimized: false);
        Assert.True(Drive(g, pilot, () => !GameBridge.PauseShown(g.World), 5f), "the driver should tap RESUME once the window has the focus again");
        Assert.True(Drive(g, pilot, () => g.Truck.Position.Z > z + 5f, 20f), "and drive on");
    }

    [Fact]
    public void PauseTheDriverDidNotCause_IsLeftAlone()
    {
        using TestGame g = TestGame.Start(2);
        // The window keeps its focus throughout this test, so the pause below has no focus loss
        // behind it. That is the difference from the test above, where the pilot is expected to
        // resume.
        var pilot = new Autopilot(g.World, DriverStyle.Careful);
        Assert.True(Drive(g, pilot, () => GameBridge.RunUnderway(g.World), 60f));
        Drive(g, pilot, () => false, 2f);
        UIManager.instance!.Pause(true); // a person at the keyboard pressed Esc

        Drive(g, pilot, () => false, 5f);
        Assert.True(GameBridge.PauseShown(g.World), "a pause someone chose stays until they resume");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Careful_ShippedLevel_CompletesWithNothingLost(int level)
    {
        using TestGame g = TestGame.Start(level);
        // Attached before the first step, so a result cannot arrive unseen.
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, DriverStyle.Careful);

        Assert.True(Drive(g, pilot, () => observer.Results.Count > 0, 240f), $"level {level}: no result; truck at z {g.Truck.Position.Z}");

        // The first result is the one for the started level. The pilot is not driven any further,
        // so no later level can mix into these checks.
        RunResult r = observer.Results[0];
        Assert.True(r.Complete, $"level {level}: failed ({r.Reason}) at z {g.Truck.Position.Z}");
        Assert.Equal(level, r.Level);
        Assert.Equal(0, r.Lost);
        Assert.Equal(GameManager.WellDoneMessage, r.Message);
        // A run that is won with nothing lost still fails here if anything was logged to EngineLog
        // on the way.
        Assert.Empty(EngineLog.Recent);
    }

    // Frame rates either side of 60 Hz and a first press a frame or two late move every trigger and timed wait
    // against the physics steps by about a frame; a driver marginal anywhere loses an animal on one of them.
    public static TheoryData<int, int, int, int> ShiftedTimings()
    {
        // Ten levels with three timings each give 30 cases. A frame lasts 16.9 ms at 59 Hz and
        // 16.4 ms at 61 Hz, against 16.7 ms at 60 Hz, and each timing brings its own seed as well.
        var rows = new TheoryData<int, int, int, int>();
        for (int level = 1; level <= 10; level++)
        {
            rows.Add(level, 59, 0, 7);
            rows.Add(level, 61, 1, 99);
            rows.Add(level, 60, 2, 4242);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(ShiftedTimings))]
    public void Careful_ShippedLevel_ShiftedTiming_CompletesWithNothingLost(int level, int fps, int lateFrames, int seed)
    {
        using TestGame g = TestGame.Start(level, seed: seed);
        // Set before anything steps, so boarding runs at this rate too, and Drive counts its time
        // with the same value.
        g.Host.FrameTime = 1f / fps;
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, DriverStyle.Careful);
        // Boarding and the late frames pass without the pilot being asked. With lateFrames at 2,
        // play has been on offer for two further frames before the first decision, which is what
        // delays the first press.
        g.RunUntilPlayOffered();
        g.Step(lateFrames);

        Assert.True(Drive(g, pilot, () => observer.Results.Count > 0, 300f), $"level {level}: no result; truck at z {g.Truck.Position.Z}");

        RunResult r = observer.Results[0];
        Assert.True(r.Complete && r.Lost == 0, $"level {level} at {fps} Hz, {lateFrames} frame(s) late: {(r.Complete ? $"{r.Lost} lost" : $"failed ({r.Reason})")}");
    }

    // A long run-up to a crossroad: a held pedal comes in fast and meets the car, so a driver that does not wait hits it.
    static readonly int[] CrossroadRow = { 0, 1, 1, 1, 1, 1, 1, MechanismContent.Crossroad, 4, 5 };

    /// <summary>
    /// Two runs on the same row. The first is a control: it shows that a held pedal really does
    /// meet the car, since otherwise the second could pass on a row where the car is never in the
    /// way.
    /// </summary>
    [Fact]
    public void Hurried_AtACrossroad_SlowsForTheCarInsteadOfCrashing()
    {
        // A finger held from the start runs into the car: the crossing is a real danger.
        using (TestGame blind = TestGame.StartWithRow(CrossroadRow))
        {
            blind.RunUntilPlayOffered();
            blind.PressDrive();
            // The second condition ends the wait when the run finishes on that screen without a
            // crash, so the assert below fails at once instead of after 60 s.
            blind.RunUntil(() => TruckController.vehiclecrashed || GameBridge.ShownScreen(blind.World) == 2, 60f);
            Assert.True(TruckController.vehiclecrashed, "a held pedal should crash into the crossing car on this row");
        }

        using TestGame g = TestGame.StartWithRow(CrossroadRow);
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, DriverStyle.Hurried);
        var cars = new List<CrossingCarMover>();
        // A negative set-off speed means that nothing was sampled yet, and the huge start value
        // lets the first sample become the minimum.
        float setOffSpeed = -1f, slowest = float.MaxValue;
        bool done = Drive(g, () => observer.Results.Count > 0 || TruckController.vehiclecrashed, 90f, pilot, () =>
        {
            // The search repeats after each step until a car exists; from then on the same car is
            // watched.
            if (cars.Count == 0) g.World.FindObjectsOfType(cars);
            if (cars.Count == 0) return;
            // The car is on its way and has not yet crossed the road; the truck is still short of its lane.
            CrossingCarMover car = cars[0];
            // A sample counts only while the car has set off, is not past x 3.5, and the truck is
            // short of its lane. With the car at z 100 that means a truck z below 100 - 0.9 - 2.5
            // = 96.6. Slowing down after the crossing therefore cannot satisfy the test.
            if (car.distanceTravelled <= 0f || car.Transform.Position.X > 3.5f || g.Truck.Position.Z + 2.5f >= car.Transform.Position.Z - 0.9f) return;
            float v = RoadView.ForwardSpeed(g.Truck);
            // The first sample fixes the speed the truck came in with, and later ones only lower
            // the minimum. Coming in at 14 m/s, it must drop below 7 m/s before the lane to pass.
            if (setOffSpeed < 0f) setOffSpeed = v;
            slowest = MathF.Min(slowest, v);
        });

        Assert.True(done, $"no result; truck at z {g.Truck.Position.Z}");
        Assert.False(TruckController.vehiclecrashed, "the hurried driver crashed into the crossing car");
        Assert.True(setOffSpeed > 10f, $"the truck should come in fast on this row, not at {setOffSpeed:0.0} m/s");
        Assert.True(slowest < setOffSpeed * 0.5f, $"the truck should have slowed short of the crossing while the car came across (from {setOffSpeed:0.0} to only {slowest:0.0} m/s)");
        // The loop ends early only on a result or a crash. With the crash ruled out above, a first
        // result is sure to be there.
        Assert.True(observer.Results[0].Complete);
    }

    /// <summary>
    /// The same loop as the other Drive, with a look at the game after each step. The watcher sees
    /// the state that the step left, including that of the very last step before the loop ends.
    /// </summary>
    static bool Drive(TestGame g, Func<bool> done, float maxSeconds, Autopilot pilot, Action watch)
    {
        for (float t = 0f; t < maxSeconds; t += g.Host.FrameTime)
        {
            if (done()) return true;
            pilot.BeforeTick();
            g.Step();
            watch();
        }
        return done();
    }

    // The cap is on the truck's speed as seen (the body's, as the trace has it); a bump may jolt it for a step, and
    // the driven axles run a little ahead of the body they carry.
    [Theory]
    [InlineData(3, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 12f)]
    public void Cruise_KeepsItsCap_AndNeverWaitsForTraffic(int level, float cap)
    {
        using TestGame g = TestGame.Start(level, seed: 3);
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, new DriverPlan(DriverStyle.Cruise, cap));
        TruckController? truck = null;
        float fastest = 0f, peak = 0f;
        int frames = 0, over = 0;
        bool waited = false;
        bool done = Drive(g, () => observer.Results.Count > 0, 240f, pilot, () =>
        {
            // Looked up until it is found and then kept. Frames before the truck is there are left
            // out of the frame count too, so they cannot dilute the share of frames over the cap.
            truck ??= g.World.FindObjectOfType<TruckController>();
            if (truck is null || GameView.Truck(g.World) is null) return;
            // Speed times MaxSpeed is what the truck is driven at, while the body's speed below is
            // what it really does. The two are held to the cap with different tolerances.
            fastest = MathF.Max(fastest, truck.Speed * truck.MaxSpeed);
            float body = RoadView.ForwardSpeed(g.Truck);
            peak = MathF.Max(peak, body);
            frames++;
            if (body > cap + 0.01f) over++;
            // Once true it stays true, so a single frame of waiting anywhere in the run is enough
            // to fail.
            waited |= pilot.WaitingForTraffic;
        });

        Assert.True(done, $"level {level} at cruise:{cap}: no result; truck at z {g.Truck.Position.Z}");
        Assert.True(fastest <= cap + 0.3f, $"driven at {fastest:0.###} m/s, over the cap of {cap}");
        // Whole-number division allows one frame in a hundred: 24 of 2450 frames, and none at all
        // in a run shorter than 100.
        Assert.True(over <= frames / 100, $"the body went over the cap in {over} of {frames} frames");
        // A lower bound, so that a driver that crawls cannot pass by staying under the cap: a cap
        // of 4 asks for at least 3.6 m/s.
        Assert.True(peak >= cap * 0.9f, $"the truck only reached {peak:0.##} m/s under a cap of {cap}");
        Assert.False(waited, "the cruise driver waited for traffic");
        // Only the level is checked, not whether it was completed, so a failed run counts as a
        // result here.
        Assert.Equal(level, observer.Results[0].Level);
    }

    // A reaction delay acts on what was seen that long ago; the retap and pulse players keep their clock.
    [Theory]
    [InlineData("retap:0.5")]
    [InlineData("pulse:3:0.2")]
    [InlineData("react:0.4")]
    [InlineData("slow:0.4")]
    [InlineData("hold")]
    public void SweepPlayers_PlayALevelToAResult(string text)
    {
        Assert.True(DriverStyles.TryParse(text, out DriverPlan plan));
        using TestGame g = TestGame.Start(3, seed: 5);
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, plan) { LateFrames = 1 };
        int lifts = 0;
        bool held = false;
        bool done = Drive(g, () => observer.Results.Count > 0, 240f, pilot, () =>
        {
            // A lift is a touch that was held after the previous step and is not now. The
            // comparison has to come before held is overwritten.
            if (held && !g.World.Input.TouchHeld) lifts++;
            held = g.World.Input.TouchHeld;
        });

        Assert.True(done, $"{text}: no result; truck at z {g.Truck.Position.Z}");
        // The bound is one lift per period, less two for the start and the end of the run. With a
        // Value of 0.5 a run of 20 s needs 20 / 0.5 - 2 = 38 lifts.
        if (plan.Style == DriverStyle.Retap)
            Assert.True(lifts >= observer.Results[0].Seconds / plan.Value - 2, $"{text}: lifted {lifts} times in {observer.Results[0].Seconds:0.#} s");
        // Here a period is the held time plus the time off: with 3 and 0.2, a run of 32 s needs 32
        // / 3.2 - 2 = 8 lifts. The other styles only have to reach a result.
        if (plan.Style == DriverStyle.Pulse)
            Assert.True(lifts >= observer.Results[0].Seconds / (plan.Value + plan.Off) - 2, $"{text}: lifted {lifts} times in {observer.Results[0].Seconds:0.#} s");
    }

    [Fact]
    public void ForcedLevel_ThenContinue_PlaysTheNextLevel()
    {
        using TestGame g = TestGame.Start(3);
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, DriverStyle.Careful);

        // A second result can only come if the pilot itself goes on from the first result screen,
        // as nothing else in this loop gives input.
        Assert.True(Drive(g, pilot, () => observer.Results.Count >= 2, 300f), $"{observer.Results.Count} results; truck at z {g.Truck.Position.Z}");

        Assert.Equal(new[] { 3, 4 }, observer.Results.Select(r => r.Level));
        Assert.All(observer.Results, r => Assert.True(r.Complete));
        // Read after the second result, so the segments counted are those of level 4 and must
        // match the length of its row.
        Assert.Equal(LevelRowLength(g, 4), g.Generator!.SegmentsBuilt);
    }

    /// <summary>
    /// Levels count from 1 and the list from 0, so level 4 reads index 3.
    /// </summary>
    static int LevelRowLength(TestGame g, int level) => g.Generator!.generatedLevel[level - 1].LevelData.Count;

    // ---- acting only through input -------------------------------------------------------------------------

    [Theory]
    [InlineData(DriverStyle.Careful)]
    [InlineData(DriverStyle.Hurried)]
    [InlineData(DriverStyle.Cruise)]
    public void Driver_WritesNothingButPlayerInput(DriverStyle style)
    {
        using TestGame g = TestGame.Start(5);
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, style);
        int inputChanges = 0;
        bool held = false;
        // Through boarding, the crossing traffic, a mechanism and the result screen: every decision leaves the game as it was.
        for (int frame = 0; frame < 60 * 90 && observer.Results.Count == 0; frame++)
        {
            // Decisions 0, 7, 14 and so on are compared. No step runs between the two
            // fingerprints, so a difference can only come from BeforeTick. World.Input is not part
            // of the fingerprint, which is why a touch does not count as a change.
            if (frame % 7 == 0)
            {
                string before = GameState.Fingerprint(g.World);
                pilot.BeforeTick();
                string after = GameState.Fingerprint(g.World);
                Assert.True(before == after, $"frame {frame}: the driver changed game state:\n{GameState.Diff(before, after)}");
            }
            else pilot.BeforeTick();
            g.Step();
            // Presses and lifts both count, so one full press and release makes the two changes
            // asked for below. Without them, a pilot that did nothing at all would pass.
            if (g.World.Input.TouchHeld != held) inputChanges++;
            held = g.World.Input.TouchHeld;
        }
        Assert.True(observer.Results.Count > 0, "the level should have reached a result");
        Assert.True(inputChanges >= 2, $"the driver should have pressed and lifted (the touch changed {inputChanges} times)");
    }
}

/// <summary>Every value the game keeps, written out: each scene object's activity and pose, every field and
/// property of simple type on every component, the process-wide game statics and the stored preferences.</summary>
internal static class GameState
{
    /// <summary>
    /// Static fields are left out here; Fingerprint reads those from its own list of types.
    /// </summary>
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Writes one line per object, component, static field and preference. An unchanged game gives
    /// the same lines in the same order, which is what lets Diff compare them by position.
    /// </summary>
    public static string Fingerprint(World world)
    {
        var sb = new StringBuilder();
        var objects = new List<Transform>();
        foreach (SceneObject root in world.Roots) Walk(root.Transform, objects);
        foreach (Transform t in objects)
        {
            SceneObject o = t.SceneObject;
            sb.Append(o.Name).Append(' ').Append(o.ActiveSelf).Append(' ').Append(o.Tag).Append(' ')
              .Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).Append('\n');
            foreach (Component c in o.Components)
            {
                sb.Append("  ").Append(c.GetType().Name).Append(' ').Append(c.Enabled);
                AppendValues(sb, c);
                sb.Append('\n');
            }
        }
        // Only these three types have their statics watched. State kept in a static field of
        // another type goes unnoticed until that type is added here.
        foreach (Type statics in new[] { typeof(GameConstants), typeof(CameraSwitch), typeof(TruckController) })
            foreach (FieldInfo f in statics.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (Simple(f.FieldType)) sb.Append(statics.Name).Append('.').Append(f.Name).Append('=').Append(f.GetValue(null)).Append('\n');
        // Sorted by key, so the order in which the preferences happen to be stored cannot look
        // like a change.
        foreach (KeyValuePair<string, int> kv in world.Prefs.All.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("pref ").Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
        return sb.ToString();
    }

    static void Walk(Transform t, List<Transform> into)
    {
        // Parents come before their children, and inactive objects are included. An object moved
        // to another parent or place among its siblings shifts the lines and so shows up.
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }

    static void AppendValues(StringBuilder sb, object c)
    {
        // Reflection does not return a base class's private fields through a derived type, so the
        // loop climbs the bases itself. DeclaredOnly keeps inherited fields from being written
        // twice.
        for (Type? type = c.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (FieldInfo f in type.GetFields(Fields | BindingFlags.DeclaredOnly))
            {
                // Simple values are written out, collections only by their count, so swapping one
                // element for another is not seen. References to other objects are skipped.
                // Properties are not read; an automatic one still shows through its backing field.
                if (Simple(f.FieldType)) sb.Append(' ').Append(f.Name).Append('=').Append(f.GetValue(c));
                else if (f.FieldType.IsAssignableTo(typeof(ICollection)) && f.GetValue(c) is ICollection list)
                    sb.Append(' ').Append(f.Name).Append("#").Append(list.Count);
            }
        }
    }

    /// <summary>
    /// Primitives cover bool, char and the integer and floating-point types. Nullable values,
    /// decimal and other structs are not matched, so fields of those types do not appear in the
    /// fingerprint.
    /// </summary>
    static bool Simple(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Quaternion);

    /// <summary>
    /// Returns the first pair of lines that differ. After an inserted or removed object this is
    /// where the shift begins, not necessarily a changed value. When one text merely continues the
    /// other, the line counts are given instead.
    /// </summary>
    public static string Diff(string a, string b)
    {
        string[] x = a.Split('\n'), y = b.Split('\n');
        for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
            if (x[i] != y[i]) return $"before: {x[i]}\nafter:  {y[i]}";
        return $"{x.Length} lines before, {y.Length} after";
    }
}
