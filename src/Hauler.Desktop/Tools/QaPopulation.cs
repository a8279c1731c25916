using System.Globalization;
using System.Text.Json;
using Hauler.Content.Host;
using static Hauler.Desktop.Tools.QaCommand;

namespace Hauler.Desktop.Tools;

/// <summary>
/// The population of scripted players <c>qa --population</c> sends down every level: naive ones (hold the pedal,
/// hold and react to crossing traffic, retap every k seconds), cautious ones (a speed cap that trusts the signs, slow
/// for hazards and traffic), a pulsing one and the careful driver, each over several seeds and a one-frame shift.
/// What the traces say about every hazard and crossing passed is boiled down here into the balance figures.
/// </summary>
internal static class QaPopulation
{
    /// <summary>A scripted player: its family and its --autoplay text.</summary>
    public sealed record Policy(string Family, string Driver);

    public static readonly Policy[] Policies =
    {
        new("hold", "hold"),
        new("react", "react:0.5"),
        new("retap", "retap:0.5"), new("retap", "retap:1"), new("retap", "retap:2"), new("retap", "retap:4"),
        new("cruise", "cruise:8"),
        new("slow", "slow:0.5"),
        new("pulse", "pulse:3:0.2"),
        new("careful", "careful"),
    };

    /// <summary>Families pooled into the naive and the cautious win rates (every policy of them weighted equally).</summary>
    public static readonly string[] NaiveFamilies = { "hold", "react", "retap" }, CautiousFamilies = { "cruise", "slow" };

    public static readonly int[] Seeds = { 1, 2, 3, 4, 5, 6, 7, 8 };
    /// <summary>Frames the first press is held back (--late): no shift and one frame.</summary>
    public static readonly int[] Shifts = { 0, 1 };

    /// <summary>Game seconds a population run may take: the slowest player, tapping every half second, needs about half that on the longest level.</summary>
    public const int RunCap = 600;

    /// <summary>Width of the entry and approach speed bands, m/s.</summary>
    public const float Band = 2f;

    /// <summary>How far the truck's nose and tail reach from the body's position along the track, m.</summary>
    public const float TruckFront = 2.5f, TruckBack = 2.5f;
    /// <summary>Road after a hazard over which an animal still falls out because of it, m.</summary>
    public const float Settle = 4f;
    /// <summary>Road after a crossing trigger within which a crash is that crossing's, m.</summary>
    public const float CrossingReach = 45f;

    /// <summary>One run of the population and what its trace says about each hazard and crossing it reached.</summary>
    public sealed record PopRun(Policy Policy, int Seed, int Late, QaRun Run, IReadOnlyList<Pass> Hazards, IReadOnlyList<Pass> Crossings);

    /// <summary>A hazard or a crossing passed (or reached): the speed the truck came in at, cargo aboard then and lost
    /// over it, and for a crossing whether the truck crashed there.</summary>
    public readonly record struct Pass(string Kind, float Speed, int Aboard, int Lost, bool Crash);

    public static IEnumerable<(int Level, Policy Policy, int Seed, int Late)> Plan(int firstLevel, int lastLevel)
    {
        for (int l = firstLevel; l <= lastLevel; l++)
            foreach (Policy p in Policies)
                foreach (int seed in Seeds)
                    foreach (int late in Shifts)
                        yield return (l, p, seed, late);
    }

    // ---- reading a trace ----------------------------------------------------------------------------------------

    readonly record struct Sample(float Z, float Speed, int Aboard, int Lost, bool Crash);

