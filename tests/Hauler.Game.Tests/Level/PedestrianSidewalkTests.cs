/*
 * Runs the full game through TestGame and checks the people on its sidewalk segments, from the
 * templates they are cloned from to their removal on a retry. Each test starts its own game and
 * reaches the spawner through the level generator. The tests that need a sidewalk fix the row of
 * segments, step until the level exists, then read the spawner's list of walkers. The two retry
 * tests call ResetFunctions before LoadScene and then let the new level run, one after the old
 * level was well under way and one while its walkers were still appearing.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The people of the real game on the sidewalk segments.</summary>
public class PedestrianSidewalkTests
{
    static readonly int AnimPara = Animator.StringToHash("animPara");

    [Fact]
    public void Templates_AreDifferentPeopleWithAnimatorsAndPaces()
    {
        using var game = TestGame.Start();
        PedestrianSpawner spawner = game.Generator!.pedestrianSpawner!;

        Assert.True(spawner.pedestrianTemplates.Length >= 3, "at least three different people");
        // A set keeps equal heights once, so two people of the same scale make the final count
        // fall short of the number of templates.
        var heights = new HashSet<float>();
        foreach (SceneObject t in spawner.pedestrianTemplates)
        {
            Pedestrian p = t.GetComponent<Pedestrian>()!;
            Assert.True(p.walkSpeed > 0.3f && p.walkSpeed < 2f, $"{t.Name} walks at {p.walkSpeed} m/s");
            Assert.True(p.waitTime > 0f, $"{t.Name} pauses at waypoints");
            Assert.NotNull(p.animator);
            Assert.Same(t.GetComponent<Animator>(), p.animator);
            Assert.NotNull(p.animator!.Clips);
            heights.Add(t.Transform.Find("Body")!.LocalScale.Y);
        }
        Assert.Equal(spawner.pedestrianTemplates.Length, heights.Count);
    }

    [Fact]
    public void WalkClip_SwingsTheLegsWhileIdleLeavesThemStraight()
    {
        using var game = TestGame.Start();
        SceneObject template = game.Generator!.pedestrianSpawner!.pedestrianTemplates[0];
        SceneObject walker = game.World.Instantiate(template);
        // Activated explicitly, so the test does not depend on whether the template itself waits
        // inactive.
        walker.SetActive(true);
        Pedestrian p = walker.GetComponent<Pedestrian>()!;
        Transform legL = walker.Transform.Find("Body")!.Find("LegL")!, legR = walker.Transform.Find("Body")!.Find("LegR")!;

        p.PlayAnimation(PedestrianAnimation.Walk);
        game.Step(10);
        // Measured before switching to Idle, because the same two legs are read again afterwards.
        float walkAngle = Rot.Angle(legL.LocalRotation, legR.LocalRotation);
        p.PlayAnimation(PedestrianAnimation.Idle);
        game.Step(3);

        Assert.True(walkAngle > 5f, $"walking legs should be apart, were {walkAngle}°");
        // Compared to one decimal place, so a tiny remainder of rotation still counts as a
        // straight leg.
        Assert.Equal(0f, Rot.Angle(legL.LocalRotation, Quaternion.Identity), 1);
        Assert.Equal((int)PedestrianAnimation.Idle, p.animator!.GetInteger(AnimPara));
    }

    [Fact]
    public void SidewalkLevel_PlacesTheWalkersAndKeepsThemInTheBand()
    {
        // Two sidewalk segments in a row: the chain runs on across the boundary.
        using var game = TestGame.StartWithRow(TrackContent.Start, TrackContent.Sidewalk, TrackContent.Sidewalk, TrackContent.Finish, TrackContent.End);
        game.Step(1);
        LevelGenerator g = game.Generator!;
        PedestrianSpawner spawner = g.pedestrianSpawner!;
        // Z ranges of the segments that have a "Pedestrian" child, each running one segment length
        // on from the segment's origin. Walkers are later held against these ranges.
        var sidewalkZ = new List<(float from, float to)>();
        for (int b = 0; b < g.CreatedLevelsParent!.ChildCount; b++)
        {
            Transform seg = g.CreatedLevelsParent.GetChild(b);
            if (seg.Find("Pedestrian") is not null) sidewalkZ.Add((seg.Position.Z, seg.Position.Z + LevelGenerator.SegmentLength));
        }
        Assert.Equal(2, sidewalkZ.Count);
        // Counted on the segment's source object, inactive children included. StartEnd points are
        // the ones that become spawn points whether or not a chain is open, so two copies of the
        // segment must give exactly twice this number.
        int spawnsPerSidewalk = g.LevelProps[TrackContent.Sidewalk]!.GetComponentsInChildren<PedestrianWaypoint>(includeInactive: true)
            .Count(w => w.type == PedestrianWP_Type.StartEnd);
        Assert.Equal(2 * spawnsPerSidewalk, spawner.pedestrianSpawnpoints.Count);
        // The chain runs on from the first sidewalk into the second: the first one's last point links onward.
        PedestrianWaypoint lastOfFirst = g.CreatedLevelsParent.GetChild(1).Find("Pedestrian")!.SceneObject
            .GetComponentsInChildren<PedestrianWaypoint>()[^1];
        Assert.Contains(lastOfFirst.toWaypoints, w => w.Transform.IsChildOf(g.CreatedLevelsParent.GetChild(2)));

        // Filled only once the whole population is present. A walker appearing later would have no
        // entry here, and the final distance check would fail on the lookup.
        var start = new Dictionary<Pedestrian, Vector3>();
        game.RunFor(5f);
        Assert.Equal(spawner.population, spawner.pedestrians.Count);
        foreach (Pedestrian p in spawner.pedestrians) start[p] = p.Transform.Position;

        for (int second = 0; second < 12; second++)
        {
            game.RunFor(1f);
            foreach (Pedestrian p in spawner.pedestrians)
            {
                Vector3 at = p.Transform.Position;
                // Wider than the band because a walker's first position is not clamped: it may lie
                // up to 0.5 below or 0.3 above its spawn point's X. Only the targets it walks to
                // are held to the band itself.
                Assert.InRange(at.X, Pedestrian.BandMinX - 0.5f, Pedestrian.BandMaxX + 0.3f);
                if (p.lastWP is not null) Assert.InRange(p.nextPosition.X, Pedestrian.BandMinX, Pedestrian.BandMaxX);
                Assert.Contains(sidewalkZ, r => at.Z >= r.from - 0.6f && at.Z <= r.to + 0.6f);
            }
        }
        // One walker is enough, since the others may be waiting or have shuttled back close to
        // where they were twelve seconds earlier.
        Assert.Contains(spawner.pedestrians, p => Vector3.Distance(start[p], p.Transform.Position) > 2f);
    }

    [Fact]
    public void Retry_RemovesTheWalkersOfTheLevel()
    {
        using var game = TestGame.StartWithRow(TrackContent.Start, TrackContent.Sidewalk, TrackContent.Finish, TrackContent.End);
        game.RunFor(6f);
        PedestrianSpawner spawner = game.Generator!.pedestrianSpawner!;
        // Keeps the list object and not just its contents, so the end of the test can tell the old
        // level's list from the one the same spawner holds after the reload.
        List<Pedestrian> first = spawner.pedestrians;
        Assert.NotEmpty(first);

        game.Generator.ResetFunctions();
        game.World.LoadScene(GameScene.Index);
        game.Step(2);

        Assert.All(first, p => Assert.True(p.Destroyed));
        Assert.NotSame(first, spawner.pedestrians);
    }

    [Fact]
    public void RetryWhileWalkersAppear_LeavesOnlyTheNewLevelsWalkers()
    {
        using var game = TestGame.StartWithRow(TrackContent.Start, TrackContent.Sidewalk, TrackContent.Finish, TrackContent.End);
        game.Step(3); // the level is built and its walkers have begun to appear
        PedestrianSpawner spawner = game.Generator!.pedestrianSpawner!;
        // Proves that the retry comes in the middle of spawning. With nobody or everybody placed,
        // the test would not exercise an interrupted spawn.
        Assert.InRange(spawner.pedestrians.Count, 1, spawner.population - 1);

        game.Generator.ResetFunctions();
        game.World.LoadScene(GameScene.Index);
        // Long enough for the new population to fill up, and for any spawning left over from the
        // old level to show as extra walkers.
        game.RunFor(8f);

        // Collected from the whole world and not from the spawner, so a stray walker it does not
        // list is found too. Equal counts and the membership check together show that both hold
        // the same walkers.
        var walkers = new List<Pedestrian>();
        game.World.FindObjectsOfType(walkers);
        Assert.Equal(spawner.population, spawner.pedestrians.Count);
        Assert.Equal(spawner.pedestrians.Count, walkers.Count);
        Assert.All(walkers, p => Assert.Contains(p, spawner.pedestrians));
        Assert.All(walkers, p => Assert.False(p.currentWP!.Destroyed, "a walker on a waypoint of the cleared level"));
    }
}
