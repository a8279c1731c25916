namespace Hauler.Game;

/// <summary>
/// The cargo catalogue, a shared data asset: entry k serves level k + 1; levels beyond the last entry draw one
/// at random.
/// </summary>
public sealed class AnimalCatalogue
{
    public AnimalData[] animalDatas = Array.Empty<AnimalData>();
}
