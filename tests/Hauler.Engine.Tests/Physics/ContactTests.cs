/*
 * Checks trigger and collision callbacks, raycasts and the memory use of the physics step. Each
 * test builds a small scene, runs it for some seconds and compares what the ContactLog scripts
 * wrote down, in order, with the exact list of calls expected, so a doubled or missing call fails.
 * StaticTrigger makes the common trigger zone, and the SleepHelpers extension at the end steps a
 * world until a body falls asleep.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each case, so each gets its own
    /// folder. The worlds are disposed at the end of the test method, before Dispose removes the
    /// folder.
    /// </summary>
    readonly TempFolder _data = new();
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The zone has no RigidBody, so it is static. It comes back with its log, because most tests
    /// need only the log.
    /// </summary>
    static (SceneObject zone, ContactLog log) StaticTrigger(World w, Vector3 at, Vector3 size)
    {
        SceneObject zone = w.CreateObject("Zone");
        zone.Tag = "Zone";
        zone.Transform.Position = at;
        zone.Attach(new BoxCollider { Size = size, IsTrigger = true });
        return (zone, zone.Attach(new ContactLog()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the collider sits on a child of the body's object
    public void BodyDrivenThroughStaticTrigger_OneEnterAndOneExitOnBothSides(bool colliderOnChild)
    {
        using World w = PhysicsScene.NewWorld(_data);
        var (_, zoneLog) = StaticTrigger(w, Vector3.Zero, new Vector3(2f, 2f, 2f));
        SceneObject car = w.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.Position = new Vector3(-4f, 0f, 0f);
        SceneObject shell = colliderOnChild ? w.CreateObject("Shell", car.Transform) : car;
        // Log entries carry the tag, not the name. With the same tag on car and shell the expected
        // text is the same in both rows.
        shell.Tag = "Player";
        shell.Attach(new BoxCollider());
        var body = car.Attach(new RigidBody { UseGravity = false });
        var bodyLog = car.Attach(new ContactLog());
        ContactLog? shellLog = colliderOnChild ? shell.Attach(new ContactLog()) : null;
        // At 4 m/s for 2 s the body goes from x = -4 to about 4, while the zone reaches from -1 to
        // 1.
        body.Velocity = new Vector3(4f, 0f, 0f);

        w.Run(2f); // crosses the 2 m zone and leaves it

        Assert.True(car.Transform.Position.X > 2f, "the body should have passed the zone");
        Assert.Equal(new[] { "Enter:Player", "Exit:Player" }, zoneLog.Calls);
        Assert.Equal(new[] { "Enter:Zone", "Exit:Zone" }, bodyLog.Calls);
        if (shellLog is not null) Assert.Equal(new[] { "Enter:Zone", "Exit:Zone" }, shellLog.Calls);
    }

    [Fact]
    public void TriggerOnMovingBody_ReportsExitOfBodyFallingOut()
    {
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject bucket = w.CreateObject("Bucket");
        bucket.Tag = "Bucket";
        bucket.Transform.Position = new Vector3(0f, 5f, 0f);
        bucket.Attach(new BoxCollider { Size = new Vector3(3f, 2f, 3f), IsTrigger = true });
        var carrier = bucket.Attach(new RigidBody { IsKinematic = true });
        var bucketLog = bucket.Attach(new ContactLog());
        var ball = PhysicsScene.Box(w, "Ball", new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        ball.SceneObject.Tag = "Ball";
        var ballLog = ball.SceneObject.Attach(new ContactLog());
        // The bucket's floor is at 4 m, so the ball is out once its centre is below 3.75 m, after
        // about 0.5 s. The bucket has then drifted 0.5 m, and its half width of 1.5 m still covers
        // the ball, so the exit happens through the bottom.
        carrier.Velocity = new Vector3(1f, 0f, 0f); // the bucket drifts while the ball drops out of it

        w.Run(2f);

        Assert.True(ball.Position.Y < 3f, "the ball should have fallen out of the bucket");
        Assert.Equal(new[] { "Enter:Ball", "Exit:Ball" }, bucketLog.Calls);
        Assert.Equal(new[] { "Enter:Bucket", "Exit:Bucket" }, ballLog.Calls);
    }

    [Fact]
    public void BodySleepingInTrigger_GetsNoExitUntilItLeaves()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (_, zoneLog) = StaticTrigger(w, new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.5f, 0f));
        box.SceneObject.Tag = "Box";

        Assert.True(w.RunUntilSleeping(box, 10f), "a box resting on the ground should fall asleep");
        // The extra second runs with the box asleep. A step that drops the pairs of sleeping
        // bodies would report a false exit here.
        w.Run(1f);
        Assert.Equal(new[] { "Enter:Box" }, zoneLog.Calls);

        // The zone ends at x = 2, so at x = 6 the 1 m box is clear of it, and the exit must follow
        // although the box was asleep when it was moved.
        box.Transform.Position = new Vector3(6f, 0.5f, 0f); // moved out by code
        w.Run(0.1f);
        Assert.Equal(new[] { "Enter:Box", "Exit:Box" }, zoneLog.Calls);
    }

    [Theory]
    [InlineData(6f)]    // re-placed far away
    [InlineData(0.5f)]  // slid off a little at a time
    public void TriggerMovedOffSleepingBody_ReportsExit(float stepDistance)
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (zone, zoneLog) = StaticTrigger(w, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.5f, 0f));
        box.SceneObject.Tag = "Box";
        Assert.True(w.RunUntilSleeping(box, 10f), "a box resting on the ground should fall asleep");

        // A step of 6 m ends the loop after one pass, and steps of 0.5 m need all twelve. The
        // frame inside the loop lets physics see each place in between; box and zone part once
        // they are more than 1.5 m apart.
        for (int i = 0; i < 12 && zone.Transform.Position.X < 5.9f; i++)
        {
            zone.Transform.Position += new Vector3(stepDistance, 0f, 0f);
            w.Frames(1);
        }
        w.Run(0.1f);

        Assert.True(box.IsSleeping, "moving a trigger away does not wake the box");
        Assert.Equal(new[] { "Enter:Box", "Exit:Box" }, zoneLog.Calls);
    }

    /// <summary>
    /// Switching off a collider, or its whole object, drops the contact without an exit, so the
    /// logs hold two enters and no exit. Scripts that count enters against exits can't rely on them
    /// to balance.
    /// </summary>
    [Fact]
    public void DisabledColliderInTrigger_ReportsNothingAndEntersAgainWhenEnabled()
    {
        using World w = PhysicsScene.NewWorld(_data);
        var (_, zoneLog) = StaticTrigger(w, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var box = PhysicsScene.Box(w, "Box", Vector3.Zero);
        // Without gravity the box stays in the middle of the zone, so only the switching below can
        // change the contact.
        box.UseGravity = false;
        box.SceneObject.Tag = "Box";
        var boxLog = box.SceneObject.Attach(new ContactLog());
        w.Run(0.2f);

        box.GetComponent<BoxCollider>()!.Enabled = false;
        w.Run(0.2f);
        Assert.Equal(new[] { "Enter:Box" }, zoneLog.Calls);

        box.GetComponent<BoxCollider>()!.Enabled = true;
        w.Run(0.2f);
        box.SceneObject.SetActive(false);
        w.Run(0.2f);

        Assert.Equal(new[] { "Enter:Box", "Enter:Box" }, zoneLog.Calls);
        Assert.Equal(new[] { "Enter:Zone", "Enter:Zone" }, boxLog.Calls);
    }

    [Fact]
    public void TriggerPairs_DoNotReport()
    {
        using World w = PhysicsScene.NewWorld(_data);
        var (_, zoneLog) = StaticTrigger(w, Vector3.Zero, new Vector3(4f, 4f, 4f));
        SceneObject probe = w.CreateObject("Probe");
        probe.Attach(new SphereCollider { IsTrigger = true });
        // The probe starts inside the zone and leaves it at 3 m/s, so both the overlap at the
        // start and the parting would be logged if two triggers reported each other.
        probe.Attach(new RigidBody { UseGravity = false }).Velocity = new Vector3(0f, 0f, 3f);
        var probeLog = probe.Attach(new ContactLog());

        w.Run(2f);

        Assert.True(probe.Transform.Position.Z > 3f, "the probe should have crossed the zone");
        Assert.Empty(zoneLog.Calls);
        Assert.Empty(probeLog.Calls);
    }

    [Fact]
    public void Impact_CallsCollisionOnceOnBothSidesWithContact()
    {
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject ground = PhysicsScene.Ground(w);
        var groundLog = ground.Attach(new ContactLog());
        var box = PhysicsScene.Box(w, "Box", new Vector3(1f, 2.5f, 0f));
        box.SceneObject.Tag = "Box";
        var boxLog = box.SceneObject.Attach(new ContactLog());

        w.Run(2f);

        Assert.Equal(new[] { "Hit:Ground" }, boxLog.Calls);
        Assert.Equal(new[] { "Hit:Box" }, groundLog.Calls);
        // Each side gets its own view of the hit: the normal points toward the object being told,
        // so up for the box and down for the ground.
        Collision hit = boxLog.Hits[0];
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"the box's contact normal should point up, is {hit.Normal}");
        // The box stands at x = 1, half a metre to each side, so a contact given relative to the
        // box or at the world's origin would fail.
        Assert.True(MathF.Abs(hit.Point.Y) < 0.05f && MathF.Abs(hit.Point.X - 1f) < 0.51f, $"the contact should be on the ground under the box, is {hit.Point}");
        // From v = sqrt(2gh) with a 2 m fall, as the box's underside starts at 2 m: about 6.26
        // m/s. The velocity must be the one from before the impact was resolved, not the one left
        // after it.
        float impactSpeed = MathF.Sqrt(2f * 9.81f * 2f); // fell 2 m
        Assert.True(MathF.Abs(-hit.RelativeVelocity.Y - impactSpeed) < 0.5f, $"the box should hit at about {impactSpeed} m/s, relative velocity {hit.RelativeVelocity}");
        Assert.True(Vector3.Dot(groundLog.Hits[0].Normal, Vector3.UnitY) < -0.99f, "the ground's normal should point down, toward it");
    }

    /// <summary>
    /// Throws from both callbacks with the marker as message, so the test can find this very
    /// exception in the log.
    /// </summary>
    sealed class ThrowingHandler : SceneScript
    {
        public string Marker = "";
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException(Marker);
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException(Marker);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThrowingContactHandler_IsLogged_AndTheOtherScriptsStillHearOfIt(bool trigger)
    {
        using World w = PhysicsScene.NewWorld(_data);
        // A new marker for each case keeps a log entry from another test from passing this one.
        string marker = "contact-throws-" + Guid.NewGuid().ToString("N");
        SceneObject ground = PhysicsScene.Ground(w);
        ContactLog first;
        if (trigger)
        {
            SceneObject zone = w.CreateObject("Zone");
            zone.Tag = "Zone";
            zone.Transform.Position = new Vector3(0f, 3f, 0f);
            zone.Attach(new BoxCollider { Size = new Vector3(2f, 1f, 2f), IsTrigger = true });
            zone.Attach(new ThrowingHandler { Marker = marker }); // called first, throws
            first = zone.Attach(new ContactLog());
        }
        else
        {
            ground.Attach(new ThrowingHandler { Marker = marker });
            first = ground.Attach(new ContactLog());
        }
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        box.SceneObject.Tag = "Box";
        var boxLog = box.SceneObject.Attach(new ContactLog());

        w.Run(2f); // falls through the zone (when there is one) onto the ground

        Assert.True(TestWorld.Logged(marker), "the handler's exception should be in the engine log");
        // The log script sits after the throwing one on the same object, so its full list shows
        // that the exception stopped neither the other scripts nor later events.
        Assert.Equal(trigger ? new[] { "Enter:Box", "Exit:Box" } : new[] { "Hit:Box" }, first.Calls);
        Assert.Equal(trigger ? new[] { "Enter:Zone", "Exit:Zone", "Hit:Ground" } : new[] { "Hit:Ground" }, boxLog.Calls);
        // Half of the 0.5 m box is 0.25 m: the step in which the handler threw still has to leave
        // the box solid against the ground.
        Assert.True(MathF.Abs(box.Position.Y - 0.25f) < 0.03f, $"the box should come to rest on the ground, is at {box.Position.Y}");
    }

    [Fact]
    public void Raycast_FindsFirstSolidColliderWithinReach()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        StaticTrigger(w, new Vector3(0f, 6f, 0f), new Vector3(2f, 2f, 2f));
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 3f, 0f));
        box.UseGravity = false;
        var origin = new Vector3(0f, 10f, 0f);

        // The full name is needed because plain Physics means this test's own namespace here. The
        // direction is five units long, yet the distance below is 6.5 m, so the ray must normalise
        // it. The zone from 5 to 7 m lies in the way and is passed over, being a trigger.
        Assert.True(global::Hauler.Engine.Physics.Raycast(w, origin, -Vector3.UnitY * 5f, out RaycastHit hit), "the ray should hit the box through the trigger");
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(box, hit.RigidBody);
        Assert.True(MathF.Abs(hit.Distance - 6.5f) < 1e-3f, $"the box top is 6.5 m below, hit at {hit.Distance}");
        TestWorld.AssertClose(new Vector3(0f, 3.5f, 0f), hit.Point, 1e-3f);
        TestWorld.AssertClose(Vector3.UnitY, hit.Normal, 1e-3f);

        Assert.False(global::Hauler.Engine.Physics.Raycast(w, origin, -Vector3.UnitY, out _, 6f), "6 m does not reach the box");
        // The last argument is a collider the ray ignores, as a vehicle would need to look past
        // its own body.
        Assert.True(global::Hauler.Engine.Physics.Raycast(w, origin, -Vector3.UnitY, out hit, 20f, box.GetComponent<BoxCollider>()), "the ground lies beyond the ignored box");
        Assert.True(MathF.Abs(hit.Distance - 10f) < 1e-3f && hit.RigidBody is null, $"the ground top is 10 m below and static, hit at {hit.Distance}");
        Assert.False(global::Hauler.Engine.Physics.Raycast(w, origin, Vector3.Zero, out _), "a zero direction hits nothing");
    }

    [Fact]
    public void SteadyStep_AllocatesNothing()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        // Room for 64 entries up front keeps the log's own list from growing, which would count as
        // an allocation of the step.
        StaticTrigger(w, new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f)).log.Calls.Capacity = 64;
        // Eight boxes in separate columns of a 3 by 3 grid, each starting a metre higher than the
        // one before. The highest falls 7 m, about 1.2 s, so it lands during the first round.
        for (int i = 0; i < 8; i++) PhysicsScene.Box(w, "Box" + i, new Vector3(i % 3 - 1f, 0.5f + i, i / 3 - 1f));
        var mover = PhysicsScene.Box(w, "Mover", new Vector3(10f, 3f, 0f));
        mover.UseGravity = false;
        w.Run(1f); // contacts, pairs and lists reach their working size
        long allocated = 0;
        for (int round = 0; round < 2; round++) // the first round also warms up code paths
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                // The Z value runs on across the rounds, 0 to 0.49 and then 0.50 to 0.99, so the
                // pose really changes each step. At x = 10 the mover stays clear of the boxes and
                // the zone.
                mover.Transform.Position = new Vector3(10f, 3f, 0.01f * (i + 50 * round)); // a pose pushed every step
                w.Frames(1);
            }
            // Assigned, not added, so only the second round counts.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(allocated == 0, $"50 steady steps should allocate nothing, allocated {allocated} bytes");
    }
}

internal static class SleepHelpers
{
    /// <summary>
    /// Steps the world until the body sleeps or the time is up, and tells which it was. It looks
    /// before each frame, so a body already asleep costs no step.
    /// </summary>
    public static bool RunUntilSleeping(this World w, RigidBody body, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += TestWorld.StepFrame)
        {
            if (body.IsSleeping) return true;
            w.Frames(1);
        }
        // One more look, since the last frame of the loop may be the one that put the body to
        // sleep; with a limit of 0 this is the only check.
        return body.IsSleeping;
    }
}
