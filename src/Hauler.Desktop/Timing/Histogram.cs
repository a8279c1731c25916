namespace Hauler.Desktop.Timing;

/// <summary>Median and percentiles of per-frame figures, kept as a histogram of fixed buckets: adding a value
/// allocates nothing however long the run lasts. Values beyond the last bucket count in the last bucket.</summary>
public sealed class Histogram
{
    readonly int[] _counts;
    readonly double _bucket;
    long _total;

    /// <param name="bucket">Width of one bucket (the resolution of the answers).</param>
    /// <param name="buckets">Number of buckets from 0.</param>
    public Histogram(double bucket, int buckets)
    {
        _bucket = bucket;
        _counts = new int[buckets];
    }

    public long Count => _total;

    public void Add(double value)
    {
        int i = value <= 0 ? 0 : (int)Math.Min(_counts.Length - 1, value / _bucket);
        _counts[i]++;
        _total++;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the added values lie (bucket centre); 0 when empty.</summary>
    public double Percentile(double fraction)
    {
        if (_total == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * _total));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 0.5) * _bucket;
        }
        return (_counts.Length - 0.5) * _bucket;
    }
}
