/*
 * Pins down when scripts get their create, enable, start, step, update, disable and destroyed
 * calls, and in which order. Scripts based on Recorder write entries such as "A.OnUpdate" to a
 * journal; tests often give several scripts one shared list, so that a single sequence shows how
 * their calls interleave. A typical test registers a scene, runs frames, clears the journal, makes
 * one change and compares what follows. Default frames last 0.02 s and hold exactly one physics
 * step, which the expected counts and sequences rely on.
 */
namespace Hauler.Engine.Tests.Behaviour;

public class LifecycleTests
{
    /// <summary>
    /// Creates one extra Recorder from inside its own update or step, to show how the engine treats
    /// an object born in the middle of a pass.
    /// </summary>
    sealed class Spawner : Recorder
    {
        public bool SpawnInUpdate, SpawnInStep;
        /// <summary>
        /// Doubles as the guard that limits spawning to one object, as both hooks test it for null.
        /// </summary>
        public Recorder? Spawned;

        protected internal override void OnUpdate()
        {
            base.OnUpdate();
            if (SpawnInUpdate && Spawned is null) Spawn();
        }

        protected internal override void OnStep()
        {
            base.OnStep();
            if (SpawnInStep && Spawned is null) Spawn();
        }

        void Spawn()
        {
            // Field set after creation on purpose: the spawned script writes into a list of its own first.
            Spawned = World.Add<Recorder>("spawned");
            // The count is 2 when OnCreate and OnEnable have both run inside Add, before it
            // returned. The result is written as text so the test can look for "=True".
            Journal.Add("spawned.created-now=" + (Spawned.Journal.Count == 2));
            // From here on the spawned script's calls land in the spawner's journal, behind the
            // marker entry.
            Spawned.Journal = Journal;
        }
    }

    /// <summary>
    /// Throws from the one hook named in Hook and counts calls. An empty Hook matches nothing,
    /// which makes an untouched instance the healthy control. The object's name goes into each
    /// message so that a test can find its own errors in the log.
    /// </summary>
    sealed class Thrower : SceneScript
    {
        public string Hook = "";
        public int Every = 1; // throw on every n-th call of the hook
        /// <summary>
        /// Raised before the throw, so these count attempted calls, including those that failed.
        /// </summary>
        public int Updates, Enables, Steps;
        protected internal override void OnCreate() { if (Hook == "OnCreate") throw new InvalidOperationException("boom-create " + Name); }
        protected internal override void OnEnable()
        {
            Enables++;
            if (Hook == "OnEnable") throw new InvalidOperationException("boom-enable " + Name);
        }
        protected internal override void OnStep()
        {
            Steps++;
            // With Every at 1 the remainder is 0 on each call; with 2 it is 0 on calls 2, 4, 6 and
            // so on.
            if (Hook == "OnStep" && Steps % Every == 0) throw new InvalidOperationException("boom-step " + Name);
        }
        protected internal override void OnStart() { if (Hook == "OnStart") throw new InvalidOperationException("boom-start " + Name); }
        protected internal override void OnUpdate()
        {
            Updates++;
            if (Hook == "OnUpdate" && Updates % Every == 0) throw new InvalidOperationException("boom-update " + Name);
        }
    }

    sealed class Killer : SceneScript
    {
        public SceneObject? Victim;
        public bool VictimGoneDuringFrame;
        protected internal override void OnUpdate()
        {
            if (Victim is null) return;
            World.Destroy(Victim);
            // Read straight after the request, within the same update, so it becomes true only if
            // destruction did not wait for the end of the frame.
            VictimGoneDuringFrame = Victim.IsDestroyed || Victim.GetComponent<Recorder>()!.Destroyed;
            // Cleared so that the request is made once and later frames return early.
            Victim = null;
        }
    }

    /// <summary>
    /// Marks the early, step and late stages in the same list a script writes to, which shows where
    /// script calls fall between the systems.
    /// </summary>
    sealed class Stages : IEarlyFrameSystem, IStepSystem, ILateFrameSystem
    {
        public SystemRank Rank => SystemRank.Observer;

        public List<string> Journal = new();
        public void EarlyUpdate(float dt) => Journal.Add("early");
        public void Step(float dt) => Journal.Add("step-system");
        public void LateUpdate(float dt) => Journal.Add("late");
    }

