using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Session;
using Hauler.Engine;

namespace Hauler.Bench;

/// <summary>
/// Where a headless run's physics time goes: <c>dotnet run -c Release --project bench/Hauler.Bench -- diag LEVEL [SECONDS]</c>
/// plays the level as <c>--press ready --retap 1</c> does (seed 7) and prints the body counts and Jitter2's pair table
/// every two seconds, then Jitter2's own timings per step averaged over the driving steps, the world's shapes by kind
/// and, with <c>--pairs</c>, the pairs that reach the contact filter; <c>--costs</c> prints each script and system type's time and bytes. <c>--threads</c> runs Jitter2's step multithreaded.
/// </summary>
static class Diag
{
    /// <summary>
    /// Reads the pair table by reflection: the field from JitterInternals, then Count from whatever
    /// type the value has at run time. A member that is not found ends in a null reference
    /// exception here, not in a wrong number.
    /// </summary>
    static int PairCount(Jitter2.World jw)
    {
        object pp = JitterInternals.PotentialPairs!.GetValue(jw.DynamicTree)!;
        return (int)pp.GetType().GetProperty("Count")!.GetValue(pp)!;
    }

    public static void Run(string[] args)
    {
        if (args[1] == "row") { Row(args.Contains("--pickups")); return; }
        if (args[1] == "templates") { Templates(); return; }
        if (args[1] == "drive") { DriveAb(args.Length > 2 && int.TryParse(args[2], out int r) ? r : 12); return; }
        int level = int.Parse(args[1]);
        float seconds = args.Length > 2 && !args[2].StartsWith("--") ? float.Parse(args[2]) : 24f;
        string data = Path.Combine(Path.GetTempPath(), "hauler-diag-" + Guid.NewGuid().ToString("N"));
        var opts = new RunOptions { Level = level, DataDir = data, Headless = true, Seconds = seconds, Press = new PressPlan(true, 0, null), Retap = 1f, Seed = 7 };
        RunSession s = RunSession.Start(opts, new Vector2Size(540, 960));
        bool threads = args.Contains("--threads");
        Physics.SetMultithreaded(s.World, threads);
        var jw = PhysicsSystem.Of(s.World).JitterWorld;
        // Counting costs a string per contact, so it is asked for: --pairs.
        var census = new PairCensus(jw.NarrowPhaseFilter!);
        if (args.Contains("--pairs")) jw.NarrowPhaseFilter = census;
        var tnames = Enum.GetNames(typeof(Jitter2.World.Timings));
        var sum = new double[tnames.Length]; int n = 0; int f = 0;
        long tickSum = 0; int ticks = 0;
        // --costs: time and bytes by script and system type over the driving frames (ScriptCosts).
        ScriptCosts? costs = args.Contains("--costs") ? new ScriptCosts() : null;
        long costFrames = 0;
        while (!s.Finished)
        {
            s.BeforeTick();
            bool measure = costs is not null && GameBridge.RunUnderway(s.World) && f > 300;
            s.World.Costs = measure ? costs : null;
            if (measure) costFrames++;
            long st = s.World.Time.StepCount;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            s.Tick(1f / 60f);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            s.AfterTick();
            if (GameBridge.RunUnderway(s.World) && f > 300) { tickSum += t1 - t0; ticks++; }
            if (GameBridge.RunUnderway(s.World) && s.World.Time.StepCount > st && f > 300)
            { census.Counting = true; var dt = jw.DebugTimings; for (int i = 0; i < tnames.Length && i < dt.Length; i++) sum[i] += dt[i]; n++; }
            if (f % 120 == 0)
            {
                int act = 0, dyn = 0, kin = 0, stat = 0;
                foreach (var b in jw.RigidBodies)
                {
                    if (b == jw.NullBody) continue;
                    if (b.MotionType == Jitter2.Dynamics.MotionType.Static) { stat++; continue; }
                    if (b.MotionType == Jitter2.Dynamics.MotionType.Kinematic) kin++; else dyn++;
                    if (b.IsActive) act++;
                }
                Console.WriteLine($"f{f} t={s.World.Time.Time:0.0} dyn={dyn} kin={kin} stat={stat} active={act} arb={jw.RawData.ActiveContacts.Length} proxies={jw.DynamicTree.Proxies.Count} pairs={PairCount(jw)} slots={PhysicsSystem.Of(s.World).PairTableLength}");
            }
            f++;
        }
        Console.WriteLine($"driving steps {n}; driving frames {ticks}, {tickSum * 1e6 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, ticks):0.0} us a frame (tick only){(threads ? ", step multithreaded" : "")}; state {StateHash.Of(s.World)}");
        if (costs is not null) Console.Write(costs.Describe(costFrames));
        var types = new Dictionary<string, int>();
        foreach (var b in jw.RigidBodies) foreach (var sh in b.Shapes)
        { string k = b.MotionType + ":" + (sh is Jitter2.Collision.Shapes.TransformedShape ts ? "T(" + ts.OriginalShape.GetType().Name + ")" : sh.GetType().Name) + ((sh as IColliderShape)?.Owner.IsTrigger == true ? "/trigger" : ""); types[k] = types.GetValueOrDefault(k) + 1; }
        foreach (var kv in types.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Key} {kv.Value}");
        for (int i = 0; i < tnames.Length; i++) Console.WriteLine($"  {tnames[i],-22} {sum[i] / Math.Max(1, n) * 1000:0.0} us");
        if (census.Counts.Count > 0) Console.WriteLine("pairs reaching the narrow-phase filter, per driving step (deep = penetration over Jitter2's EPA threshold, 0.02 m):");
        foreach (var kv in census.Counts.OrderByDescending(k => k.Value.All))
            Console.WriteLine($"  {kv.Key,-60} {kv.Value.All / (double)Math.Max(1, n),7:0.00}  deep {kv.Value.Deep / (double)Math.Max(1, n),7:0.00}");
    }

