/*
 * Checks the waypoint-following Truck by stepping a small world frame by frame and comparing its
 * push, facing and target with the same rules worked out in the test. Each test gets a fresh world
 * from the constructor, spawns a truck away from its path and runs one frame, in which the truck
 * takes its points and body and moves to the start. Hold then supplies the touch that drives it.
 * Process-wide state is reset before and after each test, because the game keeps part of its state
 * in statics.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public sealed class PathTruckTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps tests that run at the same time out of each other's data
    /// folder.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "hauler-pathtruck-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;
    readonly World _world;

    // A long straight, a right turn, another straight, a left turn.
    static readonly Vector3[] Route = { new(0f, 0f, 0f), new(0f, 0f, 30f), new(30f, 0f, 30f), new(30f, 0f, 90f), new(0f, 0f, 120f) };

    public PathTruckTests()
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_data);
        _host = new GameHost(new WorldOptions { DataFolder = _data, Seed = 1 });
        _world = _host.World;
        SceneObject ground = _world.CreateObject("Ground");
        // The slab is 1 m thick and centred at -0.5, so its top lies at y = 0, the height of the
        // route's waypoints. It reaches from z = -100 to 200 and 150 m to each side, which covers
        // the whole route.
        ground.Transform.Position = new Vector3(0f, -0.5f, 50f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
    }

    /// <summary>
    /// The host goes first, so that it no longer uses the folder when that is deleted. A folder
    /// that still cannot be removed because of an IOException is left behind and does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        TestGame.ResetProcess();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Places the truck off the path and turned by 120 degrees, so that a truck which did not move
    /// itself to the first waypoint would be noticed. Nothing has run when this returns: callers
    /// must step the host once before they read points, rb1 or targetid.
    /// </summary>
    Truck Spawn(params Vector3[] points)
    {
        Transform path = ExtraVehiclesContent.BuildPath(_world, "Route", points);
        SceneObject truck = _world.Instantiate(ExtraVehiclesContent.BuildPathTruck(_world, path), new Vector3(5f, 0f, -8f), Rot.Euler(0f, 120f, 0f));
        truck.SetActive(true);
        return truck.GetComponent<Truck>()!;
    }

    /// <summary>
    /// Disturbs a body on each frame, as a collision might: sideways speed is added, the spin is
    /// overwritten and the vertical speed is left alone. Until Body is set it does nothing, so the
    /// truck's first frame runs undisturbed.
    /// </summary>
    sealed class Kick : SceneScript
    {
        public RigidBody? Body;
        public bool Kicked;
        protected override void OnUpdate()
        {
            if (Body is null) return;
            Body.Velocity += new Vector3(4f, 0f, -3f);
            Body.AngularVelocity = new Vector3(0.5f, 2f, -1f);
            Kicked = true;
        }
    }

    void Hold(bool down) => _world.Input.SetPointer(down, new Vector2(500f, 900f));

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    /// <summary>
    /// Needs a truck that is not pointing straight up or down, since the flattened vector would
    /// then have no length to normalise.
    /// </summary>
    static Vector3 FlatForward(Truck t) => Vector3.Normalize(Flat(t.Transform.Forward));

    [Fact]
    public void FirstFrame_StandsOnTheFirstWaypointFacingTheSecond()
    {
        var log = new List<string>();
        // The sink is process-wide, so the finally block must put the console back even when an
        // assertion fails; otherwise later tests would write into this list.
        GameLog.Sink = log.Add;
        try
        {
            Truck t = Spawn(Route);
            _host.Step();

            Assert.Equal(Route, t.points);
            Assert.NotNull(t.rb1);
            Assert.True(Vector3.Distance(Route[0], t.Transform.Position) < 0.05f, $"starts on waypoint 0, is at {t.Transform.Position}");
            Assert.True(Vector3.Dot(FlatForward(t), Vector3.UnitZ) > 0.9999f, $"faces waypoint 1, faces {t.Transform.Forward}");
            Assert.Equal(1, t.targetid);
            // Waypoints 0 and 1 are 30 m apart, and that segment length is what maxval holds and
            // the log line reports.
            Assert.Equal(30f, t.maxval, 3);
            Assert.Contains("MAX:30", log);
        }
        finally { GameLog.Sink = Console.WriteLine; }
    }

    [Fact]
    public void HeldTouch_PushGrowsByTheFramePushAndDecay()
    {
        Truck t = Spawn(Route);
        _host.Step();
        Assert.False(CameraSwitch.CanControl); // the game's control switch stays off: this truck does not ask it
        Hold(true);
        float expected = 0f;
        for (int frame = 0; frame < 40; frame++)
        {
            _host.Step();
            // The push is added first and the decay applied to the sum: 1.5 × 0.95 = 1.425 after
            // one frame, (1.425 + 1.5) × 0.95 = 2.779 after two. Decay before adding would settle
            // at 30 instead of 28.5.
            expected = (expected + 1.5f) * 0.95f;
            Assert.Equal(1.5f, t.speed);
            Assert.True(MathF.Abs(t.Push.Length() - expected) < 1e-3f, $"frame {frame}: push {t.Push.Length()}, expected {expected}");
            Vector3 v = t.rb1!.Velocity;
            Assert.True(Vector3.Distance(Flat(v), Flat(t.Push)) < 1e-3f, $"the body moves with its push alone: {v} vs {t.Push}");
        }
        Assert.True(t.Transform.Position.Z > 5f, "the truck has driven up the first straight");
        // From rest, n frames of push give 28.5 × (1 − 0.95^n) m/s: on its way to 28.5 m/s.
        float closedForm = 28.5f * (1f - MathF.Pow(0.95f, 40));
        Assert.True(MathF.Abs(t.Push.Length() - closedForm) < 1e-2f, $"push {t.Push.Length()}, closed form {closedForm}");
    }

    [Fact]
    public void ReleasedTouch_KeepsOnlyAShrinkingPush()
    {
        Truck t = Spawn(Route);
        _host.Step();
        Hold(true);
        _host.Step(20);
        Hold(false);
        // One frame passes before measuring, so that the loop starts with the release already seen
        // and compares decay-only frames.
        _host.Step();
        for (int frame = 0; frame < 30; frame++)
        {
            float before = t.Push.Length();
            _host.Step();
            Assert.Equal(0f, t.speed);
            Assert.True(MathF.Abs(t.Push.Length() - before * 0.95f) < 1e-4f, $"frame {frame}: push {t.Push.Length()} should be 95% of {before}");
            Assert.True(Vector3.Distance(Flat(t.rb1!.Velocity), Flat(t.Push)) < 1e-3f, "nothing but the push moves it sideways");
        }
    }

    [Fact]
    public void EachFrame_TheBodyKeepsItsFallButLosesSpinAndSidewaysSpeed()
    {
        // Made before the truck, so its frame call comes first: the truck's own frame must undo the kick.
        Kick kick = _world.CreateObject("Kick").AddComponent<Kick>();
        // Lifted well above the ground, so it falls for the whole test.
        Truck t = Spawn(new(0f, 60f, 0f), new(0f, 60f, 30f), new(30f, 60f, 30f));
        // The first frame fills in rb1, which the kick needs. No touch is held in this test, so
        // the push stays zero and any sideways speed left over must come from the kick.
        _host.Step();
        RigidBody rb = t.rb1!;
        rb.Constraints = RigidbodyConstraints.None; // the yard's truck is frozen against turning; the script must not rely on it
        kick.Body = rb;
        float startY = t.Transform.Position.Y;
        for (int frame = 0; frame < 30; frame++)
        {
            _host.Step();
            Assert.True(kick.Kicked);
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
            Assert.True(Flat(rb.Velocity).Length() < 1e-4f, $"frame {frame}: only its (spent) push may move it sideways, moves {rb.Velocity}");
        }
        // Half a second of free fall: about 4.9 m/s down and 1.2 m lower.
        Assert.True(MathF.Abs(rb.Velocity.Y + 9.81f * 0.5f) < 0.5f, $"falling at {rb.Velocity.Y} m/s");
        float fell = startY - t.Transform.Position.Y;
        Assert.True(fell > 0.9f && fell < 1.6f, $"fell {fell} m");
    }

    [Fact]
    public void Facing_BlendsTheSegmentWithTheNextByTheDistanceLeft()
    {
        Truck t = Spawn(Route);
        _host.Step();
        Hold(true);
        int passes = 0;
        float nearAngle = 0f, farAngle = 90f;
        // Stops once the target is the last waypoint but one, because the rule below reads
        // Route[now + 1]. With five waypoints that is target 3, reached after two passes; 400
        // frames is only a limit against a truck that never gets there.
        for (int frame = 0; frame < 400 && t.targetid < Route.Length - 2; frame++)
        {
            Vector3 forwardBefore = t.Transform.Forward;
            int target = t.targetid;
            _host.Step();

            // The rule, worked from the frame's start: the dot and segment length of the target at the start.
            Vector3 pos = t.Transform.Position;
            // Forward and target are those from before the step, while the position is read after
            // it. On a pass the target has already moved on, so using the new one here would give
            // a different share.
            float dot = Vector3.Dot(forwardBefore, Flat(Route[target] - pos));
            // The share of the segment still ahead: 1 at its start, 0 at the waypoint and negative
            // beyond it. With 10 m left of 30 it is 1/3.
            float f = dot / Vector3.Distance(Route[target], Route[target - 1]);
            int now = t.targetid;
            // The current segment keeps its full length while the next one is only a unit vector,
            // so the turn comes late. On the first straight, 10 m out weighs 10 against 0.67,
            // about 4 degrees; 1 m out weighs 1 against 0.97, about 44 degrees.
            Vector3 current = Route[now] - Route[now - 1];
            Vector3 next = Vector3.Normalize(Flat(Route[now + 1] - Route[now]));
            Vector3 want = Vector3.Normalize(Flat(current * f + next * (1f - f)));
            Assert.True(Vector3.Dot(want, FlatForward(t)) > 0.9999f, $"frame {frame}: faces {t.Transform.Forward}, the rule gives {want}");

            if (now != target)
            {
                passes++;
                Assert.Equal(target + 1, now);
                // A negative share turns the new segment's part backwards. With f = -0.01 at
                // waypoint 1 the sum is -0.3 along x and 1.01 along z, although the new segment
                // runs along +x.
                Assert.True(f <= 0f, "a pass is seen with the old dot, so the share of the new segment is not positive");
                Assert.True(Vector3.Dot(FlatForward(t), Vector3.Normalize(Flat(current))) <= 1e-4f,
                    "in the pass frame the facing is turned beyond the next direction, away from the new segment");
            }
            else if (target == 1)
            {
                float left = Route[1].Z - pos.Z;
                // Rounding can bring the dot product just above 1, where Acos returns NaN, so it
                // is clamped first.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(FlatForward(t), Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
                // The smallest angle is kept far out and the largest close in. Their starting
                // values, 90 and 0, fail the final checks if no frame falls inside a window.
                if (left is > 9f and < 12f) farAngle = MathF.Min(farAngle, angle);
                if (left is > 0.2f and < 1.2f) nearAngle = MathF.Max(nearAngle, angle);
            }
        }
        Assert.True(passes >= 2, $"the truck should have passed waypoints 1 and 2, passed {passes}");
        Assert.True(farAngle < 6f, $"ten metres out it still follows its segment (turned {farAngle}°)");
        Assert.True(nearAngle > 30f, $"in the last metre it swings toward the next segment (turned {nearAngle}°)");
    }

    [Fact]
    public void LastWaypoint_PassedTheTruckCoastsToAStopHoldingItsFacing()
    {
        Truck t = Spawn(new(0f, 0f, 0f), new(0f, 0f, 12f), new(0f, 0f, 24f));
        _host.Step();
        Hold(true);
        Assert.True(_host.RunUntil(() => t.PathEnded, 10f), "the truck should reach the end of its path");
        Assert.Equal(2, t.targetid);
        Vector3 facing = FlatForward(t);
        // The touch is still held here, so speed must be zero because the path has ended, not
        // because of a release. At 60 frames a second, 3 s shrink the push to about 0.0001 of its
        // value.
        _host.RunFor(3f);

        Assert.Equal(2, t.targetid);
        Assert.Equal(0f, t.speed);
        Assert.True(t.Push.Length() < 0.01f, $"the push dies away, is {t.Push.Length()}");
        Assert.True(Vector3.Dot(facing, FlatForward(t)) > 0.9999f, "the facing is held past the end");
        Assert.True(t.Transform.Position.Z > 24f, "it ends beyond the last waypoint");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(5, false)] // a full route but no rigid body to push
    public void IncompleteSetUp_IsReportedAndTheTruckStaysPut(int waypoints, bool withBody)
    {
        Vector3[] points = Route.Take(waypoints).ToArray();
        // The log is shared, so it is emptied first; the message found below then belongs to this
        // truck.
        EngineLog.Clear();
        Truck t;
        if (withBody) t = Spawn(points);
        else
        {
            // Added to a bare object, the truck finds no rigid body. Its path is set before the
            // first step, so the five waypoints are there and only the body is missing.
            t = _world.CreateObject("BareTruck").AddComponent<Truck>();
            t.path = ExtraVehiclesContent.BuildPath(_world, "Route", points);
        }
        Vector3 start = t.Transform.Position;
        Hold(true);
        _host.Step(30);

        Assert.False(t.Enabled);
        Assert.Contains(EngineLog.Recent, m => m.Contains("Truck") && m.Contains("two waypoints") && m.Contains(withBody ? "a body" : "no body"));
        Assert.DoesNotContain(EngineLog.Recent, m => m.Contains("Exception"));
        // Start was read before the first step, so this also shows that the truck was not moved to
        // a waypoint: with one point it stays at (5, -8), over 9 m from it. Height is ignored, so
        // settling on the ground does not count.
        Assert.True(Vector3.Distance(Flat(start), Flat(t.Transform.Position)) < 0.01f, "nothing pushes it");
    }
}
