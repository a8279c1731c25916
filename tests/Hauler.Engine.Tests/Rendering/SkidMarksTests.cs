/*
 * Checks how skid marks chain into strips, lie on the ground, reuse a fixed ring of slots and fade
 * with age. A test lays marks with AddSkidMark and hands the returned index back as the last
 * argument of the next call, which is what joins two marks; -1 starts a new strip. Results are
 * read from the Quads entry at the returned index, where an alpha of zero means that no quad is
 * drawn back to an earlier mark.
 */
using System.Numerics;
using Hauler.Engine.Tests.Tweening;

namespace Hauler.Engine.Tests.Rendering;

public class SkidMarksTests : IDisposable
{
    readonly MotionTestWorld _w = new();
    readonly SkidMarks _marks;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with a
    /// fresh world and no marks.
    /// </summary>
    public SkidMarksTests() => _marks = _w.Create("skids").AddComponent<SkidMarks>();

    public void Dispose() => _w.Dispose();

    static void Near(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) <= 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Lays a mark on level ground on the z axis, so z alone sets the spacing and the direction of
    /// travel is +z. The result is the index to pass as last next time.
    /// </summary>
    int Lay(float z, int last, float intensity = 1f) => _marks.AddSkidMark(new Vector3(0, 0, z), Vector3.UnitY, intensity, last);

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void NoIntensity_LaysNothingAndEndsTheStrip(float intensity)
    {
        int first = Lay(0f, -1);
        // The -1 that comes back can be passed straight on as last, so the next mark with
        // intensity begins a new strip.
        Assert.Equal(-1, Lay(1f, first, intensity));
        Assert.Equal(1, _marks.QuadCount);
    }

    [Fact]
    public void ChainedMarks_FormOneStripOfJoinedQuads()
    {
        // In a quad, A and B are the edge at the older mark, and C and D the edge at the newer
        // one.
        int a = Lay(0f, -1), b = Lay(1f, a), c = Lay(2f, b);
        var quads = _marks.Quads;
        Assert.Equal(0f, quads[a].Alpha); // a strip's first mark has nothing to join yet
        Assert.True(quads[b].Alpha > 0f && quads[c].Alpha > 0f, "each later mark draws a quad back to the one before");
        // The quads share their common edge, the strip's width lies across the direction of travel, lifted off the ground.
        Near(quads[b].C, quads[c].A, "shared edge, one side");
        Near(quads[b].D, quads[c].B, "shared edge, other side");
        Assert.Equal(_marks.MarkWidth, Vector3.Distance(quads[c].C, quads[c].D), 4);
        Assert.Equal(0f, Vector3.Dot(quads[c].C - quads[c].D, Vector3.UnitZ), 4);
        Assert.Equal(_marks.GroundOffset, quads[c].C.Y, 4);
        Near(new Vector3(0, _marks.GroundOffset, 1), (quads[c].A + quads[c].B) * 0.5f, "older end sits on the older mark");
    }

    [Theory]
    [InlineData(0f, 0.5f, 40f)]  // the truck hands in its own position: not a normal, so level ground
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void AnyNormal_GivesAFullWidthStripOnLevelGround(float nx, float ny, float nz)
    {
        // Normalised, (0, 0.5, 40) has a y of only about 0.0125 and points nearly along the travel
        // direction. Lifting along it would push the mark forward and leave A.Y at roughly 0.0125
        // × GroundOffset.
        var normal = new Vector3(nx, ny, nz);
        int a = _marks.AddSkidMark(new Vector3(0.8f, 0, 40), normal, 0.25f, -1);
        int b = _marks.AddSkidMark(new Vector3(0.8f, 0, 40.5f), normal, 0.25f, a);
        SkidQuad q = _marks.Quads[b];
        Assert.Equal(_marks.MarkWidth, Vector3.Distance(q.C, q.D), 4);
        Assert.Equal(q.C.Y, q.D.Y, 5);
        Assert.Equal(_marks.GroundOffset, q.A.Y, 4);
    }

    [Fact]
    public void TiltedGround_LiftsTheMarkAlongItsNormal()
    {
        Vector3 n = Vector3.Normalize(new Vector3(1, 1, 0));
        int a = _marks.AddSkidMark(Vector3.Zero, n, 1f, -1);
        int b = _marks.AddSkidMark(new Vector3(0, 0, 1), n, 1f, a);
        SkidQuad q = _marks.Quads[b];
        Assert.Equal(0f, Vector3.Dot(q.C - q.D, n), 4);
        // Subtracting the mark's own point from the middle of its edge leaves just the lift, which
        // is measured along the 45° normal and not along y.
        Assert.Equal(_marks.GroundOffset, Vector3.Dot((q.C + q.D) * 0.5f - new Vector3(0, 0, 1), n), 4);
    }

