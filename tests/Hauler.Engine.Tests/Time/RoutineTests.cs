/*
 * Checks how routines wait, nest, stop and fail in a world that is ticked by hand. Make builds a
 * scene holding one Runner; a test starts a body through Runner.Run, advances a known number of
 * frames and reads Runner.Marks, where the bodies log their progress, mostly with the frame
 * number. Starting a routine on an active object runs it to its first yield at once, so its first
 * mark carries the current frame and later marks come from ticks.
 */
using System.Collections;

namespace Hauler.Engine.Tests.Behaviour;

public class RoutineTests
{
    sealed class Runner : SceneScript
    {
        /// <summary>
        /// Kept in the order the bodies ran; several tests compare the whole list, so an extra mark
        /// in a body changes their expected arrays.
        /// </summary>
        public readonly List<string> Marks = new();
        public bool Gate;
        /// <summary>
        /// Holds only the newest handle, because each Run overwrites it. A test that starts two
        /// routines must copy the first handle before the second start.
        /// </summary>
        public Routine? Last;

        public void Run(IEnumerator body) => Last = StartRoutine(body);

        public IEnumerator Seconds(float s)
        {
            Marks.Add("begin@" + Time.FrameCount);
            yield return new WaitForSeconds(s);
            Marks.Add("end@" + Time.FrameCount);
        }

        /// <summary>
        /// Leaves n marks in n consecutive frames and "done" one frame later, since the last yield
        /// also costs a frame. With n = 2 started in frame 7 the marks are f7, f8, done@9.
        /// </summary>
        public IEnumerator OneFrameEach(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Marks.Add("f" + Time.FrameCount);
                yield return null;
            }
            Marks.Add("done@" + Time.FrameCount);
        }

        public IEnumerator UntilGate()
        {
            yield return new WaitUntil(() => Gate);
            Marks.Add("gate@" + Time.FrameCount);
        }

        public IEnumerator Outer(bool asHandle)
        {
            Marks.Add("outer-begin@" + Time.FrameCount);
            // With asHandle the child is started as a routine of its own and the outer waits on
            // its handle; otherwise the bare enumerator is yielded and the engine has to run it.
            // Both forms must produce identical marks.
            if (asHandle) yield return StartRoutine(OneFrameEach(2));
            else yield return OneFrameEach(2);
            Marks.Add("outer-end@" + Time.FrameCount);
        }

