namespace Hauler.Desktop.Render;

/// <summary>The median of small whole counts (draw calls per frame), from a fixed table: adding allocates nothing.</summary>
internal sealed class CountMedian
{
    readonly int[] _counts = new int[4096];
    long _total;

    public long Count => _total;

    public void Add(int value)
    {
        _counts[Math.Clamp(value, 0, _counts.Length - 1)]++;
        _total++;
    }

    /// <summary>The lower median of the counts added; 0 when none.</summary>
    public int Median
    {
        get
        {
            if (_total == 0) return 0;
            long rank = (_total + 1) / 2, seen = 0;
            for (int i = 0; i < _counts.Length; i++)
                if ((seen += _counts[i]) >= rank) return i;
            return _counts.Length - 1;
        }
    }
}
