using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Hauler.Game;

/// <summary>
/// The truck's poses through one run, sampled at a fixed period from the first press: what a ghost replays. Kept
/// compact: a position in whole millimetres and a rotation in 16-bit parts, 20 bytes a sample, base64 in the file.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Seconds between samples.</summary>
    public const float DefaultPeriod = 0.1f;
    /// <summary>A run longer than this keeps no more samples (ten minutes).</summary>
    public const int MaxSamples = 6000;
    const int SampleBytes = 20;

    readonly List<Vector3> _positions;
    readonly List<Quaternion> _rotations;

    /// <param name="period">Seconds between samples.</param>
    /// <param name="capacity">Samples room is made for at once: a track filled during a run asks for
    /// <see cref="MaxSamples"/>, so adding to it never allocates.</param>
    public GhostTrack(float period = DefaultPeriod, int capacity = 0)
    {
        Period = period;
        _positions = new List<Vector3>(capacity);
        _rotations = new List<Quaternion>(capacity);
    }

    public float Period { get; }
    public int Count => _positions.Count;
    /// <summary>Seconds the track covers.</summary>
    public float Duration => Count == 0 ? 0f : (Count - 1) * Period;

    public void Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= MaxSamples) return;
        _positions.Add(position);
        _rotations.Add(Quaternion.Normalize(rotation));
    }

    public void Clear()
    {
        _positions.Clear();
        _rotations.Clear();
    }

    /// <summary>A copy just the size of its samples (what a record keeps of a track filled during a run).</summary>
    public GhostTrack Copy()
    {
        var c = new GhostTrack(Period, Count);
        c._positions.AddRange(_positions);
        c._rotations.AddRange(_rotations);
        return c;
    }

    /// <summary>The pose at <paramref name="seconds"/> into the run, between the samples around it; false past the end.</summary>
    public bool PoseAt(float seconds, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (Count == 0 || seconds < 0f || seconds > Duration) return false;
        float at = seconds / Period;
        int i = Math.Min((int)at, Count - 1);
        int j = Math.Min(i + 1, Count - 1);
        float t = at - i;
        position = Vector3.Lerp(_positions[i], _positions[j], t);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[j], t);
        return true;
    }

    // ---- in the file --------------------------------------------------------------------------------------------

    internal void Write(Utf8JsonWriter w, string name)
    {
        var bytes = new byte[Count * SampleBytes];
        for (int s = 0; s < Count; s++)
        {
            Span<byte> b = bytes.AsSpan(s * SampleBytes, SampleBytes);
            Vector3 p = _positions[s];
            Quaternion q = _rotations[s];
            if (q.W < 0f) q = -q;
            BinaryPrimitives.WriteInt32LittleEndian(b, Millimetres(p.X));
            BinaryPrimitives.WriteInt32LittleEndian(b[4..], Millimetres(p.Y));
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], Millimetres(p.Z));
            BinaryPrimitives.WriteInt16LittleEndian(b[12..], Part(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(b[14..], Part(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(b[16..], Part(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(b[18..], Part(q.W));
        }
        w.WriteStartObject(name);
        w.WriteNumber("period", Period);
        w.WriteBase64String("poses", bytes);
        w.WriteEndObject();
    }

    internal static GhostTrack Read(JsonElement e)
    {
        float period = e.GetProperty("period").GetSingle();
        if (!(period > 0f) || !float.IsFinite(period)) throw new FormatException("a ghost's period must be above 0");
        byte[] bytes = e.GetProperty("poses").GetBytesFromBase64();
        if (bytes.Length % SampleBytes != 0) throw new FormatException("a ghost's poses are cut off");
        if (bytes.Length / SampleBytes > MaxSamples) throw new FormatException("a ghost longer than any run keeps");
        var track = new GhostTrack(period);
        for (int s = 0; s < bytes.Length / SampleBytes; s++)
        {
            ReadOnlySpan<byte> b = bytes.AsSpan(s * SampleBytes, SampleBytes);
            var p = new Vector3(BinaryPrimitives.ReadInt32LittleEndian(b), BinaryPrimitives.ReadInt32LittleEndian(b[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(b[8..])) / 1000f;
            var q = new Quaternion(BinaryPrimitives.ReadInt16LittleEndian(b[12..]), BinaryPrimitives.ReadInt16LittleEndian(b[14..]),
                BinaryPrimitives.ReadInt16LittleEndian(b[16..]), BinaryPrimitives.ReadInt16LittleEndian(b[18..]));
            track.Add(p, q.LengthSquared() > 0f ? q : Quaternion.Identity);
        }
        return track;
    }

    static int Millimetres(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v * 1000f), int.MinValue, int.MaxValue) : 0;
    static short Part(float v) => (short)Math.Clamp(MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);
}
