/*
 * Drives the first level from the offered start to the result screen with the real drive control,
 * instead of calling the finish code directly. The stored level changes first, and the screen
 * follows later, so the test waits for each in turn.
 */
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class CompletionDriveTests
{
    static int Screen(TestGame g) => GameBridge.ShownScreen(g.World);
    static int StoredLevel(TestGame g) => g.Prefs.GetInt(GameConstants.LevelNumber);

    [Fact]
    public void DrivingToTheFinish_CompletesTheLevel()
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 1));
        g.RunUntilPlayOffered();
        g.PressDrive();

        // The drive control stays pressed during this wait and is released only once the level is
        // stored.
        Assert.True(g.RunUntil(() => StoredLevel(g) == 2, 60f), "reaching the finish should record level 1 as done");
        g.ReleaseDrive();
        Assert.False(CameraSwitch.CanControl);
        Assert.False(g.Manager!.DistanceMeterGO!.ActiveSelf);
        Assert.True(g.RunUntil(() => Screen(g) == GameManager.LevelCompleteScreen, 30f));
        GameManager gm = g.Manager!;
        Assert.Equal(2, StoredLevel(g)); // once only
        Assert.Equal(0, GameConstants.animalCount); // a straight first level keeps the whole load
        Assert.Equal(GameManager.WellDoneMessage, gm.LevelCompleteMessage!.Value);
        Assert.True(GameConstants.LevelCoins > 0, "the run should have collected coins on the way");
        // The reward text is ten times the coins collected, whatever that number was on this run.
        Assert.Equal((GameConstants.LevelCoins * 10).ToString(), gm.LevelCompleteText!.Value);
    }
}