    /// <summary>The hazards and crossings of <paramref name="layout"/> the traced run reached.</summary>
    public static (List<Pass> Hazards, List<Pass> Crossings) Read(string trace, LevelCheck.Layout? layout)
    {
        var hazards = new List<Pass>();
        var crossings = new List<Pass>();
        if (layout is null || !File.Exists(trace)) return (hazards, crossings);
        List<Sample> samples = Samples(trace);

        foreach (LevelCheck.Marked h in layout.Hazards)
        {
            int entry = samples.FindIndex(s => s.Z + TruckFront >= h.Z0);
            if (entry < 0 || samples[entry].Aboard <= 0) continue;
            int lost = 0;
            for (int i = entry; i < samples.Count && samples[i].Z - TruckBack <= h.Z1 + Settle; i++)
                lost += i == 0 ? 0 : Math.Max(0, samples[i].Lost - samples[i - 1].Lost);
            hazards.Add(new Pass(h.Name, samples[entry].Speed, samples[entry].Aboard, lost, false));
        }

        var triggers = layout.Mechanisms.Where(static m => m.Name is "crossroad" or "railway").ToList();
        for (int k = 0; k < triggers.Count; k++)
        {
            LevelCheck.Marked m = triggers[k];
            int entry = samples.FindIndex(s => s.Z + TruckFront >= m.Z0);
            if (entry < 0) continue;
            float reach = k + 1 < triggers.Count ? MathF.Min(triggers[k + 1].Z0, m.Z0 + CrossingReach) : m.Z0 + CrossingReach;
            bool crash = false;
            for (int i = entry; i < samples.Count && samples[i].Z + TruckFront <= reach; i++) crash |= samples[i].Crash;
            crossings.Add(new Pass(m.Name, samples[entry].Speed, samples[entry].Aboard, 0, crash));
        }
        return (hazards, crossings);
    }

