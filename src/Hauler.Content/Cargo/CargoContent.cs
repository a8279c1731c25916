using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The authored cargo: the ten animal templates and the catalogue (kept across loads, made once per world),
/// and per load the nine trunk places, the side ramp with the boarding and unloading walks, the spawn point
/// and the display animals.
/// </summary>
public static class CargoContent
{
    /// <summary>What each level carries: level k + 1 is entry k. Counts grow from 3 to 9.</summary>
    public static readonly (Animal Kind, int Count)[] Entries =
    {
        (Animal.Cow, 3), (Animal.Pig, 3), (Animal.Sheep, 4), (Animal.Goat, 4), (Animal.Dog, 5),
        (Animal.Horse, 6), (Animal.Donkey, 6), (Animal.Cat, 7), (Animal.Chicken, 8), (Animal.Rooster, 9),
    };

    /// <summary>
    /// Trunk places by cargo size, in boarding order: a small load rides in the middle row, larger ones keep
    /// the weight spread evenly front to back and side to side.
    /// </summary>
    public static TrunkGrid[] PlacesFor(int count) => count switch
    {
        <= 1 => new[] { TrunkGrid.G22 },
        2 => new[] { TrunkGrid.G21, TrunkGrid.G23 },
        3 => new[] { TrunkGrid.G21, TrunkGrid.G22, TrunkGrid.G23 },
        4 => new[] { TrunkGrid.G11, TrunkGrid.G13, TrunkGrid.G31, TrunkGrid.G33 },
        5 => new[] { TrunkGrid.G11, TrunkGrid.G13, TrunkGrid.G22, TrunkGrid.G31, TrunkGrid.G33 },
        6 => new[] { TrunkGrid.G11, TrunkGrid.G12, TrunkGrid.G13, TrunkGrid.G31, TrunkGrid.G32, TrunkGrid.G33 },
        7 => new[] { TrunkGrid.G11, TrunkGrid.G12, TrunkGrid.G13, TrunkGrid.G22, TrunkGrid.G31, TrunkGrid.G32, TrunkGrid.G33 },
        8 => new[] { TrunkGrid.G11, TrunkGrid.G12, TrunkGrid.G13, TrunkGrid.G21, TrunkGrid.G23, TrunkGrid.G31, TrunkGrid.G32, TrunkGrid.G33 },
        _ => new[] { TrunkGrid.G11, TrunkGrid.G12, TrunkGrid.G13, TrunkGrid.G21, TrunkGrid.G22, TrunkGrid.G23, TrunkGrid.G31, TrunkGrid.G32, TrunkGrid.G33 },
    };

    // In the trunk's frame (origin on the floor at its middle; the right rail is at x ≈ 0.92, 0.64 m high). The
    // side view looks at the truck from +x, so the ramp runs along the right side, rising toward the rear,
    // and the animals climb it in profile before hopping over the rail.
    static readonly Vector3 RampTop = new(1.2f, 0.66f, -0.05f);
    static readonly Vector2 RampFoot = new(1.45f, 2.15f);   // x, z on the ground
    static readonly Vector3 OverRail = new(0.8f, 0.7f, -0.05f);     // feet just clear of the rail top
    static readonly Vector3 InsideRail = new(0.45f, 0.02f, -0.05f);
    static readonly Vector2 SpawnAt = new(2.0f, 2.95f);     // x, z on the ground, by the cab
    static readonly Vector2 LeaveTo = new(2.6f, 3.95f);     // where unloaded animals walk off to
    static readonly Vector2 PropAt = new(2.1f, 1.55f);      // the display animal, facing the camera

