/*
 * Tests the object pooler, which clones templates in advance and hands the clones out in a ring,
 * moving the oldest again once all are in use. The constructor sets up a host, a level parent and
 * a pooler; a test then adds entries to the pools list, calls CreatePool, and spawns by key.
 * Spawning may also place markers from the pool keyed "way" on the waypoints of the spawned
 * object, so that pool's name and size affect other spawns. Most checks compare a snapshot of a
 * pool's queue with its order, positions and active flags afterwards.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public sealed class PoolTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "hauler-pool-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;
    readonly World _world;
    readonly Transform _levelParent;
    readonly ObjectPooler _pooler;

    public PoolTests()
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_data);
        _host = new GameHost(new WorldOptions { DataFolder = _data, Seed = 1 });
        _world = _host.World;
        _levelParent = _world.CreateObject("Level").Transform;
        SceneObject o = _world.CreateObject("ObjectPooler");
        // The object is off while the component is added and LevelParent is set, so the pooler has
        // its parent by the time it is switched on.
        o.SetActive(false);
        _pooler = o.AddComponent<ObjectPooler>();
        _pooler.LevelParent = _levelParent;
        o.SetActive(true);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestGame.ResetProcess();
        // Leftover files that are still in use must not fail a test that passed. Only IOException
        // is swallowed, which includes a missing directory; other errors still surface.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A negative wayPoints leaves out the "WayPoints" child altogether, while 0 would give an
    /// empty one. With nested set, the child sits under "Body" instead of directly under the
    /// template.
    /// </summary>
    SceneObject Template(string name, int wayPoints = -1, bool nested = false)
    {
        SceneObject t = _world.CreateObject(name);
        t.SetActive(false);
        if (wayPoints >= 0)
        {
            Transform holder = nested ? _world.CreateObject("Body", t.Transform).Transform : t.Transform;
            SceneObject wps = _world.CreateObject("WayPoints", holder);
            // Each waypoint gets its own spot, so a marker's position tells which one it stands
            // on: the first is at (1, 0.5, 0) and the fourth at (4, 0.5, 6), local to their
            // holder.
            for (int i = 0; i < wayPoints; i++)
                _world.CreateObject("WP" + i, wps.Transform).Transform.LocalPosition = new Vector3(i + 1f, 0.5f, 2f * i);
        }
        return t;
    }

    ObjectPooler.Pool Pool(string tag, SceneObject template, int size) => new() { tag = tag, template = template, size = size };

    [Fact]
    public void Pooler_PublishesItselfAtCreation()
    {
        // The instance is static and so outlives a single test, which is why the process state is
        // reset on both sides of each one.
        Assert.Same(_pooler, ObjectPooler.instance);
    }

    [Fact]
    public void CreatePool_MakesInactiveClonesUnderTheLevelParent()
    {
        SceneObject crate = Template("Crate");
        SceneObject cone = Template("Cone");
        _pooler.pools.Add(Pool("crate", crate, 3));
        _pooler.pools.Add(Pool("way", cone, 2));

        _pooler.CreatePool();

        // Keys are sorted before comparing because a dictionary promises no order.
        Assert.Equal(new[] { "crate", "way" }, _pooler.poolDictionary.Keys.OrderBy(k => k));
        Assert.Equal(3, _pooler.poolDictionary["crate"].Count);
        Assert.Equal(2, _pooler.poolDictionary["way"].Count);
        // Three crates and two cones make five children. The templates stand outside the level
        // parent and are not counted.
        Assert.Equal(5, _levelParent.ChildCount);
        foreach (SceneObject clone in _pooler.poolDictionary.Values.SelectMany(q => q))
        {
            Assert.NotSame(crate, clone);
            Assert.NotSame(cone, clone);
            Assert.Same(_levelParent, clone.Transform.Parent);
            Assert.False(clone.ActiveSelf, $"{clone.Name} should wait inactive");
        }
    }

    [Fact]
    public void SpawnFromPool_HandsOutInRingOrderAndMovesTheFirstAgain()
    {
        _pooler.pools.Add(Pool("crate", Template("Crate"), 2));
        _pooler.CreatePool();
        // A snapshot of the ring before any spawn. Each spawn takes the front clone and puts it at
        // the back: [0, 1] becomes [1, 0], then [0, 1], then [1, 0]. The third spawn therefore
        // returns clone 0 again and leaves clone 1 in front.
        SceneObject[] clones = _pooler.poolDictionary["crate"].ToArray();

        var places = new[] { new Vector3(1f, 0f, 5f), new Vector3(-2f, 1f, 9f), new Vector3(0f, 3f, 20f) };
        var turns = new[] { Rot.Euler(0f, 30f, 0f), Rot.Euler(0f, -60f, 0f), Rot.Euler(10f, 90f, 0f) };
        var got = new SceneObject?[3];
        for (int i = 0; i < 3; i++) got[i] = _pooler.SpawnFromPool("crate", places[i], turns[i], false);

        Assert.Same(clones[0], got[0]);
        Assert.Same(clones[1], got[1]);
        Assert.Same(clones[0], got[2]);
        Assert.True(Vector3.Distance(places[2], clones[0].Transform.Position) < 1e-4f, "the first clone is moved on to the third place");
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(turns[2], clones[0].Transform.Rotation)) > 0.9999f, "and turned to the third rotation");
        Assert.True(Vector3.Distance(places[1], clones[1].Transform.Position) < 1e-4f, "the second stays where it was put");
        Assert.True(clones[0].ActiveSelf && clones[1].ActiveSelf);
        Assert.Equal(2, _pooler.poolDictionary["crate"].Count);
        Assert.Same(clones[1], _pooler.poolDictionary["crate"].Peek());
    }

    [Theory]
    [InlineData(false, 3, false)]  // not asked to place markers
    [InlineData(true, -1, false)]  // no "WayPoints" child
    [InlineData(false, -1, false)]
    [InlineData(true, 3, true)]    // "WayPoints" deeper down is not the object's own
    public void SpawnFromPool_WithoutWaypointsLeavesTheMarkers(bool addWayPoints, int wayPoints, bool nested)
    {
        _pooler.pools.Add(Pool("road", Template("Road", wayPoints, nested), 1));
        _pooler.pools.Add(Pool("way", Template("Marker"), 3));
        _pooler.CreatePool();
        SceneObject[] markers = _pooler.poolDictionary["way"].ToArray();

        Assert.NotNull(_pooler.SpawnFromPool("road", new Vector3(0f, 0f, 10f), Quaternion.Identity, addWayPoints));

        // Order alone would not prove that the markers were left alone: three placements in a ring
        // of three bring it back to where it began. The inactive flags and untouched positions
        // below settle it.
        Assert.Equal(markers, _pooler.poolDictionary["way"].ToArray());
        Assert.All(markers, m => Assert.False(m.ActiveSelf));
        Assert.All(markers, m => Assert.Equal(Vector3.Zero, m.Transform.Position));
    }

    [Fact]
    public void SpawnFromPool_FourWaypointsThreeMarkers_FirstMarkerMovesOnToTheFourth()
    {
        _pooler.pools.Add(Pool("road", Template("Road", 4), 1));
        _pooler.pools.Add(Pool("way", Template("Marker"), 3));
        _pooler.CreatePool();
        SceneObject[] markers = _pooler.poolDictionary["way"].ToArray();
        // Markers are turned to 45 degrees first, so that taking on the road's 90 would show: the
        // dot product would fall to about 0.92, under the 0.9999 asked for below.
        foreach (SceneObject m in markers) m.Transform.Rotation = Rot.Euler(0f, 45f, 0f);

        SceneObject road = _pooler.SpawnFromPool("road", new Vector3(3f, 0f, 40f), Rot.Euler(0f, 90f, 0f), true)!;

        Transform wps = road.Transform.Find("WayPoints")!;
        // World positions, read from the road after it was moved and turned, since that is where
        // the markers should stand. The ring gives markers 0, 1, 2 and then 0 again, so marker 0
        // finishes on the fourth spot and marker 1 is next in line.
        Vector3[] spots = Enumerable.Range(0, 4).Select(i => wps.GetChild(i).Position).ToArray();
        Assert.True(Vector3.Distance(spots[0], markers[0].Transform.Position) > 1f, "the first marker should have left waypoint 1");
        Assert.True(Vector3.Distance(spots[3], markers[0].Transform.Position) < 1e-4f, "the first marker ends on waypoint 4");
        Assert.True(Vector3.Distance(spots[1], markers[1].Transform.Position) < 1e-4f, "marker 2 on waypoint 2");
        Assert.True(Vector3.Distance(spots[2], markers[2].Transform.Position) < 1e-4f, "marker 3 on waypoint 3");
        Assert.All(markers, m => Assert.True(m.ActiveSelf));
        // Markers are only moved, never turned.
        Assert.All(markers, m => Assert.True(MathF.Abs(Quaternion.Dot(Rot.Euler(0f, 45f, 0f), m.Transform.Rotation)) > 0.9999f));
        Assert.Same(markers[1], _pooler.poolDictionary["way"].Peek());
    }

    [Fact]
    public void SpawnFromPoolWay_MovesWithoutTurning()
    {
        _pooler.pools.Add(Pool("way", Template("Marker"), 1));
        _pooler.CreatePool();
        SceneObject marker = _pooler.poolDictionary["way"].Peek();
        Quaternion turned = Rot.Euler(0f, 70f, 0f);
        // Turned beforehand, so that a spawn which reset the rotation would be noticed.
        marker.Transform.Rotation = turned;

        SceneObject? got = _pooler.SpawnFromPoolWay("way", new Vector3(4f, 1f, -3f));

        Assert.Same(marker, got);
        Assert.True(marker.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(4f, 1f, -3f), marker.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, marker.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Spawn_UnknownKeyOrMissingWayPool_GivesNoneOrNoMarkers()
    {
        _pooler.pools.Add(Pool("road", Template("Road", 2), 1));
        _pooler.CreatePool();

        // A key without a pool yields null, unlike a pool that exists but is empty, which throws.
        Assert.Null(_pooler.SpawnFromPool("bridge", Vector3.Zero, Quaternion.Identity, true));
        Assert.Null(_pooler.SpawnFromPoolWay("way", Vector3.One));
        // No "way" pool: the road is still placed.
        SceneObject? road = _pooler.SpawnFromPool("road", new Vector3(0f, 0f, 7f), Quaternion.Identity, true);
        Assert.NotNull(road);
        Assert.True(road!.ActiveSelf);
    }

    [Fact]
    public void CreatePool_DuplicateKey_StopsWithAnErrorKeepingTheEarlierPools()
    {
        _pooler.pools.Add(Pool("a", Template("A"), 2));
        _pooler.pools.Add(Pool("b", Template("B"), 1));
        _pooler.pools.Add(Pool("a", Template("A2"), 1));
        _pooler.pools.Add(Pool("c", Template("C"), 1));

        var e = Assert.Throws<InvalidOperationException>(() => _pooler.CreatePool());

        Assert.Contains("'a'", e.Message);
        // Pools are made in list order, so the second "a" stops the run after "a" and "b" and
        // before "c" is reached. The count of 2 shows that the first "a" was not replaced by the
        // later one of size 1.
        Assert.Equal(new[] { "a", "b" }, _pooler.poolDictionary.Keys.OrderBy(k => k));
        Assert.Equal(2, _pooler.poolDictionary["a"].Count);
    }

    [Fact]
    public void CreatePool_PoolWithoutTemplate_StopsWithAnErrorNamingIt()
    {
        _pooler.pools.Add(Pool("a", Template("A"), 1));
        _pooler.pools.Add(new ObjectPooler.Pool { tag = "ghost", template = null, size = 2 });

        var e = Assert.Throws<InvalidOperationException>(() => _pooler.CreatePool());

        Assert.Contains("'ghost'", e.Message);
        Assert.Equal(new[] { "a" }, _pooler.poolDictionary.Keys);
        // The single child is the clone from "a"; the entry without a template leaves neither a
        // key nor a clone behind.
        Assert.Equal(1, _levelParent.ChildCount);
    }

    [Fact]
    public void Spawn_EmptyPool_EndsWithAnError()
    {
        _pooler.pools.Add(Pool("none", Template("None"), 0));
        _pooler.CreatePool();

        // A size of 0 still registers the key with an empty queue, so the error comes at the first
        // spawn and not in CreatePool.
        Assert.Empty(_pooler.poolDictionary["none"]);
        var e = Assert.Throws<InvalidOperationException>(() => _pooler.SpawnFromPool("none", Vector3.Zero, Quaternion.Identity, false));
        Assert.Contains("'none'", e.Message);
        Assert.Throws<InvalidOperationException>(() => _pooler.SpawnFromPoolWay("none", Vector3.Zero));
    }

    [Fact]
    public void SpawnFromPool_EmptyWayPool_EndsWithAnErrorButTheObjectStaysInItsRing()
    {
        // Two roads are needed here, because a ring of one would look the same whether or not the
        // road had been put back.
        _pooler.pools.Add(Pool("road", Template("Road", 2), 2));
        _pooler.pools.Add(Pool("way", Template("Marker"), 0));
        _pooler.CreatePool();
        SceneObject[] roads = _pooler.poolDictionary["road"].ToArray();

        Assert.Throws<InvalidOperationException>(() => _pooler.SpawnFromPool("road", new Vector3(0f, 0f, 5f), Quaternion.Identity, true));

        // The road had already gone to the back of its ring when placing the markers failed, so
        // [0, 1] reads [1, 0]. Later spawns carry on in that order and no clone is lost.
        Assert.Equal(new[] { roads[1], roads[0] }, _pooler.poolDictionary["road"].ToArray());
        Assert.Same(roads[1], _pooler.SpawnFromPool("road", Vector3.Zero, Quaternion.Identity, false));
        Assert.Same(roads[0], _pooler.SpawnFromPool("road", Vector3.Zero, Quaternion.Identity, false));
    }

    [Fact]
    public void CreatePool_Again_ForgetsTheOldPoolsButLeavesTheirClones()
    {
        _pooler.pools.Add(Pool("crate", Template("Crate"), 2));
        _pooler.CreatePool();
        SceneObject[] first = _pooler.poolDictionary["crate"].ToArray();

        _pooler.CreatePool();

        // The pools list still holds the crate entry, so the second call makes two new clones
        // beside the two old ones. Callers who rebuild pools keep the earlier clones in the level
        // until something else removes them.
        Assert.Equal(4, _levelParent.ChildCount);
        Assert.DoesNotContain(_pooler.poolDictionary["crate"], first.Contains);
        Assert.All(first, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void SpawnFromPool_AllocatesNothing()
    {
        _pooler.pools.Add(Pool("road", Template("Road", 4), 2));
        _pooler.pools.Add(Pool("way", Template("Marker"), 3));
        _pooler.CreatePool();
        // Four spawns use both roads twice and place sixteen markers, so activating a clone for
        // the first time stays out of the measurement.
        for (int i = 0; i < 4; i++) _pooler.SpawnFromPool("road", new Vector3(0f, 0f, i), Quaternion.Identity, true); // all active once

        long before = GC.GetAllocatedBytesForCurrentThread();
        // With four waypoints per road this covers 200 road spawns and 800 marker moves, so even a
        // small allocation per call would add up and show.
        for (int i = 0; i < 200; i++)
            _pooler.SpawnFromPool("road", new Vector3(0f, 0f, 10f * i), Rot.Euler(0f, i, 0f), true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
