using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>
/// The proven roads of the road of the day and the endless road, each proven once in the background by
/// <see cref="RoadProver.Search"/> with the host's runner (headless processes below normal priority, few at once, so
/// the window keeps its frame rate) and kept for the process. The first ask starts a proof; until it ends the answer
/// is null. The level chosen depends only on the date or the step: the first proven seed of its fixed sequence.
/// With <paramref name="kept"/>, roads proven at an earlier start are taken from it at once and new proofs are kept there.
/// </summary>
public sealed class RoadSupply(IRoadRunner runner, ProofPlan plan, int jobs, ProvenRoads? kept = null) : IRoadSupply
{
    readonly object _gate = new();
    readonly Dictionary<DateOnly, Task<ProofVerdict?>> _daily = new();
    readonly Dictionary<int, Task<ProofVerdict?>> _endless = new();
    readonly Dictionary<DateOnly, OwnRun> _dailyRuns = new();
    readonly Dictionary<int, OwnRun> _endlessRuns = new();
    SegmentCatalogue? _catalogue;

    public OwnRun? Daily(DateOnly date) => Ask(date, _daily, _dailyRuns, DailyRoad.SeedFor(date), DailyRoad.DifficultyFor(date),
        static (k, d) => k.Daily(d), static (k, d, v) => k.KeepDaily(d, v.Seed, v.Row), static (d, seed, line) => DailyRoad.Run(d, seed, line));

    public OwnRun? Endless(int step) => Ask(step, _endless, _endlessRuns, EndlessRoad.SeedFor(step), EndlessRoad.DifficultyFor(step),
        static (k, s) => k.Endless(s), static (k, s, v) => k.KeepEndless(s, v.Seed, v.Row), static (s, seed, line) => EndlessRoad.Run(s, seed, line));

    // One road of a sequence: the run once known, else a kept road that checks out, else its proof (started once).
    OwnRun? Ask<TKey>(TKey key, Dictionary<TKey, Task<ProofVerdict?>> proofs, Dictionary<TKey, OwnRun> runs, int first, int difficulty,
        Func<ProvenRoads, TKey, ProvenRoads.Kept?> find, Action<ProvenRoads, TKey, ProofVerdict> keep,
        Func<TKey, int, IReadOnlyList<int>, OwnRun> make) where TKey : notnull
    {
        lock (_gate)
        {
            if (runs.TryGetValue(key, out OwnRun? run)) return run;
            if (!proofs.TryGetValue(key, out Task<ProofVerdict?>? proof))
            {
                if (Taken(kept is null ? null : find(kept, key), first, difficulty) is { } k) return runs[key] = make(key, k.Seed, k.Line);
                proofs[key] = proof = Prove(first, difficulty, v => { if (kept is not null) keep(kept, key, v); });
            }
            if (Done(proof) is not { } v) return null;
            return runs[key] = make(key, v.Seed, v.Row);
        }
    }

    /// <summary>Asks until there is an answer or <paramref name="timeout"/> has passed (for a start straight onto a road).</summary>
    public static OwnRun? Wait(Func<OwnRun?> ask, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        OwnRun? run;
        while ((run = ask()) is null && DateTime.UtcNow < until) Thread.Sleep(100);
        return run;
    }

    // The catalogue is read from the game's templates on the asking (main) thread; the proof runs on the pool.
    SegmentCatalogue? Catalogue() => _catalogue ??= LevelGenerator.instance is { } g ? SegmentCatalogue.From(g.LevelProps) : null;

    // A kept road is taken only when it is the very road the generator lays from its seed, a seed of its sequence: what
    // the file holds can point at a proven road, never make one up.
    ProvenRoads.Kept? Taken(ProvenRoads.Kept? k, int firstSeed, int difficulty)
    {
        if (k is null || Catalogue() is not { } catalogue || k.Seed < firstSeed || k.Seed >= firstSeed + RoadProver.SeedsPerLevel) return null;
        try { return RoadGenerator.Generate(catalogue, k.Seed, difficulty).AsSpan().SequenceEqual(k.Line) ? k : null; }
        catch (InvalidOperationException) { return null; }
    }

    Task<ProofVerdict?> Prove(int firstSeed, int difficulty, Action<ProofVerdict> proven)
    {
        if (Catalogue() is not { } catalogue) return Task.FromResult<ProofVerdict?>(null);
        return Task.Run(() =>
        {
            try
            {
                ProofVerdict? v = RoadProver.Search(catalogue, firstSeed, difficulty, 1, runner, jobs, plan).FirstOrDefault();
                if (v is { Proven: true }) proven(v);
                return v;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                EngineLog.Error($"RoadSupply: no road of difficulty {difficulty} from seed {firstSeed}: {e.Message}");
                return null;
            }
        });
    }

    static ProofVerdict? Done(Task<ProofVerdict?> proof) => proof.IsCompletedSuccessfully && proof.Result is { Proven: true } v ? v : null;
}
