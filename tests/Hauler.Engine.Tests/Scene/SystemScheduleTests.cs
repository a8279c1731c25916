/*
 * Each test registers small systems in a fresh world, ticks it, and compares one shared journal
 * with the expected sequence of calls. The systems write their phase and name into that list, so
 * the order of its entries is the order in which the world called them. The last test reads the
 * world's stage clock instead, and relies on a late update that burns a known amount of time.
 */
namespace Hauler.Engine.Tests.Behaviour;

/// <summary>The world's systems run by their rank in every phase, whatever order they were registered in, and their
/// time lands in the stage each declares.</summary>
public class SystemScheduleTests
{
    sealed class Probe(SystemRank rank, string name, List<string> journal, FrameStage? stage = null)
        : IEarlyFrameSystem, IStepSystem, ILateFrameSystem
    {
        public SystemRank Rank => rank;
        public FrameStage? TimedStage => stage;
        public void EarlyUpdate(float dt) => journal.Add("early " + name);
        public void Step(float dt) => journal.Add("step " + name);
        public void LateUpdate(float dt)
        {
            journal.Add("late " + name);
            // Frequency is in ticks per second, so a 5000th of it is 0.2 ms on whatever clock the
            // machine has.
            long end = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 5000;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < end) { } // 0.2 ms, for the stage clock
        }
    }

    // Probes are told apart by type, as the world files its systems under their types.
    sealed class A(SystemRank r, List<string> j) : ILateFrameSystem, IStepSystem
    {
        public SystemRank Rank => r;
        public void LateUpdate(float dt) => j.Add("late A");
        public void Step(float dt) => j.Add("step A");
    }

    sealed class B(SystemRank r, List<string> j) : ILateFrameSystem
    {
        public SystemRank Rank => r;
        public void LateUpdate(float dt) => j.Add("late B");
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 1, 0 })]
    [InlineData(new[] { 1, 2, 0 })]
    public void Systems_RunByRank_WhateverTheRegistrationOrder(int[] registration)
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        var journal = new List<string>();
        object[] systems =
        [
            new Probe(SystemRank.Observer, "observer", journal),
            new A(SystemRank.Physics, journal),
            new B(SystemRank.Tweens, journal),
        ];
        // The theory's index array sets the registration order, while the expected journal below
        // stays the same for each permutation.
        foreach (int i in registration) w.AddSystem(systems[i]);

        w.Tick(w.Time.FixedDeltaTime); // one frame holding one physics step
        // A and B have no early entry and B has no step entry, because a system is called only in
        // the phases whose interfaces it implements.
        Assert.Equal(["early observer", "step observer", "step A", "late observer", "late A", "late B"], journal);
        Assert.Equal([typeof(Probe), typeof(A)], w.StepSystems.Select(static s => s.GetType()));
    }

    [Fact]
    public void EqualRanks_KeepTheirRegistrationOrder()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        var journal = new List<string>();
        w.AddSystem(new B(SystemRank.Audio, journal));
        w.AddSystem(new A(SystemRank.Audio, journal));
        w.AddSystem(new Probe(SystemRank.Motion, "motion", journal));

        // One millisecond is too short to complete a physics step, so the journal holds no step
        // entries.
        w.Tick(0.001f);

        // Motion was registered last yet runs first by rank; B precedes A only because it was
        // added first.
        Assert.Equal(["early motion", "late motion", "late B", "late A"], journal);
    }

    [Fact]
    public void SystemTime_LandsInTheStageItDeclares()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        w.AddSystem(new Probe(SystemRank.Tweens, "tweens", new List<string>(), FrameStage.Tweens));
        w.Stages.Enabled = true;

        for (int i = 0; i < 5; i++) w.Tick(1f / 60f);

        // Five late updates of at least 0.2 ms make 1 ms, and the lower bound of 0.9 ms leaves a
        // little slack.
        Assert.InRange(w.Stages.Seconds(FrameStage.Tweens), 0.0009, 0.5);
        Assert.True(w.Stages.Seconds(FrameStage.Ui) < 0.0005, "time of a system that declares Tweens landed in Ui");
    }
}
