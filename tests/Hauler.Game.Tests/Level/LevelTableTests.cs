using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Reading the "Levels" table: line splitting, the label, the list, and where a broken table ends.</summary>
public class LevelTableTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-levels-" + Guid.NewGuid().ToString("N"));

    public LevelTableTests()
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        TestGame.ResetProcess();
        Directory.Delete(_dir, recursive: true);
    }

    // A generator created in a bare world whose resource folder holds the given table text.
    LevelGenerator ReadTable(string? text)
    {
        if (text is not null) File.WriteAllText(Path.Combine(_dir, "Levels.txt"), text);
        var world = new World(new WorldOptions { DataFolder = _dir, ResourceFolder = _dir, Seed = 1 });
        return world.CreateObject("LevelGenerator").AddComponent<LevelGenerator>();
    }

    static string Rows(LevelGenerator g) => string.Join(" | ", g.generatedLevel.Select(r => r.levelNumber + ":" + string.Join(",", r.LevelData)));

    [Theory]
    [InlineData("A 0,1\nB 2,3", "0:0,1 | 1:2,3", 0)]
    [InlineData("A 0,1\nB 2,3\n", "0:0,1 | 1:2,3", 0)]                 // trailing line feed: an empty last line costs nothing
    [InlineData("A 0,1\r\nB 2,3\r\n", "0:0,1 | 1:2,3", 0)]             // Windows line endings
    [InlineData("A  0,1 \n", "", 1)]                                     // two spaces: the list is the empty piece
    [InlineData("A 0,1\nB  2,3\nC 4,5", "0:0,1", 2)]
    [InlineData("A 0,1\nB 2,,3\nC 4,5", "0:0,1", 2)]                   // empty item
    [InlineData("A 0,1\nB 2,x\nC 4,5", "0:0,1", 2)]                    // not an integer
    [InlineData("A 0,1\nB\nC 4,5", "0:0,1", 2)]                        // a line with no list
    [InlineData("A 0,1\n\nC 4,5", "0:0,1", 2)]                         // an empty line in the middle ends the table
    [InlineData("A 3, 4\n", "", 1)]                                     // a space inside the list: "3," is read, its empty item fails
    [InlineData("A 3,\t4 \nB 1,2", "0:3,4 | 1:1,2", 0)]                       // white space around an item is allowed
    [InlineData("Level1 7,-2,12 the rest is ignored", "0:7,-2,12", 0)] // only the piece after the first space is read
    [InlineData("", "", 0)]
    public void Table_ParsesRowsUntilTheFirstBrokenLine(string text, string expectedRows, int brokenLine)
    {
        LevelGenerator g = ReadTable(text);

        Assert.Equal(expectedRows, Rows(g));
        if (brokenLine == 0)
        {
            Assert.Null(g.LastProblem);
            Assert.Empty(EngineLog.Recent);
        }
        else
        {
            Assert.NotNull(g.LastProblem);
            Assert.Contains($"line {brokenLine}", g.LastProblem);
            Assert.Single(EngineLog.Recent);
        }
    }

    [Fact]
    public void MissingResource_LeavesTheTableEmptyWithAClearError()
    {
        LevelGenerator g = ReadTable(null);

        Assert.Empty(g.generatedLevel);
        Assert.Contains("\"Levels\" resource is missing", g.LastProblem);
        Assert.False(g.CreateLevel(1), "no level can be built from an empty table");
    }

    [Fact]
    public void ReadFromTextFile_ReplacesTheLinesWithoutParsing()
    {
        LevelGenerator g = ReadTable("A 0,1\n");
        File.WriteAllText(Path.Combine(_dir, "Levels.txt"), "X 5,6\nY 7,8");

        g.ReadFromTextFile();

        Assert.Equal(new[] { "X 5,6", "Y 7,8" }, g.ReadData);
        Assert.Equal("0:0,1", Rows(g));
        g.generatedLevel.Clear();
        g.ReadFromSavedData();
        Assert.Equal("0:5,6 | 1:7,8", Rows(g));
    }

    [Fact]
    public void ShippedTable_HasTenDesignedLevelsGrowingLonger()
    {
        using var game = TestGame.Start();
        LevelGenerator g = game.Generator!;
        List<GeneratedLevel> rows = g.generatedLevel;

        Assert.True(rows.Count >= 10, $"the table has {rows.Count} rows; levels run 1 to 10");
        Assert.Null(g.LastProblem);
        for (int k = 0; k < rows.Count; k++)
        {
            List<int> d = rows[k].LevelData;
            Assert.Equal(k, rows[k].levelNumber);
            Assert.All(d, i => Assert.True(i >= 0 && i < g.LevelProps.Length && g.LevelProps[i] is not null,
                $"level {k + 1} names template {i}, which does not exist"));
            Assert.Equal(TrackContent.Start, d[0]);
            Assert.Equal(TrackContent.Finish, d[^2]);
            Assert.Equal(TrackContent.End, d[^1]);
            Assert.DoesNotContain(TrackContent.Finish, d.Take(d.Count - 2));
            if (k > 0) Assert.True(d.Count >= rows[k - 1].LevelData.Count, $"level {k + 1} is shorter than level {k}");
        }
        Assert.True(rows[9].LevelData.Count > rows[0].LevelData.Count, "level 10 should be longer than level 1");
    }
}