    [Fact]
    public void MinusOne_StartsANewStrip()
    {
        int a = Lay(0f, -1), b = Lay(1f, a);
        int c = Lay(10f, -1), d = Lay(11f, c);
        Assert.Equal(0f, _marks.Quads[c].Alpha);
        Assert.True(_marks.Quads[d].Alpha > 0f);
        // The older edge must lie at z = 10, where c is, and not at z = 1, where the first strip
        // ended.
        Near(new Vector3(0, _marks.GroundOffset, 10), (_marks.Quads[d].A + _marks.Quads[d].B) * 0.5f, "the new strip starts at its own first mark");
        Assert.NotEqual(b, c);
    }

    [Theory]
    [InlineData(0.05f, true)]   // closer than the minimum spacing: the same index comes back, no mark laid
    [InlineData(9f, false)]     // a jump past the longest join: a new mark, but the strip breaks
    public void Spacing_ControlsJoins(float gap, bool sameIndex)
    {
        int a = Lay(0f, -1);
        int b = Lay(gap, a);
        if (sameIndex)
        {
            Assert.Equal(a, b);
            Assert.Equal(1, _marks.QuadCount);
        }
        else
        {
            Assert.NotEqual(a, b);
            Assert.Equal(0f, _marks.Quads[b].Alpha);
        }
    }

    [Fact]
    public void Ring_ReusesTheOldestSlots()
    {
        SkidMarks small = _w.Create("small").AddComponent<SkidMarks>();
        // Capacity is set before the first mark is laid, so the whole run uses four slots.
        small.Capacity = 4;
        int last = -1;
        var indices = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            last = small.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 1f, last);
            indices.Add(last);
        }
        // Six marks in four slots take index i % 4: marks 4 and 5 overwrite slots 0 and 1, which
        // leaves slot 2 as the oldest.
        Assert.Equal([0, 1, 2, 3, 0, 1], indices);
        Assert.Equal(4, small.QuadCount);
        // Joining to the mark whose slot is reused next (the oldest, index 2) would join to a mark that is being
        // overwritten: the strip breaks instead.
        int next = small.AddSkidMark(new Vector3(0, 0, 6), Vector3.UnitY, 1f, 2);
        Assert.Equal(2, next);
        Assert.Equal(0f, small.Quads[2].Alpha);
    }

    [Fact]
    public void LayingAndFading_AllocateNothing()
    {
        // Whatever the first frames allocate falls before the count starts and is not measured.
        _w.Run(0.1f);
        int last = -1;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            // Marks lie 0.5 m apart with a new strip every 200, so joining, breaking and, through
            // the tick every 100 marks, fading are all covered by the measurement.
            last = Lay(i * 0.5f, i % 200 == 0 ? -1 : last);
            if (i % 100 == 0) _w.World.Tick(MotionTestWorld.Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A full ring shows that the loop laid at least Capacity marks.
        Assert.Equal(_marks.Capacity, _marks.QuadCount);
    }

    [Fact]
    public void Marks_FadeOutWithAge()
    {
        // Marks hold full alpha until age 2 - 1 = 1 s, then fall evenly to zero at 2 s. The checks
        // below come at 0.5 s (full), 1.5 s (half) and 2.5 s (gone).
        _marks.Lifetime = 2f;
        _marks.FadeTime = 1f;
        int a = Lay(0f, -1), b = Lay(1f, a, 0.5f);
        float full = _marks.Quads[b].Alpha;
        // Intensity scales the colour's own alpha, so the starting value is half of Color.A.
        Assert.Equal(0.5f * _marks.Color.A, full, 4);
        _w.Run(0.5f);
        Assert.Equal(full, _marks.Quads[b].Alpha, 4);
        _w.Run(1.0f); // 1.5 s old: half way through the fade
        Assert.Equal(full * 0.5f, _marks.Quads[b].Alpha, 2);
        _w.Run(1.0f);
        Assert.Equal(0f, _marks.Quads[b].Alpha);
        // A faded mark cannot be joined any more.
        int c = Lay(2f, b);
        Assert.Equal(0f, _marks.Quads[c].Alpha);
    }
}
