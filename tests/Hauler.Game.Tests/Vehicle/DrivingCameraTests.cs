/*
 * Checks the camera rig against the truck in a small DrivingRig world: the follow script, the
 * field-of-view routine, the side and back views, and the shake. The first frame switches the
 * follow off and starts a 1.3 s tween to the side view, so follow tests begin with FollowingRig,
 * which stops that tween and switches the follow on. View tests let the tween run out and compare
 * the final pose. Steps counts updates, while Host.RunFor runs seconds, and the field-of-view and
 * shake tests fix the frame time because their limits are worked out per frame.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The follow camera, the fixed views and the shake.</summary>
public sealed class DrivingCameraTests
{
    // ---- follow -------------------------------------------------------------------------------------------------

    [Fact]
    public void Follow_MovesEightPercentOfTheWayPerStep()
    {
        using var rig = FollowingRig();
        for (int i = 0; i < 5; i++)
        {
            Vector3 before = rig.Rig.Transform.Position;
            // The goal is taken before the step, from where the truck then stands. Each step
            // closes 8% of the remaining gap: 10 units away the rig moves 0.8, then 0.736, so it
            // slows as it nears the goal.
            Vector3 goal = rig.Body.Position + rig.Follow.offset;
            rig.Steps(1);
            Vector3 expected = before + (goal - before) * 0.08f;
            Assert.True(Vector3.Distance(expected, rig.Rig.Transform.Position) < 1e-3f,
                $"step {i}: expected {expected}, got {rig.Rig.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 100f / 15f)] // full speed turns the rig 6.67° further
    public void Follow_YawGrowsWithSpeed(float speed, float extraYaw)
    {
        using var rig = FollowingRig();
        rig.Follow.initRotation = new Vector3(20f, 335f, 2f);
        // The speed turn applies only behind the car. Control and onrun are set together with the
        // speed, so that full speed is held and not lost to braking; the check after the steps
        // confirms it.
        rig.Follow.behindCar = true;
        CameraSwitch.CanControl = speed > 0f;
        rig.Truck.onrun = speed > 0f;
        rig.Truck.Speed = speed;
        rig.Steps(150);
        Assert.Equal(speed, rig.Truck.Speed);
        // Full speed adds 100/15, about 6.67 degrees, to the base yaw of 335, giving 341.67. Pitch
        // and roll stay at the base values.
        Quaternion wanted = Rot.Euler(20f, 335f + extraYaw, 2f);
        Assert.True(Rot.Angle(wanted, rig.Rig.Transform.Rotation) < 0.05f,
            $"rig should turn to yaw {335f + extraYaw}, is at {rig.Rig.Transform.EulerAngles}");
    }

    [Theory]
    [InlineData(-9.99f, true)]
    [InlineData(-10f, false)]
    [InlineData(-25f, false)]
    public void Follow_StopsForGoodOnceTheTargetIsAtOrBelowMinus10(float y, bool stillFollowing)
    {
        using var rig = FollowingRig();
        // A bare object stands in as the target, so its height is exact and no physics moves it.
        // The limit itself counts as fallen: -10 stops the follow, -9.99 does not.
        Transform dummy = rig.World.CreateObject("Faller").Transform;
        dummy.Position = new Vector3(0f, y, 0f);
        rig.Follow.InitCamera(dummy);
        Vector3 before = rig.Rig.Transform.Position;
        rig.Steps(1);
        Assert.Equal(stillFollowing, rig.Follow.CamFollow);
        Assert.NotEqual(before, rig.Rig.Transform.Position); // the step that notices the fall still completes
        Vector3 after = rig.Rig.Transform.Position;
        rig.Steps(3);
        // Compares two booleans: in three more steps the rig must move if it still follows, and
        // must stay exactly put if it has stopped.
        Assert.Equal(stillFollowing, rig.Rig.Transform.Position != after);
    }

    [Fact]
    public void Follow_SwitchedOff_LeavesTheRigWhereItIs()
    {
        using var rig = FollowingRig();
        // All the conditions for moving and turning are met except Enabled, so the switch alone
        // has to hold the rig still while the truck drives off.
        rig.Follow.behindCar = true;
        rig.Follow.Enabled = false;
        CameraSwitch.CanControl = true;
        rig.Truck.onrun = true;
        Vector3 at = rig.Rig.Transform.Position;
        Quaternion turned = rig.Rig.Transform.Rotation;
        Vector3 truckAt = rig.Body.Position;
        rig.Steps(100);
        Assert.True(rig.Body.Position.Z - truckAt.Z > 1f, "the truck has driven off");
        Assert.Equal(at, rig.Rig.Transform.Position);
        Assert.Equal(turned, rig.Rig.Transform.Rotation);
    }

    // ---- field of view ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(60f, 75f, 6f, 2.0f)]   // up at 10°/s, about 1.5 s
    [InlineData(68f, 60f, 0.5f, 0.3f)] // down at 120°/s
    [InlineData(60f, 60f, 0.5f, 0.2f)] // already there: set once, done after a frame
    public void SetFOV_ReachesTargetWithinOneFrameWithoutPassingIt(float from, float target, float speed, float seconds)
    {
        using var rig = new DrivingRig();
        rig.Host.FrameTime = 1f / 60f;
        rig.Camera.FieldOfView = from;
        rig.Follow.SetFOV(target, speed);
        // The rate is 60/speed degrees per second. Speed 6 gives 10 degrees per second, or 0.167
        // per frame at 60 frames; speed 0.5 gives 120, or 2 per frame.
        float perFrame = rig.Host.FrameTime / (speed / 60f);
        float half = from + (target - from) * 0.5f;
        if (from != target)
        {
            // Runs exactly half the way: from 60 to 75 at 10 degrees per second that is 7.5
            // degrees in 0.75 s. Being near the midpoint there proves an even pace, not a jump.
            // With equal start and target there is no way to halve.
            rig.Host.RunFor(MathF.Abs(half - from) / (60f / speed));
            Assert.InRange(rig.Camera.FieldOfView, half - 2f * perFrame, half + 2f * perFrame);
        }
        rig.Host.RunFor(seconds);
        float fov = rig.Camera.FieldOfView;
        // The value may stop up to one frame's change short of the target but must not go beyond
        // it, so the allowed side depends on the direction.
        if (target >= from) Assert.InRange(fov, target - perFrame, target);
        else Assert.InRange(fov, target, target + perFrame);
        rig.Host.RunFor(0.5f);
        Assert.Equal(fov, rig.Camera.FieldOfView); // the routine has ended
    }

    [Fact]
    public void SetFOV_RoutineStopsWhenTheRigIsDestroyed()
    {
        using var rig = new DrivingRig();
        rig.Host.FrameTime = 1f / 60f;
        rig.Camera.FieldOfView = 60f;
        rig.Follow.SetFOV(75f, 6f);
        rig.Host.RunFor(0.3f);
        // The camera is kept in a local so it can still be read after the rig is gone. At 0.3 s
        // the routine is only about 3 of its 15 degrees in, so a routine that survived would show
        // as further change.
        Camera cam = rig.Camera;
        rig.World.Destroy(rig.Rig);
        rig.Host.Step(1);
        float fov = cam.FieldOfView;
        rig.Host.RunFor(0.5f);
        Assert.Equal(fov, cam.FieldOfView);
    }

    // ---- views --------------------------------------------------------------------------------------------------

    [Fact]
    public void SideView_ForTruckAt_0_05_20_GoesTo_5_28_19()
    {
        using var rig = new DrivingRig(truckAt: new Vector3(0f, 0f, 20f));
        Assert.Equal(new Vector3(0f, 0.5f, 20f), rig.Body.Position);
        rig.Host.RunFor(1.6f); // the first frame starts the side view, a 1.3 s tween
        // The body rests at height 0.5, and the side view adds (5, 2.3, -1) to its position: (0,
        // 0.5, 20) becomes (5, 2.8, 19).
        AssertPose(rig, new Vector3(5f, 2.8f, 19f), new Vector3(23f, -75f, 2f));
        Assert.Equal(new Vector3(5f, 2.8f, 19f), rig.Switch.pos);
        Assert.Equal(new Vector3(23f, -75f, 2f), rig.Switch.rot);
    }

    [Fact]
    public void LCSideView_GoesTo_5_3_19_AndBackViewKeepsPos()
    {
        using var rig = new DrivingRig(truckAt: new Vector3(0f, 0f, 20f));
        rig.Host.RunFor(1.6f);
        rig.Switch.LCSideView();
        // Half of the 1.3 s tween. The height must lie strictly between the old 2.8 and the new
        // 3.0, where 3.0 is the body's 0.5 plus 2.5.
        rig.Host.RunFor(0.65f);
        Vector3 halfway = rig.Rig.Transform.Position;
        Assert.InRange(halfway.Y, 2.81f, 2.99f); // eased, not jumped
        rig.Host.RunFor(0.8f);
        AssertPose(rig, new Vector3(5f, 3f, 19f), new Vector3(23f, -75f, 2f));

        Vector3 pos = rig.Switch.pos;
        var log = new List<string>();
        // The log sink is static and shared, so the previous one is put back in a finally block
        // even if the back view throws.
        Action<string> sink = GameLog.Sink;
        GameLog.Sink = log.Add;
        try
        {
            rig.Switch.BackView();
            rig.Host.RunFor(1.5f);
        }
        finally { GameLog.Sink = sink; }
        Assert.Contains("BehindCar:", log);
        // The back view sets a new rotation only; pos still holds the last side view, so it does
        // not tell where the rig is by then.
        Assert.Equal(pos, rig.Switch.pos);
        Assert.Equal(new Vector3(20f, 335f, 2f), rig.Switch.rot);
        Assert.True(Rot.Angle(Rot.Euler(20f, 335f, 2f), rig.Rig.Transform.Rotation) < 0.05f);
        Assert.True(rig.Follow.behindCar, "the back view's per-update call enters the speed turn");
        // Both sides go through a quaternion, because the same direction can be written with
        // different angles, such as yaw 335 and -25.
        Assert.True(Rot.Angle(Rot.Euler(rig.Follow.initRotation), Rot.Euler(20f, 335f, 2f)) < 0.05f,
            "when the back view ends its pose is the base of the speed turn");
    }

    // ---- shake --------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, 28, 32)]
    [InlineData(0f, 0, 0)]
    public void Shake_MovesTheCameraEachFrame_ThenReturnsItToRest(float duration, int minMoves, int maxMoves)
    {
        using var rig = new DrivingRig();
        rig.Host.FrameTime = 1f / 60f;
        rig.Host.Step(2);
        Transform cam = rig.Camera.Transform;
        // A resting place away from the origin, so a shake that ended by zeroing the position
        // would fail.
        Vector3 rest = new(0f, 0.1f, -0.2f);
        cam.LocalPosition = rest;
        rig.Switch.StartRoutine(rig.Switch.Shake(duration, 0.25f));
        int moves = 0;
        Vector3 last = rest;
        for (int frame = 0; frame < 60; frame++)
        {
            Vector3 now = cam.LocalPosition;
            // Counts frames that show a new, displaced position. 0.5 s at 60 frames is 30 moves,
            // with two either way for the edges; a duration of 0 must give none.
            if (now != last && now != rest) moves++;
            // The limit is on the local position itself. Shaking around the resting Y of 0.1 could
            // reach 0.35 and would fail; Z must keep its resting value throughout.
            Assert.InRange(MathF.Abs(now.X), 0f, 0.25f);
            Assert.InRange(MathF.Abs(now.Y), 0f, 0.25f);
            Assert.Equal(rest.Z, now.Z);
            last = now;
            rig.Host.Step(1);
        }
        Assert.InRange(moves, minMoves, maxMoves);
        Assert.Equal(rest, cam.LocalPosition);
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    /// <summary>A rig whose follow script is switched on and whose opening view tween is stopped.</summary>
    static DrivingRig FollowingRig()
    {
        var rig = new DrivingRig();
        // The step must come first: the first frame starts the opening tween and switches the
        // follow off, so stopping and enabling earlier would be undone.
        rig.Steps(1);
        Tween.Stop(rig.Rig);
        rig.Follow.Enabled = true;
        return rig;
    }

    static void AssertPose(DrivingRig rig, Vector3 position, Vector3 euler)
    {
        Assert.True(Vector3.Distance(position, rig.Rig.Transform.Position) < 0.01f, $"rig at {rig.Rig.Transform.Position}, expected {position}");
        // Compares the angle between the two rotations, not the Euler numbers, so equivalent
        // angles pass.
        Assert.True(Rot.Angle(Rot.Euler(euler), rig.Rig.Transform.Rotation) < 0.05f, $"rig turned {rig.Rig.Transform.EulerAngles}, expected {euler}");
    }
}
