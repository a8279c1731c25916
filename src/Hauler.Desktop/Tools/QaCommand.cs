/*
 * Plays levels in headless child processes and turns their reports into result files and an exit
 * code. Create builds the command line, and its action picks Run for the two bot drivers or
 * RunPopulation for the scripted players. Both check the output folder, survey the layouts and
 * then hand each planned run to PlayOne, which starts this program again through Launch and reads
 * the JSON report it leaves. Results land in an array at the run's plan index, so the files keep
 * plan order whatever run finishes first. Verdict comes last and takes the exit code from the
 * careful runs.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Game;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Session;

namespace Hauler.Desktop.Tools;

/// <summary>
/// <c>qa [--jobs N] [--out DIR] [--levels A-B] [--population]</c>: plays every level with both bot drivers (or, with
/// --population, with a population of scripted players over several seeds), each run a headless process of its own with
/// its own temporary data folder, and writes qa.json, qa.md, levels.md and one plot per level (and the balance plots).
/// </summary>
public static class QaCommand
{
    /// <summary>
    /// The seed of the plain sweep. It is also the default of QaRun.Seed and the top-level seed in
    /// qa.json, so changing it changes what the written files claim as well as what is played.
    /// </summary>
    public const int Seed = 1;
    /// <summary>Game seconds a run may take before it counts as stuck.</summary>
    public const int RunCap = 600;
    /// <summary>
    /// The name "careful" is matched as text in Verdict, ExpectedCost and QaOutput, and "hurried"
    /// in QaOutput's level table, so renaming a driver here alone would empty those columns or
    /// leave the verdict with no run to judge.
    /// </summary>
    static readonly string[] Drivers = { "careful", "hurried" };

    public static Command Create()
    {
        var jobs = new Option<int>("--jobs")
        {
            Description = "Runs played at the same time (default: the number of cores).",
            HelpName = "N",
            DefaultValueFactory = static _ => Environment.ProcessorCount,
            CustomParser = static a => int.TryParse(Token(a), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1
                ? n : Fail(a, $"--jobs expects a whole number of 1 or more, got '{Token(a)}'."),
        };
        var outDir = new Option<string>("--out")
        {
            Description = "Folder for qa.json, qa.md, levels.md, the plots, traces and reports.",
            HelpName = "DIR",
            DefaultValueFactory = static _ => "qa",
        };
        var levels = new Option<(int A, int B)?>("--levels")
        {
            Description = "The levels to play, A-B or one level N (default: every level of the table).",
            HelpName = "A-B",
            CustomParser = ParseLevels,
        };
        var population = new Option<bool>("--population")
        {
            Description = "Play each level with a population of scripted players (hold, react, retap, a speed cap, slow for hazards, pulsing and the careful driver) over 8 seeds and a one-frame shift; qa.json and qa.md gain the balance: win rates by family, losses by hazard and entry speed, crashes by crossing and approach speed, chaos.",
        };
        var table = new Option<LevelTableFile?>("--table")
        {
            Description = "Sweep the levels of FILE (the level format; a file 'generate' wrote plays each level with the cargo of its difficulty) instead of the shipped table.",
            HelpName = "FILE",
            CustomParser = static a => LevelTableFile.TryRead(Token(a), out LevelTableFile? t, out string error) ? t : FailTable(a, error),
        };
        var command = new Command("qa", "Play every level with the careful and the hurried bot driver in parallel headless runs; write qa.json, qa.md, levels.md and a plot per level. Exit code 0 when every careful run completes with nothing lost.");
        command.Options.Add(jobs);
        command.Options.Add(outDir);
        command.Options.Add(levels);
        command.Options.Add(population);
        command.Options.Add(table);
        // Validators see raw parse results, so a value that failed its own parser is skipped here
        // and only its first error is reported. ParseLevels has already ensured 1 <= A <= B, which
        // leaves the upper bound: with a table of 12 rows, 10-12 passes and 10-13 is refused.
        command.Validators.Add(c =>
        {
            // The range of --levels is the rows of the table swept.
            if (!HaulerCommandLine.TryValue(c, levels, out var given) || given is not { } range) return;
            LevelTableFile? t = null;
            // A --table that was given but could not be read has its own error already. Going on
            // would measure the range against the shipped table, which is not the one asked for.
            if (c.GetResult(table) is not null && (!HaulerCommandLine.TryValue(c, table, out t) || t is null)) return;
            int rows = t?.Rows ?? GameBridge.LevelCount();
            if (range.Item2 > rows) c.AddError($"--levels expects A-B (or N) with 1 <= A <= B <= {rows}, got '{range.Item1}-{range.Item2}'.");
        });
        command.Validators.Add(c =>
        {
            if (c.GetResult(population) is not null && c.GetResult(table) is not null)
                c.AddError("qa --population sweeps the shipped table; it cannot be combined with --table.");
        });
        command.SetAction(r =>
        {
            LevelTableFile? file = r.GetValue(table);
            int rows = file?.Rows ?? GameBridge.LevelCount();
            if (rows == 0)
            {
                // Nothing played is not a clean sweep.
                Console.Error.WriteLine("qa: the level table has no level to play; run 'validate' to see why.");
                return ExitCodes.NothingToRun;
            }
            (int a, int b) = r.GetValue(levels) ?? (1, rows);
            return r.GetValue(population)
                ? RunPopulation(r.GetValue(jobs), r.GetValue(outDir)!, a, b, Console.Out)
                : Run(r.GetValue(jobs), r.GetValue(outDir)!, a, b, Console.Out, file);
        });
        return command;
    }

    /// <summary>
    /// An option given without a value has no token; the empty text then fails the caller's parser
    /// and is reported through the normal message.
    /// </summary>
    static string Token(ArgumentResult a) => a.Tokens.Count > 0 ? a.Tokens[0].Value : "";

    /// <summary>
    /// The added error is what rejects the input. The 0 only gives the parser's conditional
    /// expression a value of the right type.
    /// </summary>
    static int Fail(ArgumentResult a, string message)
    {
        a.AddError(message);
        return 0;
    }

    static LevelTableFile? FailTable(ArgumentResult a, string error)
    {
        // The reader's message names the bare option; the command name is put in front so the line
        // reads like the other errors of qa.
        a.AddError(error.Replace("--table:", "qa --table:", StringComparison.Ordinal));
        return null;
    }

    // The upper bound is checked against the table swept (the command's validator).
    static (int, int)? ParseLevels(ArgumentResult a)
    {
        // "3-5" gives (3, 5). "4" splits into one part, which is both first and last, and gives
        // (4, 4). NumberStyles.None takes digits only, so "-3" fails on its empty first part, and
        // "5-3" fails the order test.
        string s = Token(a);
        string[] parts = s.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int last)
            && first >= 1 && last >= first)
            return (first, last);
        a.AddError($"--levels expects A-B (or N) with 1 <= A <= B <= {GameBridge.LevelCount()}, got '{s}'.");
        return null;
    }

    // ---- the sweep ------------------------------------------------------------------------------------------------

    /// <summary>One run of the sweep and what it reported.</summary>
    public sealed record QaRun(int Level, string Driver, string Result, string? Reason, string? Message, int Delivered, int Lost,
        int Coins, double Seconds, long EngineErrors, int ExitCode, string Trace, string? Problem)
    {
        /// <summary>
        /// Inside the record the plain name Seed means this property, so the constant has to be
        /// reached through QaCommand. PlayOne overwrites the default with the seed really played.
        /// </summary>
        public int Seed { get; init; } = QaCommand.Seed;
        /// <summary>
        /// The value passed to the run as --late: 0 in the plain sweep, one of QaPopulation.Shifts
        /// in a population.
        /// </summary>
        public int Late { get; init; }
    }

    // Found out before a single run is played, not after the sweep's minutes; said in one line.
    static bool OutFolderReady(string outDir)
    {
        // A null problem means the folder can be used. The subfolders are created only then, and a
        // failure there becomes the problem text, so both causes end in the same message and a
        // false result.
        string? outProblem = RunOutputs.FolderProblem(outDir);
        if (outProblem is null)
            try
            {
                Directory.CreateDirectory(Path.Combine(outDir, "traces"));
                Directory.CreateDirectory(Path.Combine(outDir, "reports"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { outProblem = e.Message; }
        if (outProblem is null) return true;
        Console.Error.WriteLine($"qa: cannot write the results into '{Printable.Of(outDir)}': {outProblem}");
        return false;
    }

    /// <summary>
    /// Used once the runs are over: the sweep is played but its files are not complete, which gets
    /// an exit code of its own instead of a verdict.
    /// </summary>
    static int CouldNotWrite(string outDir, Exception e)
    {
        Console.Error.WriteLine($"qa: could not write the results into '{Printable.Of(outDir)}': {e.Message}");
        return ExitCodes.OutputNotWritten;
    }

    public static int Run(int jobs, string outDir, int firstLevel, int lastLevel, TextWriter console, LevelTableFile? table = null)
    {
        if (!OutFolderReady(outDir)) return ExitCodes.OutputNotWritten;

        // Filled completely before any job starts and only read afterwards, which is why the jobs
        // can share it without a lock. A null layout is allowed; it counts as length 0 when
        // ordering and as 0 segments and hazards in the files.
        var layouts = new Dictionary<int, LevelCheck.Layout?>();
        for (int l = firstLevel; l <= lastLevel; l++) layouts[l] = LevelCheck.Survey(l, table?.Text);
        // Maps a row of the swept table to the file its run loads and the level number to ask for
        // in that file. It stays empty for the shipped table, and the lookup below then passes
        // null.
        var tables = new Dictionary<int, (string Path, int Level)>();
        if (table is not null)
        {
            Directory.CreateDirectory(Path.Combine(outDir, "tables"));
            for (int l = firstLevel; l <= lastLevel; l++)
            {
                (string text, int level) = PlayTable(table.Text, l);
                string path = Path.Combine(outDir, "tables", $"level-{l:00}.txt");
                File.WriteAllText(path, text);
                tables[l] = (Path.GetFullPath(path), level);
            }
        }

        // Two entries per level, one for each driver, so levels 1-3 make 6 runs. The position in
        // this list is the identity of a run from here on.
        var plan = new List<(int Level, string Driver)>();
        for (int l = firstLevel; l <= lastLevel; l++)
            foreach (string d in Drivers) plan.Add((l, d));
        console.WriteLine($"qa: {plan.Count} runs (levels {firstLevel}-{lastLevel}, careful and hurried, seed {Seed}) on {jobs} job(s) -> {Path.GetFullPath(outDir)}");

        // Each job writes only the slot of its own plan index, so the array needs no lock. Slots
        // stay null until their run is in.
        var results = new QaRun[plan.Count];
        int done = 0;
        var clock = Stopwatch.StartNew();
        var gate = new object();
        // Pads the running count to the digits of the total: with 24 runs the third line starts "[
        // 3/24]".
        int width = plan.Count.ToString(CultureInfo.InvariantCulture).Length;
        // A level's plot is drawn as soon as both its runs are in, by the job that brought the second: the plots
        // are done while the longest runs still play.
        int[] unplotted = new int[lastLevel - firstLevel + 1];
        Exception? plotProblem = null;
        // Counts the runs still missing per level, indexed from the first level: in a sweep of
        // 4-6, level 5 is slot 1 and starts at 2.
        foreach ((int level, _) in plan) unplotted[level - firstLevel]++;
        LongestFirst(plan.Count, i => ExpectedCost(layouts[plan[i].Level], plan[i].Driver), jobs, i =>
        {
            (int level, string driver) = plan[i];
            string name = $"level-{level:00}-{driver}";
            QaRun r = PlayOne(level, driver, Seed, 0, Path.Combine(outDir, "traces", name + ".jsonl"), Path.Combine(outDir, "reports", name + ".json"),
                table: tables.TryGetValue(level, out var t) ? t : null);
            results[i] = r;
            // The result is stored before the count goes down, and the interlocked decrement
            // orders the two across threads. The job that reaches 0 therefore sees both results of
            // the level, and exactly one job draws the plot.
            if (Interlocked.Decrement(ref unplotted[level - firstLevel]) == 0)
            {
                // Other slots may still be null, hence the q?.Level. A write failure must not stop
                // the remaining runs, so the first one is kept and raised after the sweep.
                try { QaPlot.Write(Path.Combine(outDir, $"level-{level:00}.png"), level, layouts[level], results.Where(q => q?.Level == level).ToArray()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Interlocked.CompareExchange(ref plotProblem, e, null); }
            }
            // Counting and printing share one lock, so the numbers come out in rising order and
            // lines are not mixed.
            lock (gate)
            {
                done++;
                string lost = r.Result == "complete" ? $", lost {r.Lost}" : "";
                console.WriteLine($"[{done.ToString(CultureInfo.InvariantCulture).PadLeft(width)}/{plan.Count}] {clock.Elapsed.TotalSeconds,5:0}s  level {level,2} {driver,-7} {Describe(r)}{lost}, {r.Seconds:0.0} s game time");
            }
        });

        try
        {
            // Thrown inside the try so that a failed plot takes the same way out as a failed
            // qa.json: one message and OutputNotWritten.
            if (plotProblem is not null) throw plotProblem;
            QaOutput.WriteJson(Path.Combine(outDir, "qa.json"), results, layouts);
            QaOutput.WriteTable(Path.Combine(outDir, "qa.md"), results, layouts);
            QaOutput.WriteLevels(Path.Combine(outDir, "levels.md"), results, layouts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CouldNotWrite(outDir, e); }
        console.WriteLine($"qa: wrote qa.json, qa.md, levels.md and {lastLevel - firstLevel + 1} plot(s) in {clock.Elapsed.TotalSeconds:0} s");
        return Verdict(results, console);
    }

    // Not failures of the sweep, but worth a designer's look; then whether every careful run was clean.
    static int Verdict(IReadOnlyList<QaRun> results, TextWriter console)
    {
        // These notes do not affect the exit code. A careful run with engine errors that still
        // completes with nothing lost is noted here and passes below.
        foreach (QaRun r in results.Where(static r => r.Result == "none" || r.EngineErrors > 0 || r.Problem is not null))
            console.WriteLine($"qa: note: level {r.Level} {r.Driver}: {Describe(r)}, {r.EngineErrors} engine error(s){(r.Problem is null ? "" : ", " + r.Problem)}");

        // Completing is not enough: a careful run that arrives with one animal lost is a failure
        // too. Hurried and scripted runs may fail freely. In a population, the careful runs of all
        // seeds and shifts count.
        var failures = results.Where(r => r.Driver == "careful" && (r.Result != "complete" || r.Lost > 0)).ToArray();
        if (failures.Length == 0)
        {
            console.WriteLine("qa: every careful run completed with nothing lost");
            return ExitCodes.Done;
        }
        foreach (QaRun f in failures)
            console.WriteLine($"qa: FAILED level {f.Level} careful (seed {f.Seed}): {Describe(f)}{(f.Result == "complete" ? $" with {f.Lost} lost" : "")}");
        return ExitCodes.BadInput;
    }

    /// <summary>The population sweep: every level, every scripted player, every seed and shift, as parallel processes.
    /// Traces are read as each run ends and kept only for the careful and the holding player on seed 1.</summary>
    public static int RunPopulation(int jobs, string outDir, int firstLevel, int lastLevel, TextWriter console)
    {
        if (!OutFolderReady(outDir)) return ExitCodes.OutputNotWritten;
        var layouts = new Dictionary<int, LevelCheck.Layout?>();
        for (int l = firstLevel; l <= lastLevel; l++) layouts[l] = LevelCheck.Survey(l);

        var plan = QaPopulation.Plan(firstLevel, lastLevel).ToList();
        console.WriteLine($"qa: population of {plan.Count} runs (levels {firstLevel}-{lastLevel}, {QaPopulation.Policies.Length} players, "
            + $"{QaPopulation.Seeds.Length} seeds, shifts {string.Join(" and ", QaPopulation.Shifts)} frame) on {jobs} job(s) -> {Path.GetFullPath(outDir)}");
        // Traces and reports that are not kept go to a folder with a random name, so sweeps
        // running side by side do not overwrite each other's files.
        string scratch = Path.Combine(Path.GetTempPath(), "hauler-qa-pop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        var results = new QaPopulation.PopRun[plan.Count];
        int done = 0;
        var clock = Stopwatch.StartNew();
        var gate = new object();
        try
        {
            Parallel.For(0, plan.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                (int level, QaPopulation.Policy policy, int seed, int late) = plan[i];
                // "is" takes the whole pattern "careful" or "hold", so seed and shift apply to
                // both drivers. The selection of kept results after the sweep has to use the same
                // test, because the plots are drawn from runs whose traces still exist.
                bool keep = seed == QaPopulation.Seeds[0] && late == 0 && policy.Driver is "careful" or "hold";
                // Driver names can contain a colon, which Windows does not allow in file names.
                // Seed and shift are part of the name because the same driver plays a level many
                // times.
                string name = $"level-{level:00}-{policy.Driver.Replace(':', '_')}-s{seed}-l{late}";
                string trace = Path.Combine(keep ? Path.Combine(outDir, "traces") : scratch, name + ".jsonl");
                string report = Path.Combine(keep ? Path.Combine(outDir, "reports") : scratch, name + ".json");
                // Uses the population's own game-time cap instead of the default one of the plain
                // sweep.
                QaRun r = PlayOne(level, policy.Driver, seed, late, trace, report, QaPopulation.RunCap);
                (var hazards, var crossings) = QaPopulation.Read(trace, layouts[level]);
                // The trace has been read into hazards and crossings by now, so its file can go at
                // once. That keeps the scratch folder down to the runs in progress instead of
                // growing with the whole population.
                if (!keep)
                {
                    File.Delete(trace);
                    File.Delete(report);
                }
                results[i] = new QaPopulation.PopRun(policy, seed, late, r, hazards, crossings);
                lock (gate)
                {
                    done++;
                    // One line per hundred runs and one at the end: 250 runs print at 100, 200 and
                    // 250.
                    if (done % 100 == 0 || done == plan.Count)
                        console.WriteLine($"[{done,5}/{plan.Count}] {clock.Elapsed.TotalSeconds,5:0}s");
                }
            });
        }
        finally
        {
            // Runs even when the sweep throws. Failing to remove temporary files is ignored, since
            // it must neither hide that exception nor spoil finished results.
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Read once, so the balance and the closing console line show the same time.
        double wall = clock.Elapsed.TotalSeconds;
        QaPopulation.Balance balance = QaPopulation.Summarise(results, wall);
        QaRun[] all = results.Select(static r => r.Run).ToArray();
        // One run per level for each of the two kept drivers. qa.json and the verdict use all
        // runs, while levels.md and the level plots use only these.
        QaRun[] kept = results.Where(static r => r.Seed == QaPopulation.Seeds[0] && r.Late == 0 && r.Policy.Driver is "careful" or "hold")
            .Select(static r => r.Run).ToArray();
        try
        {
            QaOutput.WriteJson(Path.Combine(outDir, "qa.json"), all, layouts, balance);
            QaOutput.WriteBalance(Path.Combine(outDir, "qa.md"), balance);
            QaOutput.WriteLevels(Path.Combine(outDir, "levels.md"), kept, layouts);
            for (int l = firstLevel; l <= lastLevel; l++)
                QaPlot.Write(Path.Combine(outDir, $"level-{l:00}.png"), l, layouts[l], kept.Where(r => r.Level == l).ToArray());
            QaPlot.WriteCurve(Path.Combine(outDir, "balance-curve.png"), balance);
            QaPlot.WriteBands(Path.Combine(outDir, "balance-hazards.png"), balance.Hazards, crossings: false);
            QaPlot.WriteBands(Path.Combine(outDir, "balance-crossings.png"), balance.Crossings, crossings: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CouldNotWrite(outDir, e); }
        console.WriteLine($"qa: {plan.Count} runs in {wall:0} s; chaos {balance.Chaos.Flipped}/{balance.Chaos.Cases} cases; "
            + $"wrote qa.json, qa.md, levels.md, {lastLevel - firstLevel + 1} level plot(s) and 3 balance plots");
        foreach (QaPopulation.LevelFigures l in balance.Levels)
            console.WriteLine($"qa: level {l.Level,2}: " + string.Join(", ", l.Families.Select(static f => $"{f.Family} {f.WinShare * 100:0}%")));
        return Verdict(all, console);
    }

    /// <summary>Runs <paramref name="body"/> for every index below <paramref name="count"/> on up to <paramref name="jobs"/>
    /// threads, the highest <paramref name="cost"/> first: a sweep lasts as long as its last run, so the longest must not
    /// be the ones left to start at the end. Each job waits on a process, hence threads of their own.</summary>
    public static void LongestFirst(int count, Func<int, double> cost, int jobs, Action<int> body)
    {
        // Holds indexes in starting order, not costs. Equal costs fall back to the lower index, so
        // the order is the same on each call: costs 5, 9, 5 give 1, 0, 2.
        int[] order = Enumerable.Range(0, count).OrderByDescending(cost).ThenBy(static i => i).ToArray();
        // Starts at -1 because Increment returns the new value; the first thread to ask gets
        // position 0.
        int next = -1;
        ExceptionDispatchInfo? failure = null;
        // Never more threads than work and never fewer than one: 8 jobs for 3 runs make 3 threads.
        // With a count of 0 the single thread finds nothing and ends.
        var threads = new Thread[Math.Clamp(jobs, 1, Math.Max(1, count))];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                try
                {
                    // Claiming a position is one atomic step, so no index is played twice. Once a
                    // failure is recorded no further body starts, but bodies already under way run
                    // to their end.
                    for (int k = Interlocked.Increment(ref next); k < order.Length && Volatile.Read(ref failure) is null; k = Interlocked.Increment(ref next))
                        body(order[k]);
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null); }
            }) { IsBackground = true, Name = "qa job " + t };
            threads[t].Start();
        }
        foreach (Thread t in threads) t.Join();
        // Thrown only after all threads have joined, so no body is still running when the caller
        // sees it. The captured form keeps the stack trace of the thread that failed.
        failure?.Throw();
    }

    /// <summary>A run's expected length, for the order only: the road's length, the careful driver slower over it.</summary>
    static double ExpectedCost(LevelCheck.Layout? layout, string driver)
        => (layout is null ? 0 : layout.EndZ - layout.StartZ) * (driver == "careful" ? 1.3 : 1.0);

    /// <summary>
    /// The results built here as "none" carry a Problem, so the last branch has a reason to show.
    /// Console lines and the Markdown tables share this wording.
    /// </summary>
    public static string Describe(QaRun r) => r.Result switch
    {
        "complete" => "complete",
        "failed" => "failed (" + r.Reason + ")",
        _ => "no result (" + r.Problem + ")",
    };

    /// <summary>What a run plays for row <paramref name="row"/> of a swept table: a generated row with the cargo of its
    /// difficulty (as its proof played it), any other row as it stands.</summary>
    public static (string Table, int Level) PlayTable(string tableText, int row)
    {
        // Rows count from 1, so row 3 is element 2. The row must exist; the command's validator
        // keeps --levels within the table.
        string line = tableText.Split('\n')[row - 1];
        string label = line.Split(' ')[0];
        // Both the label and the whole line must parse. Otherwise the table is handed back
        // unchanged and the row number is the level to play.
        if (RoadLabel.TryParseGenerated(label, out int seed, out int difficulty)
            && LevelGenerator.ParseLine(line, row - 1, out _) is { } parsed)
            return (RoadProver.ProofTable(seed, difficulty, parsed.LevelData), difficulty);
        return (tableText, row);
    }

    // A run that could not start or left no readable report (a full disk) is a row saying why, not the sweep's end.
    static QaRun PlayOne(int level, string driver, int seed, int late, string trace, string report, int cap = RunCap,
        (string Path, int Level)? table = null)
    {
        QaRun run;
        // The listed types cover file trouble, broken JSON, a missing property and a value of the
        // wrong kind or format in the report. Other exceptions pass through and end the sweep.
        try { run = Launched(level, driver, seed, late, trace, report, cap, table); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            run = new QaRun(level, driver, "none", null, null, 0, 0, 0, 0, 0, -1, trace, $"no readable report: {e.Message}");
        }
        // Launched builds its results without seed and shift, so they are set here in one place,
        // for failed runs as well.
        return run with { Seed = seed, Late = late };
    }

    static QaRun Launched(int level, string driver, int seed, int late, string trace, string report, int cap, (string Path, int Level)? table)
    {
        // A fresh data folder per run keeps parallel runs from sharing saved state and lets each
        // start from the same empty beginning.
        string data = Path.Combine(Path.GetTempPath(), "hauler-qa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The level asked for comes from the table entry when there is one, while the result
            // keeps the sweep's own number. The cap goes along as --seconds and is in game time;
            // Launch limits the wall clock.
            string[] args =
            {
                "--headless", "--autoplay", driver, "--runs", "1", "--level", (table?.Level ?? level).ToString(CultureInfo.InvariantCulture),
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", cap.ToString(CultureInfo.InvariantCulture),
                "--data", data, "--trace", trace, "--report", report, "--late", late.ToString(CultureInfo.InvariantCulture),
                "--parent", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            };
            if (table is { } t) args = [.. args, "--table", t.Path];
            (int code, string stderr) = Launch(args);
            // With no report file, the exit code and the first line of the error output are what
            // is left to explain the run.
            if (!File.Exists(report))
                return new QaRun(level, driver, "none", null, null, 0, 0, 0, 0, 0, code, trace, $"exit code {code}: {FirstLine(stderr)}");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            JsonElement root = doc.RootElement;
            long errors = root.GetProperty("engineErrors").GetInt64();
            JsonElement[] runs = root.GetProperty("runs").EnumerateArray().ToArray();
            // A report without a run means the cap passed before the level ended. Game time and
            // engine errors are still taken from it.
            if (runs.Length == 0)
                return new QaRun(level, driver, "none", null, null, 0, 0, 0, root.GetProperty("gameTime").GetDouble(), errors, code, trace,
                    $"no result within {cap} s of game time");
            // The process was started with --runs 1, so the first entry is the whole result.
            JsonElement run = runs[0];
            // The reported result stands even when the process ends with another exit code than 0.
            // The code then becomes the Problem, which Verdict prints as a note.
            return new QaRun(level, driver, run.GetProperty("result").GetString()!, run.GetProperty("reason").GetString(),
                run.GetProperty("message").GetString(), run.GetProperty("delivered").GetInt32(), run.GetProperty("lost").GetInt32(),
                run.GetProperty("coins").GetInt32(), run.GetProperty("seconds").GetDouble(), errors, code, trace,
                code == 0 ? null : $"exit code {code}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Skips blank lines and trims the carriage return of Windows line ends: "\n boom\r\n" gives
    /// "boom". Blank or empty text gives an empty string.
    /// </summary>
    static string FirstLine(string s) => s.Split('\n').FirstOrDefault(static l => l.Trim().Length > 0)?.Trim() ?? "";

    /// <summary>Wall-clock minutes a run may take before its process is stopped: a run hung outside the game clock.</summary>
    const int WallCapMinutes = 10;

    // The same executable, headless, as a process of its own: through its apphost when that is what runs, else
    // through dotnet and the assembly (as under a test host).
    internal static (int Code, string StdErr) Launch(string[] args, bool belowNormal = false)
    {
        // The file names are compared without extension, so an apphost x.exe matches the assembly
        // x.dll and can be started directly. Any other process needs the dotnet route.
        string dll = typeof(QaCommand).Assembly.Location;
        string? self = Environment.ProcessPath;
        ProcessStartInfo psi;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(dll))
            psi = new ProcessStartInfo(self);
        else
        {
            // Prefers the dotnet already running this code, then the one named by
            // DOTNET_HOST_PATH, and last whatever "dotnet" resolves to on the search path.
            string dotnet = self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
                ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi = new ProcessStartInfo(dotnet);
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(dll);
        }
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        // Redirected streams and a changed environment both require starting without the shell.
        psi.UseShellExecute = false;
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Takes the X11 display away from the child, so it cannot open a window on the user's
        // desktop. It has to happen before the start.
        psi.Environment.Remove("DISPLAY");
        using Process p = Process.Start(psi)!;
        if (belowNormal)
        {
            // Behind a window that is playing: the runs take what the game leaves, and end with it.
            try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
            Background.Keep(p);
        }
        var err = new StringBuilder();
        // Lines arrive on another thread, so the builder is locked wherever it is used. The null
        // that marks the end of the stream is left out.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (err) err.AppendLine(e.Data); };
        // Standard output is read and thrown away. If it were left unread, a talkative child would
        // block once the pipe was full and run into the wall-clock limit.
        p.OutputDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(WallCapMinutes)))
        {
            // The child may end between the timeout and the kill; that exception is expected and
            // ignored.
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.WaitForExit();
            // Put in front so that FirstLine picks it: with no report, the problem reads "exit
            // code N: stopped after 10 minutes of wall-clock time".
            lock (err) err.Insert(0, $"stopped after {WallCapMinutes} minutes of wall-clock time\n");
        }
        // The wait with a timeout can return while error lines are still on their way. This one
        // also waits for the redirected streams to end, so the text below is complete.
        p.WaitForExit();
        // Must come before p is disposed at the end of the method, so that the exit hook does not
        // meet a disposed process.
        if (belowNormal) Background.Drop(p);
        lock (err) return (p.ExitCode, err.ToString());
    }

    // The runs a window started behind itself: stopped when the window's process ends, so none outlives it.
    static class Background
    {
        /// <summary>
        /// Its own lock guards both the set and s_hooked, since several runs can start and end at
        /// once.
        /// </summary>
        static readonly HashSet<Process> s_live = new();
        static bool s_hooked;

        public static void Keep(Process p)
        {
            lock (s_live)
            {
                s_live.Add(p);
                // The exit handler is attached once, with the first process; later calls only add
                // to the set.
                if (s_hooked) return;
                s_hooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => StopAll();
            }
        }

        public static void Drop(Process p)
        {
            lock (s_live) s_live.Remove(p);
        }

        static void StopAll()
        {
            lock (s_live)
                foreach (Process p in s_live)
                {
                    // Caught per process, so one that has already ended does not keep the rest
                    // from being stopped.
                    try { p.Kill(entireProcessTree: true); }
                    catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
                }
        }
    }
}
