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
    static readonly Color Careful = Color.FromHex("#1f77b4"), Hurried = Color.FromHex("#d62728");

    public static void Write(string path, int level, LevelCheck.Layout? layout, IReadOnlyList<QaRun> runs)
    {
        var plot = new Plot();
        IYAxis cargoAxis = plot.Axes.Right;
        float maxSpeed = 1f;
        int maxAboard = 1;

        if (layout is not null)
        {
            foreach (LevelCheck.Marked h in layout.Hazards)
            {
                var span = plot.Add.HorizontalSpan(h.Z0, h.Z1);
                span.FillStyle.Color = Colors.Orange.WithAlpha(0.25);
                span.LineStyle.Width = 0;
                span.LegendText = h == layout.Hazards[0] ? "hazard (safe speed dashed)" : "";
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
            if (z.Length == 0) continue;
            bool careful = r.Driver == "careful";
            Color c = careful ? Careful : Hurried;
            var s = plot.Add.ScatterLine(z, speed);
            s.Color = careful ? c.WithAlpha(0.55) : c;
            s.LineWidth = careful ? 5 : 1.5f; // wide under narrow: both show where they agree
            s.LegendText = $"{r.Driver} speed ({Describe(r)}{(r.Result == "complete" ? $", lost {r.Lost}" : "")})";
            var a = plot.Add.ScatterLine(z, aboard);
            a.Color = careful ? c.WithAlpha(0.55) : c;
            a.LineWidth = careful ? 5 : 1.5f;
            a.LinePattern = LinePattern.Dashed;
            a.ConnectStyle = ConnectStyle.StepHorizontal;
            a.Axes.YAxis = cargoAxis;
            a.LegendText = $"{r.Driver} cargo aboard";
            maxSpeed = Math.Max(maxSpeed, Percentile(speed, 0.998));
            maxAboard = Math.Max(maxAboard, (int)aboard.Max());
        }

        if (layout is { Pickups.Count: > 0 })
        {
            double[] xs = layout.Pickups.Select(static p => (double)p.Z0).ToArray();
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
        plot.Axes.SetLimitsY(0, maxSpeed * 1.25 + 0.5);
        plot.Axes.SetLimitsY(0, maxAboard * 1.25 + 0.5, cargoAxis);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1600, 700);
    }

    // The body's speed reads a single-step spike where a bump kicks it; the axis follows the speeds actually driven.
    static float Percentile(double[] values, double share)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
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
