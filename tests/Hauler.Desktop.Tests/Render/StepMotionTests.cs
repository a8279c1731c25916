/*
 * Compares the pose PoseTrack.Resolve gives for drawing with the transform's real position. Each
 * test creates a world with StepMotion installed, ticks it, then passes motion.Current to a
 * PoseTrack kept for the whole test, since the track builds its history from one call to the next.
 * Small scripts move the object either in physics steps or in frame updates, and those two cases
 * must be drawn differently. A jump and an object at rest cover the cases where blending must not
 * show.
 */
using System.Numerics;
using Hauler.Desktop.Render;
using Hauler.Engine;

namespace Hauler.Desktop.Tests;

/// <summary>Drawn poses: blended between physics steps for what the steps move, as set for what frames move.</summary>
public class StepMotionTests
{
    sealed class StepMover : SceneScript
    {
        protected override void OnStep() => Transform.LocalPosition += new Vector3(0, 0, 1f); // 1 m per 0.02 s step
    }

    sealed class FrameMover : SceneScript
    {
        protected override void OnUpdate() => Transform.LocalPosition += new Vector3(1f, 0, 0);
    }

    sealed class Teleporter : SceneScript
    {
        public bool Jump;
        /// <summary>
        /// Jump lasts for one step: that step moves 100 m instead of 0.5 m and clears the flag, so
        /// ordinary motion resumes afterwards.
        /// </summary>
        protected override void OnStep()
        {
            Transform.LocalPosition += new Vector3(0, 0, Jump ? 100f : 0.5f);
            Jump = false;
        }
    }

    /// <summary>
    /// StepMotion is installed before any object exists or any tick runs. The caller owns the world
    /// and must dispose it, which the tests do through a separate using variable because a
    /// deconstructed one can't be declared with using.
    /// </summary>
    static (World, StepMotion) NewWorld()
    {
        var world = new World(new WorldOptions { DataFolder = HaulerProcess.TempDir("motion"), Seed = 1 });
        return (world, StepMotion.Install(world));
    }

    [Fact]
    public void StepMovedObject_IsDrawnBetweenItsLastTwoStepPoses()
    {
        (World world, StepMotion motion) = NewWorld();
        using World owned = world;
        Transform t = world.CreateObject("truck").Transform;
        t.SceneObject.AddComponent<StepMover>();
        var track = new PoseTrack();

        // 60 Hz frames over 50 Hz steps: some frames run a step, some none; the blend must follow the step clock.
        for (int frame = 0; frame < 40; frame++)
        {
            world.Tick(1f / 60f);
            FrameMotion m = motion.Current;
            // Resolve runs even on the frames skipped below, because those calls give the track
            // its history.
            track.Resolve(t, m, out Vector3 drawn, out _);
            if (frame < 3) continue; // the first steps settle the history
            float z = t.Position.Z;
            // A step moves exactly 1 m, so the previous pose is z - 1 and the blend adds Alpha × 1
            // m. With the body at z = 12 and Alpha = 0.25, it must be drawn at 11.25.
            float expected = z - 1f + m.Alpha; // one step behind, blended by the unsimulated fraction
            Assert.True(MathF.Abs(drawn.Z - expected) < 1e-3f, $"frame {frame}: drawn z {drawn.Z}, expected {expected} (body at {z}, alpha {m.Alpha})");
        }
    }

    [Fact]
    public void FrameMovedObject_IsDrawnWhereItIs()
    {
        (World world, StepMotion motion) = NewWorld();
        using World owned = world;
        Transform t = world.CreateObject("tweened").Transform;
        t.SceneObject.AddComponent<FrameMover>();
        var track = new PoseTrack();
        for (int frame = 0; frame < 20; frame++)
        {
            world.Tick(1f / 60f);
            track.Resolve(t, motion.Current, out Vector3 drawn, out _);
            // Exact equality, with no tolerance: the object moves 1 m in x per update, so even a
            // slight blend with an earlier pose would show.
            Assert.Equal(t.Position, drawn);
        }
    }

    [Fact]
    public void StepTeleport_IsNotBlendedAcross()
    {
        (World world, StepMotion motion) = NewWorld();
        using World owned = world;
        Transform t = world.CreateObject("respawned").Transform;
        var tp = t.SceneObject.AddComponent<Teleporter>();
        var track = new PoseTrack();
        // Frames as long as a step give the track a history of ordinary 0.5 m moves before the
        // jump, so the jump is judged against known motion and not as a first pose.
        for (int frame = 0; frame < 10; frame++) { world.Tick(1f / 50f); track.Resolve(t, motion.Current, out _, out _); }

        tp.Jump = true;
        world.Tick(1f / 50f);
        track.Resolve(t, motion.Current, out Vector3 drawn, out _);

        // The 0.6 m allowance covers one ordinary 0.5 m step of lag but not a 100 m jump: a pose
        // blended halfway would be about 50 m off.
        Assert.True(MathF.Abs(drawn.Z - t.Position.Z) < 0.6f, $"drawn at {drawn.Z} while the object jumped to {t.Position.Z}");
    }

    [Fact]
    public void ObjectAtRest_IsDrawnStill()
    {
        (World world, StepMotion motion) = NewWorld();
        using World owned = world;
        Transform t = world.CreateObject("parked").Transform;
        t.Position = new Vector3(3, 0, 7);
        var track = new PoseTrack();
        for (int frame = 0; frame < 15; frame++)
        {
            world.Tick(1f / 60f);
            track.Resolve(t, motion.Current, out Vector3 drawn, out _);
            // Holds from the first frame on, when the track has no earlier pose, and whether or
            // not a frame ran a step; blending two equal poses must not add rounding drift.
            Assert.Equal(new Vector3(3, 0, 7), drawn);
        }
    }
}
