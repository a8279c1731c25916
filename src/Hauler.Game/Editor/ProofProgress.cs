namespace Hauler.Game;

/// <summary>
/// A proof of the road on the bench, as the editor sees it while it runs in the background and after: how far it has
/// got, then proven (with its figures) or failed (why, and on which card). Written by the proof's threads, read by the
/// screen once a frame; every field is a plain value so a read never tears into a half-written result.
/// </summary>
public sealed class ProofProgress
{
    int _done;
    volatile bool _finished;

    public ProofProgress(string line, int runs)
    {
        Line = line;
        Runs = Math.Max(1, runs);
    }

    /// <summary>The level line being proven: a change to the road makes the proof stale.</summary>
    public string Line { get; }
    /// <summary>Headless runs (and the validation) the proof takes in all.</summary>
    public int Runs { get; }
    public int Done => Volatile.Read(ref _done);
    public float Fraction => _finished ? 1f : Math.Clamp(Done / (float)Runs, 0f, 0.99f);
    public bool Running => !_finished;

    // Set once, before _finished (which publishes them).
    public bool Proven { get; private set; }
    /// <summary>One line for the player: the figures of a proven road, or where and why it failed.</summary>
    public string Message { get; private set; } = "";
    /// <summary>The measured difficulty (1–10) of a proven road.</summary>
    public int Difficulty { get; private set; }
    public double WinShare { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>The card (a position in the line) where the careful run failed; −1 when none is known.</summary>
    public int FailedCard { get; private set; } = -1;

    /// <summary>A proof that is over: the one a saved road carries.</summary>
    public static ProofProgress Settled(string line, SavedProof proof, RunPlot? plot = null)
    {
        var p = new ProofProgress(line, 1);
        p.Step();
        if (proof.Proven) p.Succeed(proof.Difficulty, proof.WinShare, proof.Seconds, ProvenMessage(proof.Difficulty, proof.WinShare), plot);
        else p.Fail("NOT PROVEN", -1, plot);
        return p;
    }

    /// <summary>The verdict line of a proven road.</summary>
    public static string ProvenMessage(int difficulty, double winShare)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PROVEN · DIFFICULTY {difficulty} · {winShare * 100:0}% OF FIRST TRIES WIN");

    public void Step() => Interlocked.Increment(ref _done);

    /// <summary>The careful run's speed and cargo over the road: the run that failed, else the first; null when none was kept.</summary>
    public RunPlot? Plot { get; private set; }

    public void Succeed(int difficulty, double winShare, double seconds, string message, RunPlot? plot = null)
    {
        Plot = plot;
        Proven = true;
        Difficulty = difficulty;
        WinShare = winShare;
        Seconds = seconds;
        Message = message;
        _finished = true;
    }

    public void Fail(string message, int card, RunPlot? plot = null)
    {
        Plot = plot;
        Proven = false;
        Message = message;
        FailedCard = card;
        _finished = true;
    }
}
