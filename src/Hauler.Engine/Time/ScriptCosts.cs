using System.Diagnostics;

namespace Hauler.Engine;

/// <summary>
/// Time and managed bytes of every per-frame and per-step script call and every scheduled system, summed by type
/// while a host has set <see cref="World.Costs"/> (default null: the frame then measures nothing). For finding where a
/// frame's work and garbage come from; not for play.
/// </summary>
public sealed class ScriptCosts
{
    /// <summary>One type's totals.</summary>
    public sealed class Entry
    {
        public long Ticks, Bytes, Calls, AllocatingCalls;
        public double Microseconds => Ticks * 1e6 / Stopwatch.Frequency;
    }

    readonly Dictionary<(Type Type, string Where), Entry> _byType = new();

    public IReadOnlyDictionary<(Type Type, string Where), Entry> ByType => _byType;

    /// <summary>Told of every call that allocated (type, where, bytes), as it happens.</summary>
    public Action<Type, string, long>? Allocated { get; set; }

    /// <summary>Adds one call of <paramref name="type"/> in <paramref name="where"/> (update, step, early, late…).</summary>
    public void Add(Type type, string where, long ticks, long bytes)
    {
        if (!_byType.TryGetValue((type, where), out Entry? e)) _byType[(type, where)] = e = new Entry();
        e.Ticks += ticks;
        e.Bytes += bytes;
        e.Calls++;
        if (bytes != 0) { e.AllocatingCalls++; Allocated?.Invoke(type, where, bytes); }
    }

    /// <summary>Forgets the totals (the end of a warm-up).</summary>
    public void Clear() => _byType.Clear();

    /// <summary>The totals, costliest first, per frame of <paramref name="frames"/>.</summary>
    public string Describe(long frames, int top = 40)
    {
        var rows = new List<KeyValuePair<(Type Type, string Where), Entry>>(_byType);
        rows.Sort(static (a, b) => b.Value.Ticks.CompareTo(a.Value.Ticks));
        var sb = new System.Text.StringBuilder();
        double n = Math.Max(1, frames);
        sb.AppendLine($"{"type",-44} {"where",-7} {"us/frame",9} {"B/frame",9} {"calls/frame",11} {"allocating",10}");
        for (int i = 0; i < rows.Count && i < top; i++)
        {
            var (k, e) = (rows[i].Key, rows[i].Value);
            sb.AppendLine($"{k.Type.Name,-44} {k.Where,-7} {e.Microseconds / n,9:0.00} {e.Bytes / n,9:0.0} {e.Calls / n,11:0.0} {e.AllocatingCalls,10}");
        }
        var bytes = new List<KeyValuePair<(Type Type, string Where), Entry>>(_byType);
        bytes.RemoveAll(static kv => kv.Value.Bytes == 0);
        bytes.Sort(static (a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
        if (bytes.Count > 0) sb.AppendLine("allocating:");
        foreach (var kv in bytes) sb.AppendLine($"  {kv.Key.Type.FullName} ({kv.Key.Where}): {kv.Value.Bytes} B in {kv.Value.AllocatingCalls} calls");
        return sb.ToString();
    }
}
