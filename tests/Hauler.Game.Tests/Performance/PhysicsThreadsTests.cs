using Hauler.Content;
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
        game.RunUntilPlayOffered();
        game.PressDrive();
        // Held flat out, lifted for a frame each second: the cargo is thrown about at every hazard.
        for (int s = 0; s < PlaySeconds; s++)
        {
            game.Step(59);
            game.ReleaseDrive();
            game.Step(1);
            game.PressDrive();
        }
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.Equal(multithreaded, Physics.Multithreaded(game.World));
        var truck = game.Truck;
        string summary = $"screen {GameBridge.ShownScreen(game.World)}, coins {GameConstants.LevelCoins}, lost {GameConstants.animalCount}, "
            + $"prefs {string.Join(",", game.Prefs.All.Select(kv => kv.Key + "=" + kv.Value))}, truck {truck.Position} {truck.Rotation}";
        return new Outcome(summary, StateHash.Of(game.World));
    }

    const int PlaySeconds = 40;
}
