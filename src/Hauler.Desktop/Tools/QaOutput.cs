/*
 * Turns run results, surveyed layouts and the population's balance figures into the JSON and
 * Markdown files of a sweep. The plain sweep uses WriteJson, WriteTable and WriteLevels; a
 * population passes its balance to WriteJson and replaces the run table with WriteBalance. The
 * Markdown writers build their text in memory and JSON is streamed, but all go through
 * RunOutputs.WriteWhole. Nothing here changes the data: shares arrive as fractions, are rounded in
 * JSON and shown as percentages in Markdown. The level of each run must be a key of the layouts.
 */
using Hauler.Desktop.Session;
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
    /// <summary>
    /// Keeps the decimal point a point whatever the machine's language; a decimal comma would make
    /// the tables differ from one machine to the next.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Each file is written whole or not at all (a full disk leaves no half a qa.json).
    public static void WriteJson(string path, IReadOnlyList<QaRun> runs, IReadOnlyDictionary<int, LevelCheck.Layout?> layouts,
        QaPopulation.Balance? balance = null) =>
        RunOutputs.WriteWhole(path, stream => WriteJson(stream, runs, layouts, balance));

    static void WriteJson(Stream stream, IReadOnlyList<QaRun> runs, IReadOnlyDictionary<int, LevelCheck.Layout?> layouts,
        QaPopulation.Balance? balance)
    {
        // Disposing the writer at the end of the method flushes what it still buffers, so the
        // stream is complete before WriteWhole goes on.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("seed", Seed);
        // The same test as the verdict on the console: complete and nothing lost. All is true for
        // an empty sequence, so a list without careful runs also gives true.
        w.WriteBoolean("carefulClean", runs.Where(static r => r.Driver == "careful").All(static r => r.Result == "complete" && r.Lost == 0));
        w.WriteStartArray("runs");
        foreach (QaRun r in runs)
        {
            // The indexer throws for a level that was not surveyed. A surveyed level whose layout
            // is null is fine and is written with 0 segments and 0 hazards.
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
            // Only the file name is written, so the results do not carry folder paths of the
            // machine that played them.
            w.WriteString("trace", Path.GetFileName(r.Trace));
            // The top-level seed describes a plain sweep completely. In a population seeds and
            // shifts vary, so each run then names its own.
            if (balance is not null)
            {
                w.WriteNumber("runSeed", r.Seed);
                w.WriteNumber("late", r.Late);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (balance is not null) WriteBalance(w, balance);
        w.WriteEndObject();
    }

    /// <summary>
    /// Adds one "balance" property to the root object that is still open, so it has to be called
    /// after the runs array is closed and before the root ends.
    /// </summary>
    static void WriteBalance(Utf8JsonWriter w, QaPopulation.Balance b)
    {
        w.WriteStartObject("balance");
        w.WriteNumber("runs", b.Runs);
        w.WriteNumber("wallSeconds", Math.Round(b.MedianWallSeconds, 1));
        w.WriteStartArray("policies");
        // Players, seeds and shifts come from QaPopulation's own lists, not from the balance, so
        // they describe the planned population even where a level has no figures for a family.
        foreach (QaPopulation.Policy p in QaPopulation.Policies)
        {
            w.WriteStartObject();
            w.WriteString("family", p.Family);
            w.WriteString("driver", p.Driver);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("seeds");
        foreach (int s in QaPopulation.Seeds) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteStartArray("shifts");
        foreach (int s in QaPopulation.Shifts) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteStartArray("levels");
        foreach (QaPopulation.LevelFigures l in b.Levels)
        {
            w.WriteStartObject();
            w.WriteNumber("level", l.Level);
            w.WriteStartObject("families");
            foreach (QaPopulation.FamilyFigures f in l.Families)
            {
                // The family name becomes the property name, so a family may appear only once per
                // level for the object to have unique keys.
                w.WriteStartObject(f.Family);
                w.WriteNumber("runs", f.Runs);
                // Shares stay fractions in JSON; four decimals keep hundredths of a percent, so
                // 0.12345 is cut to about 12.3 %.
                w.WriteNumber("winShare", Math.Round(f.WinShare, 4));
                w.WriteNumber("lostMean", Math.Round(f.LostMean, 3));
                w.WriteStartObject("headlines");
                foreach (var (headline, share) in f.Headlines) w.WriteNumber(headline, Math.Round(share, 4));
                w.WriteEndObject();
                w.WriteNumber("seconds", Math.Round(f.Seconds, 2));
                w.WriteEndObject();
            }
            // Two objects end here: first "families", then the level itself.
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteBands(w, "hazards", b.Hazards, crossings: false);
        WriteBands(w, "crossings", b.Crossings, crossings: true);
        w.WriteStartObject("chaos");
        w.WriteNumber("cases", b.Chaos.Cases);
        w.WriteNumber("flipped", b.Chaos.Flipped);
        w.WriteNumber("share", Math.Round(b.Chaos.Share, 4));
        w.WriteNumber("seedFlipped", b.Chaos.SeedFlipped);
        w.WriteNumber("shiftFlipped", b.Chaos.ShiftFlipped);
        w.WriteStartArray("flippedCases");
        foreach (string c in b.Chaos.FlippedCases) w.WriteStringValue(c);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// One object with an array of bands per kind. The flag chooses the fields, because a crossing
    /// is judged by crashes and a hazard by the animals lost, while both share the band type.
    /// </summary>
    static void WriteBands(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, IReadOnlyList<QaPopulation.BandFigures>> kinds, bool crossings)
    {
        w.WriteStartObject(name);
        foreach (var (kind, bands) in kinds)
        {
            w.WriteStartArray(kind);
            foreach (QaPopulation.BandFigures band in bands)
            {
                w.WriteStartObject();
                w.WriteNumber("from", band.From);
                w.WriteNumber("to", band.To);
                w.WriteNumber("passes", band.Passes);
                if (crossings)
                {
                    w.WriteNumber("crashes", band.Crashes);
                    w.WriteNumber("crashShare", Math.Round(band.CrashShare, 4));
                }
                else
                {
                    w.WriteNumber("aboard", band.Aboard);
                    w.WriteNumber("lost", band.Lost);
                    w.WriteNumber("lostShare", Math.Round(band.LostShare, 4));
                    // Despite its name this is a fraction, not a count: the share of passes that
                    // lost at least one animal.
                    w.WriteNumber("passesWithLoss", Math.Round(band.LossPassShare, 4));
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>qa.md of a population sweep: the curve, the hazard and crossing bands and the chaos figure.</summary>
    public static void WriteBalance(string path, QaPopulation.Balance b)
    {
        var sb = new StringBuilder();
        sb.Append(Inv, $"# QA sweep: balance\n\n{b.Runs} runs: each level played by {QaPopulation.Policies.Length} scripted players ")
          .Append(Inv, $"({string.Join(", ", QaPopulation.Policies.Select(static p => "`" + p.Driver + "`"))}) over seeds ")
          .Append(Inv, $"{string.Join(", ", QaPopulation.Seeds)} and a first press {string.Join(" or ", QaPopulation.Shifts)} frame(s) late, ")
          .Append(Inv, $"one headless process per run; {b.MedianWallSeconds:0} s of wall time.\n\n");
        sb.Append("## First-try win rate by level\n\nNaive: hold, react, retap (every policy weighted equally); cautious: the speed cap and slow-for-hazards.\n\n");
        // FamilyOrder fixes the order of the columns. A family that has no figures on any level
        // gets no column.
        string[] families = QaPopulation.FamilyOrder.Where(f => b.Levels.Any(l => l.Families.Any(x => x.Family == f))).ToArray();
        sb.Append("| level | ").Append(string.Join(" | ", families)).Append(" | naive lost (mean) | naive time (s) | naive headlines |\n");
        // The rule line needs as many cells as the header: one for the level, one per family and
        // three for the naive columns, so two families make six.
        sb.Append("|---:|").Append(string.Concat(families.Select(static _ => "---:|"))).Append("---:|---:|---|\n");
        foreach (QaPopulation.LevelFigures l in b.Levels)
        {
            sb.Append(Inv, $"| {l.Level} | ");
            foreach (string f in families)
            {
                // A family can be missing on a single level while it has a column; "-" tells that
                // apart from a win rate of 0 %.
                QaPopulation.FamilyFigures? x = l.Families.FirstOrDefault(y => y.Family == f);
                sb.Append(x is null ? "-" : (x.WinShare * 100).ToString("0", Inv) + " %").Append(" | ");
            }
            QaPopulation.FamilyFigures? naive = l.Families.FirstOrDefault(static y => y.Family == "naive");
            // Fills all three naive columns, since a shorter row would not line up with the
            // header.
            if (naive is null) sb.Append("- | - | - |");
            else
                sb.Append(Inv, $"{naive.LostMean:0.0} | {naive.Seconds:0} | ")
                  .Append(string.Join(", ", naive.Headlines.OrderByDescending(static h => h.Value).Select(h => string.Create(Inv, $"{h.Key} {h.Value * 100:0} %"))))
                  .Append(" |");
            sb.Append('\n');
        }
        sb.Append("\n![difficulty curve](balance-curve.png)\n\n");

        sb.Append("## Hazards: animals lost against entry speed\n\nPer 2 m/s band of the speed the truck enters a hazard at: passes, share of the animals aboard that were lost there, and share of passes that lost at least one.\n\n");
        sb.Append("| hazard | band (m/s) | passes | lost share | passes with a loss |\n|---|---|---:|---:|---:|\n");
        // Kinds keep the order of the dictionary and bands the order of their list; nothing is
        // sorted here. A lost share of 0.034 prints as 3.4 %.
        foreach (var (kind, bands) in b.Hazards)
            foreach (QaPopulation.BandFigures band in bands)
                sb.Append(Inv, $"| {kind} | {band.From:0}-{band.To:0} | {band.Passes} | {band.LostShare * 100:0.0} % | {band.LossPassShare * 100:0} % |\n");
        sb.Append("\n![loss against entry speed](balance-hazards.png)\n\n");

        sb.Append("## Crossings: crashes against approach speed\n\nPer 2 m/s band of the truck's speed as it sets the car or train off.\n\n");
        sb.Append("| crossing | band (m/s) | passes | crash share |\n|---|---|---:|---:|\n");
        foreach (var (kind, bands) in b.Crossings)
            foreach (QaPopulation.BandFigures band in bands)
                sb.Append(Inv, $"| {kind} | {band.From:0}-{band.To:0} | {band.Passes} | {band.CrashShare * 100:0} % |\n");
        sb.Append("\n![crash against approach speed](balance-crossings.png)\n\n");

        // The share is the number of flipped cases over all cases as already worked out in the
        // balance; only the scaling to percent happens here.
        sb.Append(Inv, $"## Chaos\n\n{b.Chaos.Flipped} of {b.Chaos.Cases} policy × level cases ({b.Chaos.Share * 100:0.0} %) do not end the same way on every seed and shift ")
          .Append(Inv, $"({b.Chaos.SeedFlipped} flip with the seed, {b.Chaos.ShiftFlipped} with the one-frame shift).\n\n");
        foreach (string c in b.Chaos.FlippedCases) sb.Append("- ").Append(c).Append('\n');
        RunOutputs.WriteWhole(path, stream => stream.Write(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// Keeps the property in the object with a JSON null, so a reader finds the same keys for runs
    /// with and without a reason, message or problem.
    /// </summary>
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
        // Sorted here and not left to the caller, so the careful run stands above the hurried one
        // of the same level.
        foreach (QaRun r in runs.OrderBy(static r => r.Level).ThenBy(static r => r.Driver))
        {
            LevelCheck.Layout? layout = layouts[r.Level];
            // The headline column is the run's message, with "-" when it has none; the result
            // column gets its reason from Describe.
            sb.Append(Inv, $"| {r.Level} | {layout?.Segments.Count ?? 0} | {layout?.Hazards.Count ?? 0} | {r.Driver} | {Describe(r)} | {r.Message ?? "-"} | ")
              .Append(Inv, $"{r.Delivered}/{r.Lost} | {r.Coins} | {r.Seconds:0.0} | {r.EngineErrors} |\n");
        }
        RunOutputs.WriteWhole(path, stream => stream.Write(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// Needs at most one run per driver and level, because the first match is taken. The caller
    /// narrows a population down to its kept runs before calling.
    /// </summary>
    public static void WriteLevels(string path, IReadOnlyList<QaRun> runs, IReadOnlyDictionary<int, LevelCheck.Layout?> layouts)
    {
        var sb = new StringBuilder();
        sb.Append("# Levels\n\nOne row per level: what it is made of and how both bot drivers fared (seed ").Append(Seed).Append(").\n\n");
        sb.Append("| level | segments | hazards | careful | careful lost | hurried | hurried lost | hurried headline |\n");
        sb.Append("|---:|---:|---:|---|---:|---|---:|---|\n");
        // Goes by the surveyed levels and not by the runs, so a level still gets its row when
        // neither driver has a run in the list.
        foreach (int level in layouts.Keys.Order())
        {
            LevelCheck.Layout? layout = layouts[level];
            QaRun? c = runs.FirstOrDefault(r => r.Level == level && r.Driver == "careful");
            QaRun? h = runs.FirstOrDefault(r => r.Level == level && r.Driver == "hurried");
            // A driver without a run shows "-" as its result, which marks the 0 beside it as no
            // data and not as a clean run.
            sb.Append(Inv, $"| {level} | {layout?.Segments.Count ?? 0} | {layout?.Hazards.Count ?? 0} | {(c is null ? "-" : Describe(c))} | {c?.Lost ?? 0} | ")
              .Append(Inv, $"{(h is null ? "-" : Describe(h))} | {h?.Lost ?? 0} | {h?.Message ?? "-"} |\n");
        }
        RunOutputs.WriteWhole(path, stream => stream.Write(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
