namespace Hauler.Game;

/// <summary>One physics step of a run, as a plot keeps it: the truck's distance along the track (world z), its
/// forward speed and the cargo in its trunk.</summary>
public readonly record struct TracePoint(float Z, float Speed, int Aboard);

/// <summary>
/// A run's speed and cargo over the road, in <see cref="Bins"/> equal stretches from the start of the line to its end:
/// the fastest speed and the cargo aboard at the end of each stretch the truck reached. Made from the run's own trace
/// (the proof's careful run), so what the plot shows is what that run did; a failed run's plot marks where it failed.
/// </summary>
public sealed class RunPlot
{
    public const int Bins = 48;

    /// <summary>Length of the road plotted (its segments end to end), in metres.</summary>
    public float Length { get; }
    /// <summary>The fastest speed (m/s) within each stretch; NaN where the truck never got.</summary>
    public float[] Speed { get; }
    /// <summary>Cargo aboard at the end of each stretch; −1 where the truck never got.</summary>
    public int[] Aboard { get; }
    /// <summary>Cargo aboard at the first step of the run.</summary>
    public int Loaded { get; }
    /// <summary>Cargo aboard at the last step of the run (what was delivered, when it completed).</summary>
    public int Last { get; }
    /// <summary>How far along the road the truck got (metres from the start of the line).</summary>
    public float Reached { get; }
    /// <summary>Where the run failed (metres from the start of the line); null when it did not.</summary>
    public float? FailedAt { get; }

    RunPlot(float length, float[] speed, int[] aboard, int loaded, int last, float reached, float? failedAt)
    {
        Length = length;
        Speed = speed;
        Aboard = aboard;
        Loaded = loaded;
        Last = last;
        Reached = reached;
        FailedAt = failedAt;
    }

    /// <summary>The plot of <paramref name="trace"/> over a road of <paramref name="segments"/> segments; null when the
    /// trace is empty.</summary>
    public static RunPlot? Of(IReadOnlyList<TracePoint> trace, int segments, bool failed)
    {
        if (trace.Count == 0 || segments <= 0) return null;
        float length = segments * LevelGenerator.SegmentLength;
        var speed = new float[Bins];
        var aboard = new int[Bins];
        Array.Fill(speed, float.NaN);
        Array.Fill(aboard, -1);
        float reached = 0f;
        foreach (TracePoint p in trace)
        {
            float d = Math.Clamp(p.Z - LevelGenerator.StartZ, 0f, length);
            int bin = Math.Min(Bins - 1, (int)(d / length * Bins));
            if (float.IsNaN(speed[bin]) || p.Speed > speed[bin]) speed[bin] = Math.Max(0f, p.Speed);
            aboard[bin] = p.Aboard;
            reached = Math.Max(reached, d);
        }
        TracePoint last = trace[^1];
        float at = Math.Clamp(last.Z - LevelGenerator.StartZ, 0f, length);
        return new RunPlot(length, speed, aboard, trace[0].Aboard, last.Aboard, reached, failed ? at : null);
    }

    /// <summary>A plot as a file kept it; null when the parts do not make one (wrong lengths, numbers out of range).</summary>
    public static RunPlot? FromParts(float length, float[] speed, int[] aboard, int loaded, int last, float reached, float? failedAt)
    {
        if (!(length > 0f && length < 1e5f) || speed.Length != Bins || aboard.Length != Bins || loaded < 0 || last < 0 || last > loaded) return null;
        if (!(reached >= 0f && reached <= length) || failedAt is float f && !(f >= 0f && f <= length)) return null;
        foreach (float s in speed)
            if (!float.IsNaN(s) && !(s >= 0f && s < 1000f)) return null;
        foreach (int a in aboard)
            if (a < -1 || a > loaded) return null;
        return new RunPlot(length, (float[])speed.Clone(), (int[])aboard.Clone(), loaded, last, reached, failedAt);
    }

    /// <summary>The fastest speed anywhere on the plot (m/s), at least 1.</summary>
    public float TopSpeed
    {
        get
        {
            float top = 1f;
            foreach (float s in Speed)
                if (!float.IsNaN(s)) top = Math.Max(top, s);
            return top;
        }
    }
}
