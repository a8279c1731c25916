using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The cargo data of one world, made on its first load and kept across reloads: an inactive holder with the ten
/// animal templates, and the catalogue that refers to them.
/// </summary>
public sealed class CargoAssets
{
    CargoAssets(World world)
    {
        Templates = world.CreateObject("AnimalTemplates");
        Templates.SetActive(false);
        world.KeepAcrossLoads(Templates);

        var entries = new AnimalData[CargoContent.Entries.Length];
        var byKind = new Dictionary<Animal, AnimalScript>();
        for (int i = 0; i < entries.Length; i++)
        {
            (Animal kind, int count) = CargoContent.Entries[i];
            if (!byKind.TryGetValue(kind, out AnimalScript? template))
            {
                template = AnimalTemplates.BuildCargo(world, Templates.Transform, kind).GetComponent<AnimalScript>()!;
                byKind[kind] = template;
            }
            entries[i] = new AnimalData
            {
                animal = template,
                sprite = AnimalIcons.Get(kind),
                count = count,
                trunkGrids = CargoContent.PlacesFor(count),
            };
        }
        Catalogue = new AnimalCatalogue { animalDatas = entries };
    }

    /// <summary>The inactive, kept holder of the templates (each template itself is active, so clones are).</summary>
    public SceneObject Templates { get; }
    public AnimalCatalogue Catalogue { get; }

    public static CargoAssets Of(World world) => world.GetOrAddSystem(static w => new CargoAssets(w));
}
