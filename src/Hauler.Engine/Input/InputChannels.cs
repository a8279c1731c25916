namespace Hauler.Engine;

/// <summary>
/// The input a frame hands to the engine, as named 32-bit slots: everything a front-end writes between two ticks
/// (raw keys and taps, the primary touch, the screen size, and whatever a host adds, such as a key-held drive
/// button). Read them all just before <see cref="World.Tick"/> to record a frame; write them back just before the
/// same tick to replay it. Slots are found by name, so adding one never disturbs the others.
/// <para>Read and write only between ticks (never from a script). Reading and writing allocate nothing; a slot
/// that is an element of an array (a key, a gamepad button) is read without a delegate call, as a frame reads
/// every slot.</para>
/// </summary>
public sealed class InputChannels
{
    readonly List<string> _names = new();
    // Per slot, one of: an element of a bool array, an element of a float array, or a read/write pair.
    readonly List<bool[]?> _bools = new();
    readonly List<float[]?> _floats = new();
    readonly List<int> _element = new();
    readonly List<Func<uint>?> _read = new();
    readonly List<Action<uint>?> _write = new();

    /// <summary>Channel names in slot order.</summary>
    public IReadOnlyList<string> Names => _names;
    public int Count => _names.Count;

    /// <summary>Adds a slot. Names are unique and never change meaning once recordings exist.</summary>
    public void Add(string name, Func<uint> read, Action<uint> write) => AddSlot(name, null, null, 0, read, write);

    public void AddBool(string name, Func<bool> read, Action<bool> write) =>
        Add(name, () => read() ? 1u : 0u, v => write(v != 0));

    /// <summary>A float slot holds the exact bits, so a replay sees the very same number.</summary>
    public void AddFloat(string name, Func<float> read, Action<float> write) =>
        Add(name, () => BitConverter.SingleToUInt32Bits(read()), v => write(BitConverter.UInt32BitsToSingle(v)));

    /// <summary>A slot that is element <paramref name="index"/> of <paramref name="array"/>.</summary>
    public void AddBool(string name, bool[] array, int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)array.Length, nameof(index));
        AddSlot(name, array, null, index, null, null);
    }

    /// <summary>A slot that is element <paramref name="index"/> of <paramref name="array"/>, as exact bits.</summary>
    public void AddFloat(string name, float[] array, int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)array.Length, nameof(index));
        AddSlot(name, null, array, index, null, null);
    }

    void AddSlot(string name, bool[]? bools, float[]? floats, int element, Func<uint>? read, Action<uint>? write)
    {
        if (_names.Contains(name)) throw new ArgumentException($"Input channel '{name}' is already there.", nameof(name));
        _names.Add(name);
        _bools.Add(bools);
        _floats.Add(floats);
        _element.Add(element);
        _read.Add(read);
        _write.Add(write);
    }

    /// <summary>Index of the slot named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name) => _names.IndexOf(name);

    public void Read(Span<uint> into)
    {
        for (int i = 0; i < _names.Count; i++) into[i] = Read(i);
    }

    public uint Read(int slot)
    {
        if (_bools[slot] is { } b) return b[_element[slot]] ? 1u : 0u;
        if (_floats[slot] is { } f) return BitConverter.SingleToUInt32Bits(f[_element[slot]]);
        return _read[slot]!();
    }

    public void Write(int slot, uint value)
    {
        if (_bools[slot] is { } b) b[_element[slot]] = value != 0;
        else if (_floats[slot] is { } f) f[_element[slot]] = BitConverter.UInt32BitsToSingle(value);
        else _write[slot]!(value);
    }

    /// <summary>The engine's own channels of <paramref name="world"/>'s input (see <see cref="InputState.AddRecordedChannels"/>).</summary>
    public static InputChannels For(World world)
    {
        var c = new InputChannels();
        world.Input.AddRecordedChannels(c);
        return c;
    }
}
