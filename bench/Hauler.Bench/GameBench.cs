using BenchmarkDotNet.Attributes;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Hauler.Bench;

/// <summary>
/// The real game scene while the truck drives: every iteration retries (as the Retry button does) a long row of open
/// road, sidewalks and villages, lets the cargo board, holds the drive control and drives a few seconds before frames
/// are measured, so each measured frame is driving (no boarding, no finish). One invocation is six 1/60 s frames,
/// which hold exactly five 0.02 s physics steps.
/// Baseline: a bare Jitter2 world holding copies of the same bodies (shapes, poses, velocities, mass, sleep state)
/// stepped five times with the game's settings, doing the same work: each substep every wheel casts its ray and
/// pushes its body on a spring, and each step the truck's axles are driven along their facing. The raw library cost
/// of the same simulation; the ratio is what the engine and the game's scripts add to it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn] // a shared machine's spikes land in the mean
[WarmupCount(2)]
[IterationCount(12)]
[InvocationCount(60, 1)]
public class GameDriveBench
{
    public const int FramesPerInvoke = 6, StepsPerInvoke = 5;
    const float Frame = 1f / 60f;

    World _world = null!;
    JWorld? _bare;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameDrive.NewGameWorld(out _data);
    }

    /// <summary>False: the road is cleared of coins and bags before driving, so only steady frames are measured;
    /// true: the level as played, with the pickups' effects (clones, tweens) in some of the frames.</summary>
    [Params(false, true)]
    public bool Pickups;

    [IterationSetup]
    public void StartDriving()
    {
        GameDrive.RestartAndDrive(_world, Pickups);
        _bare?.Dispose();
        (_bare, _bareDrive) = GameDrive.BareCopy(PhysicsSystem.Of(_world));
    }

    GameDrive.BareDrive? _bareDrive;

    [IterationCleanup]
    public void CheckStillDriving()
    {
        // Every measured frame must have been steady driving: a truck that stopped or finished says nothing.
        if (!GameDrive.IsDriving(_world)) throw new InvalidOperationException("the truck stopped driving during the measured frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _bare?.Dispose();
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void BareJitterSteps()
    {
        for (int i = 0; i < StepsPerInvoke; i++)
        {
            _bareDrive!.DriveAxles();
            _bare!.Step(PhysicsSystem.DefaultStep, false);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void DrivingFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++) _world.Tick(Frame);
    }
}

/// <summary>
/// The Retry path of the real game: reload scene 0 and run its first frame, which assembles the level
/// (segments, coins, waypoints, walkers) and builds the vehicle, cargo and screens again.
/// </summary>
[MemoryDiagnoser]
public class GameRetryBench
{
    World _world = null!;
    string _data = null!;

    [Params(1, GameDrive.Level)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameDrive.NewGameWorld(out _data, Level);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark]
    public void RetryAndFirstFrame() => GameDrive.Retry(_world);
}

/// <summary>Getting the real scene into steady driving, shared by the benchmarks.</summary>
static class GameDrive
{
    /// <summary>The longest level of the table.</summary>
    public const int Level = 10;
    const float Frame = 1f / 60f;

    /// <summary>The road driven in the frame benchmark: open road, a sidewalk with walkers and a village, twice
    /// over, and no mechanism that takes the truck over.</summary>
    static readonly int[] DriveRow =
    {
        TrackContent.Start, TrackContent.Plain, TrackContent.Sidewalk, TrackContent.Village, TrackContent.Plain,
        TrackContent.Sidewalk, TrackContent.Village, TrackContent.Plain, TrackContent.End,
    };

    /// <summary>A fresh game world on a scratch data folder (seed 1), the game scene loaded and its first frame run;
    /// <paramref name="level"/> forces the level as --level does.</summary>
    public static World NewGameWorld(out string dataFolder, int? level = null)
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        GameStatics.Reset();
        GameBridge.ForcedLevel = level;
        // Headless, as a --headless run is: what is only seen (poses, occluder fades, particle motion) is skipped.
        World world = GameBridge.CreateWorld(new WorldOptions { DataFolder = dataFolder, Seed = 1, Headless = true });
        world.LoadSceneNow(GameScene.Index);
        world.Tick(Frame);
        return world;
    }

    /// <summary>What the Retry button does: clear the assembled level, reload scene 0 at the end of the frame;
    /// the next frame assembles the level again.</summary>
    public static void Retry(World world)
    {
        LevelGenerator.instance?.ResetFunctions();
        world.LoadScene(GameScene.Index);
        world.Tick(Frame);
        world.Tick(Frame);
    }

    public static void RestartAndDrive(World world, bool pickups = true)
    {
        // Let go of the pedal first: a press held through the reload would not be a new press for the new button.
        GameBridge.SetDrivePressed(world, false);
        LevelGenerator.instance?.ResetFunctions();
        world.LoadScene(GameScene.Index);
        world.Tick(Frame);
        // The generator builds its level in the new scene's first frame: give it the benchmark's row.
        LevelGenerator g = LevelGenerator.instance!;
        g.generatedLevel.Add(new GeneratedLevel { levelNumber = g.generatedLevel.Count, LevelData = new List<int>(DriveRow) });
        GameManager gm = world.FindObjectOfType<GameManager>()!;
        gm.isTesting = true;
        gm.TestLevelNumber = g.generatedLevel.Count;
        world.Tick(Frame);
        if (!pickups)
            foreach (string tag in new[] { "Coin", "Bag", "Key" })
                while (world.FindWithTag(tag) is { } pickup) pickup.SetActive(false);
        for (int i = 0; !GameBridge.PlayOffered(world); i++)
        {
            if (i > 60 * 60) throw new InvalidOperationException("play was never offered");
            world.Tick(Frame);
        }
        GameBridge.SetDrivePressed(world, true);
        for (int i = 0; i < 60 * 5; i++) world.Tick(Frame);
        if (!IsDriving(world)) throw new InvalidOperationException("the truck is not driving after the warm-up");
    }

    public static bool IsDriving(World world)
    {
        if (GameManager.instance is not { } gm || gm.World != world || gm.VehiclesParent is not { } v) return false;
        Hauler.Engine.RigidBody? truck = v.GetChild(0).SceneObject.GetComponent<Hauler.Engine.RigidBody>();
        return truck is not null && truck.Velocity.Length() > 2f && GameBridge.ShownScreen(world) < 0;
    }

    /// <summary>A plain Jitter2 world with the same settings and a copy of every body of <paramref name="system"/>,
    /// with the game's wheels and driven axles mirrored on the copies.</summary>
    public static (JWorld, BareDrive) BareCopy(PhysicsSystem system)
    {
        JWorld game = system.JitterWorld;
        var bare = new JWorld
        {
            SubstepCount = game.SubstepCount,
            SolverIterations = game.SolverIterations,
            SolveMode = game.SolveMode,
            AllowDeactivation = game.AllowDeactivation,
            Gravity = game.Gravity,
        };
        // The game's own savings, so that the ratio is the engine's share and not a handicap of the bare side: the
        // pair table starts at the game's size, trigger pairs are settled by an overlap test before the contact
        // search, and the table is put back to its start size once the scenery's own pairs are pruned.
        SizePairTable(bare);
        var triggers = new HashSet<RigidBodyShape>();
        bare.NarrowPhaseFilter = new TriggerFilter(triggers);
        bare.BroadPhaseFilter = new TriggerOverlap(triggers);
        var copies = new Dictionary<JBody, JBody>();
        foreach (JBody src in game.RigidBodies)
        {
            if (src == game.NullBody || src.Shapes.Count == 0) continue;
            JBody b = bare.CreateRigidBody();
            copies[src] = b;
            foreach (RigidBodyShape s in src.Shapes)
            {
                RigidBodyShape copy = s is TransformedShape t ? new TransformedShape(t.OriginalShape, t.Translation, t.Transformation)
                    : s is TriangleShape tri ? new TriangleShape(tri.Mesh, tri.Index)
                    : throw new NotSupportedException(s.GetType().Name);
                if (s is IColliderShape { Owner.IsTrigger: true }) triggers.Add(copy);
                b.AddShape(copy);
            }
            b.Position = src.Position;
            b.Orientation = src.Orientation;
            b.MotionType = src.MotionType;
            if (src.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                JSymmetricMatrix inverse = src.InverseInertia;
                b.SetMassInertia(inverse, 1f / src.Mass, true);
            }
            if (src.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                b.Velocity = src.Velocity;
                b.AngularVelocity = src.AngularVelocity;
            }
            b.Friction = src.Friction;
            b.Restitution = src.Restitution;
            b.Damping = src.Damping;
            b.AffectedByGravity = src.AffectedByGravity;
            b.AllowedMotion = src.AllowedMotion;
            if (!src.IsActive) b.SetActivationState(false);
        }
        var drive = new BareDrive(bare, system, copies, triggers);
        // Contacts, islands and lists at their working size, and Jitter2 done pruning the new static pairs (about 128
        // steps), as in the game world after its warm-up.
        for (int i = 0; i < WarmUpSteps; i++)
        {
            drive.DriveAxles();
            bare.Step(Hauler.Engine.PhysicsSystem.DefaultStep, false);
            if ((i & 63) == 63) KeepPairTableSmall(bare);
        }
        return (bare, drive);
    }

    const int WarmUpSteps = 200;

    static void SizePairTable(JWorld world)
    {
        object? table = JitterInternals.PotentialPairs?.GetValue(world.DynamicTree);
        if (table is not null && JitterInternals.PairSlots?.GetValue(table) is Array slots && slots.Length > PhysicsSystem.PairTableSlots)
            JitterInternals.PairSlots.SetValue(table, Array.CreateInstance(slots.GetType().GetElementType()!, PhysicsSystem.PairTableSlots));
    }

    static void KeepPairTableSmall(JWorld world)
    {
        object? table = JitterInternals.PotentialPairs?.GetValue(world.DynamicTree);
        if (table is not null && JitterInternals.PairSlots?.GetValue(table) is Array slots && slots.Length > PhysicsSystem.PairTableSlots
            && JitterInternals.PairCount(table) <= PhysicsSystem.PairTableSlots / 4)
            JitterInternals.ResizePairs(table, PhysicsSystem.PairTableSlots);
    }

    /// <summary>The game's per-step work on the copies: a ray and a spring per wheel each substep, and the truck's
    /// axles (the bodies whose rotation is frozen) turned toward the road ahead and held at their speed along their
    /// facing each step.</summary>
    public sealed class BareDrive
    {
        readonly struct Wheel(JBody body, JVector mount, JVector up, float radius, float travel, float rest, float spring, float damper)
        {
            public readonly JBody Body = body;
            public readonly JVector Mount = mount, Up = up; // in the body's frame
            public readonly float Radius = radius, Travel = travel, Rest = rest, Spring = spring, Damper = damper;
        }

        const float SteerAhead = 6f; // metres: about the game's spacing of the path's waypoints
        readonly JWorld _world;
        readonly Wheel[] _wheels;
        readonly (JBody Body, float Speed)[] _axles;
        readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _pre;
        readonly Jitter2.Collision.DynamicTree.RayCastFilterPost _post = static _ => true;
        JBody? _ignore;

        public BareDrive(JWorld world, PhysicsSystem system, Dictionary<JBody, JBody> copies, HashSet<RigidBodyShape> triggers)
        {
            _world = world;
            _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _ignore && !triggers.Contains(s);
            var wheels = new List<Wheel>();
            foreach (WheelCollider w in system.Wheels)
            {
                if (!w.IsActiveAndEnabled || PhysicsSystem.NearestBody(w.Transform) is not { } pb || !copies.TryGetValue(pb.J, out JBody? b)) continue;
                JQuaternion inv = JQuaternion.Conjugate(pb.J.Orientation);
                JVector mount = JVector.Transform(w.Transform.Position.ToJ() - pb.J.Position, inv);
                JVector up = JVector.Transform(w.Transform.Up.ToJ(), inv);
                float travel = MathF.Max(0f, w.SuspensionDistance);
                wheels.Add(new Wheel(b, mount, up, MathF.Max(0.01f, w.Radius), travel, travel * (1f - Math.Clamp(w.TargetPosition, 0f, 1f)), w.Spring, w.Damper));
            }
            _wheels = wheels.ToArray();
            var axles = new List<(JBody, float)>();
            foreach ((JBody src, JBody b) in copies)
                if (src.Tag is PhysicsBody { Component: { } rb } && (rb.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation
                    && src.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
                    axles.Add((b, MathF.Sqrt(src.Velocity.X * src.Velocity.X + src.Velocity.Z * src.Velocity.Z)));
            _axles = axles.ToArray();
            world.PreSubStep += step => Wheels(step.SubstepDt);
        }

        public void DriveAxles()
        {
            foreach ((JBody b, float speed) in _axles)
            {
                // Steered as the game steers them: turned in place toward the road's centre line a little ahead (the
                // row runs along z at x = 0), the orientation written only when it changes.
                JVector p = b.Position;
                var facing = Rot.LookRotation(new System.Numerics.Vector3(-p.X, 0f, SteerAhead)).ToJ();
                JQuaternion now = b.Orientation;
                if (now.X != facing.X || now.Y != facing.Y || now.Z != facing.Z || now.W != facing.W) b.Orientation = facing;
                JVector forward = JVector.Transform(JVector.UnitZ, b.Orientation);
                b.Velocity = new JVector(forward.X * speed, b.Velocity.Y, forward.Z * speed);
            }
        }

        void Wheels(float dt)
        {
            for (int i = 0; i < _wheels.Length; i++)
            {
                Wheel w = _wheels[i];
                JVector up = JVector.Transform(w.Up, w.Body.Orientation);
                JVector mount = w.Body.Position + JVector.Transform(w.Mount, w.Body.Orientation);
                _ignore = w.Body;
                bool hit = _world.DynamicTree.RayCast(mount, -up, w.Travel + w.Radius, _pre, _post, out _, out JVector normal, out float lambda);
                _ignore = null;
                if (!hit || normal.LengthSquared() < 0.25f) continue;
                if (JVector.Dot(normal, up) < 0f) normal = -normal;
                float travel = Math.Clamp(lambda - w.Radius, 0f, w.Travel);
                JVector r = mount - w.Body.Position;
                float extend = JVector.Dot(w.Body.Velocity + JVector.Cross(w.Body.AngularVelocity, r), up);
                float load = MathF.Max(0f, w.Spring * (w.Rest - travel) - w.Damper * extend);
                if (float.IsFinite(load)) w.Body.ApplyImpulse(normal * (load * dt), mount, false);
            }
        }
    }
}

/// <summary>The game's broad-phase handling of trigger volumes: a pair with a trigger is an overlap test (the game
/// records it as a contact), never a contact search.</summary>
sealed class TriggerOverlap(HashSet<RigidBodyShape> triggers) : Jitter2.Collision.IBroadPhaseFilter
{
    public int Overlaps;

    public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        bool ta = triggers.Contains(a), tb = triggers.Contains(b);
        if (!ta && !tb) return true;
        if (ta && tb) return false;
        JBody ba = a.RigidBody, bb = b.RigidBody;
        if (ba.MotionType != Jitter2.Dynamics.MotionType.Dynamic && bb.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return false;
        if (Jitter2.Collision.NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position)) Overlaps++;
        return false;
    }
}

/// <summary>What the game's contact filter does at least: trigger volumes are detected but never pushed, triangle
/// edges are smoothed.</summary>
sealed class TriggerFilter(HashSet<RigidBodyShape> triggers) : Jitter2.Collision.INarrowPhaseFilter
{
    readonly Jitter2.Collision.TriangleEdgeCollisionFilter _edges = new();

    public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        => !triggers.Contains(a) && !triggers.Contains(b) && _edges.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
}
