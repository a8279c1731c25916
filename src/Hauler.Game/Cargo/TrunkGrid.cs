namespace Hauler.Game;

/// <summary>
/// The nine places of the trunk, G followed by row and column (row 1 is at the cab). The value indexes
/// <see cref="GameManager.trunkGrids"/>: 3 × (row − 1) + (column − 1).
/// </summary>
public enum TrunkGrid
{
    G11 = 0,
    G12 = 1,
    G13 = 2,
    G21 = 3,
    G22 = 4,
    G23 = 5,
    G31 = 6,
    G32 = 7,
    G33 = 8,
}
