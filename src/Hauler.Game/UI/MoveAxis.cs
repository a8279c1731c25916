namespace Hauler.Game;

/// <summary>Direction a panel slides in, or <see cref="loop"/> for an element that rocks instead.</summary>
public enum MoveAxis
{
    up = 0,
    down = 1,
    right = 2,
    left = 3,
    loop = 4,
}
