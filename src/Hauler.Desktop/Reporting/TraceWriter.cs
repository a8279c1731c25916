using System.Globalization;
using System.Text;
using Hauler.Game;

namespace Hauler.Desktop.Reporting;

/// <summary>
/// Writes the observer's per-step samples as JSON lines (--trace):
/// <c>{"t":…,"z":…,"speed":…,"aboard":…,"lost":…,"screen":…,"events":[…]}</c>. Formats into a reused buffer, so a
/// step costs no managed allocation.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    readonly StreamWriter _out;
    readonly char[] _number = new char[32];
    readonly string _path;
    RunObserver? _observer;

    TraceWriter(StreamWriter output, string path)
    {
        _out = output;
        _path = path;
    }

    /// <summary>Why the trace stopped being written (a full disk), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Creates (or truncates) the file and starts writing every sample of <paramref name="observer"/> into it.</summary>
    public static TraceWriter Open(string path, RunObserver observer)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new TraceWriter(new StreamWriter(path, append: false, new UTF8Encoding(false), bufferSize: 1 << 16), path) { _observer = observer };
        observer.Sampled = writer.Write;
        return writer;
    }

    void Write(TraceSample s)
    {
        try { WriteLine(s); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); }
    }

    // A trace that cannot be written any more is said once and dropped; the run goes on to its end and its report.
    void Stop(Exception e)
    {
        if (Problem is not null) return;
        Problem = e.Message;
        Console.Error.WriteLine($"Hauler: stopped writing the trace '{_path}': {e.Message}");
        if (_observer is not null) _observer.Sampled = null;
    }

    void WriteLine(TraceSample s)
    {
        StreamWriter o = _out;
        o.Write("{\"t\":");
        Number(s.T, "0.###");
        o.Write(",\"z\":");
        Number(s.Z, "0.###");
        o.Write(",\"speed\":");
        Number(s.Speed, "0.###");
        o.Write(",\"aboard\":");
        Number(s.Aboard, "0");
        o.Write(",\"lost\":");
        Number(s.Lost, "0");
        o.Write(",\"screen\":");
        Number(s.Screen, "0");
        o.Write(",\"events\":[");
        for (int i = 0; i < s.EventCount; i++)
        {
            if (i > 0) o.Write(',');
            o.Write('"');
            o.Write(s.Events[i]); // plain lower-case names: nothing to escape
            o.Write('"');
        }
        o.Write("]}\n");
    }

    void Number(float v, string format)
    {
        if (!float.IsFinite(v)) v = 0f;
        if (v.TryFormat(_number, out int n, format, CultureInfo.InvariantCulture)) _out.Write(_number, 0, n);
        else _out.Write('0');
    }

    /// <summary>Writes the lines buffered so far to the file.</summary>
    public void Flush()
    {
        if (Problem is not null) return;
        try { _out.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); }
    }

    public void Dispose()
    {
        Flush();
        try { _out.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // said by Flush already
    }
}
