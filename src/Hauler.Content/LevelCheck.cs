using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The designer's check of the level set-up: every segment template of the game scene, and every row of a level
/// table (the shipped one, or any text in the level format) assembled in a headless world of its own, each under
/// a temporary data folder. Leaves the process state as a fresh process has it.
/// </summary>
public static class LevelCheck
{
    public sealed record Outcome(IReadOnlyList<string> Problems, int Levels, int Templates);

    /// <summary>Checks the templates and the rows of <paramref name="tableText"/> (null: the shipped "Levels" table).</summary>
    public static Outcome Run(string? tableText = null, string tableName = "Levels")
    {
        var problems = new List<string>();
        string dataDir = Path.Combine(Path.GetTempPath(), "hauler-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        bool echo = EngineLog.Echo;
        EngineLog.Echo = false; // assembly complaints become problem lines below
        try
        {
            LevelGenerator first = NewScene(dataDir);
            SceneObject?[] props = first.LevelProps;
            problems.AddRange(LevelValidator.CheckTemplates(props));
            string[] lines = tableText is null ? first.ReadData : tableText.Split('\n');
            if (tableText is null && lines.Length == 0) problems.Add($"{tableName}: the shipped level table is missing");

            var rows = new List<(GeneratedLevel Row, string Label)>();
            for (int i = 0; i < lines.Length; i++)
            {
                GeneratedLevel? row = LevelGenerator.ParseLine(lines[i], i, out string? problem);
                if (row is null)
                {
                    if (i == lines.Length - 1 && string.IsNullOrWhiteSpace(lines[i])) break;
                    problems.Add($"table line {i + 1}: {problem}; the game reads no line from here on");
                    break;
                }
                rows.Add((row, lines[i].Split(' ')[0]));
            }
            if (rows.Count == 0) problems.Add($"{tableName}: no level row");

            for (int k = 0; k < rows.Count; k++)
            {
                (GeneratedLevel row, string label) = rows[k];
                List<string> rowProblems = LevelValidator.CheckRow(props, k + 1, label, row.LevelData);
                problems.AddRange(rowProblems);
                if (rowProblems.Count > 0) continue; // the assembly would stop at the same fault

                LevelGenerator g = NewScene(dataDir);
                g.generatedLevel = rows.Select(static r => r.Row).ToList();
                var errors = new List<string>();
                using (EngineLog.CaptureOnThisThread(errors))
                {
                    if (!g.CreateLevel(k + 1)) problems.Add($"table line {k + 1} ({label}): the level could not be assembled: {g.LastProblem}");
                    else problems.AddRange(LevelValidator.CheckAssembled(g, k + 1, label));
                }
                foreach (string e in errors) problems.Add($"table line {k + 1} ({label}): assembly: {e.Split('\n')[0]}");
            }
            return new Outcome(problems.Distinct().ToList(), rows.Count, props.Length);
        }
        finally
        {
            GameStatics.Reset();
            EngineLog.Echo = echo;
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // A fresh process state and a game scene built but not yet started: the generator has read the table, and no
    // first frame has assembled the stored level.
    static LevelGenerator NewScene(string dataDir)
    {
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        var world = new World(new WorldOptions { DataFolder = dataDir, Seed = 1 });
        GameBridge.Register(world);
        world.LoadSceneNow(GameScene.Index);
        return LevelGenerator.instance ?? throw new InvalidOperationException("the game scene has no level generator");
    }
}
