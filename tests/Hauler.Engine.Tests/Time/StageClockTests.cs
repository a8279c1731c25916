/*
 * Checks that the per-stage timer of a world records nothing while disabled and, once enabled,
 * books time under the stage that spent it. Busy burns a known amount of time in its update and
 * step hooks and a box gives physics something to do; the same world then runs five frames with
 * the clock off and five with it on.
 */
using System.Numerics;
using Hauler.Engine.Tests.Physics;

namespace Hauler.Engine.Tests.Behaviour;

public class StageClockTests
{
    sealed class Busy : SceneScript
    {
        // 0.2 ms of work per call.
        static void Spin()
        {
            // Frequency is ticks per second, so a 5000th of it is 0.2 ms: 2,000 ticks at 10 MHz.
            long end = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 5000;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < end) { }
        }

        protected internal override void OnUpdate() => Spin();
        protected internal override void OnStep() => Spin();
    }

    [Fact]
    public void Stages_OnlyWhileEnabled_LandInTheirOwnStage()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        w.Add<Busy>("busy");
        PhysicsScene.Box(w, "box", new Vector3(0f, 2f, 0f));
        w.Frames(5);
        for (int s = 0; s < StageClock.StageCount; s++)
            Assert.True(w.Stages.Seconds((FrameStage)s) == 0, $"{(FrameStage)s} timed while the clock was off");

        w.Stages.Enabled = true;
        w.Frames(5);

        // Five frames of 0.2 ms in each of the two script stages.
        Assert.InRange(w.Stages.Seconds(FrameStage.FrameScripts), 0.001, 0.5);
        Assert.InRange(w.Stages.Seconds(FrameStage.StepScripts), 0.001, 0.5);
        Assert.True(w.Stages.Seconds(FrameStage.PhysicsStep) > 0, "a falling box is a physics step");
        Assert.True(w.Stages.Seconds(FrameStage.Routines) < w.Stages.Seconds(FrameStage.FrameScripts), "no routine ran");
    }
}
