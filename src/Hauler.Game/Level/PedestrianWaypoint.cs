using Hauler.Engine;

namespace Hauler.Game;

/// <summary>A waypoint's role when the level assembly links waypoints into walking chains.</summary>
public enum PedestrianWP_Type
{
    StartEnd = 0,
    Stop = 1,
    Continuous = 2,
    DeadEnd = 3,
}

/// <summary>
/// A point beside the road that walkers stroll between. Its neighbours are linked both ways when the level is
/// assembled, in chain order; the walker only follows <see cref="toWaypoints"/> and never looks at <see cref="type"/>.
/// </summary>
public class PedestrianWaypoint : SceneScript
{
    public PedestrianWP_Type type;

    /// <summary>Neighbours in the order they were linked: the earlier chain point first.</summary>
    public List<PedestrianWaypoint> toWaypoints = new();
}
