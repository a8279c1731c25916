using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>docs/levels.md, the table the QA sweep writes, describes the shipped level table: same levels, same
/// segment counts, same number of marked hazards. Re-run the sweep (<c>qa --out DIR</c>, then copy DIR/levels.md)
/// when the table changes.</summary>
public sealed class LevelsDocTests
{
    internal static string RepoFile(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hauler.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("no Hauler.slnx above the test binaries", relative);
    }

    /// <summary>The first table's rows as (level, segments, hazards), from its lines that start with a level number;
    /// the tables after it (the difficulty curve) say other things.</summary>
    static List<(int Level, int Segments, int Hazards)> DocRows(string text)
    {
        var rows = new List<(int, int, int)>();
        bool inTable = false;
        foreach (string line in text.Split('\n'))
        {
            if (!line.StartsWith('|'))
            {
                if (inTable) break;
                continue;
            }
            inTable = true;
            string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 5 || !int.TryParse(cells[1], out int level)) continue;
            rows.Add((level, int.Parse(cells[2]), int.Parse(cells[3])));
        }
        return rows;
    }

    [Fact]
    public void LevelsDoc_SegmentAndHazardColumns_MatchTheShippedLevelTable()
    {
        List<(int Level, int Segments, int Hazards)> rows = DocRows(File.ReadAllText(RepoFile("docs/levels.md")));
        TestGame.ResetProcess();
        try
        {
            var expected = new List<(int, int, int)>();
            for (int level = 1; ; level++)
            {
                LevelCheck.Layout? layout = LevelCheck.Survey(level);
                if (layout is null) break;
                expected.Add((level, layout.Segments.Count, layout.Hazards.Count));
            }
            Assert.True(expected.Count >= 10, $"only {expected.Count} levels could be assembled");
            Assert.Equal(expected, rows);
        }
        finally { TestGame.ResetProcess(); }
    }
}
