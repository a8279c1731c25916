using System.Globalization;
using System.Text.Json;
using Hauler.Content.Host;
using Hauler.Game;

namespace Hauler.Desktop.Tools;

/// <summary>
/// The proof's runs as the qa sweep plays them: each a headless process of this executable with a temporary data
/// folder, playing a row of a temporary level table; the validation in this process, one at a time (it builds
/// scenes of its own on the game's process-wide state).
/// </summary>
public sealed class ProcessRoadRunner : IRoadRunner
{
    static readonly object s_validateGate = new();

    /// <summary>Extra arguments for every run (a lower priority for a proof in the background).</summary>
    public IReadOnlyList<string> ExtraArgs { get; init; } = Array.Empty<string>();

    /// <summary>Runs below normal priority and validates in a process of its own too, so a proof can run beside a
    /// window that is playing (the in-process check would rebuild the game's process-wide state under it).</summary>
    public bool Background { get; init; }

    public IReadOnlyList<string> Validate(string table)
    {
        if (Background) return ValidateApart(table);
        lock (s_validateGate) return LevelCheck.Run(table, "the proof table").Problems;
    }

    string[] ValidateApart(string table)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-proof-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "table.txt");
            File.WriteAllText(path, table);
            (int code, string stderr) = QaCommand.Launch(new[] { "validate", "--table", path }, Background);
            return code == 0 ? Array.Empty<string>() : new[] { $"validate found set-up faults (exit code {code})" };
        }
        catch (IOException e) { return new[] { e.Message }; }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public ProofOutcome Play(ProofPlay play)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-proof-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), tablePath = Path.Combine(dir, "table.txt"), report = Path.Combine(dir, "report.json"),
            trace = Path.Combine(dir, "trace.jsonl");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(tablePath, play.Table);
            var args = new List<string>
            {
                "--headless", "--table", tablePath, "--level", play.Level.ToString(CultureInfo.InvariantCulture),
                "--autoplay", play.Driver, "--runs", "1", "--seed", play.Seed.ToString(CultureInfo.InvariantCulture),
                "--seconds", QaCommand.RunCap.ToString(CultureInfo.InvariantCulture), "--data", data, "--report", report,
            };
            // The run ends with this process, even one that is killed and cannot stop it.
            args.AddRange(new[] { "--parent", Environment.ProcessId.ToString(CultureInfo.InvariantCulture) });
            if (play.Trace) args.AddRange(new[] { "--trace", trace });
            args.AddRange(ExtraArgs);
            (int code, string stderr) = QaCommand.Launch(args.ToArray(), Background);
            ProofOutcome outcome = Read(report, code, stderr);
            return play.Trace ? outcome with { Trace = ReadTrace(trace) } : outcome;
        }
        catch (IOException e)
        {
            return new ProofOutcome("none", 0, 0, 0, e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // The trace's steps as far as they can be read (a run stopped mid-line leaves a last line cut short); null: none.
    static TracePoint[]? ReadTrace(string path)
    {
        if (!File.Exists(path)) return null;
        var points = new List<TracePoint>();
        foreach (string line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            try
            {
                using JsonDocument d = JsonDocument.Parse(line);
                JsonElement r = d.RootElement;
                points.Add(new TracePoint(r.GetProperty("z").GetSingle(), r.GetProperty("speed").GetSingle(), r.GetProperty("aboard").GetInt32()));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { break; }
        }
        return points.Count > 0 ? points.ToArray() : null;
    }

    static ProofOutcome Read(string report, int code, string stderr)
    {
        if (!File.Exists(report))
            return new ProofOutcome("none", 0, 0, 0, $"exit code {code}: {stderr.Split('\n').FirstOrDefault(static l => l.Trim().Length > 0)?.Trim()}");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            JsonElement[] runs = doc.RootElement.GetProperty("runs").EnumerateArray().ToArray();
            if (runs.Length == 0) return new ProofOutcome("none", 0, 0, doc.RootElement.GetProperty("gameTime").GetDouble(), $"no result within {QaCommand.RunCap} s of game time");
            JsonElement run = runs[0];
            double? z = doc.RootElement.TryGetProperty("truck", out JsonElement truck) && truck.TryGetProperty("z", out JsonElement tz)
                && tz.ValueKind == JsonValueKind.Number ? tz.GetDouble() : null;
            string? reason = run.TryGetProperty("reason", out JsonElement r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            return new ProofOutcome(run.GetProperty("result").GetString() ?? "none", run.GetProperty("delivered").GetInt32(),
                run.GetProperty("lost").GetInt32(), run.GetProperty("seconds").GetDouble(), Z: z, Reason: reason);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return new ProofOutcome("none", 0, 0, 0, $"unreadable report: {e.Message}");
        }
    }
}
