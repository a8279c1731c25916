/*
 * Draws QA results as PNG charts: one level's runs against track distance, first-try win rate by
 * level, and loss or crash share by speed band. Write reads each run's trace from disk through
 * ReadTrace and scales both vertical axes from what it finds, while WriteCurve and WriteBands plot
 * figures QaPopulation has already worked out. Each of these builds its own Plot, adds the data,
 * then sets the limits and saves last. They share only the colour tables, which they read and
 * don't change.
 */
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using ScottPlot;
using static Hauler.Desktop.Tools.QaCommand;

namespace Hauler.Desktop.Tools;

/// <summary>One PNG per level: truck speed and cargo aboard against distance along the track for both drivers, with
/// the level's hazards, mechanism triggers, pickups and finish marked.</summary>
internal static class QaPlot
{
    /// <summary>
    /// Write gives the first colour to the driver named "careful" and the second to any other
    /// driver.
    /// </summary>
    static readonly Color Careful = Color.FromHex("#1f77b4"), Hurried = Color.FromHex("#d62728");

    public static void Write(string path, int level, LevelCheck.Layout? layout, IReadOnlyList<QaRun> runs)
    {
        var plot = new Plot();
        IYAxis cargoAxis = plot.Axes.Right;
        // Starting both maxima at 1 keeps the axes a usable height when no trace can be read: 1 *
        // 1.25 + 0.5 gives a top of 1.75.
        float maxSpeed = 1f;
        int maxAboard = 1;

        // Without a layout the runs are still drawn, but with no markings, zero counts in the
        // title and no fixed distance range.
        if (layout is not null)
        {
            foreach (LevelCheck.Marked h in layout.Hazards)
            {
                var span = plot.Add.HorizontalSpan(h.Z0, h.Z1);
                span.FillStyle.Color = Colors.Orange.WithAlpha(0.25);
                span.LineStyle.Width = 0;
                // The first hazard carries the legend text for them all, so the key is not
                // repeated per hazard.
                span.LegendText = h == layout.Hazards[0] ? "hazard (safe speed dashed)" : "";
                // Drawn on the speed axis over the hazard's own length, so a speed curve above the
                // dashes there means the truck was faster than the safe speed.
                var safe = plot.Add.Line(h.Z0, h.SafeSpeed, h.Z1, h.SafeSpeed);
                safe.Color = Colors.DarkOrange;
                safe.LinePattern = LinePattern.Dashed;
            }
            foreach (LevelCheck.Marked m in layout.Mechanisms)
            {
                var line = plot.Add.VerticalLine(m.Z0);
                line.Color = Colors.Gray.WithAlpha(0.8);
                line.LinePattern = LinePattern.Dotted;
                line.Text = m.Name;
                line.LabelFontSize = 12;
                line.LabelOppositeAxis = true; // above the plot, clear of the distance ticks
            }
            if (layout.FinishZ is float finish)
            {
                var line = plot.Add.VerticalLine(finish);
                line.Color = Colors.Green;
                line.LineWidth = 2;
                line.Text = "finish";
                line.LabelOppositeAxis = true;
            }
        }

        foreach (QaRun r in runs)
        {
            (double[] z, double[] speed, double[] aboard) = ReadTrace(r.Trace);
            // Besides skipping a run with nothing to draw, this protects Percentile and Max below,
            // which both throw on an empty array.
            if (z.Length == 0) continue;
            bool careful = r.Driver == "careful";
            Color c = careful ? Careful : Hurried;
            var s = plot.Add.ScatterLine(z, speed);
            s.Color = careful ? c.WithAlpha(0.55) : c;
            s.LineWidth = careful ? 5 : 1.5f; // wide under narrow: both show where they agree
            // The loss is shown only for a completed run; any other run has just its description.
            s.LegendText = $"{r.Driver} speed ({Describe(r)}{(r.Result == "complete" ? $", lost {r.Lost}" : "")})";
            var a = plot.Add.ScatterLine(z, aboard);
            a.Color = careful ? c.WithAlpha(0.55) : c;
            a.LineWidth = careful ? 5 : 1.5f;
            a.LinePattern = LinePattern.Dashed;
            // Cargo is a whole count, so it holds level and then jumps; a sloping join would show
            // fractions of an animal between two steps.
            a.ConnectStyle = ConnectStyle.StepHorizontal;
            a.Axes.YAxis = cargoAxis;
            a.LegendText = $"{r.Driver} cargo aboard";
            // The axis must fit the fastest run, so the maximum is carried across the loop, using
            // the percentile rather than the true peak.
            maxSpeed = Math.Max(maxSpeed, Percentile(speed, 0.998));
            maxAboard = Math.Max(maxAboard, (int)aboard.Max());
        }

        if (layout is { Pickups.Count: > 0 })
        {
            double[] xs = layout.Pickups.Select(static p => (double)p.Z0).ToArray();
            // The height means nothing: 0.4 on the speed axis just sets the markers in a row a
            // little above the bottom edge.
            double[] ys = xs.Select(_ => 0.4).ToArray();
            var coins = plot.Add.Markers(xs, ys);
            coins.Color = Colors.Gold;
            coins.MarkerShape = MarkerShape.FilledCircle;
            coins.MarkerSize = 6;
            coins.LegendText = "pickups";
        }

        plot.Title($"Level {level}: {layout?.Segments.Count ?? 0} segments, {layout?.Hazards.Count ?? 0} hazards, {layout?.Mechanisms.Count ?? 0} mechanism triggers");
        plot.Axes.Top.MinimumSize = 64; // room for the title above the mechanism labels
        plot.XLabel("distance along the track, world z (m)");
        plot.YLabel("truck speed (m/s)");
        cargoAxis.Label.Text = "cargo aboard";
        if (layout is not null) plot.Axes.SetLimitsX(layout.StartZ, layout.EndZ);
        // A quarter more than the maximum, plus 0.5, leaves headroom above the curves: 20 m/s
        // gives a top of 25.5. This has to follow the loop over the runs, which finds the maximum.
        plot.Axes.SetLimitsY(0, maxSpeed * 1.25 + 0.5);
        plot.Axes.SetLimitsY(0, maxAboard * 1.25 + 0.5, cargoAxis);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1600, 700);
    }

    /// <summary>
    /// Keys are the names in QaPopulation.FamilyOrder; a family added there without an entry here
    /// is drawn in black.
    /// </summary>
    static readonly Dictionary<string, Color> FamilyColours = new()
    {
        ["naive"] = Color.FromHex("#d62728"), ["cautious"] = Color.FromHex("#1f77b4"), ["hold"] = Color.FromHex("#ff7f0e"),
        ["react"] = Color.FromHex("#8c564b"), ["retap"] = Color.FromHex("#e377c2"), ["cruise"] = Color.FromHex("#17becf"),
        ["slow"] = Color.FromHex("#2ca02c"), ["pulse"] = Color.FromHex("#9467bd"), ["careful"] = Color.FromHex("#7f7f7f"),
    };

    static readonly Color[] KindColours =
    {
        Color.FromHex("#1f77b4"), Color.FromHex("#d62728"), Color.FromHex("#2ca02c"), Color.FromHex("#ff7f0e"), Color.FromHex("#9467bd"),
    };

    /// <summary>The difficulty curve: first-try win rate by level, one line per family; the pooled ones drawn wide.</summary>
    public static void WriteCurve(string path, QaPopulation.Balance b)
    {
        var plot = new Plot();
        foreach (string family in QaPopulation.FamilyOrder)
        {
            // A level with no figures for this family is left out rather than plotted as 0 %, so
            // the line runs straight between the levels on either side.
            var points = b.Levels.Select(l => (l.Level, l.Families.FirstOrDefault(f => f.Family == family))).Where(static p => p.Item2 is not null).ToArray();
            if (points.Length == 0) continue;
            var line = plot.Add.ScatterLine(points.Select(static p => (double)p.Level).ToArray(), points.Select(static p => p.Item2!.WinShare * 100).ToArray());
            bool pooled = family is "naive" or "cautious";
            line.Color = FamilyColours.GetValueOrDefault(family, Colors.Black);
            line.LineWidth = pooled ? 4 : 1.5f;
            line.LinePattern = pooled ? LinePattern.Solid : LinePattern.Dashed;
            line.MarkerSize = pooled ? 9 : 5;
            line.LegendText = family;
        }
        plot.Title($"First-try win rate by level ({b.Runs} runs)");
        plot.XLabel("level");
        plot.YLabel("first-try wins (%)");
        // The margin of 3 beyond 0 and 100 keeps markers at either extreme from being cut by the
        // frame.
        plot.Axes.SetLimitsY(-3, 103);
        // Max throws on an empty sequence, hence the test for no levels. Half a level is left at
        // each side: a highest level of 12 gives 0.5 to 12.5.
        plot.Axes.SetLimitsX(0.5, Math.Max(1, b.Levels.Count == 0 ? 1 : b.Levels.Max(static l => l.Level)) + 0.5);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.ShowLegend(Alignment.LowerLeft);
        plot.SavePng(path, 1200, 700);
    }

    /// <summary>Loss (or crash) share against the entry (approach) speed band, one line per hazard (crossing) kind.</summary>
    public static void WriteBands(string path, IReadOnlyDictionary<string, IReadOnlyList<QaPopulation.BandFigures>> kinds, bool crossings)
    {
        var plot = new Plot();
        // Counts the kinds drawn, not those met, so a skipped kind uses up no colour; a sixth
        // drawn kind starts again at the first.
        int k = 0;
        foreach (var (kind, bands) in kinds)
        {
            // The shares of a band without passes are defined as 0, which would look like a
            // perfect score instead of no data.
            var shown = bands.Where(static x => x.Passes > 0).ToArray();
            if (shown.Length == 0) continue;
            // Each point sits at the middle of its band, so 4 to 6 m/s is plotted at 5. Crossings
            // show crashes per pass, hazards show animals lost per animal aboard.
            var line = plot.Add.ScatterLine(shown.Select(static x => (double)(x.From + x.To) * 0.5).ToArray(),
                shown.Select(x => (crossings ? x.CrashShare : x.LostShare) * 100).ToArray());
            line.Color = KindColours[k++ % KindColours.Length];
            line.LineWidth = 2.5f;
            line.MarkerSize = 7;
            line.LegendText = $"{kind} ({shown.Sum(static x => x.Passes)} passes)";
        }
        plot.Title(crossings ? "Crashes at crossings against approach speed" : "Animals lost on hazards against entry speed");
        plot.XLabel(crossings ? "truck speed as it sets the car or train off (m/s, 2 m/s bands)" : "entry speed (m/s, 2 m/s bands)");
        plot.YLabel(crossings ? "passes that crash (%)" : "animals aboard that are lost (%)");
        plot.Axes.SetLimitsY(-3, 103);
        plot.Axes.SetLimitsX(0, 22);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1200, 700);
    }

    // The body's speed reads a single-step spike where a bump kicks it; the axis follows the speeds actually driven.
    static float Percentile(double[] values, double share)
    {
        // Array.Sort works in place, and the caller's array has already been given to the plot in
        // step order, so a copy is sorted.
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // With 1200 values the index is 1197, which ignores the top two. Below 500 values it is
        // the last one, the plain maximum. Math.Min keeps a share of 1 within the array.
        return (float)sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }

    /// <summary>The trace's z, speed and aboard per step; empty when the trace is missing or unreadable.</summary>
    static (double[], double[], double[]) ReadTrace(string path)
    {
        var z = new List<double>();
        var speed = new List<double>();
        var aboard = new List<double>();
        if (File.Exists(path))
        {
            // ReadLines is lazy, so leaving the loop also stops the reading. Steps gathered before
            // a break are kept and plotted.
            foreach (string line in File.ReadLines(path))
            {
                if (line.Length == 0) continue;
                try
                {
                    using JsonDocument doc = JsonDocument.Parse(line);
                    JsonElement e = doc.RootElement;
                    if (e.GetProperty("screen").GetInt32() is 2 or 3) break; // the result is in; the rest is the result screen
                    z.Add(e.GetProperty("z").GetDouble());
                    speed.Add(e.GetProperty("speed").GetDouble());
                    aboard.Add(e.GetProperty("aboard").GetDouble());
                }
                catch (JsonException) { break; } // a run cut short mid-line
            }
        }
        return (z.ToArray(), speed.ToArray(), aboard.ToArray());
    }
}
