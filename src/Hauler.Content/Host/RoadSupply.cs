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

    public OwnRun? Daily(DateOnly date)
    {
        lock (_gate)
        {
            if (_dailyRuns.TryGetValue(date, out OwnRun? run)) return run;
            int first = DailyRoad.SeedFor(date), difficulty = DailyRoad.DifficultyFor(date);
            if (!_daily.TryGetValue(date, out Task<ProofVerdict?>? proof))
            {
                if (Taken(kept?.Daily(date), first, difficulty) is { } k) return _dailyRuns[date] = DailyRoad.Run(date, k.Seed, k.Line);
                _daily[date] = proof = Prove(first, difficulty, v => kept?.KeepDaily(date, v.Seed, v.Row));
            }
            if (Done(proof) is not { } v) return null;
            return _dailyRuns[date] = DailyRoad.Run(date, v.Seed, v.Row);
        }
    }

    public OwnRun? Endless(int step)
    {
        lock (_gate)
        {
            if (_endlessRuns.TryGetValue(step, out OwnRun? run)) return run;
            int first = EndlessRoad.SeedFor(step), difficulty = EndlessRoad.DifficultyFor(step);
            if (!_endless.TryGetValue(step, out Task<ProofVerdict?>? proof))
            {
                if (Taken(kept?.Endless(step), first, difficulty) is { } k) return _endlessRuns[step] = EndlessRoad.Run(step, k.Seed, k.Line);
                _endless[step] = proof = Prove(first, difficulty, v => kept?.KeepEndless(step, v.Seed, v.Row));
            }
            if (Done(proof) is not { } v) return null;
            return _endlessRuns[step] = EndlessRoad.Run(step, v.Seed, v.Row);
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
