namespace Hauler.Engine.Tests;

/// <summary>Managed bytes a piece of steady work allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes allocated by <paramref name="work"/> over a few repeats. A steady allocation shows in every
    /// repeat; a one-off of the runtime's own (a method reaching its optimised build mid-window) does not, and on a
    /// busy test machine it otherwise fails a zero-allocation check now and then.
    /// </summary>
    public static long Steady(Action work, int repeats = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < repeats && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
