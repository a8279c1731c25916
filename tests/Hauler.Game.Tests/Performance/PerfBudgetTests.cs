using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Xunit;

namespace Hauler.Game.Tests;

/// <summary>
/// The frame budget of the real scene: once the truck drives, frames allocate nothing (a garbage collection in
/// the middle of a run is a visible hitch on the weak machines the game targets).
/// </summary>
public class PerfBudgetTests
{
    const int MeasuredFrames = 120;
    // The first metres settle the cargo on the bed and fill the physics pools; after that a frame is steady play.
    const float WarmUpMetres = 12f;

    [Theory]
    [InlineData(TrackContent.Plain, false)]
    [InlineData(TrackContent.Sidewalk, false)]
    [InlineData(TrackContent.Village, false)]
    [InlineData(TrackContent.Plain, true)] // a best run's ghost beside the truck, while this run's poses are recorded
    public void SteadyDriving_AllocatesNothing(int segment, bool ghost)
    {
        using TestGame game = TestGame.StartWithRow(TrackContent.Start, segment, segment, segment, segment, segment, segment, TrackContent.End);
        game.Step();
        if (ghost) StoreGhost(game);
        // A pickup is an event with its own effects, not a steady frame: the road is cleared of them.
        RemovePickups(game.World);
        game.RunUntilPlayOffered();
        game.PressDrive();
        float pressedZ = game.Truck.Position.Z;
        Assert.True(game.RunUntil(() => game.Truck.Position.Z > pressedZ + WarmUpMetres, 30f), "the truck never got going");
        float startZ = game.Truck.Position.Z;
        int lostBefore = GameConstants.animalCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The frames measured were driving frames: the truck went on down the road, nothing ended the run.
        Assert.True(game.Truck.Position.Z - startZ > 5f, $"the truck drove only {game.Truck.Position.Z - startZ:F2} m");
        Assert.Equal(-1, GameBridge.ShownScreen(game.World));
        Assert.Equal(lostBefore, GameConstants.animalCount);
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {MeasuredFrames} driving frames");
        if (ghost) Assert.True(game.World.FindObjectOfType<GhostCar>()!.Shown, "the ghost drove beside the truck");
    }

    // A best of the level played whose ghost drives slowly down the road ahead of the truck's start.
    static void StoreGhost(TestGame game)
    {
        var track = new GhostTrack();
        for (int i = 0; i < 600; i++)
            track.Add(new System.Numerics.Vector3(1f, 0.5f, GameScene.TruckStartZ + 0.3f * i), System.Numerics.Quaternion.Identity);
        PlayerProgress.Of(game.World).RecordRun(game.Manager!.RecordLevel!.Value, 1, 999.0, 0, 0, 10, track);
    }

    // A coin pickup is an event: it clones a particle and the counter's burst of six coin images (new objects, as
    // the pickup's sequence asks; ~4.3 KB) and starts a dozen tweens. The clone bookkeeping, particle buffers and
    // the burst's tween arguments are reused, so little more than those new objects is left.
    const int BytesPerPickup = 5632;

    [Fact]
    public void Pickups_AllocateLittlePerCoin()
    {
        using TestGame game = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, TrackContent.Plain, TrackContent.Plain,
            TrackContent.Plain, TrackContent.Plain, TrackContent.Plain, TrackContent.Plain, TrackContent.End);
        game.RunUntilPlayOffered();
        game.PressDrive();
        float pressedZ = game.Truck.Position.Z;
        // The warm-up takes the first pickups too: their first burst fills the effect pools and caches.
        Assert.True(game.RunUntil(() => game.Truck.Position.Z > pressedZ + WarmUpMetres && GameConstants.LevelCoins >= 2, 30f),
            "the truck never got going or collected nothing");
        // A burst ends well after its pickup; the first one to end resolves its completion call by name, once a process.
        game.Step(BurstFrames);
        int coinsBefore = GameConstants.LevelCoins;
        int lostBefore = GameConstants.animalCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(PickupFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int collected = GameConstants.LevelCoins - coinsBefore;
        Assert.True(collected >= 3, $"only {collected} pickups in the measured frames");
        Assert.Equal(-1, GameBridge.ShownScreen(game.World));
        Assert.Equal(lostBefore, GameConstants.animalCount);
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.True(allocated <= (long)collected * BytesPerPickup,
            $"{allocated} bytes allocated for {collected} pickups ({allocated / collected} per pickup)");
    }

    const int PickupFrames = 240;
    const int BurstFrames = 90;

    [Fact]
    public void WalkerClone_RigHoldsTheClonesOwnJoints()
    {
        using TestGame game = TestGame.Start();
        SceneObject template = game.Generator!.pedestrianSpawner!.pedestrianTemplates[0];
        SceneObject walker = game.World.Instantiate(template);
        WalkerRig rig = walker.GetComponent<WalkerRig>()!;
        Transform body = walker.Transform.Find("Body")!;

        Assert.Same(body, rig.Body);
        Assert.Same(body.Find("LegL"), rig.LegL);
        Assert.Same(body.Find("LegR"), rig.LegR);
        Assert.Same(body.Find("ArmL"), rig.ArmL);
        Assert.Same(body.Find("ArmR"), rig.ArmR);
        Assert.NotSame(template.Transform.Find("Body"), rig.Body);
    }

    static void RemovePickups(World world)
    {
        foreach (string tag in new[] { "Coin", "Bag", "Key" })
            while (world.FindWithTag(tag) is { } pickup) pickup.SetActive(false);
    }
}
