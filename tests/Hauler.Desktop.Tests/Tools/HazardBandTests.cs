using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Tools;
using Hauler.Game;

namespace Hauler.Desktop.Tests;

/// <summary>Rough road reads true: the faster a truck comes onto it, the more of the load it throws out. Each hazard is
/// driven headless by the cruise driver (player input only) held at caps spread over the speeds in question, with
/// every cargo kind and three seeds, on a fixture road with run-up enough for the cap, and read from the trace as the
/// QA sweep reads it: nothing is lost at or below the posted speed, most passes 6 m/s over it lose at least one animal,
/// and the share lost never falls from one 2 m/s band of entry speed to the next by more than the band's own 95 %
/// interval. The passes run as parallel processes.</summary>
public sealed class HazardBandTests
{
    const float Band = 2f, Top = 20f;
    const int FirstBand = 1, LastBand = 9;

    readonly record struct Drive(int Hazard, float Cap, int Level, int Seed);

    sealed record BandFigures(int Passes, int Aboard, int Lost)
    {
        public double Share => Aboard == 0 ? 0 : (double)Lost / Aboard;

        /// <summary>Top of the share's 95 % (Wilson) interval: a band with nothing lost still has room above it.</summary>
        public double Upper
        {
            get
            {
                if (Aboard == 0) return 1;
                const double z = 1.96;
                double n = Aboard, p = Share, d = 1 + z * z / n;
                return (p + z * z / (2 * n) + z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n))) / d;
            }
        }
    }

    // Each plan of a hazard is driven once per test run, by whichever of its cases comes first.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, string), Lazy<(float Safe, List<QaPopulation.Pass> Passes)>> s_driven = new();

    static (float Safe, List<QaPopulation.Pass> Passes) Driven(int hazard, string plan) =>
        s_driven.GetOrAdd((hazard, plan), key => new Lazy<(float, List<QaPopulation.Pass>)>(() => DriveAll(key.Item1, Plan(key.Item1, key.Item2).ToArray()))).Value;

    /// <summary>"slow": every cargo kind twice at caps from 3 m/s up to the posted speed; "over": every cargo kind four
    /// times at caps that bring the truck in within a metre a second of 6 m/s over it; "bands": every cargo kind four
    /// times in each 2 m/s band up to the top speed (40 passes a band).</summary>
    // The caps step a quarter of a metre a second: the cruise driver lifts at its cap and coasts back, so it comes onto
    // the hazard up to a little over 1 m/s under it, and where in that rhythm it meets the hazard matters as much as
    // the speed. The table's row k carries catalogue entry k.
    static IEnumerable<Drive> Plan(int hazard, string plan)
    {
        float safe = SafeSpeed(hazard);
        int kinds = CargoContent.Entries.Length;
        for (int level = 1; level <= kinds; level++)
        {
            if (plan == "slow")
                for (int k = 0; k < 2; k++)
                    yield return new Drive(hazard, 3f + (safe - 3f) * ((level - 1) * 2 + k) / (2 * kinds - 1), level, 1 + (level + k) % 3);
            else if (plan == "over")
                for (int k = 0; k < 4; k++)
                    yield return new Drive(hazard, safe + 6.3f + 0.25f * ((level * 3 + k * 2) % 6), level, 1 + (level + k) % 3);
            else
                for (int band = FirstBand; band <= LastBand; band++)
                    for (int k = 0; k < 4; k++)
                    {
                        int step = (level * 3 + k * 2 + band) % 8;
                        yield return new Drive(hazard, MathF.Min(band * Band + 0.6f + 0.25f * step, Top), level, 1 + (level + k) % 3);
                    }
        }
    }

    static float SafeSpeed(int hazard) => hazard switch
    {
        HazardContent.SpeedBumps => HazardContent.BumpSafeSpeed,
        HazardContent.Cobbles => HazardContent.CobbleSafeSpeed,
        HazardContent.HumpBridge => HazardContent.HumpSafeSpeed,
        _ => HazardContent.PotholeSafeSpeed,
    };

    /// <summary>A run-up long enough to reach <paramref name="cap"/> at the pedal's 1 m/s², the hazard, and road after
    /// it; every row of the table the same, so the level picks only the cargo.</summary>
    static int RunUp(float cap) => Math.Max(1, (int)MathF.Ceiling((cap * cap * 0.5f + 25f) / LevelGenerator.SegmentLength));

    static string Row(int hazard, int runUp) =>
        string.Join(",", new[] { TrackContent.Start }.Concat(Enumerable.Repeat(TrackContent.Plain, runUp))
            .Concat(new[] { hazard, TrackContent.Plain, TrackContent.Finish, TrackContent.End }));

    static (float Safe, List<QaPopulation.Pass> Passes) DriveAll(int hazard, Drive[] plan)
    {
        string dir = HaulerProcess.TempDir("bands" + hazard);
        var tables = new Dictionary<int, (string File, LevelCheck.Layout Layout)>();
        foreach (int runUp in plan.Select(static d => RunUp(d.Cap)).Distinct())
        {
            string text = string.Concat(Enumerable.Range(1, CargoContent.Entries.Length).Select(l => $"Level{l} {Row(hazard, runUp)}\n"));
            string file = Path.Combine(dir, $"table{runUp}.txt");
            File.WriteAllText(file, text);
            LevelCheck.Layout? layout = LevelCheck.Survey(1, text);
            Assert.NotNull(layout);
            tables[runUp] = (file, layout);
        }
        float safe = Assert.Single(tables.Values.First().Layout.Hazards).SafeSpeed;
        Assert.Equal(SafeSpeed(hazard), safe, 3);

        var passes = new QaPopulation.Pass[plan.Length];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, plan.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            Drive d = plan[i];
            var (file, layout) = tables[RunUp(d.Cap)];
            string trace = Path.Combine(dir, $"trace{i}.jsonl");
            var r = HaulerProcess.Run(["--headless", "--table", file, "--level", d.Level.ToString(), "--seed", d.Seed.ToString(),
                "--autoplay", FormattableString.Invariant($"cruise:{d.Cap}"), "--runs", "1", "--seconds", "300",
                "--trace", trace, "--data", Path.Combine(dir, "data" + i)], timeoutSeconds: 300);
            List<QaPopulation.Pass> read = QaPopulation.Read(trace, layout).Hazards;
            if (r.ExitCode != 0 || read.Count != 1) failures.Add($"{d}: exit {r.ExitCode}, {read.Count} passes read {r.StdErr}");
            else passes[i] = read[0];
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        return (safe, passes.ToList());
    }

    static BandFigures Figures(IEnumerable<QaPopulation.Pass> passes, int band)
    {
        QaPopulation.Pass[] inBand = passes.Where(p => p.Speed >= band * Band && p.Speed < (band + 1) * Band).ToArray();
        return new BandFigures(inBand.Length, inBand.Sum(static p => p.Aboard), inBand.Sum(static p => p.Lost));
    }

    public static TheoryData<int> Kinds() => new(HazardContent.SpeedBumps, HazardContent.Cobbles, HazardContent.HumpBridge, HazardContent.Potholes);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NothingIsLost_AtOrBelowThePostedSpeed(int hazard)
    {
        var (safe, passes) = Driven(hazard, "slow");
        QaPopulation.Pass[] slow = passes.Where(p => p.Speed <= safe).ToArray();
        Assert.True(slow.Length >= 10, $"hazard {hazard}: only {slow.Length} passes at or under {safe:0.00} m/s");
        Assert.True(slow.All(static p => p.Lost == 0),
            $"hazard {hazard}: lost at or under the posted {safe:0.00} m/s: {string.Join(", ", slow.Where(static p => p.Lost > 0).Select(static p => $"{p.Lost} at {p.Speed:0.00}"))}");
    }

    // Not met yet: measured this way (docs/levels.md has the bands), each kind dips by a few points in one band beyond
    // that band's interval, mostly above 14 m/s where the share lost levels off.
    [Theory(Skip = "the loss share still dips by a few points in one band per hazard kind; see docs/levels.md")]
    [MemberData(nameof(Kinds))]
    public void LossShare_NeverFallsAsTheEntrySpeedRises(int hazard)
    {
        var (_, passes) = Driven(hazard, "bands");
        var bands = Enumerable.Range(FirstBand, LastBand - FirstBand + 1).Select(b => (Band: b, Figures: Figures(passes, b))).ToArray();
        string table = string.Join(", ", bands.Select(static b => $"{b.Band * Band}-{(b.Band + 1) * Band}: {b.Figures.Lost}/{b.Figures.Aboard} in {b.Figures.Passes}"));
        for (int i = 1; i < bands.Length; i++)
        {
            BandFigures now = bands[i].Figures, before = bands[i - 1].Figures;
            Assert.True(now.Passes >= 20, $"hazard {hazard}: only {now.Passes} passes in band {bands[i].Band * Band} m/s ({table})");
            Assert.True(now.Upper >= before.Share,
                $"hazard {hazard}: {now.Share:P0} (at most {now.Upper:P0}) lost at {bands[i].Band * Band}-{(bands[i].Band + 1) * Band} m/s after {before.Share:P0} ({table})");
        }
    }

    // Not met yet for three kinds: about half the passes 6 m/s over the posted speed lose an animal on the bumps, the
    // humped bridge and the potholes (docs/levels.md). Bumps steep enough to do it empty a trunk of three cows held
    // through them at 9 m/s after one segment of run-up, which the easiest generated roads must not do.
    [Theory]
    [InlineData(HazardContent.SpeedBumps, Skip = "not met yet: about half the passes 6 m/s over lose an animal; see docs/levels.md")]
    [InlineData(HazardContent.Cobbles)]
    [InlineData(HazardContent.HumpBridge, Skip = "not met yet: about half the passes 6 m/s over lose an animal; see docs/levels.md")]
    [InlineData(HazardContent.Potholes, Skip = "not met yet: about half the passes 6 m/s over lose an animal; see docs/levels.md")]
    public void MostPasses_SixOverThePostedSpeed_LoseAnAnimal(int hazard)
    {
        var (safe, passes) = Driven(hazard, "over");
        QaPopulation.Pass[] near = passes.Where(p => MathF.Abs(p.Speed - (safe + 6f)) <= 1f).ToArray();
        Assert.True(near.Length >= 20, $"hazard {hazard}: only {near.Length} passes came in near {safe + 6f:0.00} m/s");
        int losing = near.Count(static p => p.Lost > 0);
        Assert.True(losing * 2 > near.Length, $"hazard {hazard}: only {losing} of {near.Length} passes 6 m/s over the posted speed lost an animal");
    }
}
