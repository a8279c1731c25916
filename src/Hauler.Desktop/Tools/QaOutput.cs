using System.Globalization;
using System.Text;
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using static Hauler.Desktop.Tools.QaCommand;

namespace Hauler.Desktop.Tools;

/// <summary>The sweep's written results: qa.json (every run), qa.md (a table of runs) and levels.md (a row per level).</summary>
internal static class QaOutput
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void WriteJson(string path, IReadOnlyList<QaRun> runs, IReadOnlyDictionary<int, LevelCheck.Layout?> layouts)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("seed", Seed);
        w.WriteBoolean("carefulClean", runs.Where(static r => r.Driver == "careful").All(static r => r.Result == "complete" && r.Lost == 0));
        w.WriteStartArray("runs");
        foreach (QaRun r in runs)
        {
            LevelCheck.Layout? layout = layouts[r.Level];
            w.WriteStartObject();
            w.WriteNumber("level", r.Level);
            w.WriteNumber("segments", layout?.Segments.Count ?? 0);
            w.WriteNumber("hazards", layout?.Hazards.Count ?? 0);
            w.WriteString("driver", r.Driver);
            w.WriteString("result", r.Result);
            WriteOrNull(w, "reason", r.Reason);
            WriteOrNull(w, "message", r.Message);
            w.WriteNumber("delivered", r.Delivered);
            w.WriteNumber("lost", r.Lost);
            w.WriteNumber("coins", r.Coins);
            w.WriteNumber("seconds", Math.Round(r.Seconds, 3));
            w.WriteNumber("engineErrors", r.EngineErrors);
            w.WriteNumber("exitCode", r.ExitCode);
            WriteOrNull(w, "problem", r.Problem);
            w.WriteString("trace", Path.GetFileName(r.Trace));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteOrNull(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    public static void WriteTable(string path, IReadOnlyList<QaRun> runs, IReadOnlyDictionary<int, LevelCheck.Layout?> layouts)
    {
        var sb = new StringBuilder();
        sb.Append("# QA sweep\n\nEvery level played by both bot drivers, one headless process per run, seed ").Append(Seed).Append(".\n\n");
        sb.Append("| level | segments | hazards | driver | result | headline | delivered/lost | coins | time (s) | engine errors |\n");
        sb.Append("|---:|---:|---:|---|---|---|---:|---:|---:|---:|\n");
        foreach (QaRun r in runs.OrderBy(static r => r.Level).ThenBy(static r => r.Driver))
        {
            LevelCheck.Layout? layout = layouts[r.Level];
            sb.Append(Inv, $"| {r.Level} | {layout?.Segments.Count ?? 0} | {layout?.Hazards.Count ?? 0} | {r.Driver} | {Describe(r)} | {r.Message ?? "-"} | ")
              .Append(Inv, $"{r.Delivered}/{r.Lost} | {r.Coins} | {r.Seconds:0.0} | {r.EngineErrors} |\n");
        }
        File.WriteAllText(path, sb.ToString());
    }

    public static void WriteLevels(string path, IReadOnlyList<QaRun> runs, IReadOnlyDictionary<int, LevelCheck.Layout?> layouts)
    {
        var sb = new StringBuilder();
        sb.Append("# Levels\n\nOne row per level: what it is made of and how both bot drivers fared (seed ").Append(Seed).Append(").\n\n");
        sb.Append("| level | segments | hazards | careful | careful lost | hurried | hurried lost | hurried headline |\n");
        sb.Append("|---:|---:|---:|---|---:|---|---:|---|\n");
        foreach (int level in layouts.Keys.Order())
        {
            LevelCheck.Layout? layout = layouts[level];
            QaRun? c = runs.FirstOrDefault(r => r.Level == level && r.Driver == "careful");
            QaRun? h = runs.FirstOrDefault(r => r.Level == level && r.Driver == "hurried");
            sb.Append(Inv, $"| {level} | {layout?.Segments.Count ?? 0} | {layout?.Hazards.Count ?? 0} | {(c is null ? "-" : Describe(c))} | {c?.Lost ?? 0} | ")
              .Append(Inv, $"{(h is null ? "-" : Describe(h))} | {h?.Lost ?? 0} | {h?.Message ?? "-"} |\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
