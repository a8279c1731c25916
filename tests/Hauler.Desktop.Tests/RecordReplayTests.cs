/*
 * Checks that --seed takes whole numbers within the int range, and that runs with the same seed
 * and the same input end in the same state hash. The parse tests call the command-line parser in
 * this process and start no game. The run test starts the built game without a display through
 * Report, which hands back the JSON report the game wrote.
 */
using System.Text.Json;
using Hauler.Desktop.Cli;

namespace Hauler.Desktop.Tests;

/// <summary>Seeded runs, the state hash, and recordings played back.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// A null value makes HaulerProcess remove the variable from the child's environment, so the
    /// game finds no display even on a desktop machine.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    static JsonElement Report(string dir, params string[] args)
    {
        string report = Path.Combine(dir, "r-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        var r = HaulerProcess.Run([.. args, "--report", report], NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("-17", -17)]
    [InlineData("2147483647", int.MaxValue)]
    public void Parse_Seed_IsAnyWholeNumber(string text, int expected)
    {
        Assert.True(HaulerCommandLine.TryParse(["--seed", text], out RunOptions o, out var errors), string.Join("; ", errors));
        Assert.Equal(expected, o.Seed);
    }

    /// <summary>
    /// 2147483648 is int.MaxValue plus one: it has to be refused, not wrapped round.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("seven")]
    [InlineData("2147483648")]
    public void Parse_BadSeed_NamesTheOption(string text)
    {
        Assert.False(HaulerCommandLine.TryParse(["--seed", text], out _, out var errors));
        Assert.Contains(errors, e => e.Contains("--seed", StringComparison.Ordinal));
    }

    [Fact]
    public void SeededRuns_ReportTheSeedAndTheSameStateHash()
    {
        string dir = HaulerProcess.TempDir("seeded");
        string[] run = ["--headless", "--seconds", "8", "--level", "2", "--press", "ready", "--seed", "41"];
        JsonElement a = Report(HaulerProcess.TempDir("seeded-a"), [.. run, "--data", Path.Combine(dir, "a")]);
        JsonElement b = Report(HaulerProcess.TempDir("seeded-b"), [.. run, "--data", Path.Combine(dir, "b")]);
        // Same seed and length but no press: a different hash shows that the hash follows the
        // driving too.
        JsonElement idle = Report(dir, "--headless", "--seconds", "8", "--level", "2", "--seed", "41", "--data", Path.Combine(dir, "c"));

        Assert.Equal(41, a.GetProperty("seed").GetInt32());
        string hash = a.GetProperty("stateHash").GetString()!;
        Assert.Matches("^[0-9a-f]{16}$", hash);
        Assert.Equal(hash, b.GetProperty("stateHash").GetString());
        Assert.NotEqual(hash, idle.GetProperty("stateHash").GetString());
    }
}
