/*
 * Seeds preferences through the callback given to TestGame.Start, runs until play is offered, then
 * reads the same preferences back together with EngineLog.Recent. A value out of range must be
 * replaced in the preferences and reported; values in range must survive with an empty log.
 */
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>A preferences file whose stored progress no longer fits the game still starts a playable level.</summary>
public sealed class StoredProgressTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(11)]
    [InlineData(99)]
    public void StoredLevelOutsideTheTable_PlaysLevelOneWithOneComplaint(int stored)
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, stored));
        g.RunUntilPlayOffered();

        Assert.Equal(1, g.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.True(g.Generator!.CreatedLevelsParent!.ChildCount > 0, "level 1 was built");
        Assert.NotNull(g.Generator.FinishPoint);
        // The predicate counts only entries about this stored level, so an unrelated log entry
        // would not fail the test.
        Assert.Single(EngineLog.Recent, e => e.Contains($"stored level {stored} is not in the level table"));
    }

    [Theory]
    [InlineData(57)]
    [InlineData(-1)]
    public void StoredMaterialPairThatDoesNotExist_StartsTheRotationAgainWithOneComplaint(int stored)
    {
        using TestGame g = TestGame.Start(prefs: p => { p.SetInt(GameConstants.LevelNumber, 4); p.SetInt(GameConstants.matindex, stored); });
        g.RunUntilPlayOffered();

        Assert.Equal(0, g.Prefs.GetInt(GameConstants.matindex));
        // There is no predicate here, so the whole log must hold one entry. That is why the stored
        // level is a valid 4: a complaint about the level would be a second entry.
        Assert.Single(EngineLog.Recent);
        Assert.Contains($"road material pair {stored} does not exist", EngineLog.Recent.Single());
    }

    [Fact]
    public void StoredProgressInRange_IsKeptWithoutComplaint()
    {
        using TestGame g = TestGame.Start(prefs: p => { p.SetInt(GameConstants.LevelNumber, 7); p.SetInt(GameConstants.matindex, 2); });
        g.RunUntilPlayOffered();

        Assert.Equal(7, g.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.Equal(2, g.Prefs.GetInt(GameConstants.matindex));
        Assert.Empty(EngineLog.Recent);
    }
}
