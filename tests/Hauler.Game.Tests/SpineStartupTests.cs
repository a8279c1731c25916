/*
 * Starts the game with an empty preferences folder and steps two frames, then checks the seeded
 * keys, the built level and a clean engine log.
 */
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Start-up of the game scene: seeding, the level built, the test switch.</summary>
public class SpineStartupTests
{
    [Fact]
    public void FirstLaunch_SeedsKeysAndBuildsLevelOne()
    {
        using var game = TestGame.Start();
        game.Step(2);

        Assert.Equal(1, game.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.True(game.Prefs.HasKey(GameConstants.Alerted), "\"alerted\" should be seeded at the first frame");
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.Alerted));
        Assert.False(game.Prefs.HasKey(GameConstants.matindex), "\"matindex\" stays absent until a third level is completed");
        LevelGenerator lg = game.Generator!;
        // Level 1 uses row 0 of the table, and each entry in that row must yield one child.
        Assert.Equal(lg.generatedLevel[0].LevelData.Count, lg.CreatedLevelsParent!.ChildCount);
        Assert.Empty(EngineLog.Recent);
    }
}
