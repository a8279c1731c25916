namespace Hauler.Engine;

/// <summary>
/// The named arguments of one tween request, as the game writes them:
/// <c>Tween.Hash("position", p, "time", 1.3f, "easetype", "easeInOutSine")</c>. Names are matched without regard
/// to case, so "easetype" and "easeType" are the same argument. The values are read once, when the tween is
/// created; the arguments can be reused or changed afterwards without touching running tweens.
/// </summary>
public sealed class TweenArgs
{
    readonly List<KeyValuePair<string, object?>> _pairs;

    public TweenArgs() => _pairs = new();

    /// <summary>Room for <paramref name="capacity"/> arguments up front: a request's arguments are known when it is
    /// written, so its storage is allocated once instead of grown.</summary>
    public TweenArgs(int capacity) => _pairs = new(Math.Max(0, capacity));

    public int Count => _pairs.Count;

    /// <summary>Sets (or replaces) one argument.</summary>
    public TweenArgs Set(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _pairs.Count; i++)
        {
            if (!string.Equals(_pairs[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            _pairs[i] = new(name, value);
            return this;
        }
        _pairs.Add(new(name, value));
        return this;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The value of an argument; null when absent.</summary>
    public object? this[string name]
    {
        get
        {
            int i = IndexOf(name);
            return i < 0 ? null : _pairs[i].Value;
        }
        set => Set(name, value);
    }

    internal IReadOnlyList<KeyValuePair<string, object?>> Pairs => _pairs;

    int IndexOf(string name)
    {
        for (int i = 0; i < _pairs.Count; i++)
            if (string.Equals(_pairs[i].Key, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
