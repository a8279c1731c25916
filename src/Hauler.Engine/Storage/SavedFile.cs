using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Hauler.Engine;

/// <summary>
/// One JSON document kept in a file of the data folder, saved the way the preferences are: the new content goes to a
/// temporary file with a name of its own, is flushed, renamed over the old file, and the folder is flushed, so an
/// interrupted save leaves either the old or the new content. A file that cannot be parsed is kept aside (as
/// "NAME.corrupt", then ".corrupt.2", …) and the owner starts empty; a file that cannot be read (no permission, an I/O
/// error) is left in place and nothing is ever saved over it.
/// </summary>
public sealed class SavedFile
{
    readonly Func<string, byte[]> _read;
    bool _saveFailing;

    public SavedFile(string folder, string fileName) : this(folder, fileName, File.ReadAllBytes) { }

    /// <summary>A file read through <paramref name="read"/> (tests inject read errors).</summary>
    internal SavedFile(string folder, string fileName, Func<string, byte[]> read)
    {
        Folder = folder;
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        _read = read;
    }

    public string Folder { get; }
    public string FileName { get; }
    public string FilePath { get; }
    /// <summary>What went wrong with the file found at <see cref="Load"/> (kept aside, unreadable), or null.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>True when saving is off: the file found could not be read but is not damaged, or the path is unusable.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Stages of a save, in order; tests stop a save at one of them, as a kill would.</summary>
    public enum SaveStage { HalfWritten, Written, Renamed }

    /// <summary>Called at each stage of a save; null (the default) outside tests, which stop a save there as a kill would.</summary>
    public Action<SaveStage>? AtStage { get; set; }

    /// <summary>Opens a new temporary file for a save (tests make it fail, as a full disk would).</summary>
    internal Func<string, Stream> CreateTemp { get; set; } =
        static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>
    /// Reads the file and hands its root to <paramref name="parse"/>. Null when there is no file, or when it could not be
    /// used (then <see cref="LoadProblem"/> says why): a parse that throws counts as damage and the file is kept aside.
    /// Leftover temporaries of interrupted saves are removed first.
    /// </summary>
    public T? Load<T>(Func<JsonElement, T> parse) where T : class
    {
        if (File.Exists(Folder)) return Unusable<T>($"the data folder {Folder} is a file, not a folder; {FileName} will not be saved");
        if (Directory.Exists(FilePath)) return Unusable<T>($"{FilePath} is a folder, not a file; it will not be saved");
        RemoveLeftoverTemporaries();
        if (!File.Exists(FilePath)) return null;
        byte[] bytes;
        try { bytes = _read(FilePath); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Not damage: the file is left alone and never overwritten.
            return Unusable<T>($"{FilePath} cannot be read ({e.Message}); left it in place and playing without saving it");
        }
        try
        {
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
            using JsonDocument doc = JsonDocument.Parse(json);
            return parse(doc.RootElement);
        }
        catch (Exception e) // whatever the damage, the owner starts empty and the file is kept for a look
        {
            string aside = KeepAside();
            Report($"{FilePath} could not be read ({e.Message}); kept it as {aside} and started afresh");
            return null;
        }
    }

    T? Unusable<T>(string problem) where T : class
    {
        ReadOnly = true;
        Report(problem);
        return null;
    }

    /// <summary>Writes the document now. False when it could not be written (reported once until a save succeeds
    /// again) or saving is off.</summary>
    public bool Save(Action<Utf8JsonWriter> write)
    {
        if (ReadOnly) return false;
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) write(w);
        ReadOnlySpan<byte> bytes = buffer.WrittenSpan;

        string tmp = FilePath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (Stream fs = CreateTemp(tmp))
            {
                int half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                fs.Flush();
                AtStage?.Invoke(SaveStage.HalfWritten);
                fs.Write(bytes[half..]);
                if (fs is FileStream file) file.Flush(flushToDisk: true); else fs.Flush();
            }
            AtStage?.Invoke(SaveStage.Written);
            File.Move(tmp, FilePath, overwrite: true);
            AtStage?.Invoke(SaveStage.Renamed);
            FlushFolder(Folder);
            if (_saveFailing) Console.Error.WriteLine($"Hauler: {FilePath} saved again.");
            _saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(tmp);
            if (!_saveFailing) Console.Error.WriteLine($"Hauler: could not save {FilePath}: {e.Message}");
            _saveFailing = true;
            return false;
        }
    }

    // The rename is only durable once the folder's entry is on disk too (POSIX); Windows has no such call.
    static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using SafeFileHandle dir = File.OpenHandle(folder, FileMode.Open, FileAccess.Read);
            RandomAccess.FlushToDisk(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Moves the file found aside under the first free ".corrupt" name, so an earlier kept copy is never replaced.
    string KeepAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = FilePath + ".corrupt" + (n == 1 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try { File.Move(FilePath, aside, overwrite: false); return aside; }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        // Nowhere to keep it: never save over it either.
        ReadOnly = true;
        return "(could not move it aside)";
    }

    // Temporaries of saves that never reached their rename (a crash, a kill).
    void RemoveLeftoverTemporaries()
    {
        if (!Directory.Exists(Folder)) return;
        try
        {
            foreach (string f in Directory.EnumerateFiles(Folder, FileName + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Report(string problem)
    {
        LoadProblem = problem;
        Console.Error.WriteLine("Hauler: " + problem);
    }
}
