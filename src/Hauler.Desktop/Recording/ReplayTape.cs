using System.Buffers.Binary;
using Hauler.Desktop.Session;
using System.Text;
using Hauler.Engine;

namespace Hauler.Desktop.Recording;

/// <summary>
/// A recording read back: its header and frames, checked as a whole before the first frame is played, so a
/// damaged file is refused at the start rather than halfway. A file that simply stops (the run was killed while
/// writing) keeps its whole frames and reports <see cref="Truncated"/>.
/// </summary>
public sealed class ReplayTape
{
    readonly float[] _dt;
    readonly int[] _changeStart; // frame i's changes are [_changeStart[i], _changeStart[i + 1])
    readonly int[] _slot;
    readonly uint[] _value;
    uint[] _values = Array.Empty<uint>();
    int[] _liveSlot = Array.Empty<int>();
    InputChannels? _live;

    ReplayTape(RecordingHeader header, float[] dt, int[] changeStart, int[] slot, uint[] value, bool truncated, OutsideEvent[] events)
    {
        Header = header;
        Events = events;
        _dt = dt;
        _changeStart = changeStart;
        _slot = slot;
        _value = value;
        Truncated = truncated;
    }

    public RecordingHeader Header { get; }
    /// <summary>The answers the game got from outside the run, in the order it got them.</summary>
    public IReadOnlyList<OutsideEvent> Events { get; }
    public int FrameCount => _dt.Length;
    /// <summary>The file ended inside a frame; the frames before it are all here.</summary>
    public bool Truncated { get; }
    /// <summary>Frames played so far.</summary>
    public int Position { get; private set; }
    public bool AtEnd => Position >= _dt.Length;

    /// <summary>The largest recording read: some 40 hours of play at 60 frames a second. A larger file is not a
    /// recording this game made, and is refused before it is read.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Reads and checks a recording; throws <see cref="RecordingException"/> when it cannot be played.</summary>
    public static ReplayTape Load(string path)
    {
        byte[] data;
        try { data = InputFile.Read(path, MaxFileBytes); }
        catch (InputFileException e) { throw new RecordingException(e.Message); }
        if (data.Length == 0) throw new RecordingException("is empty");
        return Parse(data);
    }

