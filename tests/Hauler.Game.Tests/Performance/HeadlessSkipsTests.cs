using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Xunit;

namespace Hauler.Game.Tests;

/// <summary>
/// A headless world skips what is only seen (poses, occluder fades, particle motion) and the physics steps of a
/// world at rest; neither may change the run: cargo, coins, the result, stored progress and the truck's bodies
/// (all in the state hash) end the same as with every skip off.
/// </summary>
public class HeadlessSkipsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Level_EndsTheSameWithTheSkipsOnAndOff(int level)
    {
        Outcome off = Play(level, skips: false);
        Outcome on = Play(level, skips: true);

        Assert.Equal(off.Summary, on.Summary);
        Assert.Equal(off.Hash, on.Hash);
        Assert.Equal(0, off.RestingSteps);
        // The result screen comes well before the end: the truck has settled and the world rests there.
        Assert.True(on.RestingSteps > 0, $"no physics step was skipped ({on.Summary})");
    }

    sealed record Outcome(string Summary, string Hash, long RestingSteps);

    static Outcome Play(int level, bool skips)
    {
        using TestGame game = TestGame.Start(level);
        game.World.Headless = skips;
        Physics.SetRestingAllowed(game.World, skips);
        game.DriveHeld(PlaySeconds);
        Assert.Equal(0, EngineLog.ErrorCount);
        return new Outcome(game.RunSummary(), StateHash.Of(game.World), Physics.RestingSteps(game.World));
    }

    const int PlaySeconds = 50;
}
