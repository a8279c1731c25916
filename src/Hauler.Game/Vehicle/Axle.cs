using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>Steering record of one axle: the waypoint it heads for and how far it was from it.</summary>
public sealed class Axle
{
    /// <summary>Index of the waypoint the axle heads for; starts at 1 and only grows.</summary>
    public int targetid;
    /// <summary>The axle's own rigid body.</summary>
    public RigidBody? rb;
    /// <summary>Squared length against which the approach to the target is measured.</summary>
    public float maxlen;
    /// <summary>From the axle to its target, refreshed each physics step.</summary>
    public Vector3 _dir;
}
