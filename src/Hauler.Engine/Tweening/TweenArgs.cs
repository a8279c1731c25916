using System.Numerics;
using System.Runtime.CompilerServices;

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

    // Arguments whose box this instance made itself (bit i: argument i). Setting such an argument again with a
    // number or vector writes into that box, so arguments kept and reused for request after request do not
    // allocate. Running tweens are not touched: they read the values when they are created.
    ulong _ownBoxes;
    static readonly object s_true = true, s_false = false;

    public int Count => _pairs.Count;

    /// <summary>Sets (or replaces) one argument.</summary>
    public TweenArgs Set(string name, object? value)
    {
        int i = Put(name, value);
        if (i < 64) _ownBoxes &= ~(1UL << i);
        return this;
    }

    public TweenArgs Set(string name, float value) => SetValue(name, value);
    public TweenArgs Set(string name, int value) => SetValue(name, value);
    public TweenArgs Set(string name, Vector2 value) => SetValue(name, value);
    public TweenArgs Set(string name, Vector3 value) => SetValue(name, value);
    public TweenArgs Set(string name, bool value) => Set(name, value ? s_true : s_false);

    TweenArgs SetValue<T>(string name, T value) where T : struct
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i >= 0 && i < 64 && (_ownBoxes & (1UL << i)) != 0 && _pairs[i].Value is T)
        {
            Unsafe.Unbox<T>(_pairs[i].Value!) = value;
            _pairs[i] = new(name, _pairs[i].Value);
            return this;
        }
        i = Put(name, value);
        if (i < 64) _ownBoxes |= 1UL << i;
        return this;
    }

    static object? Copy(object? box) => box switch
    {
        float f => f,
        int n => n,
        Vector2 v2 => v2,
        Vector3 v3 => v3,
        _ => box,
    };

    int Put(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i >= 0) _pairs[i] = new(name, value);
        else
        {
            i = _pairs.Count;
            _pairs.Add(new(name, value));
        }
        return i;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The value of an argument; null when absent.</summary>
    public object? this[string name]
    {
        get
        {
            int i = IndexOf(name);
            if (i < 0) return null;
            // A box of our own is written again by later sets: hand out a copy.
            return i < 64 && (_ownBoxes & (1UL << i)) != 0 ? Copy(_pairs[i].Value) : _pairs[i].Value;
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
