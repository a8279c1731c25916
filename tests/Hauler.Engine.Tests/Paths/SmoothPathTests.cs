/*
 * Checks SmoothPath, a component that runs a curve through control points and answers questions by
 * distance along it. Straight and Circle build paths whose length, points and headings are known
 * from plain geometry, so results are compared with exact or nearly exact values. Points is edited
 * directly, and NotifyPathModified must follow an edit for the measurements to be rebuilt and the
 * listeners told. The remaining tests cover end rules, transforms, cloning and paths with no
 * length.
 */
using System.Numerics;
using Hauler.Engine.Tests.Tweening;

namespace Hauler.Engine.Tests.Paths;

public class SmoothPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world and Dispose ends it.
    /// </summary>
    readonly MotionTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tol, string what)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what}: expected {expected}, got {actual}");

    SmoothPath Straight()
    {
        // 20 m along +z in two even spans: the curve through evenly spaced points on a line is the line itself.
        SmoothPath path = _w.Create("road").AddComponent<SmoothPath>();
        path.Points.AddRange([new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20)]);
        path.NotifyPathModified();
        return path;
    }

    /// <summary>
    /// Starts at (0, 0, radius) and turns towards +x. The start point is not repeated at the end;
    /// Closed adds the joining span.
    /// </summary>
    SmoothPath Circle(float radius, int points)
    {
        SmoothPath path = _w.Create("ring").AddComponent<SmoothPath>();
        for (int i = 0; i < points; i++)
        {
            float a = 2f * MathF.PI * i / points;
            path.Points.Add(new Vector3(radius * MathF.Sin(a), 0, radius * MathF.Cos(a)));
        }
        path.Closed = true;
        path.NotifyPathModified();
        return path;
    }

    // Distance asked → distance reached along the 20 m line, and whether the car then faces back along it.
    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 5f, 5f, false)]
    [InlineData(EndOfPathInstruction.Loop, 25f, 5f, false)]
    [InlineData(EndOfPathInstruction.Loop, -5f, 15f, false)]
    [InlineData(EndOfPathInstruction.Reverse, 25f, 15f, true)]
    [InlineData(EndOfPathInstruction.Reverse, 45f, 5f, false)]
    [InlineData(EndOfPathInstruction.Reverse, -5f, 5f, true)]
    [InlineData(EndOfPathInstruction.Stop, 25f, 20f, false)]
    [InlineData(EndOfPathInstruction.Stop, -5f, 0f, false)]
    public void EndRule_MapsTheDistance(EndOfPathInstruction end, float distance, float reached, bool facingBack)
    {
        // On the 20 m line, Loop wraps 25 to 5 and -5 to 15. Reverse repeats every 40 m: 25 is 5 m
        // into the way back, so 15, while 45 is 5 m into the next way out. Stop clamps to 0 or 20.
        SmoothPath path = Straight();
        Assert.Equal(20f, path.Length, 3);
        Near(new Vector3(0, 0, reached), path.GetPointAtDistance(distance, end), 1e-3f, "point");
        // The path's rotation turns +z into the direction of travel, so rotating the unit z vector
        // gives the heading.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(distance, end));
        Near(facingBack ? -Vector3.UnitZ : Vector3.UnitZ, forward, 1e-3f, "facing");
    }

    [Fact]
    public void Queries_FollowTheObjectsTransform()
    {
        SmoothPath path = Straight();
        path.Transform.Position = new Vector3(3, 1, 0);
        path.Transform.Rotation = Rot.Euler(0, 90, 0); // local +z runs along world +x
        // 5 m of local z become 5 m of world x, added to the object's position (3, 1, 0).
        Near(new Vector3(8, 1, 0), path.GetPointAtDistance(5f), 1e-3f, "point");
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(5f)), 1e-3f, "facing");
        // The query point is in world space: its foot on the path is at x = 15, which is 12 m from
        // the start at x = 3.
        Assert.Equal(12f, path.GetClosestDistanceAlongPath(new Vector3(15, 4, -2)), 3);
    }

    /// <summary>
    /// The last two rows lie before the start and beyond the end, so the answer is held to 0 and
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 7f, 7f)]
    [InlineData(0f, 5f, -3f, 0f)]
    [InlineData(-2f, 0f, 40f, 20f)]
    public void ClosestDistance_OnALine_IsTheFootOfThePerpendicular(float x, float y, float z, float expected)
        => Assert.Equal(expected, Straight().GetClosestDistanceAlongPath(new Vector3(x, y, z)), 3);

    [Fact]
    public void Circle_IsMeasuredAndRoundTripsThroughClosestDistance()
    {
        SmoothPath ring = Circle(10f, 16);
        // The true circumference is about 62.83 m; the curve through 16 points may differ from it
        // by half a percent.
        Assert.InRange(ring.Length, 2f * MathF.PI * 10f * 0.995f, 2f * MathF.PI * 10f * 1.005f);
        for (float d = 0f; d < ring.Length; d += 7.3f)
        {
            Vector3 p = ring.GetPointAtDistance(d);
            Assert.InRange(p.Length(), 9.95f, 10.05f);
            // At d = 0 the answer must be 0 and not the full length, although both name the same
            // place on a closed path.
            Assert.Equal(d, ring.GetClosestDistanceAlongPath(p), 2);
            // Heading round the ring: at right angles to the radius.
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, ring.GetRotationAtDistance(d));
            Assert.True(MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(p))) < 0.05f, $"tangent at {d} should be square to the radius");
        }
        // A closed path loops seamlessly: just before the end is just before the start.
        Near(ring.GetPointAtDistance(0f), ring.GetPointAtDistance(ring.Length - 1e-3f), 0.01f, "seam");
    }

    [Fact]
    public void Curve_PassesThroughEveryControlPoint()
    {
        SmoothPath path = _w.Create("zigzag").AddComponent<SmoothPath>();
        Vector3[] points = [new(0, 0, 0), new(4, 0, 5), new(-3, 2, 9), new(1, 0, 15), new(6, 0, 16)];
        path.Points.AddRange(points);
        path.NotifyPathModified();
        // Goes from point to distance and back to a point. Stop is needed for the last control
        // point: its distance is the full length, which Loop could wrap round to the start.
        foreach (Vector3 p in points)
            Near(p, path.GetPointAtDistance(path.GetClosestDistanceAlongPath(p), EndOfPathInstruction.Stop), 1e-3f, "control point");
        // There are four spans and the shortest chord is about 5.1 m, so 20 m is a safe lower
        // limit; the chords add up to about 27 m.
        Assert.True(path.Length > 4 * 5f, "the curve is longer than its chords' shortest");
    }

    [Fact]
    public void NotifyPathModified_RebuildsAndTellsListeners()
    {
        SmoothPath path = Straight();
        int notices = 0;
        float lengthSeen = 0f;
        // The length is read inside the handler, which proves that the rebuild is finished before
        // listeners are called.
        path.PathUpdated += () => { notices++; lengthSeen = path.Length; };
        path.Points[2] = new Vector3(0, 0, 30);
        path.NotifyPathModified();
        Assert.Equal(1, notices);
        Assert.True(lengthSeen > 29.9f, $"listeners should see the new length, saw {lengthSeen}");
    }

    [Fact]
    public void DegeneratePaths_AnswerWithoutFailing()
    {
        // Without control points the path counts as a single place, the object's own position,
        // with length 0.
        SmoothPath empty = _w.Create("empty").AddComponent<SmoothPath>();
        empty.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(0f, empty.Length);
        Assert.Equal(new Vector3(1, 2, 3), empty.GetPointAtDistance(5f));
        Assert.Equal(0f, empty.GetClosestDistanceAlongPath(Vector3.Zero));

        SmoothPath twin = _w.Create("twin").AddComponent<SmoothPath>();
        // Two equal points give a zero length and no direction, where a plain division would
        // produce NaN; the last assert checks that the rotation stays finite.
        twin.Points.AddRange([new Vector3(2, 0, 0), new Vector3(2, 0, 0)]);
        Assert.Equal(0f, twin.Length);
        Near(new Vector3(2, 0, 0), twin.GetPointAtDistance(3f, EndOfPathInstruction.Reverse), 1e-5f, "a path of one place");
        Assert.True(float.IsFinite(twin.GetRotationAtDistance(1f).W));
    }

    [Fact]
    public void Clone_HasItsOwnTableAndNoListeners()
    {
        SmoothPath path = Straight();
        int notices = 0;
        path.PathUpdated += () => notices++;
        SceneObject copy = _w.World.Instantiate(path.SceneObject);
        SmoothPath clone = copy.GetComponent<SmoothPath>()!;
        // Had the clone shared its point list with the source, this would change the source as
        // well; had it kept the listener, the notice count would rise.
        clone.Points.Add(new Vector3(0, 0, 40));
        clone.NotifyPathModified();
        Assert.Equal(0, notices);
        Assert.Equal(20f, path.Length, 3);
        Assert.Equal(40f, clone.Length, 2);
    }
}
