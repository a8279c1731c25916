using System.Buffers.Binary;
using Hauler.Engine;

namespace Hauler.Desktop.Recording;

/// <summary>
/// Keeps the whole run — header and every frame's time and input — in memory from its start (a few bytes a frame),
/// and, when asked, streams it to a file as it happens, flushed after every frame so a crash or a kill leaves the
/// file whole up to its last frame. Call <see cref="Frame"/> just before each tick, after the front-end has
/// written the frame's input. Steady frames allocate nothing (memory grows in large chunks).
/// </summary>
public sealed class Recorder : IDisposable
{
    const int ChunkSize = 64 * 1024;

    RecordingHeader _head;
    byte[]? _header;
    readonly InputChannels _channels;
    readonly uint[] _previous, _current;
    readonly byte[] _scratch;
    readonly List<byte[]> _chunks = new();
    int _used = ChunkSize; // bytes used in the last chunk; starts "full" so the first frame opens one
    FileStream? _file;

    public Recorder(RecordingHeader header, InputChannels channels)
    {
        _head = header with { Channels = channels.Names.ToArray() };
        _channels = channels;
        _previous = new uint[channels.Count];
        _current = new uint[channels.Count];
        // Length, dt, every channel changed at once, check.
        _scratch = new byte[5 + 4 + channels.Count * 10 + 2];
    }

    /// <summary>The header as it will be written.</summary>
    public RecordingHeader Header => _head;

    /// <summary>Changes the header before anything of the run is written (the road a run starts on is known only once
    /// its scene is built).</summary>
    public void Amend(Func<RecordingHeader, RecordingHeader> change)
    {
        if (_header is not null || Frames > 0) throw new InvalidOperationException("the recording's header is written already");
        _head = change(_head) with { Channels = _head.Channels };
    }

    byte[] HeaderBytes => _header ??= RecordingFormat.EncodeHeader(_head);

    public long Frames { get; private set; }
    /// <summary>Bytes the frames take in memory.</summary>
    public long FrameBytes { get; private set; }
    /// <summary>The file being written, or null.</summary>
    public string? StreamPath { get; private set; }
    /// <summary>Why writing the stream stopped (a full disk), or null.</summary>
    public string? StreamProblem { get; private set; }

    /// <summary>Starts writing the run to <paramref name="path"/>, frames so far included. A file that cannot be
    /// written (a full disk) is said once and left; the run goes on, kept in memory, and
    /// <see cref="StreamProblem"/> says why.</summary>
    public void StreamTo(string path)
    {
        string full = Path.GetFullPath(path);
        StreamPath = full;
        FileStream? file = null;
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
            WriteAll(file);
            file.Flush();
            _file = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            StreamProblem = e.Message;
            Console.Error.WriteLine($"Hauler: could not write the recording '{full}': {e.Message}");
            try { file?.Dispose(); }
            catch (IOException) { }
        }
    }

    /// <summary>Records one frame of <paramref name="dt"/> seconds with the input the channels hold now.</summary>
    public void Frame(float dt)
    {
        _channels.Read(_current);
        Span<byte> payload = _scratch.AsSpan(5);
        BinaryPrimitives.WriteUInt32LittleEndian(payload, BitConverter.SingleToUInt32Bits(dt));
        int n = 4;
        for (int i = 0; i < _current.Length; i++)
        {
            if (_current[i] == _previous[i]) continue;
            n += RecordingFormat.WriteVarUInt(payload[n..], (uint)i);
            n += RecordingFormat.WriteVarUInt(payload[n..], _current[i]);
            _previous[i] = _current[i];
        }
        Span<byte> len = stackalloc byte[5];
        int lenBytes = RecordingFormat.WriteVarUInt(len, (uint)n);
        int start = 5 - lenBytes;
        len[..lenBytes].CopyTo(_scratch.AsSpan(start));
        BinaryPrimitives.WriteUInt16LittleEndian(_scratch.AsSpan(5 + n), RecordingFormat.FrameCheck(Frames, payload[..n]));
        ReadOnlySpan<byte> record = _scratch.AsSpan(start, lenBytes + n + 2);
        Append(record);
        Frames++;
        if (_file is not null) Stream(record);
    }

    /// <summary>Records an answer the game got from outside during the frame under way (after its <see cref="Frame"/>).
    /// Rare (a paste, a proof ending, the date), so it may allocate.</summary>
    public void Event(OutsideKind kind, string body)
    {
        int max = RecordingFormat.MaxPayload - 4 - 5;
        byte[] text = System.Text.Encoding.UTF8.GetBytes(body);
        if (text.Length > max) throw new ArgumentException("an outside answer too long to record", nameof(body));
        var payload = new byte[4 + 5 + text.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, RecordingFormat.EventMark);
        int n = 4 + RecordingFormat.WriteVarUInt(payload.AsSpan(4), (uint)kind);
        text.CopyTo(payload, n);
        n += text.Length;
        var record = new byte[5 + n + 2];
        int lenBytes = RecordingFormat.WriteVarUInt(record, (uint)n);
        payload.AsSpan(0, n).CopyTo(record.AsSpan(lenBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(lenBytes + n), RecordingFormat.EventCheck(Frames, payload.AsSpan(0, n)));
        ReadOnlySpan<byte> whole = record.AsSpan(0, lenBytes + n + 2);
        Append(whole);
        if (_file is not null) Stream(whole);
    }

    void Append(ReadOnlySpan<byte> record)
    {
        while (record.Length > 0)
        {
            if (_used == ChunkSize) { _chunks.Add(new byte[ChunkSize]); _used = 0; }
            int take = Math.Min(record.Length, ChunkSize - _used);
            record[..take].CopyTo(_chunks[^1].AsSpan(_used));
            _used += take;
            record = record[take..];
            FrameBytes += take;
        }
    }

    void Stream(ReadOnlySpan<byte> record)
    {
        try
        {
            _file!.Write(record);
            _file.Flush(); // into the operating system at once: a kill loses nothing written
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            StreamProblem = e.Message;
            Console.Error.WriteLine($"Hauler: stopped writing the recording '{StreamPath}': {e.Message}");
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }

    /// <summary>Writes the whole run so far to a new file at <paramref name="path"/> (temp file, then rename).</summary>
    public void SaveAs(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteAll(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: false);
        }
        catch
        {
            // A save that failed (a full disk) leaves nothing half-written behind.
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Removes the temporary files of saves (F9) that never reached their rename from <paramref name="folder"/>.</summary>
    public static void RemoveLeftovers(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string f in Directory.EnumerateFiles(folder, "*.rec.tmp"))
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void WriteAll(Stream s)
    {
        s.Write(HeaderBytes);
        for (int i = 0; i < _chunks.Count; i++)
            s.Write(_chunks[i], 0, i == _chunks.Count - 1 ? _used : ChunkSize);
    }

    public void Dispose()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }
}
