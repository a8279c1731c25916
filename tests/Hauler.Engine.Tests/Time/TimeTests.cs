/*
 * Checks how frame time becomes game time and physics steps, how odd time scales and frame times
 * are tamed, and that GameHost drives the same kind of world. StepProbe sits in the scene and
 * keeps what its hooks saw, so the tests can compare the script's view with the world's clock
 * after ticking.
 */
namespace Hauler.Engine.Tests.Api;

public class TimeTests
{
    sealed class StepProbe : SceneScript
    {
        public float StepDelta, FrameDelta;
        public int Steps;
        /// <summary>
        /// DeltaTime is read in both hooks because its value depends on the caller: the fixed step
        /// here, the scaled frame time in OnUpdate.
        /// </summary>
        protected internal override void OnStep() { Steps++; StepDelta = Time.DeltaTime; }
        protected internal override void OnUpdate() => FrameDelta = Time.DeltaTime;
    }

    [Theory]
    [InlineData(1f, 60, 1f / 60f, 50)]
    [InlineData(0.5f, 60, 1f / 60f, 25)]
    [InlineData(1f, 30, 1f / 30f, 50)]
    [InlineData(1f, 100, 0.01f, 50)]
    [InlineData(0f, 60, 1f / 60f, 0)]
    public void PhysicsSteps_FollowScaledTime_InFixedSteps(float scale, int frames, float frameTime, int expectedSteps)
    {
        using var data = new TempFolder();
        StepProbe? p = null;
        using World w = TestWorld.WithScene(data, world => p = world.Add<StepProbe>("probe"));
        w.Time.TimeScale = scale;
        w.Frames(frames, frameTime);

        // Steps are scaled time over 0.02 s: 60 frames of 1/60 s at scale 0.5 make 0.5 s, so 25.
        // One fewer is accepted because rounding in the summed frame times can leave the last step
        // just short.
        Assert.InRange(p!.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames * frameTime * scale, w.Time.Time, 3);
        Assert.Equal(frames * frameTime, w.Time.UnscaledTime, 3);
        // At scale zero no step runs and StepDelta would still hold its initial 0.
        if (expectedSteps > 0) Assert.Equal(0.02f, p.StepDelta);
        Assert.Equal(frameTime * scale, p.FrameDelta, 5);
    }

    [Theory]
    [InlineData(2f, 0.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    public void FrameDelta_IsClampedToTheLongestFrame_AndNeverNegative(float raw, float expected)
    {
        using var data = new TempFolder();
        StepProbe? p = null;
        using World w = TestWorld.WithScene(data, world => p = world.Add<StepProbe>("probe"));
        w.Tick(raw);
        Assert.Equal(expected, w.Time.UnscaledDeltaTime, 5);
        Assert.Equal(expected, w.Time.Time, 5);
        // Only whole steps run: 0.1 s gives 5, while 0.05 s is 2.5 steps and Round takes that half
        // to the even 2.
        Assert.Equal((int)MathF.Round(expected / 0.02f), p!.Steps);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a plain "below zero" test
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    public void TimeScale_BelowZeroOrNaN_ReadsAsZero(float set, float expected)
    {
        var time = new GameTime { TimeScale = set };
        Assert.Equal(expected, time.TimeScale);
    }

    [Fact]
    public void GameHost_RunFor_RunUntil_AndPress_DriveTheSameLoop()
    {
        using var data = new TempFolder();
        using var host = new GameHost(new WorldOptions { DataFolder = data.Path, Seed = 3 },
            w => w.RegisterScene(0, world => world.Add<StepProbe>("probe")));
        host.Load(0);
        host.RunFor(1f);
        // One second in 60 frames means the host ticks at 1/60 s, not the 0.02 s of TestWorld, and
        // that Load adds no frame to the count.
        Assert.Equal(60, host.World.Time.FrameCount);

        // With no finger down the condition cannot come true, so this must give up after 0.5 s and
        // return false; the same call succeeds once Press has been made.
        Assert.False(host.RunUntil(() => host.World.Input.TouchHeld, 0.5f));
        host.Press(new System.Numerics.Vector2(10, 20));
        Assert.True(host.RunUntil(() => host.World.Input.TouchHeld, 0.5f));
        Assert.Equal(new System.Numerics.Vector2(10, 20), host.World.Input.TouchPosition);
        host.Release();
        // The release is seen by the input state in the frame that follows, so a step is needed
        // before TouchUp is read.
        host.Step();
        Assert.True(host.World.Input.TouchUp);
    }
}
