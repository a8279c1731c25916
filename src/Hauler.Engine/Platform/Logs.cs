namespace Hauler.Engine;

/// <summary>
/// The game's own diagnostic log. The game switches it off for the whole process at start; while off, messages
/// are discarded. Separate from <see cref="EngineLog"/>, which reports engine faults and is never switched off.
/// </summary>
public static class GameLog
{
    static volatile bool s_enabled = true;

    public static bool Enabled { get => s_enabled; set => s_enabled = value; }

    /// <summary>Where enabled messages go; standard output by default.</summary>
    public static Action<string> Sink { get; set; } = Console.WriteLine;

    public static void Log(string message)
    {
        if (s_enabled) Sink(message);
    }
}

/// <summary>Engine faults: exceptions thrown by script calls, unknown named calls. Written to standard error and
/// kept (the last 256) for tests and the report.</summary>
public static class EngineLog
{
    static readonly Queue<string> s_recent = new();
    static long s_count;

    public static long ErrorCount => Interlocked.Read(ref s_count);
    /// <summary>Whether errors are also printed to standard error. Default true.</summary>
    public static bool Echo { get; set; } = true;

    public static IReadOnlyList<string> Recent
    {
        get { lock (s_recent) return s_recent.ToArray(); }
    }

    [ThreadStatic] static List<string>? t_capture;

    /// <summary>Also copies every error logged on this thread into <paramref name="into"/> until disposed: a test
    /// sees its own errors however many other tests log meanwhile. Captures nest; the innermost wins.</summary>
    public static IDisposable CaptureOnThisThread(List<string> into)
    {
        var restore = new Capture(t_capture);
        t_capture = into;
        return restore;
    }

    sealed class Capture(List<string>? previous) : IDisposable
    {
        public void Dispose() => t_capture = previous;
    }

    public static void Error(string message)
    {
        t_capture?.Add(message);
        Interlocked.Increment(ref s_count);
        lock (s_recent)
        {
            s_recent.Enqueue(message);
            while (s_recent.Count > 256) s_recent.Dequeue();
        }
        if (Echo) Console.Error.WriteLine("[engine] " + message);
    }

    /// <summary>Counts an error without recording or printing it (a repeat of one already logged).</summary>
    public static void Count() => Interlocked.Increment(ref s_count);

    public static void Exception(Exception e, string where) => Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Clear()
    {
        lock (s_recent) s_recent.Clear();
        Interlocked.Exchange(ref s_count, 0);
    }
}
