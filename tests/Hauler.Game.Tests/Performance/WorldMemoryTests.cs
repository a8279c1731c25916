using Hauler.Game.Tests;

namespace Hauler.Game.Tests.Performance;

// The measure is the whole process's size: run alone, after the other tests, so their worlds do not count in it.
[CollectionDefinition("process memory", DisableParallelization = true)]
public sealed class ProcessMemoryCollection;

/// <summary>A game world gives back everything it holds when disposed, the physics engine's unmanaged storage
/// included: validate, the level proofs, the tests and the benchmarks each build hundreds of them in one process.</summary>
[Collection("process memory")]
public class WorldMemoryTests
{
    [Fact]
    public void HundredGameWorlds_BuiltTickedAndDisposed_LeaveTheProcessNoLarger()
    {
        static void BuildTickAndDrop()
        {
            using TestGame game = TestGame.Start(level: 10);
            game.RunFor(2f); // boarding: bodies move, contacts come and go
        }
        for (int i = 0; i < 10; i++) BuildTickAndDrop(); // code, caches and the heap's own size settle first
        long before = SettledBytes();

        const int Worlds = 100;
        for (int i = 0; i < Worlds; i++) BuildTickAndDrop();
        long after = SettledBytes();

        double perWorldMb = (after - before) / (double)Worlds / (1 << 20);
        Assert.True(perWorldMb < 0.1, $"each world built and dropped grew the process by {perWorldMb:0.000} MB ({before >> 20} MB -> {after >> 20} MB)");
    }

    // Resident bytes once everything unreachable is collected and its finalizers have run.
    static long SettledBytes()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        // Outside the managed heap: what the heap itself keeps committed is the collector's choice, not a leak.
        return Environment.WorkingSet - GC.GetGCMemoryInfo().TotalCommittedBytes;
    }
}
