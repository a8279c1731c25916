using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>
/// The proven roads of the road of the day and the endless road, each proven once in the background by
/// <see cref="RoadProver.Search"/> with the host's runner (headless processes below normal priority, few at once, so
/// the window keeps its frame rate) and kept for the process. The first ask starts a proof; until it ends the answer
/// is null. The level chosen depends only on the date or the step: the first proven seed of its fixed sequence.
/// </summary>
public sealed class RoadSupply(IRoadRunner runner, ProofPlan plan, int jobs) : IRoadSupply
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
            if (!_daily.TryGetValue(date, out Task<ProofVerdict?>? proof))
                _daily[date] = proof = Prove(DailyRoad.SeedFor(date), DailyRoad.DifficultyFor(date));
            if (Done(proof) is not { } v) return null;
            return _dailyRuns[date] = DailyRoad.Run(date, v.Seed, v.Row);
        }
    }

    public OwnRun? Endless(int step)
    {
        lock (_gate)
        {
            if (_endlessRuns.TryGetValue(step, out OwnRun? run)) return run;
            if (!_endless.TryGetValue(step, out Task<ProofVerdict?>? proof))
                _endless[step] = proof = Prove(EndlessRoad.SeedFor(step), EndlessRoad.DifficultyFor(step));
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
    Task<ProofVerdict?> Prove(int firstSeed, int difficulty)
    {
        _catalogue ??= LevelGenerator.instance is { } g ? SegmentCatalogue.From(g.LevelProps) : null;
        if (_catalogue is not { } catalogue) return Task.FromResult<ProofVerdict?>(null);
        return Task.Run(() =>
        {
            try { return RoadProver.Search(catalogue, firstSeed, difficulty, 1, runner, jobs, plan).FirstOrDefault(); }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                EngineLog.Error($"RoadSupply: no road of difficulty {difficulty} from seed {firstSeed}: {e.Message}");
                return null;
            }
        });
    }

    static ProofVerdict? Done(Task<ProofVerdict?> proof) => proof.IsCompletedSuccessfully && proof.Result is { Proven: true } v ? v : null;
}
