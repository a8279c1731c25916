/*
 * Declares the generate command and carries it out. Create builds the options, whose parsers turn
 * bad text into parse errors, and a validator that decides which options may stand together; its
 * action then settles the first seed and the difficulty and hands them to Run. Run lets RoadProver
 * search for proven levels, sends the table lines to the output or to a file, and returns an exit
 * code. Progress goes to a separate log writer, so the table lines can be piped on their own. One
 * shared proof plan feeds the help text, the log and the search.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Game;

namespace Hauler.Desktop.Tools;

/// <summary>
/// <c>generate --seed N --difficulty D [--count K] [--out FILE] [--jobs J]</c>: lays levels from the seed sequence N,
/// N+1, … and proves each before it is kept; writes the first K proven ones as level table lines with their proof
/// figures after a second space.
/// </summary>
public static class GenerateCommand
{
    /// <summary>The proof every offered level passes: the careful driver on three seeds, then the QA population's naive
    /// players (hold the pedal; react to traffic late; retap every few seconds), each weighted the same, on two seeds.</summary>
    public static ProofPlan Plan { get; } = new(new[] { 1, 2, 3 },
        QaPopulation.Policies.Where(static p => QaPopulation.NaiveFamilies.Contains(p.Family)).Select(static p => p.Driver).ToArray(),
        new[] { 1, 2 });

    /// <summary>
    /// The validator and the action look values up by the option objects themselves, so both are
    /// closures over the locals declared here.
    /// </summary>
    public static Command Create()
    {
        // The type is nullable so that the action can tell a missing date from a given one.
        var daily = new Option<DateOnly?>("--daily")
        {
            Description = "Prove the road of the day for DATE (YYYY-MM-DD): its seed sequence starts at the date and its difficulty is the day's; excludes --seed and --difficulty.",
            HelpName = "DATE",
            CustomParser = static a => DailyRoad.TryParse(Token(a), out DateOnly d) ? d : FailDate(a),
        };
        // A leading sign is accepted, so -5 parses as a seed; spaces, group separators and numbers
        // outside the int range are refused.
        var seed = new Option<int>("--seed")
        {
            Description = "The first seed of the sequence; a level that fails its proof is dropped and the next seed tried.",
            HelpName = "N",
            CustomParser = static a => int.TryParse(Token(a), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
                ? n : Fail(a, $"--seed expects a whole number, got '{Token(a)}'."),
        };
        // Digits only: a signed value such as -1 already fails in TryParse, before the range
        // check.
        var difficulty = new Option<int>("--difficulty")
        {
            Description = $"How hard the levels are, {RoadGrammar.MinDifficulty} (one mild hazard) to {RoadGrammar.MaxDifficulty} (the longest, sternest road).",
            HelpName = "D",
            CustomParser = static a => int.TryParse(Token(a), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                && n is >= RoadGrammar.MinDifficulty and <= RoadGrammar.MaxDifficulty
                ? n : Fail(a, $"--difficulty expects {RoadGrammar.MinDifficulty} to {RoadGrammar.MaxDifficulty}, got '{Token(a)}'."),
        };
        // Leaving the option out gives 1 through the default factory; a typed 0 or 101 is an error
        // and is not clamped.
        var count = new Option<int>("--count")
        {
            Description = "How many proven levels to write (default 1).",
            HelpName = "K",
            DefaultValueFactory = static _ => 1,
            CustomParser = static a => int.TryParse(Token(a), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 100
                ? n : Fail(a, $"--count expects 1 to 100, got '{Token(a)}'."),
        };
        var outFile = new Option<string?>("--out")
        {
            Description = "Write the lines to FILE (a level table: 'validate --table FILE', 'qa --table FILE' and '--table FILE' read it) instead of the standard output.",
            HelpName = "FILE",
        };
        var jobs = new Option<int>("--jobs")
        {
            Description = "Proof runs played at the same time (default: the number of cores). The levels kept do not depend on it.",
            HelpName = "J",
            DefaultValueFactory = static _ => Environment.ProcessorCount,
            CustomParser = static a => int.TryParse(Token(a), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
                ? n : Fail(a, $"--jobs expects a whole number of 1 or more, got '{Token(a)}'."),
        };
        var command = new Command("generate",
            "Lay levels from a seed and a difficulty and prove each before it is kept: validate finds it clean, the careful driver "
            + $"completes it with nothing lost on {Plan.CarefulSeeds.Length} seeds, and the naive players' win share lies in the "
            + "difficulty's band. Writes K proven lines in the level format (a label, a space, the indices, a space, the proof figures). "
            + "Exit code 0 when K were proven, 1 when fewer.");
        foreach (Option o in new Option[] { seed, difficulty, daily, count, outFile, jobs }) command.Options.Add(o);
        // Presence is judged by the option's result, not its value, because a missing int option
        // also reads as 0, which is a valid seed. The chain reports one error at a time: with none
        // of the three given, only the missing --seed is named.
        command.Validators.Add(c =>
        {
            bool day = c.GetResult(daily) is not null, s = c.GetResult(seed) is not null, d = c.GetResult(difficulty) is not null;
            if (day && (s || d)) c.AddError("--daily sets the seed and the difficulty itself; it excludes --seed and --difficulty.");
            else if (!day && !s) c.AddError("Option '--seed' is required (or --daily DATE).");
            else if (!day && !d) c.AddError("Option '--difficulty' is required (or --daily DATE).");
        });
        // Runs only when parsing and validation added no error, so the filler values returned by
        // the failing parsers do not reach Run.
        command.SetAction(r =>
        {
            DateOnly? day = r.GetValue(daily);
            // With a date, both numbers derive from it and the two int options are not read.
            int first = day is { } dd ? DailyRoad.SeedFor(dd) : r.GetValue(seed);
            int level = day is { } d2 ? DailyRoad.DifficultyFor(d2) : r.GetValue(difficulty);
            return Run(first, level, r.GetValue(count), r.GetValue(outFile), r.GetValue(jobs), new ProcessRoadRunner(), Console.Out, Console.Error);
        });
        return command;
    }

    /// <summary>
    /// An option without a token yields empty text, which the number parsers refuse like any other
    /// non-number.
    /// </summary>
    static string Token(ArgumentResult a) => a.Tokens.Count > 0 ? a.Tokens[0].Value : "";

    static DateOnly? FailDate(ArgumentResult a)
    {
        a.AddError($"--daily expects a date YYYY-MM-DD, got '{Token(a)}'.");
        return null;
    }

    /// <summary>
    /// The added error is what rejects the input; the 0 only satisfies the parser's return type.
    /// </summary>
    static int Fail(ArgumentResult a, string message)
    {
        a.AddError(message);
        return 0;
    }

    /// <summary>
    /// The runner and both writers are passed in, so a caller can swap the processes and the
    /// console for its own.
    /// </summary>
    public static int Run(int seed, int difficulty, int count, string? outPath, int jobs, IRoadRunner runner, TextWriter output, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        SegmentCatalogue catalogue = LevelCheck.Catalogue();
        log.WriteLine($"generate: difficulty {difficulty}, {count} level(s) from seed {seed}, {Plan.Runs} runs per proof on {jobs} job(s)");
        List<ProofVerdict> proven = RoadProver.Search(catalogue, seed, difficulty, count, runner, jobs, Plan, v =>
            log.WriteLine(v.Proven
                ? $"  seed {v.Seed}: proven  {v.Figures}"
                : $"  seed {v.Seed}: dropped ({v.Reason})"));
        // Every line, the last included, ends in a bare line feed on each platform. A search that
        // found too few levels still has its lines written.
        string text = string.Concat(proven.Select(static v => v.TableLine + "\n"));
        // A failed write returns here, ahead of the summary, and its code takes precedence over
        // the one for the number proven.
        if (outPath is null) output.Write(text);
        else if (!WriteFile(outPath, text, log)) return ExitCodes.OutputNotWritten;
        log.WriteLine($"generate: {proven.Count} of {count} level(s) proven in {clock.Elapsed.TotalSeconds:0.0} s{(outPath is null ? "" : " -> " + outPath)}");
        // Two proven out of three asked for gives BadInput, although those two lines have been
        // written.
        return proven.Count == count ? ExitCodes.Done : ExitCodes.BadInput;
    }

    // Whole or not at all: a table cut off mid-line would end at its broken row.
    static bool WriteFile(string path, string text, TextWriter log)
    {
        // The temporary file lies beside the target, so the move stays within one folder, and the
        // random part keeps two runs writing the same path apart.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            // Until this step an existing table is untouched; a failure while writing the text
            // leaves the old one in place.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Deleting a file that was not created does nothing, and an I/O or access error here
            // is swallowed so that the log shows the error that stopped the write.
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            log.WriteLine($"generate: cannot write '{path}': {e.Message}");
            return false;
        }
    }
}