    /// <summary>Checks every frame of a recording's bytes. A file that ends inside a frame keeps the frames before it;
    /// anything else that does not read as the recorder writes it is damage, wherever it is.</summary>
    public static ReplayTape Parse(ReadOnlySpan<byte> data)
    {
        RecordingHeader header = RecordingFormat.DecodeHeader(data, out int at);
        int channels = header.Channels.Count;
        // The longest frame the recorder writes: its time and every channel changed at once.
        int maxPayload = Math.Min(RecordingFormat.MaxPayload, 4 + channels * 10);
        var dt = new List<float>();
        var starts = new List<int>();
        var slots = new List<int>();
        var values = new List<uint>();
        var events = new List<OutsideEvent>();
        bool withEvents = header.Version >= 2;
        bool truncated = false;
        while (at < data.Length)
        {
            int lengthAt = at;
            if (!RecordingFormat.TryReadVarUInt(data, ref at, out uint len))
            {
                // Only the end of the file inside the length is a cut; a length longer than 32 bits is damage.
                if (!RecordingFormat.EndsInsideVarUInt(data[lengthAt..])) throw Damaged(dt.Count);
                truncated = true;
                break;
            }
            if (len < 4 || len > RecordingFormat.MaxPayload) throw Damaged(dt.Count);
            bool isEvent = withEvents && RecordingFormat.StartsAsEvent(data.Slice(at, Math.Min(4, data.Length - at)));
            if (!isEvent && len > maxPayload) throw Damaged(dt.Count);
            if (at + len + 2 > data.Length)
            {
                // A frame the file stops inside must read, as far as it goes, as one the recorder wrote; and a tail
                // that is a whole frame of its own, checked, had its length changed rather than its end cut.
                ReadOnlySpan<byte> rest = data[at..];
                if ((!isEvent && !PlausiblePrefix(rest[..Math.Min((int)len, rest.Length)], channels))
                    || (rest.Length >= 6 && BinaryPrimitives.ReadUInt16LittleEndian(rest[^2..]) == RecordingFormat.FrameCheck(dt.Count, rest[..^2]))
                    || (rest.Length >= 6 && BinaryPrimitives.ReadUInt16LittleEndian(rest[^2..]) == RecordingFormat.EventCheck(dt.Count, rest[..^2])))
                    throw Damaged(dt.Count);
                truncated = true;
                break;
            }
            ReadOnlySpan<byte> payload = data.Slice(at, (int)len);
            ushort check = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at + (int)len, 2));
            if (isEvent)
            {
                if (check != RecordingFormat.EventCheck(dt.Count, payload)) throw Damaged(dt.Count);
                int p0 = 4;
                if (!RecordingFormat.TryReadVarUInt(payload, ref p0, out uint kind) || !Enum.IsDefined((OutsideKind)kind)) throw Damaged(dt.Count);
                string body;
                try { body = StrictUtf8.GetString(payload[p0..]); }
                catch (DecoderFallbackException) { throw Damaged(dt.Count); }
                events.Add(new OutsideEvent((OutsideKind)kind, body));
                at += (int)len + 2;
                continue;
            }
            if (check != RecordingFormat.FrameCheck(dt.Count, payload)) throw Damaged(dt.Count);
            float frameTime = BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(payload));
            if (!float.IsFinite(frameTime) || frameTime < 0f) throw Damaged(dt.Count);
            starts.Add(slots.Count);
            int p = 4;
            int lastSlot = -1;
            while (p < payload.Length)
            {
                // The recorder writes the changed channels in slot order, each once.
                if (!RecordingFormat.TryReadVarUInt(payload, ref p, out uint slot) || slot >= channels || (int)slot <= lastSlot
                    || !RecordingFormat.TryReadVarUInt(payload, ref p, out uint value)) throw Damaged(dt.Count);
                lastSlot = (int)slot;
                slots.Add((int)slot);
                values.Add(value);
            }
            dt.Add(frameTime);
            at += (int)len + 2;
        }
        if (dt.Count == 0) throw new RecordingException(truncated ? "is cut off inside its first frame" : "holds no frames");
        starts.Add(slots.Count);
        return new ReplayTape(header, dt.ToArray(), starts.ToArray(), slots.ToArray(), values.ToArray(), truncated, events.ToArray());
    }

    static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The start of a payload the file ends inside: a frame time (if all four bytes are there) that is a time, then
    // channel changes in slot order, the last of which may be cut.
    static bool PlausiblePrefix(ReadOnlySpan<byte> rest, int channels)
    {
        if (rest.Length < 4) return true;
        float frameTime = BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(rest));
        if (!float.IsFinite(frameTime) || frameTime < 0f) return false;
        int p = 4, lastSlot = -1;
        while (p < rest.Length)
        {
            int from = p;
            if (!RecordingFormat.TryReadVarUInt(rest, ref p, out uint slot)) return RecordingFormat.EndsInsideVarUInt(rest[from..]);
            if (slot >= channels || (int)slot <= lastSlot) return false;
            lastSlot = (int)slot;
            from = p;
            if (!RecordingFormat.TryReadVarUInt(rest, ref p, out _)) return RecordingFormat.EndsInsideVarUInt(rest[from..]);
        }
        return true;
    }

    static RecordingException Damaged(int frame) => new($"is damaged at frame {frame + 1}");

    /// <summary>Ties the file's channels to the running build's. Throws when the file has input this build lacks.</summary>
    public void Bind(InputChannels live)
    {
        _live = live;
        _liveSlot = new int[Header.Channels.Count];
        _values = new uint[Header.Channels.Count];
        for (int i = 0; i < _liveSlot.Length; i++)
        {
            _liveSlot[i] = live.IndexOf(Header.Channels[i]);
            if (_liveSlot[i] < 0) throw new RecordingException($"holds input '{Header.Channels[i]}' that this build does not know");
        }
    }

    /// <summary>Writes the next frame's input into the live channels and gives its frame time; false at the end.</summary>
    public bool Next(out float dt)
    {
        dt = 0f;
        if (AtEnd || _live is null) return false;
        for (int c = _changeStart[Position]; c < _changeStart[Position + 1]; c++) _values[_slot[c]] = _value[c];
        // Every slot, changed or not: whatever touched the input since the last frame is overwritten.
        for (int i = 0; i < _values.Length; i++) _live.Write(_liveSlot[i], _values[i]);
        dt = _dt[Position++];
        return true;
    }
}
