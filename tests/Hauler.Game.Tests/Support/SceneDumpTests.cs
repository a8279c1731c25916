namespace Hauler.Game.Tests;

public class SceneDumpTests
{
    // The same level built twice from the same seed is the same scene, down to every field; the dump is what a
    // refactor is checked against (HAULER_SCENE_DUMP=file writes it).
    [Fact]
    public void Level10_BuiltTwiceFromOneSeed_DumpsTheSame()
    {
        string first = BuiltLevel10();
        string second = BuiltLevel10();

        Assert.Contains("+ TruckController", first, StringComparison.Ordinal);
        Assert.Contains("material \"", first, StringComparison.Ordinal);
        Assert.Equal(first, second);
        if (Environment.GetEnvironmentVariable("HAULER_SCENE_DUMP") is { Length: > 0 } path) File.WriteAllText(path, first);
    }

    static string BuiltLevel10()
    {
        using TestGame g = TestGame.Start(level: 10);
        g.Step(1);
        return SceneDump.Of(g.World);
    }
}
