using System.Globalization;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// PROVE on the editor: the proof of generated levels run on the road on the bench, in the background, while the
/// editor stays in hand. The careful driver must complete the road with nothing lost on every seed; the naive
/// players' share of wins measures its difficulty (the difficulty whose band centre lies nearest). The runs are the
/// host's (<see cref="Runner"/>): headless processes at a lower priority in the desktop game.
/// </summary>
public static class EditorProof
{
    /// <summary>How the host plays a proof's runs; null: this host cannot prove (PROVE says so).</summary>
    public static IRoadRunner? Runner { get; private set; }
    /// <summary>The runs of a proof (the generator's own plan).</summary>
    public static ProofPlan? Plan { get; private set; }
    /// <summary>Runs under way at once: few, so the window keeps its frame rate.</summary>
    public static int Jobs { get; private set; } = 2;

    /// <summary>Lets the editor prove roads with the host's runs.</summary>
    public static void Use(IRoadRunner runner, ProofPlan plan, int jobs)
    {
        Runner = runner;
        Plan = plan;
        Jobs = Math.Max(1, jobs);
    }

    /// <summary>Starts proving <paramref name="road"/>; the progress is on the bench at once (<see cref="EditorSession.Proof"/>).</summary>
    public static ProofProgress Start(RoadEditor road, IRoadRunner runner, ProofPlan plan, int jobs)
    {
        int[] row = road.Line.ToArray();
        var progress = new ProofProgress(road.LineText, plan.Runs + 1);
        EditorSession.Proof = progress;
        var names = new string[row.Length];
        for (int b = 0; b < row.Length; b++) names[b] = road.Catalogue.CardOf(row[b]).Name;
        Task.Run(() => Run(row, names, runner, jobs, plan, progress));
        return progress;
    }

    /// <summary>The cargo a proof carries: the one the road is played with from "MY ROADS".</summary>
    public static int CargoLevel(int segments) => MyRoad.CargoLevel(segments);

    /// <summary>The difficulty a win share measures: the one whose band's centre lies nearest.</summary>
    public static int Measured(double winShare)
    {
        RoadRecipe best = RoadGrammar.All[0];
        foreach (RoadRecipe r in RoadGrammar.All)
            if (Math.Abs((r.WinShareMin + r.WinShareMax) / 2 - winShare) < Math.Abs((best.WinShareMin + best.WinShareMax) / 2 - winShare)) best = r;
        return best.Difficulty;
    }

    static void Run(int[] row, string[] names, IRoadRunner runner, int jobs, ProofPlan plan, ProofProgress progress)
    {
        var counting = new Counting(runner, progress);
        try
        {
            ProofVerdict v = RoadProver.Prove(1, CargoLevel(row.Length), row, counting, jobs, plan);
            RunPlot? plot = counting.Plot(row.Length);
            if (v.Figures is { } f)
            {
                int d = Measured(f.WinShare);
                progress.Succeed(d, f.WinShare, f.CarefulSeconds, ProofProgress.ProvenMessage(d, f.WinShare), plot);
                return;
            }
            int card = counting.FailedCard(row.Length);
            string where = card >= 0 ? $"CARD {card + 1} {names[card]}: " : "";
            progress.Fail($"NOT PROVEN · {where}{counting.Why ?? (v.Reason ?? "the proof failed").ToUpperInvariant()}", card, plot);
        }
        catch (Exception e)
        {
            progress.Fail("THE PROOF STOPPED: " + e.Message.ToUpperInvariant(), -1);
        }
    }

    // Counts the runs as they end, keeps the first careful run that went wrong, to say where and why, and has every
    // careful run traced: the plot shows the one that failed, else the one on the first seed.
    sealed class Counting(IRoadRunner inner, ProofProgress progress) : IRoadRunner
    {
        readonly object _gate = new();
        ProofOutcome? _failed;
        (int Seed, ProofOutcome Outcome)? _clean;

        public RunPlot? Plot(int segments)
        {
            lock (_gate)
            {
                ProofOutcome? o = _failed ?? _clean?.Outcome;
                return o?.Trace is { } trace ? RunPlot.Of(trace, segments, failed: _failed is not null) : null;
            }
        }

        public string? Why
        {
            get
            {
                lock (_gate)
                    return _failed switch
                    {
                        null => null,
                        { Result: "failed", Reason: "crash" } => "THE CAREFUL DRIVER CRASHED",
                        { Result: "failed" } => "THE CAREFUL DRIVER LOST THE WHOLE LOAD",
                        { Result: "complete", Lost: var n } => $"THE CAREFUL DRIVER LOST {n} ANIMAL{(n == 1 ? "" : "S")}",
                        { Problem: var p } => "NO RESULT: " + (p ?? "").ToUpperInvariant(),
                    };
            }
        }

        public int FailedCard(int segments)
        {
            lock (_gate)
            {
                if (_failed?.Z is not double z) return -1;
                return Math.Clamp((int)Math.Floor((z - LevelGenerator.StartZ) / LevelGenerator.SegmentLength), 0, segments - 1);
            }
        }

        public IReadOnlyList<string> Validate(string table)
        {
            try { return inner.Validate(table); }
            finally { progress.Step(); }
        }

        public ProofOutcome Play(ProofPlay play)
        {
            bool careful = play.Driver == "careful";
            ProofOutcome o = inner.Play(careful ? play with { Trace = true } : play);
            if (careful)
                lock (_gate)
                {
                    if (!o.Complete || o.Lost > 0) _failed ??= o;
                    else if (_clean is not { } c || play.Seed < c.Seed) _clean = (play.Seed, o);
                }
            progress.Step();
            return o;
        }
    }
}