        public IEnumerator Throwing()
        {
            // Yielding first moves the throw into a later tick, so the exception meets the
            // engine's routine pass and not the caller of StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine-throws " + Name);
        }
    }

    static (World w, Runner r) Make(TempFolder data, string name = "runner")
    {
        Runner? r = null;
        // The build callback runs during WithScene, which loads the scene before it returns, so r
        // is set by the time it is used below.
        World w = TestWorld.WithScene(data, world => r = world.Add<Runner>(name));
        w.Frames(1);
        return (w, r!);
    }

    [Fact]
    public void WaitForSeconds_WaitsGameTime_AndFreezesAtTimeScaleZero()
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        r.Run(r.Seconds(0.5f));

        w.Frames(10);               // 0.2 s of 0.5 s
        w.Time.TimeScale = 0f;
        w.Frames(200);              // 4 s of real time, no game time
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("end", StringComparison.Ordinal));
        Assert.True(r.Last!.IsRunning);

        w.Time.TimeScale = 1f;
        w.Frames(14);               // 0.48 s: still short
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("end", StringComparison.Ordinal));
        // Game time since the start is now 26 frames, 0.52 s. The checks sit at 0.48 s and 0.52 s
        // and skip 0.50 s, where rounding could end the wait one frame sooner or later.
        w.Frames(2);
        Assert.Contains(r.Marks, m => m.StartsWith("end", StringComparison.Ordinal));
        Assert.False(r.Last.IsRunning);
    }

    [Theory]
    [InlineData(524288.0)]    // 2^19 s: where a float clock stops moving by a 1/60 s frame
    [InlineData(10_000_000.0)] // about 116 days
    public void LongRunningClock_StillAdvancesAndEndsWaits(double start)
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        w.Time.StartAt(start);
        r.Run(r.Seconds(0.5f));

        // 29 frames are 0.483 s and the 31 reached below are 0.517 s, one frame either side of the
        // 0.5 s wait.
        w.Frames(29, 1f / 60f);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("end", StringComparison.Ordinal));
        w.Frames(2, 1f / 60f);
        Assert.Contains(r.Marks, m => m.StartsWith("end", StringComparison.Ordinal));
        // The difference has to be taken in double: near 10,000,000 neighbouring float values are
        // a whole second apart, so half a second would be lost.
        Assert.InRange(w.Time.TimeAsDouble - start, 31 / 60.0 - 1e-6, 31 / 60.0 + 1e-6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void YieldNull_WaitsExactlyOneFrame_AlsoInsideNestedRoutines(bool asHandle)
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        long f0 = w.Time.FrameCount;
        r.Run(r.Outer(asHandle));
        // Two ticks finish the nested routine and the outer in frame f0+2; the other two would
        // expose any late or repeated mark.
        w.Frames(4);
        // The nested routine runs at once, then once per frame; the outer goes on when it has finished.
        Assert.Equal(new[] { $"outer-begin@{f0}", $"f{f0}", $"f{f0 + 1}", $"done@{f0 + 2}", $"outer-end@{f0 + 2}" }, r.Marks);
    }

    [Fact]
    public void RoutineStartedByRoutine_WaitsOneFrameLikeAnyOther()
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        long f0 = w.Time.FrameCount;
        IEnumerator Starter()
        {
            yield return null;
            r.Run(r.OneFrameEach(2)); // started from inside the routine pass of frame f0+1
        }
        // Starter stops at its yield in f0 and starts the child in f0+1. If that same pass also
        // advanced the newcomer, f0+1 would be marked twice and everything after it would come a
        // frame early.
        r.Run(Starter());
        w.Frames(4);
        Assert.Equal(new[] { $"f{f0 + 1}", $"f{f0 + 2}", $"done@{f0 + 3}" }, r.Marks);
    }

    [Fact]
    public void WaitUntil_IsTestedOncePerFrame_AndResumesTheFrameTheConditionHolds()
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        int tests = 0;
        IEnumerator Counting()
        {
            yield return new WaitUntil(() => { tests++; return r.Gate; });
            r.Marks.Add("gate@" + w.Time.FrameCount);
        }
        r.Run(Counting());
        w.Frames(5);
        // Five frames give five tests, which also shows that starting the routine does not
        // evaluate the condition itself.
        Assert.Equal(5, tests);
        Assert.Empty(r.Marks);

        r.Gate = true;
        w.Frames(1);
        Assert.Equal(new[] { "gate@" + w.Time.FrameCount }, r.Marks);
        w.Frames(3);
        // The sixth test was the one that succeeded; the three further frames add none, so a
        // finished wait drops its condition.
        Assert.Equal(6, tests);
    }

    [Fact]
    public void WaitWhile_HoldsWhileTheConditionIsTrue_AndResumesTheFrameItTurnsFalse()
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        r.Gate = true;
        IEnumerator Holding()
        {
            yield return new WaitWhile(() => r.Gate);
            r.Marks.Add("free@" + w.Time.FrameCount);
        }
        r.Run(Holding());
        w.Frames(5);
        Assert.Empty(r.Marks);

        r.Gate = false;
        w.Frames(1);
        Assert.Equal(new[] { "free@" + w.Time.FrameCount }, r.Marks);
    }

    [Fact]
    public void WaitForSecondsRealtime_RunsOnWhileGameTimeIsFrozen()
    {
        using var data = new TempFolder();
        var (w, r) = Make(data);
        w.Time.TimeScale = 0f; // paused: game-time waits stand still, this one does not
        IEnumerator Pause()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            r.Marks.Add("resumed");
        }
        r.Run(Pause());
        // A control beside the realtime wait: it needs just 0.1 s of game time, yet must still be
        // waiting after 0.52 s of real time.
        r.Run(r.Seconds(0.1f));
        w.Frames(24); // 0.48 s of real time
        Assert.DoesNotContain("resumed", r.Marks);
        w.Frames(2);
        Assert.Contains("resumed", r.Marks);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("end", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("deactivate-parent")]
    public void Routine_StopsWhenItsObjectIsDeactivatedOrDestroyed(string how)
    {
        using var data = new TempFolder();
        Runner? r = null;
        SceneObject? parent = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            parent = world.CreateObject("parent");
            // Parenting the runner lets the "deactivate-parent" case switch off only the ancestor,
            // so the routine has to stop although its own object was not touched.
            r = world.Add<Runner>("runner", parent.Transform);
        });
        w.Frames(1);
        // A hundred rounds cannot run out in the few frames used here, so IsRunning turning false
        // can only come from the stop.
        r!.Run(r.OneFrameEach(100));
        w.Frames(2);
        // Three marks by now: one at the start and one for each of the two frames. The destroy
        // case ends with four, the others stay at three.
        int before = r.Marks.Count;

        if (how == "deactivate") r.SceneObject.SetActive(false);
        else if (how == "destroy") w.Destroy(r.SceneObject);
        else parent!.SetActive(false);
        w.Frames(3);
        // Deactivation stops the routine at once; a destroyed object lives to the end of the frame, routines included.
        Assert.Equal(before + (how == "destroy" ? 1 : 0), r.Marks.Count);
        Assert.False(r.Last!.IsRunning);
        before = r.Marks.Count;

        if (how != "destroy")
        {
            (how == "deactivate" ? r.SceneObject : parent!).SetActive(true);
            w.Frames(3);
            Assert.Equal(before, r.Marks.Count); // a stopped routine does not come back with its object
        }
    }

    [Fact]
    public void StartRoutine_OnInactiveObject_IsRefusedWithALogLine()
    {
        using var data = new TempFolder();
        // The log's recent list is shared with tests running in parallel, so a unique name ensures
        // that the line found belongs to this runner.
        string name = "inactive-runner-" + Guid.NewGuid().ToString("N");
        var (w, r) = Make(data, name);
        r.SceneObject.SetActive(false);
        r.Run(r.OneFrameEach(3));
        w.Frames(2);
        // Not even the part before the first yield may run, or "f" would be marked. The caller
        // still gets a handle, one that is not running, rather than null.
        Assert.Empty(r.Marks);
        Assert.False(r.Last!.IsRunning);
        Assert.True(TestWorld.Logged(name));
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndStopped_OtherRoutinesGoOn()
    {
        using var data = new TempFolder();
        string name = "throwing-runner-" + Guid.NewGuid().ToString("N");
        var (w, r) = Make(data, name);
        r.Run(r.Throwing());
        // Taken before the next Run replaces Last.
        Routine bad = r.Last!;
        // Shares the runner with the throwing routine and is still waiting when that one throws in
        // the next frame, so reaching "done" shows the failure stayed with one routine.
        r.Run(r.OneFrameEach(3));
        w.Frames(5);
        Assert.False(bad.IsRunning);
        Assert.True(TestWorld.Logged("routine-throws " + name));
        Assert.Contains(r.Marks, m => m.StartsWith("done", StringComparison.Ordinal));
    }
}
