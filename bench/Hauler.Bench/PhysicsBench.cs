using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hauler.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Hauler.Bench;

/// <summary>
/// One physics step of 200 boxes resting in two layers on a ground slab, through the engine (a whole frame of
/// one step: pose push, Jitter2 step, pose pull, contact bookkeeping) against a bare Jitter2 world holding the
/// same bodies with the same settings. Sleeping is off in both so that every step does the full work. The ratio
/// is the engine's cost on top of Jitter2; the steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public const int BodyCount = 200;

    Hauler.Engine.World _world = null!;
    JWorld _bare = null!;
    string _data = null!;

    static Vector3 Place(int i) => new((i % 10) * 1.5f - 7f, 0.5f + (i / 100) * 1.02f, (i / 10 % 10) * 1.5f - 7f);

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        _world = new Hauler.Engine.World(new WorldOptions { DataFolder = _data, ResourceFolder = _data, Seed = 1 });
        SceneObject ground = _world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
        for (int i = 0; i < BodyCount; i++)
        {
            SceneObject box = _world.CreateObject("Box" + i);
            box.Transform.Position = Place(i);
            box.AddComponent(new BoxCollider());
            box.AddComponent(new Hauler.Engine.RigidBody());
        }
        PhysicsSystem physics = PhysicsSystem.Of(_world);
        physics.JitterWorld.AllowDeactivation = false;

        _bare = new JWorld
        {
            SubstepCount = PhysicsSystem.Substeps,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        Jitter2.Dynamics.RigidBody floor = _bare.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f; // the engine's default surface
        floor.Restitution = 0f;
        for (int i = 0; i < BodyCount; i++)
        {
            Jitter2.Dynamics.RigidBody b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            Vector3 p = Place(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Friction = 0.6f;
            b.Restitution = 0f;
        }

        // Let both piles settle and every list reach its working size.
        long steps = _world.Time.StepCount;
        for (int i = 0; i < 200; i++)
        {
            _world.Tick(PhysicsSystem.DefaultStep);
            _bare.Step(PhysicsSystem.DefaultStep, false);
        }
        if (_world.Time.StepCount - steps != 200 || physics.BodyCount != BodyCount + 1)
            throw new InvalidOperationException("each engine frame must run exactly one physics step of every body");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _bare.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.Step(PhysicsSystem.DefaultStep, false);

    [Benchmark]
    public void EngineStep() => _world.Tick(PhysicsSystem.DefaultStep);
}
