using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>
/// The designer's check of the level set-up: every segment template of the game scene, and every row of a level
/// table (the shipped one, or any text in the level format) assembled in a headless world of its own, each under
/// a temporary data folder. Leaves the process state as a fresh process has it.
/// </summary>
public static class LevelCheck
{
    public sealed record Outcome(IReadOnlyList<string> Problems, int Levels, int Templates);

    /// <summary>Checks the templates and the rows of <paramref name="tableText"/> (null: the shipped "Levels" table).</summary>
    /// <param name="prepare">Called on each scene's generator before it is checked (tests add templates of their own).</param>
    public static Outcome Run(string? tableText = null, string tableName = "Levels", Action<LevelGenerator>? prepare = null)
    {
        var problems = new List<string>();
        string dataDir = Path.Combine(Path.GetTempPath(), "hauler-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        bool echo = EngineLog.Echo;
        EngineLog.Echo = false; // assembly complaints become problem lines below
        try
        {
            LevelGenerator first = NewScene(dataDir);
            prepare?.Invoke(first);
            using World templates = first.World;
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
                prepare?.Invoke(g);
                g.generatedLevel = rows.Select(static r => r.Row).ToList();
                var errors = new List<string>();
                using (g.World) // each row's world gives back its physics storage before the next is built
                using (EngineLog.CaptureOnThisThread(errors))
                {
                    if (!g.CreateLevel(k + 1)) problems.Add($"table line {k + 1} ({label}): the level could not be assembled: {g.LastProblem}");
                    else problems.AddRange(LevelValidator.CheckAssembled(g, k + 1, label));
                }
                foreach (string e in errors) problems.Add($"table line {k + 1} ({label}): assembly: {e.Split('\n')[0]}");
            }
            return new Outcome(problems.Distinct().ToList(), rows.Count, props.Length);
        }
        finally { CleanUp(dataDir, echo); }
    }

    /// <summary>The segment templates of the game scene as the level generator sees them, read in a headless world of
    /// its own.</summary>
    public static SegmentCatalogue Catalogue()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "hauler-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        bool echo = EngineLog.Echo;
        EngineLog.Echo = false;
        try { return SegmentCatalogue.From(NewScene(dataDir).LevelProps); }
        finally { CleanUp(dataDir, echo); }
    }

    /// <summary>Where things lie along an assembled level (world z, metres): for plots and QA tables.</summary>
    public sealed record Layout(int Level, IReadOnlyList<int> Segments, IReadOnlyList<Marked> Hazards,
        IReadOnlyList<Marked> Mechanisms, IReadOnlyList<Marked> Pickups, float StartZ, float EndZ, float? FinishZ);

    /// <summary>A named stretch (or point, Z0 = Z1) of an assembled level; <see cref="SafeSpeed"/> only for hazards.</summary>
    public sealed record Marked(string Name, float Z0, float Z1, float SafeSpeed = 0f);

    static readonly string[] MechanismTags = { "UP", "Move", "GateDown", "SemiRotate", "AICar", "RoadBreak" };

    /// <summary>Assembles shipped level <paramref name="level"/> in a headless world of its own and says where its
    /// marked hazards, mechanism triggers and pickups lie. Null when the level cannot be assembled.</summary>
    public static Layout? Survey(int level, string? tableText = null)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "hauler-survey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        bool echo = EngineLog.Echo;
        EngineLog.Echo = false;
        try
        {
            LevelGenerator g = NewScene(dataDir);
            if (tableText is not null) Read(g, tableText);
            using World surveyed = g.World;
            if (level < 1 || level > g.generatedLevel.Count || !g.CreateLevel(level) || g.CreatedLevelsParent is not { } built) return null;
            var hazards = new List<Marked>();
            foreach (HazardMarker h in built.SceneObject.GetComponentsInChildren<HazardMarker>())
                hazards.Add(new Marked(h.Kind, h.StartZ, h.EndZ, h.SafeSpeed));
            var mechanisms = new List<Marked>();
            var pickups = new List<Marked>();
            for (int i = 0; i < built.ChildCount; i++)
            {
                Transform seg = built.GetChild(i);
                string name = seg.SceneObject.Name.Replace("Seg_", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal).ToLowerInvariant();
                Collect(seg, name, mechanisms, pickups);
            }
            List<int> row = g.generatedLevel[level - 1].LevelData;
            return new Layout(level, row.ToArray(), hazards, mechanisms.OrderBy(static m => m.Z0).ToList(), pickups.OrderBy(static m => m.Z0).ToList(),
                LevelGenerator.StartZ, LevelGenerator.StartZ + row.Count * LevelGenerator.SegmentLength, g.FinishPoint?.Position.Z);
        }
        finally { CleanUp(dataDir, echo); }
    }

    // Mechanism triggers are named after their segment ("lift", "railway"), pickups after their kind.
    static void Collect(Transform t, string segment, List<Marked> mechanisms, List<Marked> pickups)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        float z = t.Position.Z;
        if (Array.IndexOf(MechanismTags, o.Tag) >= 0) mechanisms.Add(new Marked(segment, z, z));
        if (o.Tag is "Coin" or "Bag" or "Key") pickups.Add(new Marked(o.Tag.ToLowerInvariant(), z, z));
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), segment, mechanisms, pickups);
    }

    // The generator reads another table, as it reads its own at creation.
    static void Read(LevelGenerator g, string tableText)
    {
        g.ReadData = tableText.Split('\n');
        g.generatedLevel = new List<GeneratedLevel>();
        g.ReadFromSavedData();
    }

    // A fresh process state and a game scene built but not yet started: the generator has read the table, and no
    // first frame has assembled the stored level.
    static LevelGenerator NewScene(string dataDir)
    {
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        World world = GameBridge.CreateWorld(new WorldOptions { DataFolder = dataDir, Seed = 1 });
        world.LoadSceneNow(GameScene.Index);
        return LevelGenerator.instance ?? throw new InvalidOperationException("the game scene has no level generator");
    }

    // Leaves the process as a headless check found it: fresh game statics, the log's echo as it was, no scratch folder.
    static void CleanUp(string dataDir, bool echo)
    {
        GameStatics.Reset();
        EngineLog.Echo = echo;
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
