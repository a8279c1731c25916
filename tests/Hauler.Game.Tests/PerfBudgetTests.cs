using Hauler.Content;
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
    [InlineData(TrackContent.Plain)]
    [InlineData(TrackContent.Sidewalk)]
    [InlineData(TrackContent.Village)]
    public void SteadyDriving_AllocatesNothing(int segment)
    {
        using TestGame game = TestGame.StartWithRow(TrackContent.Start, segment, segment, segment, segment, segment, segment, TrackContent.End);
        game.Step();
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
    }

    static void RemovePickups(World world)
    {
        foreach (string tag in new[] { "Coin", "Bag", "Key" })
            while (world.FindWithTag(tag) is { } pickup) pickup.SetActive(false);
    }
}
