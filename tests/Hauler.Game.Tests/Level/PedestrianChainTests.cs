using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Linking the segments' pedestrian waypoints into walking chains while a level is assembled.</summary>
public class PedestrianChainTests
{
    /// <summary>
    /// Builds segments from <paramref name="layout"/> (segments split by '|'; "_" is a segment without a
    /// "Pedestrian" child; tokens SE, S, C, DE are waypoint types, "x" a child without a waypoint) and links them
    /// as assembly does. Returns each point's neighbours as indices ("1;0,2;1"), the spawn points and the open end.
    /// </summary>
    static (string links, string spawns, string open) Link(string layout)
    {
        using var world = new World(new WorldOptions { DataFolder = Path.GetTempPath(), Seed = 1 });
        var points = new List<PedestrianWaypoint>();
        var spawns = new List<PedestrianWaypoint>();
        PedestrianWaypoint? open = null;
        foreach (string segment in layout.Split('|'))
        {
            SceneObject seg = world.CreateObject("Segment");
            if (segment != "_")
            {
                SceneObject ped = world.CreateObject("Pedestrian", seg.Transform);
                foreach (string token in segment.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    SceneObject child = world.CreateObject(token, ped.Transform);
                    if (token == "x") continue;
                    var wp = child.AddComponent<PedestrianWaypoint>();
                    wp.type = token switch
                    {
                        "SE" => PedestrianWP_Type.StartEnd,
                        "S" => PedestrianWP_Type.Stop,
                        "C" => PedestrianWP_Type.Continuous,
                        "DE" => PedestrianWP_Type.DeadEnd,
                        _ => throw new ArgumentException(token),
                    };
                    points.Add(wp);
                }
            }
            open = LevelGenerator.LinkPedestrians(seg.Transform, open, spawns);
        }
        string links = string.Join(";", points.Select(p => string.Join(",", p.toWaypoints.Select(n => points.IndexOf(n)))));
        return (links, string.Join(",", spawns.Select(p => points.IndexOf(p))), open is null ? "-" : points.IndexOf(open).ToString());
    }

    [Theory]
    [InlineData("SE", "", "0", "0")]                 // StartEnd, no chain open: a spawn point that opens one
    [InlineData("SE SE", "1;0", "0,1", "1")]         // StartEnd with a chain open: linked, and a spawn point too
    [InlineData("SE S", "1;0", "0", "-")]            // Stop closes the open chain
    [InlineData("S", "", "", "0")]                   // Stop with nothing open starts a chain without being a spawn point
    [InlineData("SE DE", "1;0", "0", "1")]           // DeadEnd continues the chain
    [InlineData("DE", "", "", "-")]                  // DeadEnd with nothing open is left alone
    [InlineData("SE C", ";", "0", "0")]              // Continuous is never linked and keeps the open end
    [InlineData("C", "", "", "-")]
    [InlineData("SE x SE", "1;0", "0,1", "1")]       // a child without a waypoint is skipped
    [InlineData("SE DE DE S", "1;0,2;1,3;2", "0", "-")]
    [InlineData("SE|SE", "1;0", "0,1", "1")]         // a chain runs on into the next segment
    [InlineData("SE|_|SE", ";", "0,1", "1")]         // a segment without pedestrians breaks it
    [InlineData("_|S DE", "1;0", "", "1")]
    [InlineData("S DE SE C SE", "1;0,2;1,4;;2", "2,4", "4")]
    [InlineData("S DE SE C SE|S DE SE C SE", "1;0,2;1,4;;2,5;4;;9;;7", "2,4,7,9", "9")]
    [InlineData("S DE SE C SE SE", "1;0,2;1,4;;2,5;4", "2,4,5", "5")]  // the sidewalk segment's layout
    [InlineData("S DE SE C SE SE|S DE SE C SE SE", "1;0,2;1,4;;2,5;4,6;5;;10;;8,11;10", "2,4,5,8,10,11", "11")]
    public void Chains_FollowTheWaypointTypes(string layout, string links, string spawns, string open)
    {
        var (l, s, o) = Link(layout);

        Assert.Equal(links, l);
        Assert.Equal(spawns, s);
        Assert.Equal(open, o);
    }
}
