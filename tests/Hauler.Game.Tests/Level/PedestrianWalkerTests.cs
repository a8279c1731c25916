/*
 * Checks how pedestrians walk between linked waypoints and how a spawner fills and clears a crowd,
 * by stepping a real game host frame by frame. The walker tests place waypoints with Point, link
 * them with Chain, build a Walker and call Init on it before the first step; Arrivals then steps
 * the host and records each change of current waypoint. The spawner tests build their templates
 * through Spawner and let simulated time pass while clones appear. Everything lives in the one
 * world owned by the host, which xUnit makes anew for every test case along with the class
 * instance.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Walkers on their chains, and the spawner that places and removes them.</summary>
public class PedestrianWalkerTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each instance its own folder, so parallel or repeated runs do not
    /// meet in the temp directory.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-walkers-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;
    World W => _host.World;
    static readonly int AnimPara = Animator.StringToHash("animPara");

    /// <summary>
    /// The reset comes before the host is built, and Dispose repeats it once the host is gone. The
    /// seed is fixed because some tests depend on what is drawn, such as the one that needs at
    /// least one signpost among twelve clones.
    /// </summary>
    public PedestrianWalkerTests()
    {
        TestGame.ResetProcess();
        _host = new GameHost(new WorldOptions { DataFolder = _dir, Seed = 7 });
    }

    public void Dispose()
    {
        _host.Dispose();
        TestGame.ResetProcess();
        // The host is disposed first, then its folder goes. The existence check matters because
        // Directory.Delete throws on a missing folder and nothing here creates it explicitly.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    PedestrianWaypoint Point(string name, float x, float z)
    {
        SceneObject o = W.CreateObject(name);
        o.Transform.Position = new Vector3(x, 0.12f, z);
        return o.AddComponent<PedestrianWaypoint>();
    }

    // Linked as assembly links: both ways, in chain order.
    static void Chain(params PedestrianWaypoint[] points)
    {
        // Starts at 1 so that each point is paired with the one before it; a single point gets no
        // links. The order of adding matters: for A, B, C the middle point receives A first and C
        // second, which is why a walker placed on B sets off toward A.
        for (int i = 1; i < points.Length; i++)
        {
            points[i - 1].toWaypoints.Add(points[i]);
            points[i].toWaypoints.Add(points[i - 1]);
        }
    }

    /// <summary>
    /// Only builds the walker; the test must still call Init with a waypoint. The animator is
    /// assigned by hand so that tests can read the animation state from it.
    /// </summary>
    Pedestrian Walker(float walkSpeed = 4f, float waitTime = 0.3f)
    {
        SceneObject o = W.CreateObject("Walker");
        var p = o.AddComponent<Pedestrian>();
        p.walkSpeed = walkSpeed;
        p.waitTime = waitTime;
        p.animator = o.AddComponent<Animator>();
        return p;
    }

    /// <summary>The waypoints the walker arrives at, in order, until <paramref name="count"/> arrivals.</summary>
    string Arrivals(Pedestrian p, int count, float maxSeconds = 60f)
    {
        var seen = new List<string>();
        // Starting from the present waypoint keeps the placement itself from counting as an
        // arrival.
        PedestrianWaypoint? at = p.currentWP;
        // The limit is in simulated seconds. A walker that never arrives ends the loop with a
        // shorter list, so the caller's comparison fails instead of the test hanging.
        float end = W.Time.Time + maxSeconds;
        while (seen.Count < count && W.Time.Time < end)
        {
            _host.Step();
            if (p.currentWP != at)
            {
                at = p.currentWP;
                seen.Add(at!.Name);
                // Only Z is compared, to one decimal, because X carries the walker's own sideways
                // offset.
                Assert.Equal(at.Transform.Position.Z, p.Transform.Position.Z, 1);
            }
        }
        return string.Join(",", seen);
    }

    [Theory]
    [InlineData("AB", 'A', "B,A,B,A")]           // one neighbour: there and back
    [InlineData("ABC", 'A', "B,C,B,A,B,C")]      // a chain of three: end to end, through the middle each way
    [InlineData("ABC", 'B', "A,B,C,B,A")]        // from a middle point: first toward the neighbour linked first
    [InlineData("ABCD", 'C', "B,A,B,C,D,C")]
    public void Walker_ShuttlesAlongItsChain(string chain, char placedOn, string expectedArrivals)
    {
        // Points stand 5 apart in Z, so at speed 4 with a 0.3 second wait a leg takes about 1.55
        // seconds. Six arrivals need roughly 10 seconds, far inside the limit of 60.
        PedestrianWaypoint[] points = chain.Select((c, i) => Point(c.ToString(), 2f, 5f * i)).ToArray();
        Chain(points);
        Pedestrian p = Walker();
        p.Init(points[chain.IndexOf(placedOn)]);

        // Init has already chosen the first target before any frame runs, while there is no
        // previous waypoint yet.
        Assert.Null(p.lastWP);
        Assert.Equal(expectedArrivals[0].ToString(), p.nextWP!.Name);
        Assert.Equal(expectedArrivals, Arrivals(p, expectedArrivals.Split(',').Length));
    }

    [Fact]
    public void NewLeg_FacesTheWaypointItselfHeightIncluded()
    {
        PedestrianWaypoint a = Point("A", 2f, 0f), b = Point("B", 1.6f, 4f);
        b.Transform.Position += new Vector3(0f, 1f, 0f); // up a slope
        Chain(a, b);
        Pedestrian p = Walker();
        p.Init(a);
        // Taken before the step, because the direction is set from where the walker stood and the
        // step may move it.
        Vector3 placed = p.Transform.Position;

        _host.Step();

        Assert.True(p.IsWalking);
        Vector3 expected = Vector3.Normalize(b.Transform.Position - placed);
        Assert.Equal(expected, p.Transform.Forward, new Vec3Tolerance(1e-3f));
    }

    /// <summary>
    /// Placement offsets run from -0.5 to 0.3. Offsets in that range put 3.0 at 2.5 or more, past
    /// the upper edge of 2.3, and 0 at 0.3 or less, below the lower edge of 1.5, so the expected
    /// target is exactly the edge whatever is drawn.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 2.3f)]
    [InlineData(0f, 1.5f)]
    public void TargetsOutsideTheSidewalk_AreClampedIntoTheBand(float waypointX, float expectedX)
    {
        PedestrianWaypoint a = Point("A", waypointX, 0f), b = Point("B", waypointX, 4f);
        Chain(a, b);
        Pedestrian p = Walker(walkSpeed: 6f, waitTime: 0f);
        p.Init(a);
        // Placement is not clamped: it lies within the raw offset of the spawn point.
        Assert.InRange(p.Transform.Position.X, waypointX - 0.5f, waypointX + 0.3f);

        for (int leg = 0; leg < 6; leg++)
        {
            Assert.Equal(expectedX, p.nextPosition.X);
            // Arrivals returns on the arrival frame, when no next target exists yet. With no wait,
            // the following step picks one, so nextPosition is read only after it.
            Arrivals(p, 1);
            _host.Step(); // chooses the next leg
        }
    }

    [Fact]
    public void TargetsInsideTheSidewalk_StayNearTheirWaypoint()
    {
        PedestrianWaypoint a = Point("A", 1.9f, 0f), b = Point("B", 1.9f, 4f);
        Chain(a, b);
        Pedestrian p = Walker(walkSpeed: 6f, waitTime: 0f);
        p.Init(a);
        var xs = new HashSet<float>();
        for (int leg = 0; leg < 12; leg++)
        {
            Assert.InRange(p.nextPosition.X, Pedestrian.BandMinX, Pedestrian.BandMaxX);
            xs.Add(p.nextPosition.X);
            Arrivals(p, 1);
            _host.Step();
        }
        // Offsets from -0.5 to 0.3 around 1.9 would give 1.4 to 2.2, and those under 1.5 collapse
        // onto the band's edge. Repeated values are therefore normal, and the test asks for more
        // than 3 distinct ones out of 12 legs.
        Assert.True(xs.Count > 3, "each leg draws its own offset within the band");
    }

    [Fact]
    public void ZeroWaitTime_ChoosesOnTheNextFrameAndSetsOffOnTheOneAfter()
    {
        PedestrianWaypoint a = Point("A", 2f, 0f), b = Point("B", 2f, 3f);
        Chain(a, b);
        Pedestrian p = Walker(walkSpeed: 3f, waitTime: 0f);
        p.Init(a);
        Arrivals(p, 1);

        // The arrival frame: standing, idle, nothing chosen.
        Assert.Same(b, p.currentWP);
        Assert.Null(p.nextWP);
        Assert.False(p.IsWalking);
        Assert.Equal((int)PedestrianAnimation.Idle, p.animator!.GetInteger(AnimPara));
        // Kept to show that the frame which chooses the next waypoint does not yet move the
        // walker.
        Vector3 arrived = p.Transform.Position;

        _host.Step();
        Assert.Same(a, p.nextWP);
        Assert.False(p.IsWalking);
        Assert.Equal(arrived, p.Transform.Position);

        _host.Step();
        Assert.True(p.IsWalking);
        Assert.Equal((int)PedestrianAnimation.Walk, p.animator.GetInteger(AnimPara));
        Assert.True(p.Transform.Position.Z < arrived.Z, "the walker has set off back toward A");
    }

    [Fact]
    public void WaitTime_HoldsTheWalkerAtEachWaypoint()
    {
        PedestrianWaypoint a = Point("A", 2f, 0f), b = Point("B", 2f, 3f);
        Chain(a, b);
        Pedestrian p = Walker(walkSpeed: 3f, waitTime: 1f);
        p.Init(a);
        Arrivals(p, 1);
        // Arrivals stops right after the step that arrived, so this is the time of the arrival
        // frame. The wait of 1 second may then end up to 1.05 seconds later at 60 frames a second.
        double arrivedAt = W.Time.TimeAsDouble;

        Assert.True(_host.RunUntil(() => p.IsWalking, 3f));
        Assert.InRange(W.Time.TimeAsDouble - arrivedAt, 1.0 - 1e-6, 1.0 + 3.0 / 60.0 + 1e-6); // at most three frames late

    }

    [Fact]
    public void NoNeighbours_WaitsForGood()
    {
        PedestrianWaypoint lone = Point("Lone", 2f, 0f);
        Pedestrian p = Walker();
        p.Init(lone);
        Vector3 placed = p.Transform.Position;

        // Five seconds is far longer than the default wait of 0.3, so the walker has had its
        // chance to choose. Simulate staying true shows that it is still running and merely has
        // nowhere to go.
        _host.RunFor(5f);

        Assert.True(p.Simulate);
        Assert.Null(p.nextWP);
        Assert.False(p.IsWalking);
        Assert.Same(lone, p.currentWP);
        Assert.Equal(placed, p.Transform.Position);
        Assert.Equal((int)PedestrianAnimation.Idle, p.animator!.GetInteger(AnimPara));
    }

    // ---- the spawner ------------------------------------------------------------------------------------------

    PedestrianSpawner Spawner(int population, bool withInertTemplate = false)
    {
        SceneObject root = W.CreateObject("Spawner");
        var spawner = root.AddComponent<PedestrianSpawner>();
        // Templates hang below the spawner's object, so they are not among the world's roots,
        // where the tests count clones. The holder is switched off before anything is built in it,
        // which keeps the templates from acting as walkers themselves.
        SceneObject holder = W.CreateObject("Templates", root.Transform);
        holder.SetActive(false);
        var templates = PeopleContent.Looks.Take(3).Select(l => PeopleContent.BuildWalker(W, l, holder.Transform)).ToList();
        // A plain object without a Pedestrian, for the case where a drawn clone has no walker to
        // list.
        if (withInertTemplate) templates.Add(W.CreateObject("Signpost", holder.Transform));
        spawner.pedestrianTemplates = templates.ToArray();
        spawner.population = population;
        return spawner;
    }

    [Fact]
    public void Population_AppearsOneByOneWithinFourAndAHalfSeconds()
    {
        // After the first walker, nine more must appear in 4.5 seconds, half a second apiece at
        // the longest. A wait ends on the first frame past its time, and with coarse frames nine
        // such overshoots could break the limit.
        _host.FrameTime = 1f / 600f; // fine frames, so waits end on time
        PedestrianWaypoint a = Point("A", 2f, 0f), b = Point("B", 2f, 9f);
        PedestrianSpawner spawner = Spawner(10);

        spawner.SpawnPedestrian(new List<PedestrianWaypoint> { a, b });
        Assert.Single(spawner.pedestrians); // the first one at once
        _host.RunFor(4.5f);

        Assert.Equal(10, spawner.pedestrians.Count);
        Assert.All(spawner.pedestrians, p => Assert.True(p.Simulate));
        // The two points are not linked, so the walkers stay put and currentWP still names the
        // point where each was placed.
        var byPoint = spawner.pedestrians.GroupBy(p => p.currentWP).ToList();
        Assert.All(byPoint, g => Assert.True(g.Key == a || g.Key == b));
        Assert.Contains(byPoint, g => g.Count() >= 2);
        // More time passes to show that spawning stops at the population.
        _host.RunFor(3f);
        Assert.Equal(10, spawner.pedestrians.Count);
    }

    [Fact]
    public void SpawnPedestrian_CopiesTheList()
    {
        PedestrianWaypoint a = Point("A", 2f, 0f);
        PedestrianSpawner spawner = Spawner(2);
        var list = new List<PedestrianWaypoint> { a };

        spawner.SpawnPedestrian(list);
        list.Clear();

        Assert.Equal(new[] { a }, spawner.pedestrianSpawnpoints);
    }

    [Fact]
    public void RemovePedestrian_DestroysTheWalkersButNotAnInertClone()
    {
        PedestrianWaypoint a = Point("A", 2f, 0f), b = Point("B", 2f, 6f);
        Chain(a, b);
        PedestrianSpawner spawner = Spawner(12, withInertTemplate: true);
        spawner.SpawnPedestrian(new List<PedestrianWaypoint> { a, b });
        // Eleven clones follow the first; at up to half a second each they are all out after 5.5
        // seconds.
        _host.RunFor(8f);
        List<Pedestrian> placed = spawner.pedestrians;
        int clones = W.Roots.Count(r => r.Name.StartsWith("Walker_", StringComparison.Ordinal) || r.Name.StartsWith("Signpost", StringComparison.Ordinal));
        int inert = W.Roots.Count(r => r.Name.StartsWith("Signpost", StringComparison.Ordinal));
        Assert.Equal(12, clones);
        Assert.True(inert > 0, "the draw should include the template without a walker");
        // An inert clone uses up a place in the population but is not listed: with 3 signposts
        // among the 12 clones, the list holds 9 walkers.
        Assert.Equal(12 - inert, placed.Count);

        spawner.RemovePedestrian();
        // One frame passes before the checks, so that destruction finished during a frame is
        // included.
        _host.Step();

        Assert.All(placed, p => Assert.True(p.Destroyed && !p.Simulate));
        Assert.Same(placed, spawner.pedestrians);
        Assert.Equal(inert, W.Roots.Count(r => r.Name.StartsWith("Signpost", StringComparison.Ordinal)));
    }

    [Fact]
    public void WalkingCrowd_AllocatesNothingPerFrame()
    {
        PedestrianWaypoint a = Point("A", 2f, 0f), b = Point("B", 2f, 5f), c = Point("C", 2f, 11f);
        Chain(a, b, c);
        PedestrianSpawner spawner = Spawner(10);
        spawner.SpawnPedestrian(new List<PedestrianWaypoint> { a, c });
        // Spawning and first-time work happen before the measurement, which is meant to cover
        // walking and waiting only.
        _host.RunFor(8f); // everyone placed, walking and waiting

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        // The counter covers the current thread alone, and it is read before the asserts because
        // those allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10, spawner.pedestrians.Count);
        Assert.Contains(spawner.pedestrians, p => p.IsWalking);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void EmptySpawnList_PlacesNobody()
    {
        PedestrianSpawner spawner = Spawner(5);
        spawner.SpawnPedestrian(new List<PedestrianWaypoint>());
        // Long enough for several placements at the spawner's pace, had there been a point to
        // place anyone on.
        _host.RunFor(3f);

        Assert.Empty(spawner.pedestrians);
    }
}
