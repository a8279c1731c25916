using BenchmarkDotNet.Attributes;
using Hauler.Content;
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
/// stepped five times with the game's settings: the raw library cost of the same simulation.
/// </summary>
[MemoryDiagnoser]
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
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        GameStatics.Reset();
        _world = new World(new WorldOptions { DataFolder = _data, Seed = 1 });
        GameBridge.Register(_world);
        _world.LoadSceneNow(GameScene.Index);
        _world.Tick(Frame);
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
        _bare = GameDrive.BareCopy(PhysicsSystem.Of(_world).JitterWorld);
    }

    [IterationCleanup]
    public void CheckStillDriving()
    {
        // Every measured frame must have been steady driving: a truck that stopped or finished says nothing.
        if (!GameDrive.IsDriving(_world)) throw new InvalidOperationException("the truck stopped driving during the measured frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void BareJitterSteps()
    {
        for (int i = 0; i < StepsPerInvoke; i++) _bare!.Step(PhysicsSystem.DefaultStep, false);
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
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        GameStatics.Reset();
        GameBridge.ForcedLevel = Level;
        _world = new World(new WorldOptions { DataFolder = _data, Seed = 1 });
        GameBridge.Register(_world);
        _world.LoadSceneNow(GameScene.Index);
        _world.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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

    /// <summary>A plain Jitter2 world with the same settings and a copy of every body of <paramref name="game"/>.</summary>
    public static JWorld BareCopy(JWorld game)
    {
        var bare = new JWorld
        {
            SubstepCount = game.SubstepCount,
            SolverIterations = game.SolverIterations,
            SolveMode = game.SolveMode,
            AllowDeactivation = game.AllowDeactivation,
            Gravity = game.Gravity,
        };
        var triggers = new HashSet<RigidBodyShape>();
        bare.NarrowPhaseFilter = new TriggerFilter(triggers);
        foreach (JBody src in game.RigidBodies)
        {
            if (src == game.NullBody || src.Shapes.Count == 0) continue;
            JBody b = bare.CreateRigidBody();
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
        // Contacts, islands and lists at their working size, as in the game world.
        for (int i = 0; i < 50; i++) bare.Step(Hauler.Engine.PhysicsSystem.DefaultStep, false);
        return bare;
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
