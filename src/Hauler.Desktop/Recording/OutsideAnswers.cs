using System.Globalization;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Recording;

/// <summary>What kind of outside answer a recording's event holds.</summary>
public enum OutsideKind
{
    /// <summary>The clipboard's text, read by the game (a pasted road).</summary>
    Clipboard = 1,
    /// <summary>The road of the day proven behind the window: from which ask on, for which date, its seed and line.</summary>
    Daily = 2,
    /// <summary>A level of the endless road proven: from which ask on, its step, its seed and line.</summary>
    Endless = 3,
    /// <summary>The local date: from which ask on it read so.</summary>
    Today = 4,
}

/// <summary>One answer the game got from outside the run, as a recording keeps it.</summary>
public readonly record struct OutsideEvent(OutsideKind Kind, string Body);

/// <summary>
/// What the game is told from outside while it plays, which its input alone does not give a replay: the clipboard's
/// text when it pastes a road, the roads proven behind the window (and from which ask on each was ready), and the local
/// date the road of the day and the day's bonus read. A recorded run keeps each answer as an event, in the order the
/// game asked; a replay answers the game from those events in the same order, so its choices come out the same.
/// Answers are counted per kind, never timed: the game asks at the same points of the same run either way.
/// </summary>
public static class OutsideAnswers
{
    /// <summary>The most of the clipboard's text the game is given: far beyond any road, and small enough to record.</summary>
    public const int MaxClipboardText = 4096;

    /// <summary>Puts the recording answers in place: the game's clipboard, the host's road supply (when there is one)
    /// and the date all answer as before and note what they said in <paramref name="recorder"/>.</summary>
    public static void Record(World world, Recorder recorder)
    {
        Clipboard clipboard = Clipboard.Of(world);
        // The system clipboard is read only when the game asks; without one, the text kept so far carries over.
        clipboard.Backend = new RecordingClipboard(clipboard.Backend, recorder, clipboard.Backend is null ? clipboard.GetText() : "");
        if (RoadSupplies.Current is { } supply) RoadSupplies.Current = new RecordingSupply(supply, recorder);
        Func<DateOnly> live = RoadSupplies.Today;
        DateOnly? said = null;
        long asks = 0;
        RoadSupplies.Today = () =>
        {
            asks++;
            DateOnly d = live();
            if (d != said)
            {
                said = d;
                recorder.Event(OutsideKind.Today, Ask(asks) + " " + DailyRoad.Text(d));
            }
            return d;
        };
        DayOfBonus(world);
    }

    /// <summary>Puts the recorded answers of <paramref name="tape"/> in place (its roads already checked by
    /// <see cref="CheckRoads"/>): a road supply only when the recorded run had one, the recorded dates (the machine's
    /// own date where the recording holds none, as an older recording), the recorded clipboard texts.</summary>
    public static void Replay(World world, ReplayTape tape)
    {
        var clips = new Queue<string>();
        var dates = new List<(long From, DateOnly Date)>();
        var daily = new Dictionary<DateOnly, (long, OwnRun)>();
        var endless = new Dictionary<int, (long, OwnRun)>();
        foreach (OutsideEvent e in tape.Events)
        {
            switch (e.Kind)
            {
                case OutsideKind.Clipboard: clips.Enqueue(e.Body); break;
                case OutsideKind.Today:
                    string[] w = e.Body.Split(' ');
                    dates.Add((long.Parse(w[0], CultureInfo.InvariantCulture), ParseDate(w[1])));
                    break;
                case OutsideKind.Daily:
                    (long from, OwnRun run, DateOnly date, _) = ReadRoad(e, null);
                    daily[date] = (from, run);
                    break;
                case OutsideKind.Endless:
                    (long at, OwnRun level, _, int step) = ReadRoad(e, null);
                    endless[step] = (at, level);
                    break;
            }
        }
        Clipboard.Of(world).Backend = new ReplayedClipboard(clips);
        if (tape.Header.RoadSupply) RoadSupplies.Current = new ReplayedSupply(daily, endless);
        if (dates.Count > 0)
        {
            long asks = 0;
            int next = 0;
            DateOnly now = dates[0].Date;
            RoadSupplies.Today = () =>
            {
                asks++;
                while (next < dates.Count && dates[next].From <= asks) now = dates[next++].Date;
                return now;
            };
            DayOfBonus(world);
        }
    }

    // The day's bonus reads the same date as the road of the day, so a replay on another day pays as the run did.
    static void DayOfBonus(World world)
    {
        Func<DateOnly> today = RoadSupplies.Today;
        PlayerProgress.Of(world).Clock = () => today().ToDateTime(new TimeOnly(12, 0));
    }