    static List<Sample> Samples(string trace)
    {
        var samples = new List<Sample>();
        foreach (string line in File.ReadLines(trace))
        {
            if (line.Length == 0) continue;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                JsonElement e = doc.RootElement;
                if (e.GetProperty("screen").GetInt32() is 2 or 3) break; // the result is in
                bool crash = false;
                foreach (JsonElement ev in e.GetProperty("events").EnumerateArray()) crash |= ev.GetString() == "crash";
                samples.Add(new Sample(e.GetProperty("z").GetSingle(), e.GetProperty("speed").GetSingle(),
                    e.GetProperty("aboard").GetInt32(), e.GetProperty("lost").GetInt32(), crash));
            }
            catch (JsonException) { break; } // a run cut short mid-line
            catch (KeyNotFoundException) { break; }
        }
        return samples;
    }

    // ---- the balance figures ------------------------------------------------------------------------------------

    public sealed record FamilyFigures(string Family, int Runs, double WinShare, double LostMean, IReadOnlyDictionary<string, double> Headlines, double Seconds);

    public sealed record LevelFigures(int Level, IReadOnlyList<FamilyFigures> Families);

    public sealed record BandFigures(float From, float To, int Passes, int Aboard, int Lost, int PassesWithLoss, int Crashes)
    {
        public double LostShare => Aboard == 0 ? 0 : (double)Lost / Aboard;
        public double LossPassShare => Passes == 0 ? 0 : (double)PassesWithLoss / Passes;
        public double CrashShare => Passes == 0 ? 0 : (double)Crashes / Passes;
    }

    public sealed record ChaosFigures(int Cases, int Flipped, int SeedFlipped, int ShiftFlipped, IReadOnlyList<string> FlippedCases)
    {
        public double Share => Cases == 0 ? 0 : (double)Flipped / Cases;
    }

    public sealed record Balance(int Runs, double MedianWallSeconds, IReadOnlyList<LevelFigures> Levels,
        IReadOnlyDictionary<string, IReadOnlyList<BandFigures>> Hazards, IReadOnlyDictionary<string, IReadOnlyList<BandFigures>> Crossings,
        ChaosFigures Chaos);

    /// <summary>Family names in the order the tables show them, the pooled ones first.</summary>
    public static readonly string[] FamilyOrder = { "naive", "cautious", "hold", "react", "retap", "cruise", "slow", "pulse", "careful" };

    public static Balance Summarise(IReadOnlyList<PopRun> runs, double medianWall)
    {
        var levels = new List<LevelFigures>();
        foreach (var byLevel in runs.GroupBy(static r => r.Run.Level).OrderBy(static g => g.Key))
        {
            var families = new List<FamilyFigures>();
            foreach (string family in FamilyOrder)
            {
                string[] members = family switch
                {
                    "naive" => NaiveFamilies,
                    "cautious" => CautiousFamilies,
                    _ => new[] { family },
                };
                // Every policy of the family weighs the same, however many runs it has.
                var policies = byLevel.Where(r => members.Contains(r.Policy.Family)).GroupBy(static r => r.Policy.Driver).ToList();
                if (policies.Count == 0) continue;
                double win = policies.Average(static p => p.Average(static r => r.Run.Result == "complete" ? 1.0 : 0.0));
                double lost = policies.Average(static p => p.Average(static r => (double)r.Run.Lost));
                double seconds = policies.Average(static p => p.Average(static r => r.Run.Seconds));
                var headlines = new SortedDictionary<string, double>(StringComparer.Ordinal);
                foreach (var p in policies)
                    foreach (PopRun r in p)
                    {
                        string key = Headline(r.Run);
                        headlines[key] = headlines.GetValueOrDefault(key) + 1.0 / p.Count() / policies.Count;
                    }
                families.Add(new FamilyFigures(family, policies.Sum(static p => p.Count()), win, lost, headlines, seconds));
            }
            levels.Add(new LevelFigures(byLevel.Key, families));
        }

        var hazards = Bands(runs.SelectMany(static r => r.Hazards));
        var crossings = Bands(runs.SelectMany(static r => r.Crossings));

        // A case is one policy on one level; it flips when its seeds or its shift do not all end the same way.
        int cases = 0, flipped = 0, seedFlipped = 0, shiftFlipped = 0;
        var named = new List<string>();
        foreach (var c in runs.GroupBy(static r => (r.Run.Level, r.Policy.Driver)).OrderBy(static g => g.Key.Level))
        {
            cases++;
            bool Won(PopRun r) => r.Run.Result == "complete";
            bool any = c.Select(Won).Distinct().Count() > 1;
            bool bySeed = c.GroupBy(static r => r.Late).Any(g => g.Select(Won).Distinct().Count() > 1);
            bool byShift = c.GroupBy(static r => r.Seed).Any(g => g.Select(Won).Distinct().Count() > 1);
            if (any)
            {
                flipped++;
                int wins = c.Count(Won);
                named.Add($"level {c.Key.Level} {c.Key.Driver}: {wins}/{c.Count()} won");
            }
            if (bySeed) seedFlipped++;
            if (byShift) shiftFlipped++;
        }
        return new Balance(runs.Count, medianWall, levels, hazards, crossings, new ChaosFigures(cases, flipped, seedFlipped, shiftFlipped, named));
    }

    public static string Headline(QaRun r) => r.Result switch
    {
        "complete" => r.Message ?? "complete",
        "failed" => "failed (" + r.Reason + ")",
        _ => "no result",
    };

    static SortedDictionary<string, IReadOnlyList<BandFigures>> Bands(IEnumerable<Pass> passes)
    {
        var result = new SortedDictionary<string, IReadOnlyList<BandFigures>>(StringComparer.Ordinal);
        foreach (var kind in passes.GroupBy(static p => p.Kind))
        {
            var bands = new List<BandFigures>();
            foreach (var band in kind.GroupBy(static p => (int)MathF.Floor(MathF.Max(0f, p.Speed) / Band)).OrderBy(static g => g.Key))
                bands.Add(new BandFigures(band.Key * Band, (band.Key + 1) * Band, band.Count(), band.Sum(static p => p.Aboard),
                    band.Sum(static p => p.Lost), band.Count(static p => p.Lost > 0), band.Count(static p => p.Crash)));
            result[kind.Key] = bands;
        }
        return result;
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
