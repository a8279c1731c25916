/*
 * Checks the truck controller on a DrivingRig, mostly by calling AxlesUpdate directly so that one
 * call is one step with nothing else moving; tests of physics or of input let the host run whole
 * frames instead. A steering test places the axles, calls Init with its own waypoints, turns
 * CanControl on and only then steps, because a step without control zeroes the speed and clears
 * the run flag. CanControl and vehiclecrashed are static and outlive a rig, so each test builds a
 * fresh one, whose constructor and Dispose both reset the process state.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The truck controller's step algorithm, driven one physics step at a time.</summary>
public sealed class DrivingTruckTests
{
    // ---- run flag -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, false, true, false, true)]   // press with control: set
    [InlineData(true, true, false, true, false)]   // release with control: cleared
    [InlineData(true, false, true, true, false)]   // press and release in one frame: cleared
    [InlineData(false, false, true, false, false)] // press without control: nothing
    [InlineData(false, true, false, true, true)]   // release without control: flag kept (the step clears it)
    public void RunFlag_FollowsTouchOnlyWithControl(bool canControl, bool before, bool down, bool up, bool after)
    {
        using var rig = new DrivingRig();
        CameraSwitch.CanControl = canControl;
        // The flag is set by hand first, so the cases without control prove that ReadTouch leaves
        // the old value alone, whether it was true or false.
        rig.Truck.onrun = before;
        rig.Truck.ReadTouch(down, up);
        Assert.Equal(after, rig.Truck.onrun);
    }

    /// <summary>
    /// Sends presses through the host's input, so it covers the order of frames as well as the
    /// flag: a press counts only on the frame where it begins, and only if control is on at that
    /// moment.
    /// </summary>
    [Fact]
    public void RunFlag_PressWithoutControlIsLost_AndTakingControlClearsIt()
    {
        using var rig = new DrivingRig();
        rig.Steps(2); // first frames: the drive control takes control away
        rig.Host.Press(new Vector2(5, 5));
        rig.Steps(1);
        Assert.False(rig.Truck.onrun, "a press while control is off must not set the run flag");

        CameraSwitch.CanControl = true;
        rig.Steps(3);
        Assert.False(rig.Truck.onrun, "the finger already down when control returns does not count as a press");

        // Releasing for one frame first makes the next Press a new one; a finger that merely stays
        // down gives no further press.
        rig.Host.Release();
        rig.Steps(1);
        rig.Host.Press(new Vector2(5, 5));
        rig.Steps(1);
        Assert.True(rig.Truck.onrun);

        CameraSwitch.CanControl = false;
        rig.Steps(1);
        Assert.False(rig.Truck.onrun, "taking control away clears the run flag");
        CameraSwitch.CanControl = true;
        rig.Steps(2);
        Assert.False(rig.Truck.onrun, "after control returns the player must press again");
    }

    // ---- drive fraction -----------------------------------------------------------------------------------------

    [Fact]
    public void Speed_ClimbsByAccelerationToOne_In1001Steps()
    {
        // The step limit in the loop keeps a climb that stalls below 1 from hanging the test. The
        // expected value repeats the same float addition and cap, so it can be compared exactly.
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        CameraSwitch.CanControl = true;
        t.onrun = true;
        int steps = 0;
        float previous = t.Speed;
        while (t.Speed < 1f && steps < 5000)
        {
            t.AxlesUpdate();
            steps++;
            Assert.Equal(MathF.Min(previous + t.acceleration, 1f), t.Speed);
            previous = t.Speed;
        }
        Assert.Equal(1001, steps);
        // Fifty more steps with the run flag still set prove that the cap holds and the fraction
        // does not creep past 1.
        for (int i = 0; i < 50; i++) t.AxlesUpdate();
        Assert.Equal(1f, t.Speed);
    }

    [Fact]
    public void Speed_DecaysBy95PercentWhileCoasting_BelowThresholdAfter104Steps()
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        CameraSwitch.CanControl = true;
        t.Speed = 1f;
        int steps = 0;
        while (t.Speed >= 0.005f && steps < 1000)
        {
            float before = t.Speed;
            t.AxlesUpdate();
            steps++;
            Assert.Equal(before * 0.95f, t.Speed);
        }
        // 0.95 to the power 103 is about 0.00508 and to the power 104 about 0.00482, so step 104
        // is the first to fall below 0.005.
        Assert.Equal(104, steps);
    }

    [Fact]
    public void Speed_IsZeroOnTheStepControlIsTakenAway_AndNoMarksAreLaid()
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        CameraSwitch.CanControl = true;
        t.Speed = 0.6f;
        t.onrun = true;
        // Made-up mark indices stand for strips in progress. The step without control must put
        // both back to -1, so that a later coast does not join its first mark to an old one.
        t.lastSkidmark = 3;
        t.lastSkidmark1 = 4;
        CameraSwitch.CanControl = false;
        t.AxlesUpdate();
        Assert.Equal(0f, t.Speed);
        Assert.False(t.onrun);
        Assert.Equal((-1, -1), (t.lastSkidmark, t.lastSkidmark1));
        Assert.Equal(0, rig.Skids.QuadCount);
    }

    // ---- skid marks ---------------------------------------------------------------------------------------------

    [Fact]
    public void SkidMarks_LaidInChainedPairsWhileCoasting_ResetOnPressAndNearStop()
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        CameraSwitch.CanControl = true;
        t.Speed = 1f;

        // Coast, moving the truck 0.5 m per step as it would roll: each step lays a mark per side, and from the
        // second step on each mark joins the one before it (a quad per side per step).
        int prevLeft = -1, prevRight = -1;
        for (int step = 0; step < 10; step++)
        {
            int quadsBefore = rig.Skids.QuadCount;
            t.AxlesUpdate();
            // The truck is moved after the step, so the next step lays its marks 0.5 m further on
            // and there is a gap for a quad to span.
            rig.Vehicle.Transform.Position += new Vector3(0f, 0f, 0.5f);
            Assert.True(t.lastSkidmark >= 0 && t.lastSkidmark1 >= 0, "coasting above 0.005 lays a mark on each side");
            Assert.NotEqual(t.lastSkidmark, t.lastSkidmark1);
            // The first step is left out because its marks have no predecessor to join, so the
            // rise of two quads a step only holds from the second step on.
            if (step > 0)
            {
                Assert.Equal(quadsBefore + 2, rig.Skids.QuadCount);
                Assert.NotEqual(prevLeft, t.lastSkidmark);
                Assert.NotEqual(prevRight, t.lastSkidmark1);
            }
            prevLeft = t.lastSkidmark;
            prevRight = t.lastSkidmark1;
        }
        // The two strips are mirror images across x = 0.
        SkidQuad left = rig.Skids.Quads[t.lastSkidmark], right = rig.Skids.Quads[t.lastSkidmark1];
        float leftX = (left.C.X + left.D.X) * 0.5f, rightX = (right.C.X + right.D.X) * 0.5f;
        // The last 0.5 m shift came after these marks were laid, but it ran along z, so the X of
        // the skid position can still be compared with them.
        Assert.Equal(t.TyreSkidPos!.Position.X, leftX, 2);
        Assert.Equal(-leftX, rightX, 2);

        t.onrun = true;
        t.AxlesUpdate();
        Assert.Equal((-1, -1), (t.lastSkidmark, t.lastSkidmark1));

        t.onrun = false;
        t.Speed = 0.0052f;
        t.AxlesUpdate(); // 0.00494: nearly stopped
        Assert.Equal((-1, -1), (t.lastSkidmark, t.lastSkidmark1));
    }

    // ---- axle steering ------------------------------------------------------------------------------------------

    // A corner: 10 m along +z, then 10 m along +x. The axle heads for waypoint 1 at (0, y, 10).
    static Vector3[] Corner(float y) => new[] { new Vector3(0, y, 0), new Vector3(0, y, 10), new Vector3(10, y, 10), new Vector3(20, y, 10) };

    /// <summary>
    /// Checks the aim rule on a right-angled corner: aim = target + t × (next − target), with t = 1
    /// − d / maxlen, where d is the offset to the target projected on the current segment. At axleZ
    /// 9, d is 1 × 10 = 10, so t = 0.9 and the aim lies 9 m along the next segment, at (9, y, 10).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]   // a segment's length away: aims at the target itself
    [InlineData(5f, 5f, 10f)]   // d = 50, maxlen = 100, t = 0.5: halfway along the next segment
    [InlineData(9f, 9f, 10f)]   // t = 0.9
    public void Steering_AimSlidesAlongTheNextSegmentAsTheAxleCloses(float axleZ, float aimX, float aimZ)
    {
        using var rig = new DrivingRig();
        Transform axle = rig.Truck.axles[0];
        // The waypoints are put at the axle's own height, so the expected heading is level and
        // only the turn is tested.
        float y = axle.Position.Y;
        axle.Position = new Vector3(0f, y, axleZ);
        rig.Truck.Init(PathOf(rig, Corner(y)));
        CameraSwitch.CanControl = true;
        rig.Truck.AxlesUpdate();
        Vector3 expected = Vector3.Normalize(new Vector3(aimX, y, aimZ) - axle.Position);
        AssertDirection(expected, axle.Forward);
        // The target must still be waypoint 1: a step that advances the target is cut short, and
        // the heading just checked would not come from the aim rule.
        Assert.Equal(1, rig.Truck.maxles[0].targetid);
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 9f)]
    public void Velocity_IsTheHorizontalPartOfMaxSpeedAlongTheFacing_VerticalLeftToPhysics(float speed, float axleZ)
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        Transform axle = t.axles[0];
        axle.Position = new Vector3(0f, axle.Position.Y, axleZ);
        t.Init(PathOf(rig, Corner(0f))); // waypoints below the axle: it pitches down as well as turning
        RigidBody rb = t.maxles[0].rb!;
        // X and Z get values that the step must overwrite, while Y gets one that it must leave as
        // it is.
        rb.Velocity = new Vector3(3f, -0.7f, 1f);
        CameraSwitch.CanControl = true;
        t.onrun = true;
        // The step adds one acceleration before it uses the speed, so starting that much lower
        // makes it drive at exactly the speed under test.
        t.Speed = speed - t.acceleration;
        t.AxlesUpdate();
        Assert.Equal(speed, t.Speed, 5);
        // Read after the step because the step turns the axle first and then drives along the new
        // facing. The horizontal part is not stretched to make up for the pitch, so an axle that
        // points down moves a little slower over the ground.
        Vector3 expected = axle.Forward * (speed * t.MaxSpeed);
        Vector3 v = rb.Velocity;
        // Guards the test itself: with a level axle the facing has no vertical part, and a step
        // that wrongly wrote to Y would be harder to tell apart.
        Assert.True(MathF.Abs(axle.Forward.Y) > 0.01f, "the axle pitches toward its aim point");
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Z, v.Z, 4);
        Assert.Equal(-0.7f, v.Y, 4);
    }

    [Fact]
    public void Steering_StraightLineExample_KeepsHeading()
    {
        // Straight waypoints 10 m apart: 5 m short of the target d = 50, maxlen = 100, t = 0.5, aim 5 m beyond it.
        using var rig = new DrivingRig();
        Transform axle = rig.Truck.axles[0];
        float y = axle.Position.Y;
        Vector3[] line = { new(0, y, 0), new(0, y, 10), new(0, y, 20), new(0, y, 30) };
        axle.Position = new Vector3(0f, y, 5f);
        rig.Truck.Init(PathOf(rig, line));
        CameraSwitch.CanControl = true;
        rig.Truck.AxlesUpdate();
        Axle rec = rig.Truck.maxles[0];
        // maxlen is a squared length, 10 × 10, which puts it in the same unit as the dot product
        // below: 5 m left times a 10 m segment is 50.
        Assert.Equal(100f, rec.maxlen);
        Assert.Equal(50f, Vector3.Dot(rec._dir, line[1] - line[0]));
        AssertDirection(Vector3.UnitZ, axle.Forward);
    }

    /// <summary>
    /// Follows three steps. In the first the front axle advances to waypoint 2 and the step ends
    /// there, in the second the rear axle does the same, and in the third nothing advances, so the
    /// wheels are updated at last.
    /// </summary>
    [Fact]
    public void Steering_AtMostOneAxleAdvancesPerStep_AndThatStepSkipsTheRest()
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        float y = t.axles[0].Position.Y;
        // Both axles stand past waypoint 1.
        t.axles[0].Position = new Vector3(0f, y, 12f);
        t.axles[1].Position = new Vector3(0f, y, 11f);
        t.Init(PathOf(rig, Corner(y)));
        CameraSwitch.CanControl = true;
        Quaternion rearBefore = t.axles[1].Rotation;
        float wheelY = t.Graphicwheels[0].LocalPosition.Y;
        // The wheel is lifted 1 m as a probe: it stays up as long as steps are cut short, and
        // comes down on the first step that reaches the wheel update.
        t.Graphicwheels[0].LocalPosition = new Vector3(t.Graphicwheels[0].LocalPosition.X, wheelY + 1f, t.Graphicwheels[0].LocalPosition.Z);

        t.AxlesUpdate();
        Assert.Equal(2, t.maxles[0].targetid);
        Assert.Equal(1, t.maxles[1].targetid);
        // On an advance maxlen is measured from where the axle stands, not from the waypoint it
        // has passed: from (0, 12) to (10, 10) it is 100 + 4 = 104, while the segment itself would
        // give 100.
        Assert.Equal(Vector3.DistanceSquared(t.axles[0].Position, Corner(y)[2]), t.maxles[0].maxlen, 3);
        Assert.Equal(rearBefore, t.axles[1].Rotation);
        Assert.Equal(wheelY + 1f, t.Graphicwheels[0].LocalPosition.Y);

        t.AxlesUpdate();
        Assert.Equal(2, t.maxles[1].targetid);
        t.AxlesUpdate();
        Assert.Equal((2, 2), (t.maxles[0].targetid, t.maxles[1].targetid));
        Assert.NotEqual(wheelY + 1f, t.Graphicwheels[0].LocalPosition.Y);
    }

    [Fact]
    public void Steering_ZeroMaxlen_AimsAtTheTargetItself()
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        Transform axle = t.axles[0];
        float y = axle.Position.Y;
        // The controller's own targetid picks the segment of the first maxlen: here two waypoints in one place.
        Vector3[] pts = { new(0, y, 0), new(0, y, 10), new(10, y, 10), new(10, y, 10), new(20, y, 10) };
        axle.Position = new Vector3(0f, y, 5f);
        // Has to be set before Init, which takes the first maxlen from the segment ending at this
        // waypoint, here from 2 to 3 with no length. The axles themselves still head for waypoint
        // 1.
        t.targetid = 3;
        t.Init(PathOf(rig, pts));
        Assert.Equal(0f, t.maxles[0].maxlen);
        CameraSwitch.CanControl = true;
        t.AxlesUpdate();
        // Dividing by a maxlen of zero would give no usable t, so the aim must fall back to
        // waypoint 1, straight ahead. A NaN heading would fail here too, since no comparison with
        // NaN is true.
        AssertDirection(Vector3.UnitZ, axle.Forward);
    }

    [Fact]
    public void EndOfPath_TruckStopsAtTheLastWaypointWithoutThrowing()
    {
        using var rig = new DrivingRig(DrivingRig.Straight(4, 8f)); // the line ends at z = 14
        TruckController t = rig.Truck;
        rig.Steps(2);
        CameraSwitch.CanControl = true;
        // Starts at half speed so that the truck reaches the end well inside the 20 s instead of
        // spending them on the slow climb.
        t.Speed = 0.5f;
        t.onrun = true;
        // The error count is static, so the test compares it before and after the run rather than
        // with zero.
        long errors = EngineLog.ErrorCount;
        rig.Host.RunFor(20f);
        Assert.Equal(errors, EngineLog.ErrorCount);
        Vector3 front = t.axles[0].Position;
        Assert.InRange(front.Z, 13f, 14.5f);
        for (int i = 0; i < t.axlength; i++)
        {
            // Only X and Z are checked, since the step leaves vertical speed to physics and it may
            // still hold a small value from resting on the ground.
            Vector3 v = t.maxles[i].rb!.Velocity;
            Assert.True(MathF.Abs(v.X) + MathF.Abs(v.Z) < 0.05f, $"axle {i} must stand at the end of the path, moving at {v}");
        }
    }

    /// <summary>
    /// With no waypoint or just one there is no segment to steer along. The rig's constructor has
    /// already called Init with this path, so both Init and the steps after it must cope.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TooShortAPath_TruckStandsAndNoStepThrows(int waypoints)
    {
        using var rig = new DrivingRig(DrivingRig.Straight(waypoints));
        rig.Steps(2);
        CameraSwitch.CanControl = true;
        rig.Truck.onrun = true;
        long errors = EngineLog.ErrorCount;
        Vector3 start = rig.Body.Position;
        rig.Host.RunFor(2f);
        Assert.Equal(errors, EngineLog.ErrorCount);
        Assert.True(Vector3.Distance(start, rig.Body.Position) < 0.05f, "with nowhere to go the truck stands");
    }

    [Fact]
    public void Body_RidesOnItsAxles_FacingAlongThemThroughABend()
    {
        // A gentle bend to the right: 12 waypoints straight, then turning 4° per 5 m.
        var pts = new List<Vector3>();
        Vector3 p = new(0f, 0f, -10f), dir = Vector3.UnitZ;
        for (int i = 0; i < 60; i++)
        {
            // The point is stored before the direction changes, so each turn bends the gap that
            // follows it. Indices 12 to 29 make 18 turns of 4 degrees, 72 in all, and the later
            // check that forward X exceeds 0.5 asks for only 30 of them.
            pts.Add(p);
            if (i >= 12 && i < 30) dir = Vector3.Transform(dir, Rot.Euler(0f, 4f, 0f));
            p += dir * 5f;
        }
        using var rig = new DrivingRig(pts.ToArray());
        rig.Steps(2);
        CameraSwitch.CanControl = true;
        rig.Truck.onrun = true;
        rig.Truck.Speed = 0.4f;
        Transform front = rig.Truck.axles[0], rear = rig.Truck.axles[1];
        float worst = 1f, maxOff = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Host.RunFor(0.25f);
            Vector3 along = front.Position - rear.Position;
            // Height is dropped from both vectors so that pitch does not count as a heading error.
            along.Y = 0f;
            Vector3 fwd = rig.Body.Forward;
            fwd.Y = 0f;
            // Keeps the worst sample of the 10 s, not the last one. The limit of 0.9995 below
            // allows about 1.8 degrees between the body and the line through its axles.
            worst = MathF.Min(worst, Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(fwd)));
            Vector3 mid = (front.Position + rear.Position) * 0.5f;
            // Projecting on the body's right gives the sideways offset alone; a body that sits
            // ahead of or behind the axles' midpoint is not counted.
            maxOff = MathF.Max(maxOff, MathF.Abs(Vector3.Dot(rig.Body.Position - mid, rig.Body.Right)));
        }
        Assert.True(rig.Body.Forward.X > 0.5f, $"the truck has turned right through the bend (forward {rig.Body.Forward})");
        Assert.True(worst > 0.9995f, $"the body faces along its axles (worst cosine {worst})");
        Assert.True(maxOff < 0.02f, $"the body stays centred over its axles (off by {maxOff} m)");
    }

    [Fact]
    public void Vehicle_CarriedByAMovingPlatform_StaysTogether()
    {
        using var rig = new DrivingRig();
        rig.Steps(2);
        SceneObject platform = rig.World.CreateObject("Platform");
        BoxCollider deck = platform.AddComponent<BoxCollider>();
        // Centre -0.05 with a height of 0.1 puts the top of the deck at 0, level with the ground
        // slab, so the truck is not lifted when the platform appears.
        deck.Center = new Vector3(0f, -0.05f, 0f);
        deck.Size = new Vector3(6f, 0.1f, 8f);
        rig.Steps(2);
        rig.Vehicle.Transform.SetParent(platform.Transform, true);
        Vector3 bodyStart = rig.Body.Position, frontStart = rig.Truck.axles[0].Position;
        for (int i = 0; i < 50; i++)
        {
            platform.Transform.Position += new Vector3(0.12f, 0f, 0f); // 6 m/s sideways
            rig.Steps(1);
        }
        Vector3 moved = rig.Body.Position - bodyStart;
        // 50 steps of 0.12 m make 6 m, with half a metre allowed either way. The front axle is
        // checked separately on the next line, so a body that leaves its axles behind fails.
        Assert.InRange(moved.X, 5.5f, 6.5f);
        Assert.InRange(rig.Truck.axles[0].Position.X - frontStart.X, 5.5f, 6.5f);
        Assert.True(MathF.Abs(moved.Z) < 0.1f && MathF.Abs(moved.Y) < 0.1f, $"carried straight across, moved {moved}");
    }

    // ---- crash --------------------------------------------------------------------------------------------------

    [Fact]
    public void Crash_StopsReleasesAxlesShowsCrashBox_ThenNothingMore()
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        CameraSwitch.CanControl = true;
        t.Speed = 0.7f;
        t.onrun = true;
        Assert.False(t.crashBox!.ActiveSelf);
        // Sets the static flag by hand in place of a collision, so only the step's reaction to a
        // crash is tested.
        TruckController.vehiclecrashed = true;
        t.AxlesUpdate();
        Assert.Equal(0f, t.Speed);
        Assert.True(t.crashBox.ActiveSelf);
        Assert.False(t.initsuccess);
        // The mask keeps just the rotation bits, so the check says that the axles may tumble
        // freely and nothing about their position constraints.
        foreach (Transform a in t.axles)
            Assert.Equal(RigidbodyConstraints.None, a.SceneObject.GetComponent<RigidBody>()!.Constraints & RigidbodyConstraints.FreezeRotation);
        // A second step with the crash flag still set shows that the truck does not start climbing
        // again, although control is still on.
        t.AxlesUpdate();
        Assert.Equal(0f, t.Speed);
    }

    [Fact]
    public void Crash_WithTheBlast_BodyBreaksFreeFliesAndSettles()
    {
        using var rig = new DrivingRig();
        rig.Steps(2);
        CameraSwitch.CanControl = true;
        rig.Truck.onrun = true;
        rig.Steps(150);
        RigidBody body = rig.Body.SceneObject.GetComponent<RigidBody>()!;
        // Taken after 3 s of driving, when the body has settled on its axles, so the rise is
        // measured from its true riding height.
        float restY = rig.Body.Position.Y;

        // What the contact dispatch does on a crash: the flag, then the blast under the truck.
        CameraSwitch.CanControl = false;
        TruckController.vehiclecrashed = true;
        body.AddExplosionForce(250000f, rig.Body.Position, 1f, 1f);
        long errors = EngineLog.ErrorCount;
        float peak = restY;
        // The height is sampled after each step for 1.2 s, because the body is already falling
        // again by the time the wreck has settled.
        for (int i = 0; i < 60; i++)
        {
            rig.Steps(1);
            peak = MathF.Max(peak, rig.Body.Position.Y);
        }
        Assert.True(rig.Body.SceneObject.GetComponent<AxleJoint>()!.Broken, "a crash breaks the body free of its axles");
        Assert.True(peak > restY + 0.3f, $"the blast throws the body up (peak {peak}, rest {restY})");
        rig.Host.RunFor(5f);
        Assert.True(body.Velocity.Length() < 0.3f, $"the wreck comes to rest, moving at {body.Velocity}");
        // The height range catches a wreck that has sunk through the slab, whose top is at 0, as
        // well as one still hanging in the air.
        Assert.InRange(rig.Body.Position.Y, 0f, 2f);
        Assert.Equal(errors, EngineLog.ErrorCount);
    }

    // ---- wheels -------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void UpdateWheels_MovesPairsToTheirColliderHeight_ThirdPairFollowsCollider1(int count)
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        var wheels = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            wheels[i] = rig.World.CreateObject("gw" + i, t.Transform).Transform;
            // Each wheel gets its own X and Z and a height far off, so a method that wrote more
            // than the height, or mixed up two wheels, would show.
            wheels[i].LocalPosition = new Vector3(i, 5f, -i);
        }
        t.Graphicwheels = wheels;
        t.UpdateWheels();
        for (int i = 0; i < count; i++)
        {
            // Wheels 0 and 1 follow collider 0, and wheels 2 and 3 collider 1. Wheels 4 and 5
            // would give 2 by halving, but the third pair shares collider 1.
            int collider = i < 4 ? i / 2 : 1;
            t.wcolliders[collider].GetWorldPose(out Vector3 pose, out _);
            // The collider reports a world position while the wheels are children of the truck, so
            // the pose is taken into the truck's space before the heights are compared.
            Assert.Equal(t.Transform.InverseTransformPoint(pose).Y, wheels[i].LocalPosition.Y, 4);
            Assert.Equal((float)i, wheels[i].LocalPosition.X);
            Assert.Equal((float)-i, wheels[i].LocalPosition.Z);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void WheelVisuals_EachFlagRunsOnlyItsOwnUpdate_RotationCopiedFromTheWheelPose(bool moveFlag, bool rotFlag)
    {
        using var rig = new DrivingRig();
        TruckController t = rig.Truck;
        t.wheelrotnmovupdate = moveFlag;
        t.wheelrotupdate = rotFlag;
        CameraSwitch.CanControl = true;
        for (int k = 0; k < 10; k++) t.AxlesUpdate(); // axles already past waypoint 1 move their targets on first
        // Kept to prove later that the measured step advanced no target; such a step ends before
        // the wheel updates and would make both flags look off.
        int[] targets = t.maxles.Select(a => a.targetid).ToArray();

        // Knock every visible wheel off its collider's height and turn it away from its collider's pose.
        Quaternion off = Rot.Euler(0f, 0f, 70f);
        var heights = new float[t.Graphicwheels.Length];
        for (int i = 0; i < t.Graphicwheels.Length; i++)
        {
            Transform g = t.Graphicwheels[i];
            g.LocalPosition += new Vector3(0f, 1f, 0f);
            heights[i] = g.LocalPosition.Y;
        }
        foreach (WheelUpdater w in t.wheelset)
            foreach (Transform g in w.gwheel) g.Rotation = off;

        t.AxlesUpdate();
        Assert.Equal(targets, t.maxles.Select(a => a.targetid)); // a full step, not one cut short by an advance

        // A wheel that left its knocked height was updated and one that kept it was not, so the
        // comparison must match the flag in both directions.
        for (int i = 0; i < t.Graphicwheels.Length; i++)
            Assert.Equal(moveFlag, MathF.Abs(t.Graphicwheels[i].LocalPosition.Y - heights[i]) > 1e-4f);
        Assert.NotEmpty(t.wheelset);
        // The wheel pose is read after the step, and the visible wheels must match it only when
        // the rotation flag is set. With the flag off they keep the 70 degree knock, at least 1
        // degree away from the pose.
        foreach (WheelUpdater w in t.wheelset)
        {
            w.wheel.GetWorldPose(out _, out Quaternion pose);
            Assert.True(Rot.Angle(pose, off) > 1f, "the pose differs from the knocked rotation, so the check can fail");
            foreach (Transform g in w.gwheel)
                Assert.Equal(rotFlag, Rot.Angle(pose, g.Rotation) < 0.01f);
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    static Transform PathOf(DrivingRig rig, Vector3[] points)
    {
        // Builds the path as a parent with one child per waypoint, created in order, since a
        // waypoint's index is its place among the children. The parent is left at the origin.
        SceneObject parent = rig.World.CreateObject("TestPath");
        for (int i = 0; i < points.Length; i++) rig.World.CreateObject("p" + i, parent.Transform).Transform.Position = points[i];
        return parent.Transform;
    }

    /// <summary>
    /// Passes when the two headings are within about 0.8 degrees, whose cosine is 0.9999. Only the
    /// expected vector is normalised, so the actual one must already have unit length, as a
    /// transform's Forward does.
    /// </summary>
    static void AssertDirection(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Dot(Vector3.Normalize(expected), actual) > 0.9999f, $"expected heading {expected}, got {actual}");
}
