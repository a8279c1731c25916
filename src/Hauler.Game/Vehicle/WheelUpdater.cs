using Hauler.Engine;

namespace Hauler.Game;

/// <summary>A wheel collider and the visible wheels that copy its rotation (spin and steer).</summary>
public record struct WheelUpdater(WheelCollider wheel, Transform[] gwheel);