    /// <summary><c>diag row [--pickups]</c>: GameDriveBench's frame (its row, headless, driven 5 s) for 600 frames with the
    /// time and bytes of every script and system type (<see cref="ScriptCosts"/>) and the stage clock, per frame.</summary>
    static void Row(bool pickups)
    {
        World world = GameDrive.NewGameWorld(out string data);
        GameDrive.RestartAndDrive(world, pickups);
        var costs = new ScriptCosts();
        const int Frames = 600;
        world.Stages.Enabled = true;
        var before = new double[StageClock.StageCount];
        world.Stages.CopyTo(before);
        world.Costs = costs;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) world.Tick(1f / 60f);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Costs = null;
        Console.WriteLine($"{Frames} frames, {(t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / Frames:0.0} us a frame with the costs measured; still driving: {GameDrive.IsDriving(world)}");
        Console.Write(costs.Describe(Frames, 30));
        var after = new double[StageClock.StageCount];
        world.Stages.CopyTo(after);
        for (int i = 0; i < StageClock.StageCount; i++) Console.WriteLine($"  {(FrameStage)i,-12} {(after[i] - before[i]) * 1e6 / Frames:0.0} us");
        // The UI the layout walks each frame: active objects under each canvas, by the canvas's children.
        var canvases = new List<Canvas>();
        world.FindObjectsOfType(canvases);
        foreach (Canvas c in canvases)
            foreach (Transform child in c.Transform.ChildrenList)
                if (child.SceneObject.ActiveInHierarchy) Console.WriteLine($"  ui {c.SceneObject.Name}/{child.SceneObject.Name}: {Active(child)} active objects");
        world.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// <c>diag drive [ROUNDS]</c>: GameDriveBench's two sides alternated in one process, so that a shared machine's
    /// load falls on both alike. Each round retries and drives the row as the benchmark's iteration does, copies the
    /// bodies into the bare world, then times 30 invocations of the bare world's five steps and 30 of the game's six
    /// frames, twice over in turn (bare, game, bare, game: the 6 s of driving an iteration of the benchmark measures); per 1/60 s frame, medians of the blocks and the
    /// ratio of the medians.
    /// </summary>
    static void DriveAb(int rounds)
    {
        World world = GameDrive.NewGameWorld(out string data);
        var bare = new List<double>();
        var game = new List<double>();
        const int Invocations = 30, Blocks = 2;
        double f = System.Diagnostics.Stopwatch.Frequency;
        for (int r = 0; r < rounds; r++)
        {
            GameDrive.RestartAndDrive(world, pickups: false);
            (Jitter2.World jw, GameDrive.BareDrive drive) = GameDrive.BareCopy(PhysicsSystem.Of(world));
            for (int b = 0; b < Blocks; b++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < Invocations; i++)
                    for (int s = 0; s < GameDriveBench.StepsPerInvoke; s++) { drive.DriveAxles(); jw.Step(PhysicsSystem.DefaultStep, false); }
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < Invocations * GameDriveBench.FramesPerInvoke; i++) world.Tick(1f / 60f);
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                bare.Add((t1 - t0) * 1e6 / f / (Invocations * GameDriveBench.FramesPerInvoke));
                game.Add((t2 - t1) * 1e6 / f / (Invocations * GameDriveBench.FramesPerInvoke));
            }
            if (!GameDrive.IsDriving(world)) throw new InvalidOperationException("the truck stopped driving during the measured frames");
            jw.Dispose();
        }
        bare.Sort(); game.Sort();
        double mb = bare[bare.Count / 2], mg = game[game.Count / 2];
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"drive A/B, {rounds} rounds x {Blocks} blocks: bare {mb:0.0} us, game {mg:0.0} us a frame (medians), ratio {mg / mb:0.00}; "
            + $"bare {bare[0]:0.0}-{bare[^1]:0.0}, game {game[0]:0.0}-{game[^1]:0.0}; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        world.Dispose();
        Hauler.Game.GameStatics.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary><c>diag templates</c>: the vertices of each segment template's meshes (each mesh counted once).</summary>
    static void Templates()
    {
        World world = GameDrive.NewGameWorld(out string data);
        var seen = new HashSet<Mesh>();
        var renderers = new List<MeshRenderer>();
        long total = 0;
        foreach (SceneObject? t in Hauler.Game.LevelGenerator.instance!.LevelProps)
        {
            if (t is null) continue;
            renderers.Clear();
            t.GetComponentsInChildren(renderers, includeInactive: true);
            long v = 0; int meshes = 0;
            foreach (MeshRenderer r in renderers) if (r.Mesh is Mesh m && seen.Add(m)) { v += m.VertexCount; meshes++; }
            total += v;
            Console.WriteLine($"  {t.Name,-28} {meshes,4} meshes {v,8} vertices");
        }
        Console.WriteLine($"  templates: {total} vertices");
        world.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static int Active(Transform t)
    {
        int n = 1;
        foreach (Transform c in t.ChildrenList) if (c.SceneObject.ActiveInHierarchy) n += Active(c);
        return n;
    }

    /// <summary>Counts the pairs Jitter2 hands the filter, by the kinds of the two shapes, and passes them on.</summary>
    sealed class PairCensus(Jitter2.Collision.INarrowPhaseFilter inner) : Jitter2.Collision.INarrowPhaseFilter
    {
        public bool Counting;
        /// <summary>
        /// Written under the lock during a step; Run reads it without one, after the last tick.
        /// </summary>
        public readonly Dictionary<string, (int All, int Deep)> Counts = new();

        /// <summary>
        /// Builds a label such as "Dynamic:BoxShape(Truck)". A shape with no collider behind it
        /// gets empty parentheses, and objects that share a name share a label.
        /// </summary>
        static string Kind(Jitter2.Collision.Shapes.RigidBodyShape s)
        {
            Collider? c = (s as IColliderShape)?.Owner;
            string shape = s is Jitter2.Collision.Shapes.TransformedShape ts ? ts.OriginalShape.GetType().Name : s.GetType().Name;
            return $"{s.RigidBody?.MotionType}:{shape}{(c?.IsTrigger == true ? "/trigger" : "")}({c?.SceneObject.Name})";
        }

        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b, ref Jitter2.LinearMath.JVector pa, ref Jitter2.LinearMath.JVector pb, ref Jitter2.LinearMath.JVector normal, ref float penetration)
        {
            if (Counting)
            lock (Counts) // the filter runs on worker threads in a multithreaded step
            {
                string ka = Kind(a), kb = Kind(b);
                // Ordering the two labels makes A against B and B against A one entry. An unseen
                // key starts from (0, 0).
                string k = string.CompareOrdinal(ka, kb) < 0 ? ka + " / " + kb : kb + " / " + ka;
                var c = Counts.GetValueOrDefault(k);
                Counts[k] = (c.All + 1, c.Deep + (penetration > 0.02f ? 1 : 0));
            }
            return inner.Filter(a, b, ref pa, ref pb, ref normal, ref penetration);
        }
    }
}
