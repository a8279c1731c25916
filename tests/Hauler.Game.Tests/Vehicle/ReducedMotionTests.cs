using System.Numerics;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Reduced motion changes what is drawn only: the same run ends in the same simulated state with it on or
/// off, while the crash's camera shake and the coins' spread are calmer with it on.</summary>
public sealed class ReducedMotionTests
{
    sealed record Seen(string Hash, uint NextRandom, float CameraTravel, float CoinSpread);

    /// <summary>Level 1 held flat out: the coin row picked up, then a crash into an obstacle put on the road, and its
    /// shake.</summary>
    static Seen Run(bool reduced)
    {
        using TestGame g = TestGame.Start(1, seed: 4242);
        PlayerSettings.Of(g.World).ReducedMotion = reduced;
        g.RunUntilPlayOffered();
        g.PressDrive();
        Transform cam = CameraSwitch.instance!.cameraobj!.Transform.GetChild(0);
        Vector3 rest = cam.LocalPosition;
        float travel = 0f, spread = 0f;
        var coins = new List<CoinCollectionEffect>();
        var burstAt = new Dictionary<CoinCollectionEffect, float>();
        void Watch()
        {
            travel = MathF.Max(travel, Vector3.Distance(cam.LocalPosition, rest));
            // How far a pickup's coins spread around their effect before they fly off to the counter.
            g.World.FindObjectsOfType(coins);
            float now = g.World.Time.Time;
            foreach (CoinCollectionEffect e in coins)
            {
                if (e.Transform.ChildCount == 0) continue;
                if (!burstAt.TryGetValue(e, out float began)) burstAt[e] = began = now;
                if (now - began >= e.effectTraveldelay) continue;
                for (int i = 0; i < e.Transform.ChildCount; i++)
                    spread = MathF.Max(spread, e.Transform.GetChild(i).LocalPosition.Length());
            }
        }
        for (int frame = 0; frame < 60 * 30 && GameConstants.LevelCoins < 10; frame++) { g.Step(1); Watch(); }
        Assert.True(GameConstants.LevelCoins >= 10, "the held drive should pick up the coin row");
        SceneObject obstacle = g.World.CreateObject("Obstacle");
        obstacle.Tag = "Fail";
        obstacle.Transform.Position = new Vector3(0f, 0.9f, g.Truck.Position.Z + 5f);
        obstacle.AddComponent<SphereCollider>().Radius = 0.5f;
        for (int frame = 0; frame < 60 * 8 && !TruckController.vehiclecrashed; frame++) { g.Step(1); Watch(); }
        Assert.True(TruckController.vehiclecrashed, "the truck should crash into the obstacle");
        for (int frame = 0; frame < 120; frame++) { g.Step(1); Watch(); } // the shake and the failure card
        // The world's random numbers go on from the same place too, so the rest of a run would go the same way.
        return new Seen(StateHash.Of(g.World), g.World.Random.NextUInt(), travel, spread);
    }

    [Fact]
    public void ReducedMotion_LeavesTheSimulationAsItIs_AndCalmsTheCameraAndTheCoins()
    {
        Seen full = Run(reduced: false);
        Seen calm = Run(reduced: true);

        Assert.Equal((full.Hash, full.NextRandom), (calm.Hash, calm.NextRandom));
        Assert.True(full.CameraTravel > 0.05f, $"the crash shakes the camera ({full.CameraTravel} m)");
        Assert.Equal(0f, calm.CameraTravel);
        Assert.True(full.CoinSpread > 0f && calm.CoinSpread < full.CoinSpread * 0.5f,
            $"the coins spread less: {calm.CoinSpread} against {full.CoinSpread} canvas units");
    }
}
