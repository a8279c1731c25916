using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>One headless run of a proof: a level table, the row to play, the bot driver and the world seed.</summary>
public sealed record ProofPlay(string Table, int Level, string Driver, int Seed)
{
    /// <summary>Keep the run's trace (its speed and cargo step by step) in the outcome.</summary>
    public bool Trace { get; init; }
}

/// <summary>What one run of a proof reported: "complete", "failed" or "none" (no result: the process failed or the
/// run got stuck), the cargo delivered and lost, game seconds to the result and, for "none", why.</summary>
/// <param name="Z">Where the truck stood at the end of the run (world z), when the run reported it.</param>
/// <param name="Reason">"crash" or "cargo" for a failed run, when the run reported it.</param>
/// <param name="Trace">The run's steps, when the play asked for them (<see cref="ProofPlay.Trace"/>) and they could be read.</param>
public sealed record ProofOutcome(string Result, int Delivered, int Lost, double Seconds, string? Problem = null, double? Z = null, string? Reason = null,
    IReadOnlyList<TracePoint>? Trace = null)
{
    public bool Complete => Result == "complete";
}

/// <summary>How the proof checks and plays a level: the executable's headless processes, or (in tests) a world of
/// the caller's own. Both calls may come from several threads at once.</summary>
public interface IRoadRunner
{
    /// <summary><c>validate</c>'s problems with <paramref name="table"/>; empty when it is clean.</summary>
    IReadOnlyList<string> Validate(string table);
    ProofOutcome Play(ProofPlay play);
}

/// <summary>The figures a proven level carries: the careful driver's runs, the naive players' win share, and how
/// long the careful driver and the whole proof took.</summary>
public sealed record ProofFigures(int CarefulClean, int CarefulRuns, int NaiveWins, int NaiveRuns, double CarefulSeconds, double ProofSeconds)
{
    public double WinShare => NaiveRuns == 0 ? 0 : (double)NaiveWins / NaiveRuns;

    /// <summary>The figures as a level table line writes them after its indices (they follow a second space, which
    /// the game ignores).</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"careful={CarefulClean}/{CarefulRuns} win={WinShare:0.00} ({NaiveWins}/{NaiveRuns}) time={CarefulSeconds:0.0}s proof={ProofSeconds:0.0}s");
}

/// <summary>A generated level and its proof's verdict: proven (with figures) or dropped (with the reason).</summary>
public sealed record ProofVerdict(int Seed, int Difficulty, int[] Row, bool Proven, string? Reason, ProofFigures? Figures)
{
    /// <summary>The level format's line: a label, one space, the indices, and for a proven level one more space and the figures.</summary>
    public string TableLine => RoadLabel.Generated(Seed, Difficulty) + " " + RoadGenerator.LineOf(Row) + (Figures is null ? "" : " " + Figures);
}

/// <summary>The runs of a proof: the careful driver on each of <paramref name="CarefulSeeds"/>, then each naive player
/// on each of <paramref name="NaiveSeeds"/>.</summary>
public sealed record ProofPlan(int[] CarefulSeeds, string[] NaivePlayers, int[] NaiveSeeds)
{
    /// <summary>Headless runs of one proof, validation not counted.</summary>
    public int Runs => CarefulSeeds.Length + NaivePlayers.Length * NaiveSeeds.Length;
}

/// <summary>
/// Proof before play: a generated level is offered only if <c>validate</c> finds it clean, the careful driver completes
/// it with nothing lost on every seed of its <see cref="ProofPlan"/>, and the share of naive first tries that win it lies
/// in its difficulty's band (<see cref="RoadRecipe.WinShareMin"/>–<see cref="RoadRecipe.WinShareMax"/>). A level that
/// fails is dropped and the next seed of the fixed sequence (the first seed, then each following one) is tried. Every
/// verdict depends only on the level and fixed seeds, so which levels are offered never depends on the clock or on
/// the number of jobs.
/// </summary>
public static class RoadProver
{
    /// <summary>Seeds tried per level asked for before the search gives up.</summary>
    public const int SeedsPerLevel = 40;

