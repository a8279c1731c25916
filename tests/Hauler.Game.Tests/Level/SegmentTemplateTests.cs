/*
 * Checks the inactive road segment templates that a started game's level generator holds, before
 * any level is driven. One test walks the whole list by index and applies stricter road, scenery
 * and coin checks to the plain pieces. The other two pick the finish and the sidewalk by their
 * TrackContent index, so the order of LevelProps and those constants must stay in step. Each test
 * starts its own game and disposes it, which resets the process-wide state that the next one
 * builds on.
 */
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The authored road segments: the layout every level relies on.</summary>
public class SegmentTemplateTests
{
    /// <summary>
    /// The null-forgiving operator only quiets the compiler: an empty slot in LevelProps passes
    /// through here and fails at its first use in a test.
    /// </summary>
    static SceneObject[] Templates(TestGame game) => game.Generator!.LevelProps.Select(t => t!).ToArray();

    [Fact]
    public void EverySegment_IsARoadPieceWithWaypointsAndSwappableSurfaces()
    {
        using var game = TestGame.Start();
        SceneObject[] templates = Templates(game);
        for (int index = 0; index < templates.Length; index++)
        {
            // Order matters from here on: checks above the plain-road exit hold for every
            // template, those below it only for indexes up to Village.
            SceneObject t = templates[index];
            // The plain road pieces; mechanism segments shape their own road.
            bool plainRoad = index <= TrackContent.Village;
            Assert.False(t.ActiveSelf, $"{t.Name}: templates stay inactive");
            Transform wps = t.Transform.Find("WayPoints")!;
            Assert.True(wps is not null && wps.ChildCount >= 2, $"{t.Name}: truck waypoints");
            // Starting at -1 lets the first waypoint sit at z 0, while the strict comparison below
            // still rejects two waypoints at the same z.
            float lastZ = -1f;
            for (int i = 0; i < wps!.ChildCount; i++)
            {
                var p = wps.GetChild(i).LocalPosition;
                // Exact equality, without a tolerance: a waypoint even slightly off the centre
                // line fails.
                Assert.Equal(0f, p.X);
                Assert.True(p.Z > lastZ && p.Z < LevelGenerator.SegmentLength, $"{t.Name}: waypoint {i} at z {p.Z} is out of order or beyond the segment");
                lastZ = p.Z;
            }

            // Mechanism segments may list more surfaces than these two; plain pieces must list
            // exactly r1 and then r2, as the ordered comparison further down demands.
            MeshRenderer?[] listed = t.GetComponent<MeshContainer>()!.Meshes;
            Assert.Contains(listed, r => r!.Name == "r1");
            Assert.Contains(listed, r => r!.Name == "r2");
            if (!plainRoad) continue;
            Assert.Equal(new[] { "r1", "r2" }, listed.Select(r => r!.Name));
            foreach (MeshRenderer? r in listed)
            {
                Assert.Same(t.Transform, r!.Transform.Parent);
                // Mesh bounds are in the mesh's own space, so together with the parent check they
                // require each surface to be modelled from z 0 to the full segment length, within
                // three decimals.
                var (min, max) = r.Mesh!.Bounds;
                Assert.Equal(0f, min.Z, 3);
                Assert.Equal(LevelGenerator.SegmentLength, max.Z, 3);
            }
            Assert.True(listed[0]!.Mesh!.Bounds.Min.X < -1f && listed[0]!.Mesh!.Bounds.Max.X > 1f, $"{t.Name}: the carriageway spans x = 0");

            Assert.NotNull(t.GetComponentInChildren<BoxCollider>(includeInactive: true));
            // Coins are left out of the count by tag, so adding coins to a segment does not use up
            // its eight renderers.
            int draws = t.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count(r => !r.CompareTag("Coin"));
            Assert.True(draws <= 8, $"{t.Name}: {draws} renderers; scenery should be merged into a few");

            Transform? coins = t.Transform.Find("CoinsParent");
            // A plain segment may have no coins at all; only an existing CoinsParent is checked.
            if (coins is null) continue;
            Assert.False(coins.SceneObject.ActiveSelf, $"{t.Name}: coins wait for the coin stretch");
            for (int i = 0; i < coins.ChildCount; i++)
            {
                SceneObject coin = coins.GetChild(i).SceneObject;
                Assert.Equal("Coin", coin.Tag);
                // The pattern also fails on a missing collider, so one assertion covers both
                // presence and trigger mode.
                Assert.True(coin.GetComponent<Collider>() is { IsTrigger: true }, $"{t.Name}: coin {i} is a trigger");
                Assert.Equal(0f, coin.Transform.LocalPosition.X);
            }
        }
    }

    [Fact]
    public void Finish_HasItsTriggerAndGoodsPlace()
    {
        using var game = TestGame.Start();
        SceneObject finish = Templates(game)[TrackContent.Finish];

        SceneObject? trigger = null;
        // Inactive children must be searched too, because the template itself is inactive. If
        // several colliders carry the tag, the last one found is checked.
        foreach (Collider c in finish.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.CompareTag("LevelComplete")) trigger = c.SceneObject;
        Assert.NotNull(trigger);
        Assert.True(trigger!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(finish.Transform.Find("Goods"));
    }

    [Fact]
    public void Sidewalk_UsesEveryWaypointTypeWithLinkedPointsInTheBand()
    {
        using var game = TestGame.Start();
        SceneObject sidewalk = Templates(game)[TrackContent.Sidewalk];
        var points = sidewalk.Transform.Find("Pedestrian")!.SceneObject.GetComponentsInChildren<PedestrianWaypoint>(includeInactive: true);

        // Both sides are sorted and the found types made distinct, so a new enum value fails here
        // until the sidewalk has a waypoint of that type.
        Assert.Equal(Enum.GetValues<PedestrianWP_Type>().OrderBy(v => v), points.Select(p => p.type).Distinct().OrderBy(v => v));

        // Linked on its own, after a segment without people: every spawn point leads somewhere (no walker
        // stands for good), and the chain is left open so a following sidewalk carries it on.
        SceneObject clone = game.World.Instantiate(sidewalk);
        // LinkPedestrians fills this list; passing null as the previous waypoint stands for a
        // segment with no chain before it.
        var spawns = new List<PedestrianWaypoint>();
        PedestrianWaypoint? open = LevelGenerator.LinkPedestrians(clone.Transform, null, spawns);
        Assert.NotEmpty(spawns);
        Assert.All(spawns, w => Assert.NotEmpty(w.toWaypoints));
        Assert.NotNull(open);
        // These are still the template's waypoints, not the clone's. Continuous ones are exempt
        // from the band, and X is measured relative to each waypoint's parent.
        foreach (PedestrianWaypoint p in points.Where(p => p.type != PedestrianWP_Type.Continuous))
            Assert.InRange(p.Transform.LocalPosition.X, Pedestrian.BandMinX, Pedestrian.BandMaxX);
        // The kerb is nearer the road than the band, so walkers never stand on the carriageway.
        Assert.True(TrackContent.KerbX + 0.25f <= Pedestrian.BandMinX);
    }
}
