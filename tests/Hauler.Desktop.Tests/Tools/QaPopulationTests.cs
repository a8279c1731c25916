using Hauler.Content.Host;
using Hauler.Desktop.Tools;

namespace Hauler.Desktop.Tests;

/// <summary>How the population's runs turn into the balance: families weigh each policy the same, chaos counts the
/// cases whose seeds or shift disagree, and traces are read into hazard and crossing passes.</summary>
public sealed class QaPopulationTests
{
    static QaPopulation.PopRun Run(string family, string driver, int seed, int late, bool won, int lost = 0, params QaPopulation.Pass[] hazards)
        => new(new QaPopulation.Policy(family, driver), seed, late,
            new QaCommand.QaRun(3, driver, won ? "complete" : "failed", won ? null : "crash", won ? "WELL DONE" : null, won ? 4 - lost : 0, lost, 5, 30, 0, 0, "t", null)
            { Seed = seed, Late = late },
            hazards, Array.Empty<QaPopulation.Pass>());

    [Fact]
    public void Summarise_WeighsPoliciesEqually_AndCountsFlippedCases()
    {
        var runs = new List<QaPopulation.PopRun>();
        // hold: 4 runs, all won; two retap policies: one always lost, one lost on a single shift.
        for (int seed = 1; seed <= 2; seed++)
            for (int late = 0; late <= 1; late++)
            {
                runs.Add(Run("hold", "hold", seed, late, true));
                runs.Add(Run("retap", "retap:1", seed, late, false));
                runs.Add(Run("retap", "retap:2", seed, late, !(seed == 2 && late == 1), lost: 1));
            }

        QaPopulation.Balance b = QaPopulation.Summarise(runs, 12.5);

        QaPopulation.FamilyFigures Family(string name) => Assert.Single(b.Levels).Families.Single(f => f.Family == name);
        Assert.Equal(1.0, Family("hold").WinShare);
        Assert.Equal((0.0 + 0.75) / 2, Family("retap").WinShare, 6);
        // Naive pools the three policies, each a third, not the twelve runs.
        Assert.Equal((1.0 + 0.0 + 0.75) / 3, Family("naive").WinShare, 6);
        Assert.Equal(0.75 / 2, Family("retap").Headlines["WELL DONE"], 6);
        Assert.Equal(3, b.Chaos.Cases);
        Assert.Equal(1, b.Chaos.Flipped);
        Assert.Equal((1, 1), (b.Chaos.SeedFlipped, b.Chaos.ShiftFlipped));
        Assert.Contains("level 3 retap:2: 3/4 won", b.Chaos.FlippedCases);
    }

    [Fact]
    public void Summarise_BandsPassesByEntrySpeed()
    {
        var runs = new[]
        {
            Run("hold", "hold", 1, 0, true, 0, new QaPopulation.Pass("cobbles", 5.9f, 4, 0, false), new QaPopulation.Pass("cobbles", 11f, 4, 2, false)),
            Run("hold", "hold", 2, 0, true, 0, new QaPopulation.Pass("cobbles", 10.2f, 4, 0, false)),
        };

        QaPopulation.Balance b = QaPopulation.Summarise(runs, 1);

        var bands = b.Hazards["cobbles"];
        Assert.Equal(new[] { 4f, 10f }, bands.Select(x => x.From));
        Assert.Equal((2, 8, 2, 1), (bands[1].Passes, bands[1].Aboard, bands[1].Lost, bands[1].PassesWithLoss));
        Assert.Equal(0.25, bands[1].LostShare, 6);
        Assert.Equal(0.5, bands[1].LossPassShare, 6);
    }

    [Fact]
    public void Read_FindsEntrySpeedLossesAndCrashes()
    {
        string trace = Path.GetTempFileName();
        try
        {
            var lines = new List<string>();
            // The truck gathers speed along the road, loses an animal just past the cobbles and crashes at the crossroad.
            for (int i = 0; i <= 80; i++)
            {
                float z = i;
                int lost = z >= 27 ? 1 : 0;
                string events = z == 27 ? "\"lost\"" : z == 70 ? "\"crash\"" : "";
                lines.Add($"{{\"t\":{i * 0.1f:0.###},\"z\":{z},\"speed\":{i * 0.2f:0.###},\"aboard\":{4 - lost},\"lost\":{lost},\"screen\":-1,\"events\":[{events}]}}");
            }
            lines.Add("{\"t\":9,\"z\":80,\"speed\":0,\"aboard\":3,\"lost\":1,\"screen\":3,\"events\":[]}");
            File.WriteAllLines(trace, lines);
            var layout = new LevelCheck.Layout(3, new[] { 0, 16, 13, 4, 5 },
                new[] { new LevelCheck.Marked("cobbles", 12f, 22f, 5f) },
                new[] { new LevelCheck.Marked("crossroad", 40f, 40f), new LevelCheck.Marked("lift", 100f, 100f) },
                Array.Empty<LevelCheck.Marked>(), 0f, 120f, 110f);

            (var hazards, var crossings) = QaPopulation.Read(trace, layout);

            QaPopulation.Pass cobbles = Assert.Single(hazards);
            Assert.Equal(("cobbles", 4, 1), (cobbles.Kind, cobbles.Aboard, cobbles.Lost));
            Assert.Equal(MathF.Ceiling(12 - QaPopulation.TruckFront) * 0.2f, cobbles.Speed, 2); // the first step with the nose on it
            QaPopulation.Pass crossroad = Assert.Single(crossings);
            Assert.True(crossroad.Crash);
            Assert.Equal(MathF.Ceiling(40 - QaPopulation.TruckFront) * 0.2f, crossroad.Speed, 2);
        }
        finally { File.Delete(trace); }
    }
}
