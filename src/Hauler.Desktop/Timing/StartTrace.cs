using System.Diagnostics;
using System.Runtime;

namespace Hauler.Desktop.Timing;

/// <summary>
/// HAULER_START_TRACE=1: at each named point of the start-up, the time since the process started, the methods
/// compiled so far (what the precompiled images did not cover, plus the runtime's own), the managed bytes
/// allocated and the collections, on standard error.
/// </summary>
internal static class StartTrace
{
    // Building a level's templates allocates ~55 MB of mesh arrays before the first frame, mostly large arrays, and each
    // large-object budget crossed started a full collection of a heap that was all still live (5-6 of them).
    const long StartBudget = 72L << 20;

    /// <summary>Holds collections off until <see cref="Started"/>; a start that allocates more than the budget
    /// collects as usual from there on.</summary>
    public static void Begin()
    {
        if (Environment.GetEnvironmentVariable("HAULER_START_NOGC") == "0") return;
        try { GC.TryStartNoGCRegion(StartBudget); }
        catch (ArgumentOutOfRangeException) { } // a runtime that cannot reserve that much starts as before
    }

    /// <summary>The first frames are done: collections as usual.</summary>
    public static void Started()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the budget ran out (the runtime ended the region with a collection)
    }

    public static readonly bool On = Environment.GetEnvironmentVariable("HAULER_START_TRACE") is "1" or "2";

    public static void Mark(string point)
    {
        if (!On) return;
        if (Environment.GetEnvironmentVariable("HAULER_START_TRACE") == "2") (AllocationSampler.Current ??= new AllocationSampler()).Print();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine($"start {point,-16} {ms,7:0.0} ms  jit {System.Runtime.JitInfo.GetCompiledMethodCount(),5} methods "
            + $"{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,6:0.0} ms  alloc {GC.GetTotalAllocatedBytes() / 1e6,6:0.0} MB  "
            + $"gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms");
    }
}

/// <summary>HAULER_START_TRACE=2: the runtime's allocation samples (one per ~100 KB, with the type) and the reasons of
/// its collections, summed by type and printed at each <see cref="StartTrace"/> point.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public static AllocationSampler? Current;
    readonly Dictionary<string, long> _bytes = new();
    readonly List<string> _gcs = new();
    readonly List<string> _jitted = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x11);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || e.Payload is null) return;
        lock (_bytes)
        {
            if (e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            {
                string type = e.PayloadNames!.IndexOf("TypeName") is int t and >= 0 ? e.Payload[t]?.ToString() ?? "?" : "?";
                long amount = e.PayloadNames.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
                _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
            }
            else if (e.EventName == "MethodJittingStarted_V1")
            {
                int ns = e.PayloadNames!.IndexOf("MethodNamespace"), n = e.PayloadNames.IndexOf("MethodName");
                _jitted.Add($"{e.Payload[ns]}::{e.Payload[n]}");
            }
            else if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
            {
                int d = e.PayloadNames!.IndexOf("Depth"), r = e.PayloadNames.IndexOf("Reason");
                _gcs.Add($"gen{e.Payload[d]} reason {e.Payload[r]}");
            }
        }
    }

    public void Print()
    {
        lock (_bytes)
        {
            foreach (var kv in _bytes.OrderByDescending(k => k.Value).Take(15)) Console.Error.WriteLine($"    {kv.Value / 1e6,6:0.0} MB  {kv.Key}");
            if (_gcs.Count > 0) Console.Error.WriteLine("    collections: " + string.Join(", ", _gcs));
            if (Environment.GetEnvironmentVariable("HAULER_START_JIT") == "1") foreach (string m in _jitted) Console.Error.WriteLine("    jit " + m);
            _bytes.Clear();
            _gcs.Clear();
            _jitted.Clear();
        }
    }
}
