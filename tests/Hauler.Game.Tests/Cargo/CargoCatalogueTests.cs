/*
 * Checks the catalogue and templates that CargoAssets supplies for a world against what boarding
 * expects of them. The first two tests read the data as it stands: counts, places, icons and the
 * wiring of each template. The last one clones a template and steps the game to watch its legs
 * under the walk and idle clips. The per-entry tests take their indexes from ShippedLevels.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The authored catalogue and templates: every level's cargo is complete and can ride.</summary>
public sealed class CargoCatalogueTests
{
    [Fact]
    public void Catalogue_GivesLevels1To10TenDifferentKindsWithCountsGrowingFrom3To9()
    {
        using TestGame game = TestGame.Start();
        AnimalData[] entries = CargoAssets.Of(game.World).Catalogue.animalDatas;

        Assert.True(entries.Length >= 10, "every level of the cycle has its own cargo");
        Assert.Equal(3, entries[0].count);
        Assert.Equal(9, entries[9].count);
        // Neighbours may be equal. Only a drop from one level to the next fails.
        for (int i = 1; i < 10; i++)
            Assert.True(entries[i].count >= entries[i - 1].count, $"entry {i} carries no fewer than entry {i - 1}");
        Assert.Equal(10, entries.Take(10).Select(e => e.animal!.animalType).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Indexes), MemberType = typeof(ShippedLevels))]
    public void Entry_HasDistinctPlacesForEveryAnimalAnIconAndARideableTemplate(int index)
    {
        using TestGame game = TestGame.Start();
        AnimalData entry = CargoAssets.Of(game.World).Catalogue.animalDatas[index];

        Assert.True(entry.trunkGrids.Length >= entry.count);
        // Only the first count places are compared, because animal i takes place i. A repeated
        // place among them would send two animals to the same spot; spare places after them are
        // not used.
        Assert.Equal(entry.count, entry.trunkGrids.Take(entry.count).Distinct().Count());
        // The values index the controller's array of trunk places, so spare ones are held to the
        // range as well.
        Assert.All(entry.trunkGrids, g => Assert.InRange((int)g, 0, 8));

        Assert.NotNull(entry.sprite);
        Assert.True(entry.sprite!.Width > 0 && entry.sprite.Pixels is not null);
        Assert.Contains(entry.sprite.Pixels!, c => c.A > 0.9f); // something is drawn
        Assert.Contains(entry.sprite.Pixels!, c => c.A < 0.1f); // on a clear background

        AnimalScript animal = entry.animal!;
        SceneObject template = animal.SceneObject;
        Assert.Equal("goods", template.Tag);
        // The agent works through these fields, so they have to point to the template's own
        // components and not to those of another object.
        Assert.Same(template.GetComponent<RigidBody>(), animal.rb);
        Assert.Same(template.GetComponent<Collider>(), animal.collider);
        Assert.NotNull(animal.animator?.Clips);
        Assert.True(animal.rb!.IsKinematic && !animal.rb.UseGravity && !animal.collider!.Enabled,
            "templates are authored in the scripted mode they board in");
        Assert.False(template.ActiveInHierarchy, "templates stay out of play");
    }
    [Theory]
    [MemberData(nameof(ShippedLevels.Indexes), MemberType = typeof(ShippedLevels))]
    public void Clips_WalkSwingsTheLegsInOppositePairs_IdleBringsThemBack(int index)
    {
        using TestGame game = TestGame.Start();
        AnimalScript template = CargoAssets.Of(game.World).Catalogue.animalDatas[index].animal!;
        // Placed 50 units down to keep it clear of the scene. It stays there because templates are
        // kinematic and have no gravity.
        SceneObject clone = game.World.Instantiate(template.SceneObject, new Vector3(0f, -50f, 0f), Quaternion.Identity);
        // Templates are kept inactive, so the clone is switched on explicitly to let its animator
        // run in the steps below.
        clone.SetActive(true);
        AnimalScript animal = clone.GetComponent<AnimalScript>()!;
        AnimalRig rig = clone.GetComponent<AnimalRig>()!;
        Assert.True(rig.legs.Length is 2 or 4, $"{template.animalType} has legs");

        // Folds 0 to 360 into a signed angle, so a leg swung back to 350 reads as -10 and the
        // product of two legs shows whether they point in opposite directions.
        static float Pitch(Transform leg) => Mathf.DeltaAngle(0f, leg.LocalEulerAngles.X);
        animal.PlayAnimation(Animal_AnimationState.walk);
        float widest = 0f;
        for (int f = 0; f < 40; f++)
        {
            game.Step();
            float a = Pitch(rig.legs[0]), b = Pitch(rig.legs[1]);
            widest = MathF.Max(widest, MathF.Abs(a));
            // Near the middle of the swing both angles are close to 0 and their signs mean little,
            // so the comparison waits until the first leg is past 4°.
            if (MathF.Abs(a) > 4f) Assert.True(a * b < 0f, $"the left and right legs step against each other ({a}, {b})");
        }
        // Also proves that the comparison in the loop ran, since a swing beyond 8° has passed its
        // 4° limit.
        Assert.True(widest > 8f, $"{template.animalType}'s legs swing when walking (widest {widest}°)");

        animal.PlayAnimation(Animal_AnimationState.idle);
        game.RunFor(1f);
        Assert.All(rig.legs, leg => Assert.InRange(MathF.Abs(Pitch(leg)), 0f, 2f));
    }
}