    /// <summary>
    /// Queues a routine and a named call from its first-frame call, so the test can see at which
    /// point of a frame each of them runs.
    /// </summary>
    sealed class StagedScript : Recorder
    {
        protected internal override void OnStart()
        {
            base.OnStart();
            StartRoutine(Routine());
            // A delay of zero still does not run inline: the entry is expected after this frame's
            // OnUpdate.
            CallLater(nameof(Named), 0f);
        }

        System.Collections.IEnumerator Routine()
        {
            // Gives up the rest of the first frame, so the entry below is written in the second.
            yield return null;
            Journal.Add("routine");
        }

        void Named() => Journal.Add("named");
    }

    /// <summary>
    /// Lower numbers run first; a plain Recorder is expected between -5 and 5.
    /// </summary>
    [ExecutionOrder(-5)] sealed class Early : Recorder { }
    [ExecutionOrder(5)] sealed class Late : Recorder { }

    [Fact]
    public void PerStepAndPerFrameCalls_RunByExecutionOrderThenEnableOrder()
    {
        using var data = new TempFolder();
        var journal = new List<string>();
        using World w = TestWorld.New(data);
        Recorder late = null!, a = null!, b = null!;
        w.RegisterScene(0, world =>
        {
            // Added first but with the highest order, so running last proves that execution order
            // outranks the order of adding.
            late = world.Add<Late>("late"); late.Journal = journal;
            a = world.Add<Recorder>("a"); a.Journal = journal;
            b = world.Add<Recorder>("b"); b.Journal = journal;
        });
        w.LoadSceneNow(0);
        w.Frames(1);
        a.Enabled = false;
        a.Enabled = true; // behind its peer of the same order, still ahead of a later order
        w.Frames(1);
        journal.Clear();
        w.Add<Early>("early").Journal = journal; // added last, yet first in the passes once started
        // The new script gets its start call in this frame; clearing afterwards leaves a settled
        // frame to measure.
        w.Frames(1);
        journal.Clear();

        w.Frames(1);
        // Keeps one hook's entries in journal order, so steps and updates are compared separately.
        string[] Calls(string hook) => journal.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "early.OnStep", "b.OnStep", "a.OnStep", "late.OnStep" }, Calls("OnStep"));
        Assert.Equal(new[] { "early.OnUpdate", "b.OnUpdate", "a.OnUpdate", "late.OnUpdate" }, Calls("OnUpdate"));
    }

    [Fact]
    public void Frame_RunsItsStagesInOrder()
    {
        using var data = new TempFolder();
        var stages = new Stages();
        using World w = TestWorld.New(data);
        w.AddSystem(stages);
        // Script and systems share one list; the entries could not be put in relation to each
        // other otherwise.
        w.RegisterScene(0, world => world.Add<StagedScript>("S").Journal = stages.Journal);
        w.LoadSceneNow(0);
        // Drops the create and enable entries written during the load.
        stages.Journal.Clear();

        w.Frames(2);
        // The first frame has the start and the zero-delay call; the second has neither, but
        // resumes the routine after OnUpdate.
        Assert.Equal(new[]
        {
            "early", "S.OnStart", "S.OnStep", "step-system", "S.OnUpdate", "named", "late",
            "early", "S.OnStep", "step-system", "S.OnUpdate", "routine", "late",
        }, stages.Journal);
    }

    /// <summary>
    /// Makes five kinds of scene change within one OnUpdate while the engine is still walking the
    /// scripts: deactivate, create, reparent, add a component and destroy.
    /// </summary>
    sealed class Shaker : Recorder
    {
        public Recorder? Later, Moved;
        public bool Go;
        protected internal override void OnUpdate()
        {
            base.OnUpdate();
            if (!Go) return;
            // Lowered first, so the changes are made once although the script goes on updating.
            Go = false;
            Later!.SceneObject.SetActive(false);               // later in this frame's update order
            var fresh = World.Add<Recorder>("D");
            // Set after Add has already run D's create and enable calls, so those two never show
            // up in the shared journal. The same holds for the component added below.
            fresh.Journal = Journal;
            Moved!.Transform.SetParent(fresh.Transform, false);   // reparented mid-walk, stays active
            SceneObject.AddComponent<Recorder>().Journal = Journal;
            // Only a request at this point: B still gets its update this frame and is destroyed at
            // the end.
            World.Destroy(Moved.SceneObject);
        }
    }

    [Fact]
    public void ChangingTheSceneDuringTheUpdateWalk_IsSafe_AndTakesEffectInOrder()
    {
        using var data = new TempFolder();
        var journal = new List<string>();
        Shaker? a = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            a = world.Add<Shaker>("A");
            var b = world.Add<Recorder>("B");
            var c = world.Add<Recorder>("C");
            a.Journal = b.Journal = c.Journal = journal;
            // The later target is the last script, C, and the moved one is B, between A and C.
            // Both are still waiting for their turn when A makes its changes.
            a.Later = c;
            a.Moved = b;
        });
        w.Frames(1);
        journal.Clear();
        var errors = new List<string>();
        // Collects engine errors over both ticks, since an exception inside the walk would be
        // logged and might not fail the test by itself.
        using (EngineLog.CaptureOnThisThread(errors))
        {
            a!.Go = true;
            w.Tick(0.01f); // no physics step this frame: only the update walk
            // C is switched off before its turn; B, moved but still active, runs; D and A's new script wait.
            Assert.Equal(new[] { "A.OnUpdate", "C.OnDisable", "B.OnUpdate", "B.OnDisable", "B.OnDestroyed" }, journal);
            journal.Clear();
            // 0.01 and 0.005 add up to 0.015 s, below the 0.02 s step, so no OnStep entries
            // appear.
            w.Tick(0.005f); // still short of a physics step
        }
        // Entries carry the object's name, so the two scripts on A look alike: the first
        // A.OnUpdate is the Shaker, the last is the component it added. Both newcomers start, in
        // order of creation, before any update. B is gone and C is off.
        Assert.Equal(new[] { "D.OnStart", "A.OnStart", "A.OnUpdate", "D.OnUpdate", "A.OnUpdate" }, journal);
        Assert.Empty(errors);
    }

    [Fact]
    public void DelayedDestroy_WaitsItsGameTime()
    {
        using var data = new TempFolder();
        Recorder? r = null;
        using World w = TestWorld.WithScene(data, world => r = world.Add<Recorder>("R"));
        w.Destroy(r!.SceneObject, 0.5f);
        // 24 frames make 0.48 s, just short of the delay; the two below bring it to 0.52 s.
        w.Frames(24);
        Assert.False(r.SceneObject.IsDestroyed);
        w.Frames(2);
        Assert.True(r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void SceneLoad_CreatesAndEnablesInHierarchyOrder_ThenStartsBeforeAnyStepOrUpdate()
    {
        using var data = new TempFolder();
        var journal = new List<string>();
        using World w = TestWorld.WithScene(data, world =>
        {
            var a = world.Add<Recorder>("A");
            var b = world.Add<Recorder>("B", a.Transform);
            var c = world.Add<Recorder>("C");
            // Still in time for the create calls, because these wait until the scene builder has
            // returned.
            a.Journal = b.Journal = c.Journal = journal;
        });

        // Create and enable run as a pair for one script before the next is touched, and child B
        // comes before A's sibling C.
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnable", "B.OnCreate", "B.OnEnable", "C.OnCreate", "C.OnEnable" }, journal);
        journal.Clear();

        w.Frames(1); // one frame of 0.02 s: exactly one physics step
        // The hooks run in whole passes: the last start comes before the first step, and the last
        // step before the first update.
        Assert.Equal(new[] { "A.OnStart", "B.OnStart", "C.OnStart", "A.OnStep", "B.OnStep", "C.OnStep",
            "A.OnUpdate", "B.OnUpdate", "C.OnUpdate" }, journal);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ObjectCreatedDuringFrame_IsCreatedAtOnce_AndStartsBeforeItsFirstStepOrUpdate(bool inUpdate, bool inStep)
    {
        using var data = new TempFolder();
        Spawner? s = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            s = world.Add<Spawner>("S");
            s.SpawnInUpdate = inUpdate;
            s.SpawnInStep = inStep;
        });
        w.Frames(1);
        Assert.Contains("spawned.created-now=True", s!.Journal);
        // Entries before the marker belong to the time before the spawn, so the two checks below
        // look only at what follows it.
        int spawnedAt = s.Journal.IndexOf("spawned.created-now=True");
        // The step case is the stricter one here, as an update pass still follows in the same
        // frame and must skip the new script.
        Assert.DoesNotContain("spawned.OnUpdate", s.Journal.Skip(spawnedAt));
        Assert.DoesNotContain("spawned.OnStep", s.Journal.Skip(spawnedAt));

        w.Frames(3, 0.05f); // frames with two or three steps each
        // The "On" in the prefix leaves out the "spawned.created-now" marker.
        List<string> own = s.Journal.Where(e => e.StartsWith("spawned.On", StringComparison.Ordinal)).ToList();
        Assert.Equal(1, own.Count(e => e == "spawned.OnStart"));
        int start = own.IndexOf("spawned.OnStart");
        // The check for start >= 0 is needed because IndexOf gives -1 when there was no start;
        // Take(-1) is empty and All would then pass.
        Assert.True(start >= 0 && own.Take(start).All(e => e is not ("spawned.OnStep" or "spawned.OnUpdate")),
            "a script created mid-frame must get its first-frame call before any per-step or per-frame call: " + string.Join(", ", own));
        Assert.Contains("spawned.OnUpdate", own);
        Assert.Contains("spawned.OnStep", own);
    }

    [Fact]
    public void ObjectCreatedInUpdate_StartsOnTheNextFrame()
    {
        using var data = new TempFolder();
        Spawner? s = null;
        using World w = TestWorld.WithScene(data, world => { s = world.Add<Spawner>("S"); s.SpawnInUpdate = true; });
        w.Frames(1);
        Assert.DoesNotContain("spawned.OnStart", s!.Journal);
        // Taken between the frames to prove that the start came exactly one frame later.
        long frame = w.Time.FrameCount;
        w.Frames(1);
        Assert.Equal(frame + 1, w.Time.FrameCount);
        Assert.Contains("spawned.OnStart", s.Journal);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_WithDisableThenDestroyedCalls()
    {
        using var data = new TempFolder();
        Killer? k = null;
        Recorder? victim = null, child = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            var parent = world.CreateObject("parent");
            victim = world.Add<Recorder>("V", parent.Transform);
            child = world.Add<Recorder>("VC", victim.Transform);
            // One list for parent and child, so the order of their disable and destroyed calls can
            // be compared.
            child.Journal = victim.Journal;
            // Added last, so V and VC have had their update by the time the victim is destroyed.
            k = world.Add<Killer>("K");
        });
        w.Frames(2);
        // Fetched while the victim is still attached, for the child count after its destruction.
        SceneObject parentObj = victim!.Transform.Parent!.SceneObject;
        k!.Victim = victim.SceneObject;
        victim.Journal.Clear();

        w.Frames(1);
        Assert.False(k.VictimGoneDuringFrame, "a destroyed object stays until the end of the frame");
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.True(child!.SceneObject.IsDestroyed, "children go with their parent");
        Assert.Equal(0, parentObj.Transform.ChildCount);
        // The victims still step and update in their last frame; skipping those leading entries
        // leaves only the teardown.
        List<string> tail = victim.Journal.SkipWhile(e => e.EndsWith("OnUpdate", StringComparison.Ordinal) || e.EndsWith("OnStep", StringComparison.Ordinal)).ToList();
        // The whole branch is disabled first and only then told of its destruction, parent before
        // child in both rounds.
        Assert.Equal(new[] { "V.OnDisable", "VC.OnDisable", "V.OnDestroyed", "VC.OnDestroyed" }, tail);

        victim.Journal.Clear();
        w.Frames(2);
        // Nothing may reach a destroyed script in later frames, neither updates nor a second
        // teardown.
        Assert.Empty(victim.Journal);
    }

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnEnable")]
    [InlineData("OnStart")]
    [InlineData("OnStep")]
    [InlineData("OnUpdate")]
    public void ExceptionInHook_IsLoggedAndEndsOnlyThatCall(string hook)
    {
        using var data = new TempFolder();
        Thrower? bad = null, good = null;
        // The random part keeps a log search from matching an error of another test or run.
        string name = "thrower-" + hook + "-" + Guid.NewGuid().ToString("N");
        using World w = TestWorld.WithScene(data, world =>
        {
            bad = world.Add<Thrower>(name);
            bad.Hook = hook;
            good = world.Add<Thrower>("good");
        });
        w.Frames(3);

        Assert.True(TestWorld.Logged(name), $"the exception from {hook} should be in the engine log");
        // Counted before the throw, so a failing OnEnable also gives 1; more would mean the engine
        // had tried again.
        Assert.Equal(1, bad!.Enables);
        // A failed create, enable or start call does not stop the script from updating, and one
        // failed update does not stop the next.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, good!.Updates);
    }

    [Theory]
    [InlineData("OnUpdate", 1)] // throws on every call: taken out after 100 in a row
    [InlineData("OnStep", 1)]
    [InlineData("OnUpdate", 2)] // throws on every other call: never 100 in a row, never taken out
    public void HookThatKeepsThrowing_LogsOnceWithATraceThenCountsAndIsDisabledAfter100InARow(string hook, int every)
    {
        using var data = new TempFolder();
        var lines = new List<string>();
        Thrower? bad = null, good = null;
        string name = "repeat-" + hook + "-" + Guid.NewGuid().ToString("N");
        using World w = TestWorld.WithScene(data, world =>
        {
            bad = world.Add<Thrower>(name);
            bad.Hook = hook;
            bad.Every = every;
            good = world.Add<Thrower>("good");
        });
        using (EngineLog.CaptureOnThisThread(lines)) w.Frames(600); // 10 s at one step a frame

        // The capture may hold other lines; the unique name picks out those about the failing
        // script.
        List<string> mine = lines.Where(l => l.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.Single(mine, l => l.Contains("   at ", StringComparison.Ordinal)); // one stack trace in all
        Assert.InRange(mine.Count, 2, 6); // the first error, a few counts, perhaps the disable notice
        Assert.Equal(600, good!.Updates);
        if (every == 1)
        {
            Assert.False(bad!.Enabled);
            Assert.Contains(mine, l => l.Contains("100 calls in a row; disabled", StringComparison.Ordinal));
            // The script is switched off right after its hundredth failure, so the hook that
            // throws is called exactly 100 times in 600 frames.
            Assert.Equal(100, hook == "OnUpdate" ? bad.Updates : bad.Steps);
        }
        else
        {
            Assert.True(bad!.Enabled);
            // Throws 300 times in all, but the good call between two failures breaks the run, so
            // it stays enabled.
            Assert.Equal(600, bad.Updates);
        }
    }

    [Fact]
    public void Deactivation_CascadesToChildren_AndReactivationDoesNotCreateOrStartAgain()
    {
        using var data = new TempFolder();
        var journal = new List<string>();
        Recorder? a = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            a = world.Add<Recorder>("A");
            var b = world.Add<Recorder>("B", a.Transform);
            a.Journal = b.Journal = journal;
        });
        w.Frames(1);
        journal.Clear();

        a!.SceneObject.SetActive(false);
        w.Frames(2);
        // The two frames add nothing: a script under an inactive parent gets no steps or updates.
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable" }, journal);
        Assert.False(a.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
        // The child's own flag stays set, which is why switching on the parent alone brings it
        // back.
        Assert.True(a.Transform.GetChild(0).SceneObject.ActiveSelf);

        journal.Clear();
        a.SceneObject.SetActive(true);
        w.Frames(1);
        // Enable calls come again on reactivation, but OnCreate and OnStart happen once in a
        // script's life.
        Assert.Equal(new[] { "A.OnEnable", "B.OnEnable", "A.OnStep", "B.OnStep", "A.OnUpdate", "B.OnUpdate" }, journal);
    }

    [Fact]
    public void InactiveObject_IsNotCreatedUntilFirstActivated()
    {
        using var data = new TempFolder();
        var journal = new List<string>();
        Recorder? a = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            a = world.Add<Recorder>("A");
            a.Journal = journal;
            // Switched off inside the builder, before the create calls are due, so the script has
            // never been active.
            a.SceneObject.SetActive(false);
        });
        w.Frames(2);
        Assert.Empty(journal);

        a!.SceneObject.SetActive(true);
        // Checked without a frame in between: activation itself makes both calls, while OnStart
        // waits for the next frame.
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnable" }, journal);
        w.Frames(1);
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnable", "A.OnStart", "A.OnStep", "A.OnUpdate" }, journal);
    }

    [Fact]
    public void DisabledComponent_GetsNoFrameCalls_UntilEnabled()
    {
        using var data = new TempFolder();
        var journal = new List<string>();
        Recorder? a = null;
        using World w = TestWorld.WithScene(data, world =>
        {
            a = world.Add<Recorder>("A");
            a.Journal = journal;
            a.Enabled = false;
        });
        w.Frames(2);
        // Unlike an inactive object, a disabled script on an active one is still created; only
        // enable and start are held back.
        Assert.Equal(new[] { "A.OnCreate" }, journal);

        a!.Enabled = true;
        w.Frames(1);
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnable", "A.OnStart", "A.OnStep", "A.OnUpdate" }, journal);
    }
}
