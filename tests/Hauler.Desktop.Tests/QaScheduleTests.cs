using Hauler.Desktop.Tools;
using Xunit;

namespace Hauler.Desktop.Tests;

public class QaScheduleTests
{
    [Theory]
    [InlineData(1, 7)]
    [InlineData(3, 7)]
    [InlineData(30, 7)]
    [InlineData(4, 0)]
    public void LongestFirst_RunsEachIndexOnce_StartingWithTheCostliest(int jobs, int count)
    {
        double[] cost = { 5, 90, 1, 90, 40, 0, 12 };
        var started = new List<int>();
        int[] runs = new int[count];

        QaCommand.LongestFirst(count, i => cost[i], jobs, i =>
        {
            lock (started) started.Add(i);
            Interlocked.Increment(ref runs[i]);
        });

        Assert.All(runs, n => Assert.Equal(1, n));
        // One job plays them in cost order, ties in the plan's order (more jobs take them in that order too).
        if (jobs == 1) Assert.Equal(new[] { 1, 3, 4, 6, 0, 2, 5 }, started);
    }

    [Fact]
    public void LongestFirst_AFailingRun_StopsTheSweepWithItsError()
    {
        int ran = 0;
        // One job: the costliest run goes first and fails; nothing after it starts.
        var e = Assert.Throws<InvalidOperationException>(() => QaCommand.LongestFirst(50, i => i, 1, i =>
        {
            Interlocked.Increment(ref ran);
            if (i == 49) throw new InvalidOperationException("report unreadable");
        }));

        Assert.Equal("report unreadable", e.Message);
        Assert.Equal(1, ran);
    }
}