    /// <summary>Checks every road the recording carries (its --road and the roads proven in it) as a pasted road is
    /// checked; throws <see cref="RecordingException"/> naming the first bad one.</summary>
    public static void CheckRoads(ReplayTape tape, SegmentCatalogue? catalogue)
    {
        if (tape.Header.Road is { } road && catalogue is not null) CarriedRoad.Check(road, catalogue, "its starting road");
        foreach (OutsideEvent e in tape.Events)
        {
            if (e.Kind is OutsideKind.Daily or OutsideKind.Endless) ReadRoad(e, catalogue);
            else if (e.Kind == OutsideKind.Today)
            {
                string[] w = e.Body.Split(' ');
                if (w.Length != 2 || !IsAsk(w[0]) || !DailyRoad.TryParse(w[1], out _))
                    throw new RecordingException("carries a damaged date");
            }
        }
    }

    /// <summary>True when <paramref name="tape"/> carries roads to check against the game's segments.</summary>
    public static bool CarriesRoads(ReplayTape tape) => tape.Header.Road is not null || tape.Events.Any(static e => e.Kind is OutsideKind.Daily or OutsideKind.Endless);

    // ---- the roads' bodies: "ASK DATE-OR-STEP SEED LINE" ---------------------------------------------------------

    static string Ask(long n) => n.ToString(CultureInfo.InvariantCulture);

    static bool IsAsk(string s) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1;

    static string RoadBody(long ask, string what, OwnRun run)
        => Ask(ask) + " " + what + " " + (run.Seed ?? 0).ToString(CultureInfo.InvariantCulture) + " " + RoadGenerator.LineOf(run.Line!);

    static (long From, OwnRun Run, DateOnly Date, int Step) ReadRoad(OutsideEvent e, SegmentCatalogue? catalogue)
    {
        string kind = e.Kind == OutsideKind.Daily ? "road of the day" : "endless road";
        string[] w = e.Body.Split(' ');
        if (w.Length != 4 || !IsAsk(w[0]) || !int.TryParse(w[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            || RoadStore.ParseLine(w[3]) is not { } line)
            throw new RecordingException($"carries a damaged {kind}");
        OwnRun run;
        DateOnly date = default;
        int step = 0;
        if (e.Kind == OutsideKind.Daily)
        {
            if (!DailyRoad.TryParse(w[1], out date)) throw new RecordingException($"carries a damaged {kind}");
            run = DailyRoad.Run(date, seed, line);
        }
        else
        {
            if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out step) || step < 1)
                throw new RecordingException($"carries a damaged {kind}");
            run = EndlessRoad.Run(step, seed, line);
        }
        if (catalogue is not null) CarriedRoad.Check(run, catalogue, "the " + kind);
        return (long.Parse(w[0], CultureInfo.InvariantCulture), run, date, step);
    }

    static DateOnly ParseDate(string s) => DailyRoad.TryParse(s, out DateOnly d) ? d : throw new RecordingException("carries a damaged date");

    // ---- recording --------------------------------------------------------------------------------------------

    sealed class RecordingClipboard(IClipboardBackend? inner, Recorder recorder, string kept) : IClipboardBackend
    {
        string _kept = kept;

        public string? GetText()
        {
            string text = inner is not null ? inner.GetText() ?? "" : _kept;
            if (text.Length > MaxClipboardText) text = text[..MaxClipboardText];
            recorder.Event(OutsideKind.Clipboard, text);
            return text;
        }

        public void SetText(string text)
        {
            if (inner is not null) inner.SetText(text);
            else _kept = text;
        }
    }

    sealed class RecordingSupply(IRoadSupply inner, Recorder recorder) : IRoadSupply
    {
        readonly HashSet<DateOnly> _daily = new();
        readonly HashSet<int> _endless = new();
        long _asks;

        public OwnRun? Daily(DateOnly date)
        {
            long ask = ++_asks;
            OwnRun? run = inner.Daily(date);
            if (run is { Line: not null } && _daily.Add(date)) recorder.Event(OutsideKind.Daily, RoadBody(ask, DailyRoad.Text(date), run));
            return run;
        }

        public OwnRun? Endless(int step)
        {
            long ask = ++_asks;
            OwnRun? run = inner.Endless(step);
            if (run is { Line: not null } && _endless.Add(step))
                recorder.Event(OutsideKind.Endless, RoadBody(ask, step.ToString(CultureInfo.InvariantCulture), run));
            return run;
        }
    }

    // ---- replaying --------------------------------------------------------------------------------------------

    sealed class ReplayedClipboard(Queue<string> texts) : IClipboardBackend
    {
        public string? GetText() => texts.Count > 0 ? texts.Dequeue() : "";

        public void SetText(string text) { } // the replayed run's copies stay out of the player's clipboard
    }

    sealed class ReplayedSupply(Dictionary<DateOnly, (long From, OwnRun Run)> daily, Dictionary<int, (long From, OwnRun Run)> endless) : IRoadSupply
    {
        long _asks;

        public OwnRun? Daily(DateOnly date)
        {
            long ask = ++_asks;
            return daily.TryGetValue(date, out var e) && ask >= e.From ? e.Run : null;
        }

        public OwnRun? Endless(int step)
        {
            long ask = ++_asks;
            return endless.TryGetValue(step, out var e) && ask >= e.From ? e.Run : null;
        }
    }
}
