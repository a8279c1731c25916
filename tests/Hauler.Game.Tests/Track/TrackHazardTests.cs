using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The rough-road segments: taken fast they throw animals out of the trunk, each counted once; taken below
/// their safe speed they keep the load. And an animal that ends up on a rail is lost while the run is on.</summary>
public sealed class TrackHazardTests
{
    const int Chickens = 8, Horses = 5; // cargo catalogue entries: light and small, heavy and tall

    /// <summary>Start, two plain stretches either side of the hazard, finish.</summary>
    static TestGame Row(int hazard, int goods)
    {
        TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, hazard, TrackContent.Plain, TrackContent.Finish, TrackContent.End);
        g.World.FindObjectOfType<GameManager>()!.testGoodNum = goods;
        g.RunUntilPlayOffered();
        return g;
    }

    static Transform Holder(TestGame g) => g.Manager!.VehiclesParent!.Find("BoxesParent")!;

    /// <summary>Holds the pedal at a steady <paramref name="speed"/> (m/s) until the truck is 15 m past the hazard,
    /// watching the cargo: every animal that stops being cargo is recorded, with where the truck was.</summary>
    static (HazardMarker hazard, HashSet<SceneObject> left, float firstLossZ) DriveOver(TestGame g, float speed)
    {
        var hazards = new List<HazardMarker>();
        g.World.FindObjectsOfType(hazards);
        HazardMarker h = Assert.Single(hazards);
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        truck.acceleration = 0f;
        g.PressDrive();
        g.Step();

        Transform holder = Holder(g);
        var cargo = new List<SceneObject>();
        for (int i = 0; i < holder.ChildCount; i++) cargo.Add(holder.GetChild(i).SceneObject);
        var left = new HashSet<SceneObject>();
        float firstLossZ = float.NaN;
        // A second more after that, for animals still in the air to land (back in, or beside the road).
        int settle = 60;
        for (int f = 0; f < 60 * 30 && settle > 0 && CameraSwitch.CanControl; f++)
        {
            if (g.Truck.Position.Z >= h.EndZ + 15f) settle--;
            truck.Speed = speed / truck.MaxSpeed;
            g.Step();
            foreach (SceneObject a in cargo)
                if (!a.CompareTag("goods") && left.Add(a) && float.IsNaN(firstLossZ)) firstLossZ = g.Truck.Position.Z;
            Assert.Equal(left.Count, GameConstants.animalCount); // one count per animal, however often it leaves
        }
        return (h, left, firstLossZ);
    }

    /// <summary>Speeds the hurried driver reaches on rough road in the shipped levels (its trace shows 9 to 15 m/s).</summary>
    static readonly float[] HurriedSpeeds = { 10f, 11f, 12f, 13f, 14f };

    // How the load flies depends on where each animal stood and on the speed, so each hazard is taken at every
    // speed of the hurried range; the humped bridge is the mildest, and only takes its toll at some of them.
    [Theory]
    [InlineData(HazardContent.SpeedBumps, 4)]
    [InlineData(HazardContent.Cobbles, 4)]
    [InlineData(HazardContent.Potholes, 4)]
    [InlineData(HazardContent.HumpBridge, 1)]
    public void Hazard_TakenAtTheHurriedSpeed_ThrowsAnimalsOut_EachCountedOnce(int segment, int atLeastPasses)
    {
        int passesWithLosses = 0;
        var lostPerSpeed = new List<string>();
        foreach (float speed in HurriedSpeeds)
        {
            using TestGame g = Row(segment, Chickens);
            int count = g.Manager!.CurrentLevelAnimalData.count;

            var (h, left, firstLossZ) = DriveOver(g, speed);

            lostPerSpeed.Add($"{speed} m/s: {left.Count}");
            Assert.True(speed > h.SafeSpeed * 1.5f, "the hurried driver's speed is well above the safe one");
            if (left.Count == 0) continue;
            passesWithLosses++;
            Assert.InRange(firstLossZ, h.StartZ - 2f, h.EndZ + 25f);
            if (left.Count < count)
                Assert.Equal($"{count - left.Count}/{count}", g.World.FindObjectOfType<UIManager>()!.animalCountText!.Value);
            Assert.Empty(EngineLog.Recent);
        }
        Assert.True(passesWithLosses >= atLeastPasses, $"lost per pass: {string.Join(", ", lostPerSpeed)}");
    }

    [Theory]
    [InlineData(HazardContent.SpeedBumps, Chickens)]
    [InlineData(HazardContent.SpeedBumps, Horses)]
    [InlineData(HazardContent.Cobbles, Chickens)]
    [InlineData(HazardContent.Cobbles, Horses)]
    [InlineData(HazardContent.HumpBridge, Chickens)]
    [InlineData(HazardContent.HumpBridge, Horses)]
    [InlineData(HazardContent.Potholes, Chickens)]
    [InlineData(HazardContent.Potholes, Horses)]
    public void Hazard_TakenBelowItsSafeSpeed_KeepsTheLoad(int segment, int goods)
    {
        using TestGame g = Row(segment, goods);
        var hazards = new List<HazardMarker>();
        g.World.FindObjectsOfType(hazards);
        float speed = Assert.Single(hazards).SafeSpeed * 0.9f;

        var (h, left, _) = DriveOver(g, speed);

        Assert.True(g.Truck.Position.Z >= h.EndZ + 15f, $"the truck stopped at z {g.Truck.Position.Z}");
        Assert.Empty(left);
        Assert.Equal(0, GameConstants.animalCount);
        Assert.Equal(g.Manager!.CurrentLevelAnimalData.count, CargoContent.CountInTrunk(g.World));
    }

    // The posted speed is a promise: a truck that gathers speed gently from a standstill and then holds the sign's
    // speed over the hazard keeps every animal, whatever it carries and however the frames fall.
    public static TheoryData<int, int> SafeSpeedCases()
    {
        var rows = new TheoryData<int, int>();
        foreach (int hazard in new[] { HazardContent.SpeedBumps, HazardContent.Cobbles, HazardContent.HumpBridge, HazardContent.Potholes })
            foreach (int goods in new[] { 0, 2, 5, Chickens, 9 })
                rows.Add(hazard, goods);
        return rows;
    }

    [Theory]
    [MemberData(nameof(SafeSpeedCases))]
    public void Hazard_AtThePostedSpeed_KeepsEveryAnimal(int hazard, int goods)
    {
        for (int late = 0; late < 2; late++)
        {
            using TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, hazard, TrackContent.Plain, TrackContent.Finish, TrackContent.End);
            g.World.FindObjectOfType<GameManager>()!.testGoodNum = goods;
            g.RunUntilPlayOffered();
            g.Step(late);
            var hazards = new List<HazardMarker>();
            g.World.FindObjectsOfType(hazards);
            HazardMarker h = Assert.Single(hazards);
            Assert.Equal(h.SafeSpeed * 3.6f, SignedKmh(hazard), 3);
            TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
            g.PressDrive();
            bool steady = false;
            for (int f = 0; f < 60 * 40 && CameraSwitch.CanControl && g.Truck.Position.Z < h.EndZ + 15f; f++)
            {
                // The pedal's own 1 m/s² up to the speed, then held there.
                if (!steady && truck.Speed * truck.MaxSpeed >= h.SafeSpeed) { steady = true; truck.acceleration = 0f; }
                if (steady) truck.Speed = h.SafeSpeed / truck.MaxSpeed;
                g.Step();
            }
            Assert.True(steady && g.Truck.Position.Z >= h.EndZ + 15f, $"the truck did not get past the {h.Kind} (z {g.Truck.Position.Z})");
            Assert.True(GameConstants.animalCount == 0, $"{h.Kind} at {h.SafeSpeed:0.00} m/s with cargo {goods}, {late} frame(s) late: {GameConstants.animalCount} lost");
        }
    }

    static float SignedKmh(int hazard) => hazard switch
    {
        HazardContent.SpeedBumps => HazardContent.BumpSignKmh,
        HazardContent.Cobbles => HazardContent.CobbleSignKmh,
        HazardContent.HumpBridge => HazardContent.HumpSignKmh,
        _ => HazardContent.PotholeSignKmh,
    };

    // Sheep are the widest animals, cats the narrowest, horses the tallest; the x values put the animal's middle
    // over the rail's middle or its outer face, or only its inner side on the rail.
    [Theory]
    [InlineData(2, 0.92f)]
    [InlineData(2, -0.96f)]
    [InlineData(2, 1.14f)]
    [InlineData(7, 0.92f)]
    [InlineData(7, -0.94f)]
    [InlineData(Horses, 0.92f)]
    public void AnimalOnTheRailTop_IsLostWhileTheRunIsOn(int goods, float x)
    {
        using TestGame g = Row(TrackContent.Plain, goods);
        g.RunFor(0.5f);
        Assert.Equal(0, GameConstants.animalCount);
        Transform trunk = g.Truck.Find("Trunk")!;
        SceneObject rider = Holder(g).GetChild(0).SceneObject;

        // Set down standing on the rail top while the truck waits at the start with control on.
        rider.Transform.Position = trunk.TransformPoint(new Vector3(x, 0.645f, 0f));
        rider.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        g.Step();

        Assert.True(CameraSwitch.CanControl);
        Assert.Equal(1, GameConstants.animalCount);
        Assert.False(rider.CompareTag("goods"));
        g.RunFor(1f);
        Assert.Equal(1, GameConstants.animalCount);
        Assert.Equal(g.Manager!.CurrentLevelAnimalData.count - 1, CargoContent.CountInTrunk(g.World));
    }

    [Fact]
    public void LostAnimal_PulsesTheCargoCounterAndPlaysTheLossSound()
    {
        using TestGame g = Row(TrackContent.Plain, Chickens);
        g.RunFor(0.5f);
        UIManager ui = g.World.FindObjectOfType<UIManager>()!;
        Transform counter = ui.animalCountPanel!.Transform;
        CargoLossFeedback pulse = counter.SceneObject.GetComponent<CargoLossFeedback>()!;
        AudioSource sound = SoundManagerScript.staticscript!.a_cargolost!;
        Vector3 rest = counter.LocalScale;
        Assert.False(pulse.Pulsing);
        Assert.False(sound.IsPlaying);

        SceneObject rider = Holder(g).GetChild(0).SceneObject;
        rider.Transform.Position = g.Truck.Find("Trunk")!.TransformPoint(new Vector3(0.92f, 0.645f, 0f));
        g.Step();
        Assert.Equal(1, GameConstants.animalCount);
        g.RunFor(CargoLossFeedback.PulseTime * 0.5f);

        Assert.True(pulse.Pulsing);
        Assert.True(counter.LocalScale.X > rest.X * 1.2f, $"the counter is at scale {counter.LocalScale.X}");
        Assert.True(sound.IsPlaying);
        Assert.Same(AudioSystem.Of(g.World).Effects, sound.Group);
        Assert.Equal("7/8", ui.animalCountText!.Value);

        g.RunFor(CargoLossFeedback.PulseTime);
        Assert.False(pulse.Pulsing);
        Assert.Equal(rest, counter.LocalScale);
    }

    [Theory]
    [InlineData(Horses)]
    [InlineData(9)]
    public void AnimalsStandingInTheBed_StayCargo(int goods)
    {
        // The tallest kind, and a full trunk of roosters: standing in their places they all overlap the volume.
        using TestGame g = Row(TrackContent.Plain, goods);
        g.RunFor(2f);
        Assert.Equal(0, GameConstants.animalCount);
        Assert.Equal(g.Manager!.CurrentLevelAnimalData.count, CargoContent.CountInTrunk(g.World));
    }
}
