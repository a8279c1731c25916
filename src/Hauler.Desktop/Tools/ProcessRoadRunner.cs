using System.Globalization;
using System.Text.Json;
using Hauler.Content.Host;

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

    public IReadOnlyList<string> Validate(string table)
    {
        lock (s_validateGate) return LevelCheck.Run(table, "the proof table").Problems;
    }

    public ProofOutcome Play(ProofPlay play)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-proof-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), tablePath = Path.Combine(dir, "table.txt"), report = Path.Combine(dir, "report.json");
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
            args.AddRange(ExtraArgs);
            (int code, string stderr) = QaCommand.Launch(args.ToArray());
            return Read(report, code, stderr);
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
            return new ProofOutcome(run.GetProperty("result").GetString() ?? "none", run.GetProperty("delivered").GetInt32(),
                run.GetProperty("lost").GetInt32(), run.GetProperty("seconds").GetDouble());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return new ProofOutcome("none", 0, 0, 0, $"unreadable report: {e.Message}");
        }
    }
}