    /// <summary>Wires the cargo into the game controller; <paramref name="vehicleRoot"/>'s first child is the truck
    /// body, which holds the "Trunk".</summary>
    public static void Build(World world, GameManager gm, SceneObject vehicleRoot)
    {
        CargoAssets assets = CargoAssets.Of(world);
        gm.animalList = assets.Catalogue;

        Transform? trunk = GameView.TruckOf(vehicleRoot)?.Find("Trunk");
        if (trunk is null)
        {
            // The rest of the scene still builds; boarding then reports the missing places and never offers play.
            EngineLog.Error($"CargoContent: the truck body of '{vehicleRoot.Name}' has no \"Trunk\"; the cargo has nowhere to ride.");
            return;
        }

        gm.trunkGrids = BuildTrunkPlaces(world, trunk);

        // The ground under the truck as it stands at the start, in the trunk's frame.
        float ground = trunk.InverseTransformPoint(new Vector3(trunk.Position.X, 0f, trunk.Position.Z)).Y;
        var foot = new Vector3(RampFoot.X, ground, RampFoot.Y);

        SceneObject rig = world.CreateObject("CargoRig", trunk);
        gm.spawnPoint = Point(world, rig.Transform, "SpawnPoint", new Vector3(SpawnAt.X, ground, SpawnAt.Y));

        SceneObject boarding = world.CreateObject("BoardingWalk", rig.Transform);
        gm.animalWaypoints = new List<Transform>
        {
            Point(world, boarding.Transform, "RampFoot", foot),
            Point(world, boarding.Transform, "RampTop", RampTop),
            Point(world, boarding.Transform, "OverRail", OverRail),
            Point(world, boarding.Transform, "InsideRail", InsideRail),
        };

        SceneObject unloading = world.CreateObject("UnloadWalk", rig.Transform);
        gm.animalUnloadWaypoints = new List<Transform>
        {
            Point(world, unloading.Transform, "InsideRail", InsideRail),
            Point(world, unloading.Transform, "OverRail", OverRail),
            Point(world, unloading.Transform, "RampTop", RampTop),
            Point(world, unloading.Transform, "RampFoot", foot),
            Point(world, unloading.Transform, "Away", new Vector3(LeaveTo.X, ground, LeaveTo.Y)),
        };

        gm.rampGO = CargoProps.BuildRamp(world, rig.Transform, foot, RampTop);
        gm.rampGO.SetActive(false);

        SceneObject display = world.CreateObject("PropAnimals", rig.Transform);
        display.Transform.LocalPosition = new Vector3(PropAt.X, ground, PropAt.Y);
        display.Transform.LocalScale = new Vector3(1.15f);
        display.Transform.LocalRotation = Rot.Euler(0f, 110f, 0f);
        display.SetActive(false);
        var props = new SceneObject[Entries.Length];
        for (int i = 0; i < props.Length; i++)
            props[i] = AnimalTemplates.BuildDisplay(world, display.Transform, Entries[i].Kind);
        gm.propAnimals = props;
    }

    /// <summary>The nine places G11 … G33 on the trunk floor: row 1 at the cab, column 1 on the left.</summary>
    static Transform[] BuildTrunkPlaces(World world, Transform trunk)
    {
        Vector3 size = TruckContent.TrunkInnerSize, centre = TruckContent.TrunkInnerCenter;
        float floor = centre.Y - size.Y * 0.5f;
        // A little tighter than a third, so the long animals of the end rows keep clear of the walls.
        float pitchX = size.X * 0.32f, pitchZ = size.Z * 0.32f;
        var places = new Transform[9];
        for (int row = 1; row <= 3; row++)
            for (int col = 1; col <= 3; col++)
            {
                var at = new Vector3(centre.X + (col - 2) * pitchX, floor + 0.03f, centre.Z + (2 - row) * pitchZ);
                places[3 * (row - 1) + (col - 1)] = Point(world, trunk, $"G{row}{col}", at);
            }
        return places;
    }

    static Transform Point(World world, Transform parent, string name, Vector3 local)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    // ---- report -------------------------------------------------------------------------------------------------

    /// <summary>Cargo objects ("goods") in the truck's cargo holder whose body is inside the trunk volume now.</summary>
    public static int CountInTrunk(World world)
    {
        GameManager? gm = GameManager.instance is { } g && g.World == world ? g : null;
        Transform? root = gm?.cs?.CAR?.Transform;
        Transform? holder = root?.Find("BoxesParent");
        Transform? trunk = GameView.TruckOf(root?.SceneObject)?.Find("Trunk");
        if (holder is null || trunk is null) return 0;

        Vector3 half = TruckContent.TrunkInnerSize * 0.5f, centre = TruckContent.TrunkInnerCenter;
        int inside = 0;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            Transform item = holder.GetChild(i);
            if (!item.SceneObject.ActiveInHierarchy || !item.SceneObject.CompareTag("goods")) continue;
            // Feet stand on the floor; judge by a point a little above them.
            Vector3 p = trunk.InverseTransformPoint(item.Position + item.Up * 0.1f) - centre;
            if (MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z) inside++;
        }
        return inside;
    }
}
