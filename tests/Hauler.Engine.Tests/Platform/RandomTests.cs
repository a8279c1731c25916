/*
 * Pins down the seeded random source through its sequences, its float ranges and its integer
 * ranges. The sampling tests use fixed seeds, so a failing draw comes back on the next run. The
 * exact ends are tested through RangeAt, because random draws would seldom land on them.
 */
namespace Hauler.Engine.Tests.Api;

public class RandomTests
{
    [Fact]
    public void SameSeed_GivesTheSameSequence_OtherSeedsDiffer()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        float[] sa = Enumerable.Range(0, 50).Select(_ => a.Range(0f, 10f)).ToArray();
        float[] sb = Enumerable.Range(0, 50).Select(_ => b.Range(0f, 10f)).ToArray();
        float[] sc = Enumerable.Range(0, 50).Select(_ => c.Range(0f, 10f)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-1e-8f, 1f)]
    [InlineData(3f, 3f)]
    public void FloatRange_StaysWithinBothEnds_AndSpreadsOverThem(float min, float max)
    {
        var r = new GameRandom(7);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // For 0.1 to 0.3 the draws may miss each end by about 0.002; for 3 to 3 the span is 0, so
        // both extremes must be exactly 3.
        float span = max - min;
        Assert.True(lo - min <= span * 0.01f && max - hi <= span * 0.01f, $"draws in [{lo}, {hi}] should reach near both ends of [{min}, {max}]");
    }

    [Theory]
    [InlineData(-39.67578125f, 34.31515121459961f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(5f, -2f)]
    public void FloatRange_AtTheTopOfTheUnitInterval_GivesTheTopEndExactly(float min, float max)
    {
        // Compared without tolerance: rounding in min + (max - min) * t can miss max. With 5 and
        // -2 the reversed ends must still map 1 to -2.
        Assert.Equal(max, GameRandom.RangeAt(min, max, 1f));
        Assert.Equal(min, GameRandom.RangeAt(min, max, 0f));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    public void IntRange_ExcludesTheTop_AndHitsEveryValue(int min, int max)
    {
        var r = new GameRandom(9);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -5 to 5 that is ten values, -5 through 4.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void IntRange_Empty_ReturnsMin()
    {
        var r = new GameRandom(1);
        Assert.Equal(4, r.Range(4, 4));
    }
}
