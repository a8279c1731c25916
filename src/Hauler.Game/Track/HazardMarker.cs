using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Marks a stretch of road that can throw cargo out of the trunk when taken too fast: speed bumps, potholes, a
/// humped bridge, a mechanism's jolt. The stretch is centred on the marker's object along the track (+z) and
/// <see cref="Length"/> metres long. Drivers (the autopilot, a level designer reading the QA plots) read it;
/// the game's rules never do.
/// </summary>
public sealed class HazardMarker : Component
{
    /// <summary>Truck speed along the track, in m/s, below which the stretch keeps the cargo in.</summary>
    public float SafeSpeed = 4f;

    /// <summary>Length of the stretch along the track, in metres.</summary>
    public float Length = 4f;

    /// <summary>Short designer name shown in QA output ("speed bumps", "pothole").</summary>
    public string Kind = "hazard";

    public float StartZ => Transform.Position.Z - Length * 0.5f;
    public float EndZ => Transform.Position.Z + Length * 0.5f;
}
