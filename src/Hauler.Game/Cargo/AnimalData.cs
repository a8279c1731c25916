using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// One cargo catalogue entry, copied whole: which animal is carried, its icon in the cargo counter, how many
/// (also the number of losses that fails the level) and the trunk place of each animal in boarding order.
/// </summary>
public struct AnimalData
{
    public AnimalScript? animal;
    public Sprite? sprite;
    public int count;
    /// <summary>At least <see cref="count"/> long.</summary>
    public TrunkGrid[] trunkGrids;
}
