using Hauler.Content;
using Hauler.Content.Host;

namespace Hauler.Game.Tests;

/// <summary>The par table against the drivers it was measured with: a steady cruise reaches three stars, the careful
/// driver, who eases through every marked stretch and waits for every car, does not (where a level leaves room
/// between them; docs/levels.md has the whole measurement).</summary>
public class ParTests
{
    [Theory]
    // level, driver → stars of a clean completion
    [InlineData(3, "cruise:8", 3)]
    [InlineData(3, "careful", 2)]
    [InlineData(4, "cruise:12", 3)]
    [InlineData(4, "careful", 2)]
    [InlineData(5, "careful", 3)] // no cruise cap keeps every animal on level 5: careful sets par
    [InlineData(7, "cruise:8", 3)]
    [InlineData(7, "careful", 2)]
    public void ParTable_ThreeStarsForTheSteadyCruise_TwoForTheCarefulDriver(int level, string driver, int stars)
    {
        Assert.True(DriverStyles.TryParse(driver, out DriverPlan plan));
        using TestGame g = TestGame.Start(level, seed: 2);
        var pilot = new Autopilot(g.World, plan);
        for (float t = 0f; t < 240f && GameBridge.ShownScreen(g.World) != GameManager.LevelCompleteScreen; t += g.Host.FrameTime)
        {
            if (GameBridge.ShownScreen(g.World) == GameView.FailedScreen) break;
            pilot.BeforeTick();
            g.Step();
        }
        GameManager gm = g.Manager!;
        Assert.True(GameBridge.ShownScreen(g.World) == GameManager.LevelCompleteScreen, $"{driver} did not complete level {level}");
        Assert.True(GameConstants.animalCount == 0, $"{driver} lost {GameConstants.animalCount} on level {level}");
        Assert.True(gm.EarnedStars == stars,
            $"{driver} on level {level}: {gm.LevelSeconds:0.0} s against a par of {LevelPar.Seconds[level - 1]} s gave {gm.EarnedStars} stars");
    }
}