    /// <summary>The table a proof plays: the level on row <paramref name="difficulty"/> (and on every row before it),
    /// so the run carries the cargo of the level number its difficulty corresponds to.</summary>
    public static string ProofTable(int seed, int difficulty, IReadOnlyList<int> row)
    {
        string line = RoadLabel.Generated(seed, difficulty) + " " + RoadGenerator.LineOf(row);
        var sb = new StringBuilder();
        for (int i = 0; i < difficulty; i++) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>Proves one level; <paramref name="jobs"/> runs at most at the same time.</summary>
    public static ProofVerdict Prove(int seed, int difficulty, int[] row, IRoadRunner runner, int jobs, ProofPlan plan)
    {
        var clock = Stopwatch.StartNew();
        RoadRecipe recipe = RoadGrammar.Recipe(difficulty);
        string table = ProofTable(seed, difficulty, row);
        IReadOnlyList<string> problems = runner.Validate(table);
        if (problems.Count > 0) return Dropped($"validate: {problems[0]}");

        ProofOutcome[] careful = PlayAll(runner, jobs, plan.CarefulSeeds.Select(s => new ProofPlay(table, difficulty, "careful", s)).ToArray());
        for (int i = 0; i < careful.Length; i++)
        {
            ProofOutcome o = careful[i];
            if (!o.Complete || o.Lost > 0)
                return Dropped($"careful, seed {plan.CarefulSeeds[i]}: {Describe(o)}");
        }

        ProofPlay[] naive = plan.NaivePlayers.SelectMany(p => plan.NaiveSeeds.Select(s => new ProofPlay(table, difficulty, p, s))).ToArray();
        ProofOutcome[] tries = PlayAll(runner, jobs, naive);
        if (tries.FirstOrDefault(static o => o.Result == "none") is { } stuck)
            return Dropped($"a naive player's run gave no result: {stuck.Problem}");
        int wins = tries.Count(static o => o.Complete);
        var figures = new ProofFigures(careful.Length, careful.Length, wins, tries.Length, careful.Average(static o => o.Seconds), clock.Elapsed.TotalSeconds);
        if (figures.WinShare < recipe.WinShareMin - 1e-9 || figures.WinShare > recipe.WinShareMax + 1e-9)
            return new ProofVerdict(seed, difficulty, row, false,
                string.Create(CultureInfo.InvariantCulture, $"naive players win {figures.WinShare:0.00}; difficulty {difficulty} asks for {recipe.WinShareMin:0.00}-{recipe.WinShareMax:0.00}"), figures);
        return new ProofVerdict(seed, difficulty, row, true, null, figures);

        ProofVerdict Dropped(string reason) => new(seed, difficulty, row, false, reason, null);
    }

    /// <summary>
    /// The first <paramref name="count"/> proven levels of <paramref name="difficulty"/> along the seed sequence from
    /// <paramref name="firstSeed"/>, with every verdict reached on the way (in seed order) through <paramref name="verdict"/>.
    /// Several seeds are proven at once, but the levels kept are always the first proven ones in seed order. Fewer than
    /// <paramref name="count"/> come back when <paramref name="seedLimit"/> seeds (default <see cref="SeedsPerLevel"/> × count)
    /// gave no more.
    /// </summary>
    public static List<ProofVerdict> Search(SegmentCatalogue catalogue, int firstSeed, int difficulty, int count, IRoadRunner runner, int jobs,
        ProofPlan plan, Action<ProofVerdict>? verdict = null, int? seedLimit = null)
    {
        var proven = new List<ProofVerdict>();
        long limit = seedLimit ?? (long)SeedsPerLevel * count;
        using var gate = new SemaphoreSlim(jobs);
        var shared = new GatedRunner(runner, gate);
        for (long tried = 0; tried < limit && proven.Count < count;)
        {
            // As many levels at a time as keep the jobs busy and are still wanted; every proof shares the one job limit.
            int batch = Math.Max(1, Math.Min(jobs / plan.CarefulSeeds.Length, count - proven.Count));
            int n = (int)Math.Min(batch, limit - tried);
            var results = new ProofVerdict[n];
            Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = n }, i =>
            {
                int seed = unchecked(firstSeed + (int)(tried + i));
                results[i] = Prove(seed, difficulty, RoadGenerator.Generate(catalogue, seed, difficulty), shared, jobs, plan);
            });
            tried += n;
            foreach (ProofVerdict v in results)
            {
                if (proven.Count >= count) break;
                verdict?.Invoke(v);
                if (v.Proven) proven.Add(v);
            }
        }
        return proven;
    }

    public static string Describe(ProofOutcome o) => o.Result switch
    {
        "complete" => o.Lost > 0 ? $"complete with {o.Lost} lost" : "complete",
        "failed" => $"failed with {o.Lost} lost",
        _ => "no result (" + o.Problem + ")",
    };

    static ProofOutcome[] PlayAll(IRoadRunner runner, int jobs, ProofPlay[] plays)
    {
        var outcomes = new ProofOutcome[plays.Length];
        Parallel.For(0, plays.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i => outcomes[i] = runner.Play(plays[i]));
        return outcomes;
    }

    // Several proofs at once share one limit on the runs under way.
    sealed class GatedRunner(IRoadRunner inner, SemaphoreSlim gate) : IRoadRunner
    {
        public IReadOnlyList<string> Validate(string table) => inner.Validate(table);

        public ProofOutcome Play(ProofPlay play)
        {
            gate.Wait();
            try { return inner.Play(play); }
            finally { gate.Release(); }
        }
    }
}
