using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Xunit;

namespace Hauler.Game.Tests;

/// <summary>
/// Jitter2's multithreaded step runs the contact search and the engine's contact filters on worker threads; the run
/// must end exactly as with the single-threaded step: cargo, coins, screen, stored progress and every body (the
/// state hash), over a level with crossings, hazards and a full trunk.
/// </summary>
public class PhysicsThreadsTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    public void Level_EndsTheSameWithTheStepOnOneThreadOrMany(int level)
    {
        Outcome one = Play(level, multithreaded: false);
        Outcome many = Play(level, multithreaded: true);

        Assert.Equal(one.Summary, many.Summary);
        Assert.Equal(one.Hash, many.Hash);
    }

    sealed record Outcome(string Summary, string Hash);

    static Outcome Play(int level, bool multithreaded)
    {
        using TestGame game = TestGame.Start(level);
        Physics.SetMultithreaded(game.World, multithreaded);
        game.DriveHeld(PlaySeconds); // flat out: the cargo is thrown about at every hazard
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.Equal(multithreaded, Physics.Multithreaded(game.World));
        return new Outcome(game.RunSummary(), StateHash.Of(game.World));
    }

    const int PlaySeconds = 40;
}
