/*
 * Checks how AnimalScript walks, switches its physics and jumps, with hand-made animals and no
 * truck or level around them. xUnit creates the class anew for each test, so the constructor gives
 * each one its own host and data folder with a fixed seed, and Dispose removes them. A test builds
 * an animal and its target points, calls a walk or physics method, steps the host where time
 * matters, and reads the pose, the body's flags or the "anim" integer. Process-wide state is reset
 * on both sides, because statics outlive a host.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The animal agent on its own: a bare world with one animal, stepped at 60 frames per second.</summary>
public sealed class CargoAgentTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// The random part keeps tests that run at the same time, or a folder left by an earlier run,
    /// from sharing stored data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-agent-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;

    public CargoAgentTests()
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_dir);
        _host = new GameHost(new WorldOptions { DataFolder = _dir, Seed = 7 });
    }

    public void Dispose()
    {
        // The host goes first, so the folder is deleted only after the world that used it is gone.
        // A folder that is still locked is left behind rather than failing the test.
        _host.Dispose();
        TestGame.ResetProcess();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    World World => _host.World;

    /// <summary>
    /// The body, collider and animator are handed over before the agent is added to the object, so
    /// it already has them when it becomes a component.
    /// </summary>
    AnimalScript MakeAnimal(Vector3 at, float walkSpeed = 1f)
    {
        SceneObject o = World.CreateObject("Animal");
        o.Tag = "goods";
        o.Transform.Position = at;
        RigidBody rb = o.AddComponent<RigidBody>();
        BoxCollider box = o.AddComponent<BoxCollider>();
        // Half the height as the centre puts the box between y 0 and 0.5, so the animal's position
        // is at its feet.
        box.Size = new Vector3(0.4f, 0.5f, 0.6f);
        box.Center = new Vector3(0f, 0.25f, 0f);
        Animator animator = o.AddComponent<Animator>();
        var agent = new AnimalScript { rb = rb, collider = box, animator = animator, walkSpeed = walkSpeed };
        o.AddComponent(agent);
        return agent;
    }

    Transform Point(Vector3 at)
    {
        SceneObject o = World.CreateObject("Point");
        o.Transform.Position = at;
        return o.Transform;
    }

    static int Anim(AnimalScript a) => a.animator!.GetInteger("anim");

    /// <summary>
    /// No step is taken, so these states must already hold once the component has been added.
    /// </summary>
    [Fact]
    public void Creation_PutsTheAnimalInScriptedMode()
    {
        AnimalScript a = MakeAnimal(Vector3.Zero);
        Assert.True(a.rb!.IsKinematic, "a new animal is kinematic");
        Assert.False(a.rb.UseGravity, "a new animal has no gravity");
        Assert.False(a.collider!.Enabled, "a new animal's collider is off");
        Assert.False(a.ApplyGravity);
    }

    [Fact]
    public void ApplyGravity_WithoutBody_IsTolerated()
    {
        SceneObject o = World.CreateObject("Bodyless");
        AnimalScript a = o.AddComponent<AnimalScript>();
        // Setting it must not throw and must not stick: the value read back below is false, so it
        // reports what a body does and not what was asked for.
        a.ApplyGravity = true;
        a.EnablePhysics();
        Assert.False(a.ApplyGravity, "without a body there is no gravity to report");
    }

    [Fact]
    public void Walk_OfOnePoint_ArrivesGoesIdleAndRunsItsActionOnceTheFrameAfterArriving()
    {
        AnimalScript a = MakeAnimal(Vector3.Zero);
        // At 1 m/s a frame covers 1/60 m, so coming within 0.05 m of the point takes about 27
        // frames. The 120 frames below leave time for a repeated action to show.
        Transform p = Point(new Vector3(0f, 0f, 0.5f));
        int calls = 0;
        a.WalkOnWaypoints(new List<Transform> { p }, () => calls++);
        Assert.True(a.IsWalking);
        Assert.Equal((int)Animal_AnimationState.walk, Anim(a));

        int arrivedFrame = -1, completedFrame = -1;
        var log = new List<string>();
        Action<string> sink = GameLog.Sink;
        // The sink is shared by the whole process, so it is put back in a finally block, even when
        // a step throws.
        GameLog.Sink = log.Add;
        try
        {
            for (int f = 1; f <= 120; f++)
            {
                _host.Step();
                if (arrivedFrame < 0 && Vector3.Distance(a.Transform.Position, p.Position) <= 0.05f) arrivedFrame = f;
                if (completedFrame < 0 && !a.IsWalking) completedFrame = f;
            }
        }
        finally { GameLog.Sink = sink; }

        Assert.True(arrivedFrame > 0, "the animal reaches the point");
        // Reaching the point and ending the walk are two frames: the step that moves the animal
        // there leaves it walking, and the next one ends the walk.
        Assert.Equal(arrivedFrame + 1, completedFrame);
        Assert.Equal(1, calls);
        Assert.Equal((int)Animal_AnimationState.idle, Anim(a));
        Assert.Equal(new[] { "AnimalScript -- OnComplete" }, log);
    }

    [Fact]
    public void Walk_AdvancesWalkSpeedTimesFrameTimeAndTurnsOneSixthOfTheWayPerFrame()
    {
        AnimalScript a = MakeAnimal(Vector3.Zero);
        Transform p = Point(new Vector3(5f, 0f, 0f)); // 90° to the right of the animal's heading
        a.WalkOnWaypoints(new List<Transform> { p }, null);

        Quaternion before = a.Transform.Rotation;
        // Worked out before the step, because moving changes the direction to the point.
        Quaternion look = Rot.LookRotation(p.Position - a.Transform.Position);
        _host.Step();

        Assert.Equal(Frame, a.Transform.Position.Length(), 4);
        float turned = Rot.Angle(before, a.Transform.Rotation);
        // The factor is 10 / 60, one sixth, so a 90° turn gives about 15° in the first frame. The
        // range below allows 2° either way, since a lerp between rotations need not turn at an
        // even rate.
        Quaternion expected = Rot.Lerp(before, look, Frame * 10f);
        Assert.Equal(Rot.Angle(before, expected), turned, 2);
        Assert.InRange(turned, 90f / 6f - 2f, 90f / 6f + 2f);
    }

    [Theory]
    [InlineData(0f, 3f, 0f)]    // straight above
    [InlineData(0f, -3f, 0.01f)] // below
    [InlineData(1f, 1f, 1f)]    // up a slope to the side
    public void Walk_PitchesTowardThePointButNeverRolls(float x, float y, float z)
    {
        AnimalScript a = MakeAnimal(Vector3.Zero);
        a.Transform.Rotation = Rot.Euler(0f, 30f, 0f);
        a.WalkOnWaypoints(new List<Transform> { Point(new Vector3(x, y, z)) }, null);
        for (int f = 0; f < 20; f++)
        {
            _host.Step();
            // Euler angles wrap, so a tiny negative roll reads as nearly 360; both ends count as
            // zero.
            float roll = a.Transform.EulerAngles.Z;
            Assert.True(roll < 0.01f || roll > 359.99f, $"roll stays 0, was {roll} at frame {f}");
        }
        // Folds the angle to either side of zero: 330 becomes -30, so that its sign can be
        // compared.
        float pitch = Mathf.DeltaAngle(0f, a.Transform.EulerAngles.X);
        Assert.True(MathF.Abs(pitch) > 10f, $"the animal pitches toward the point, pitch {pitch}");
        Assert.Equal(y > 0f, pitch < 0f); // positive pitch tilts the nose down
    }

    [Fact]
    public void Walk_WithNoPoints_EndsAtOnceInPlace()
    {
        AnimalScript a = MakeAnimal(new Vector3(1f, 0f, 2f));
        int calls = 0;
        a.WalkOnWaypoints(new List<Transform>(), () => calls++);
        // Several steps, so an action that repeated on each frame would be counted more than once.
        _host.Step(3);
        Assert.False(a.IsWalking);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(1f, 0f, 2f), a.Transform.Position);
        Assert.Empty(EngineLog.Recent);
    }

    [Fact]
    public void Walking_AnimalsWithTheirClips_AllocateNothingPerFrame()
    {
        // Nine clones of a real cargo template, walking a long way with their animators posing them.
        SceneObject template = CargoAssets.Of(World).Templates.Transform.GetChild(0).SceneObject;
        // Far enough that nobody arrives during the 150 frames, which are 2.5 s.
        var far = Point(new Vector3(0f, 0f, 500f));
        var walkers = new List<AnimalScript>();
        for (int i = 0; i < 9; i++)
        {
            SceneObject clone = World.Instantiate(template, new Vector3(i, 0f, 0f), Quaternion.Identity);
            AnimalScript a = clone.GetComponent<AnimalScript>()!;
            a.WalkOnWaypoints(new List<Transform> { far }, null);
            walkers.Add(a);
        }
        // Warm-up: allocations that happen only on first use, such as those of compiling methods
        // or growing lists, fall before the measurement.
        _host.Step(30);

        // The counter covers this thread alone. The difference is taken before the asserts, so
        // their own allocations are not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Standing animals would make a zero meaningless, so all nine must still be walking.
        Assert.All(walkers, a => Assert.True(a.IsWalking));
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void WalkOnWaypoints_WhileWalking_KeepsThePathAndTheAction()
    {
        AnimalScript a = MakeAnimal(Vector3.Zero, walkSpeed: 3f);
        Transform first = Point(new Vector3(0f, 0f, 1f));
        Transform second = Point(new Vector3(-2f, 0f, 0f));
        int firstCalls = 0, secondCalls = 0;
        a.WalkOnWaypoints(new List<Transform> { first }, () => firstCalls++);
        // Three frames at 3 m/s are 0.15 m of the 1 m, so the second call meets a walk in
        // progress. It must be ignored whole, its points and its action alike.
        _host.Step(3);
        a.WalkOnWaypoints(new List<Transform> { second }, () => secondCalls++);

        Assert.Same(first, Assert.Single(a.waypointTransforms!));
        _host.RunFor(2f);
        Assert.True(Vector3.Distance(a.Transform.Position, first.Position) <= 0.05f, "it ends at the first walk's point");
        Assert.Equal((1, 0), (firstCalls, secondCalls));
    }

    [Fact]
    public void Walk_ThroughSeveralPoints_VisitsThemInOrderAndReusesItsList()
    {
        AnimalScript a = MakeAnimal(Vector3.Zero, walkSpeed: 4f);
        var points = new List<Transform> { Point(new(0, 0, 1)), Point(new(1, 0, 1)), Point(new(1, 0.5f, 2)) };
        a.WalkOnWaypoints(points, null);
        // Kept to compare later: the next walk must refill this same list instead of creating
        // another.
        List<Transform> list = a.waypointTransforms!;
        points.Clear(); // the agent walks its own copy

        var reached = new List<int>();
        for (int f = 0; f < 200 && a.IsWalking; f++)
        {
            int stepBefore = a.step;
            _host.Step();
            // Notes the index of the point just left. The last point ends the walk without
            // advancing the step, so three points give only 0 and 1.
            if (a.step != stepBefore) reached.Add(stepBefore);
        }
        Assert.False(a.IsWalking);
        Assert.Equal(new[] { 0, 1 }, reached);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(1, 0.5f, 2)) <= 0.05f);

        a.WalkOnWaypoints(new List<Transform> { Point(Vector3.Zero) }, null);
        Assert.Same(list, a.waypointTransforms);
        Assert.Single(list);
    }

    [Fact]
    public void EnablePhysics_StandsUprightWithColliderAndGravity()
    {
        AnimalScript a = MakeAnimal(new Vector3(0f, 1f, 0f));
        // The yaw of 70° must go as well as the pitch: the animal ends up at the identity
        // rotation. MakeReadyToUnload, tested below, keeps the heading instead.
        a.Transform.Rotation = Rot.Euler(20f, 70f, 0f);
        a.EnablePhysics();
        Assert.True(Rot.Angle(Quaternion.Identity, a.Transform.Rotation) < 0.01f);
        Assert.True(a.collider!.Enabled);
        Assert.True(a.rb!.UseGravity);
        Assert.False(a.rb.IsKinematic);
        // A free fall of 0.3 s at 9.8 m/s² is about 0.44 m, well beyond the 0.1 m asked for.
        _host.RunFor(0.3f);
        Assert.True(a.Transform.Position.Y < 0.9f, "a riding animal falls under gravity");
    }

    [Fact]
    public void MakeReadyToUnload_KeepsOnlyTheHeadingAndClearsConstraints()
    {
        AnimalScript a = MakeAnimal(Vector3.Zero);
        a.EnablePhysics();
        a.rb!.Constraints = RigidbodyConstraints.FreezeRotation;
        a.Transform.Rotation = Rot.Euler(15f, 120f, 10f);
        a.MakeReadyToUnload();

        Vector3 e = a.Transform.EulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 2);
        // The expected heading is read back from the same tilted rotation, so both sides go
        // through the same conversion to Euler angles.
        Assert.Equal(0f, Mathf.DeltaAngle(Rot.ToEuler(Rot.Euler(15f, 120f, 10f)).Y, e.Y), 2);
        Assert.Equal(RigidbodyConstraints.None, a.rb.Constraints);
        Assert.True(a.rb.IsKinematic);
        Assert.False(a.collider!.Enabled);
    }

    [Fact]
    public void JumpOutOfTrunk_ChangesVelocityBySideUpAndBack_AndDies()
    {
        AnimalScript a = MakeAnimal(new Vector3(0f, 5f, 0f));
        a.EnablePhysics();
        var sides = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            // The jump adds to the velocity, so it is cleared each time. No step runs in this
            // loop, which keeps gravity out of the numbers.
            a.rb!.Velocity = Vector3.Zero;
            a.JumpOutOfTrunk();
            Vector3 v = a.rb.Velocity;
            Assert.Equal(1.5f, v.Y, 4);
            Assert.Equal(-3f, v.Z, 4);
            sides.Add(MathF.Round(v.X, 3));
        }
        // Exactly four sideways speeds, and never zero. With 200 draws, missing one of four evenly
        // drawn values is practically impossible.
        Assert.Equal(new[] { -3f, -1.5f, 1.5f, 3f }, sides.OrderBy(x => x));
        Assert.Equal((int)Animal_AnimationState.death, Anim(a));
    }
}
