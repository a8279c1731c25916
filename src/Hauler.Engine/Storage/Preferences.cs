using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Hauler.Engine;

/// <summary>
/// The persistent key-value store of the player's progress and settings: integers under text keys, kept in
/// "prefs.json" in a data folder. Changes are written at the end of the frame in which they happen (or on
/// <see cref="Save"/>), atomically: a temporary file of its own name is written and flushed, renamed over the old
/// one, and the folder is flushed, so an interrupted write leaves either the old or the new content. A write that
/// fails is tried again at the next <see cref="SaveIfDirty"/>.
/// <para>A file that cannot be parsed is kept aside (as "prefs.json.corrupt", then ".corrupt.2", … so no earlier copy
/// is lost) and the store starts from defaults, saying so on standard error; a value that is not a 32-bit integer
/// sets aside the file as found but keeps the other keys. A file that cannot be read for lack of permission is not
/// damage: it stays where it is and the store runs without saving, so the player's progress is never overwritten.</para>
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly Func<string, byte[]> _read;
    bool _dirty;
    bool _saveFailing; // the last save failed: said once, retried quietly until one succeeds

    public Preferences(string folder) : this(folder, File.ReadAllBytes) { }

    /// <summary>A store whose file is read through <paramref name="read"/> (tests inject read errors).</summary>
    internal Preferences(string folder, Func<string, byte[]> read)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _read = read;
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Set when the store could not use the file found at start: damage (the file was kept aside), no
    /// permission to read it, or a data path that is not a usable folder. Null otherwise.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Why the last write of the store failed (a full disk, a read-only folder), or null once one succeeds:
    /// changes since then are only in memory.</summary>
    public string? SaveProblem { get; private set; }
    /// <summary>True when the store never writes: its file could not be read but is not damaged (no permission), or
    /// the data path is not a usable folder.</summary>
    public bool ReadOnly { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> (0) when the key is absent.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>Opens a new temporary file for a write (tests make it fail, as a full disk would).</summary>
    internal Func<string, Stream> CreateTemp { get; set; } =
        static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>True while changes wait to be written (a save failed and is retried next frame, say).</summary>
    public bool HasUnsavedChanges => _dirty;

    public void SaveIfDirty() { if (_dirty) Save(); }

    /// <summary>Writes the store now. A failure (read-only folder, full disk) is reported once and the data stays in
    /// memory, still marked unsaved, so the next <see cref="SaveIfDirty"/> tries again.</summary>
    public void Save()
    {
        if (ReadOnly) { _dirty = false; return; }
        string tmp = FilePath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (Stream fs = CreateTemp(tmp))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                if (fs is FileStream file) file.Flush(flushToDisk: true); else fs.Flush();
            }
            File.Move(tmp, FilePath, overwrite: true);
            FlushFolder(Folder);
            _dirty = false;
            if (_saveFailing) Console.Error.WriteLine($"Hauler: preferences saved to {FilePath} again.");
            _saveFailing = false;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(tmp);
            if (!_saveFailing) Console.Error.WriteLine($"Hauler: could not save preferences to {FilePath}: {e.Message} (will keep trying)");
            _saveFailing = true; // still dirty: tried again next frame
            SaveProblem = $"could not save preferences to {FilePath}: {e.Message}";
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

    void Load()
    {
        if (File.Exists(Folder))
        {
            ReadOnly = true;
            Report($"the data folder {Folder} is a file, not a folder; progress will not be saved");
            return;
        }
        if (Directory.Exists(FilePath))
        {
            ReadOnly = true;
            Report($"{FilePath} is a folder, not a preferences file; progress will not be saved");
            return;
        }
        RemoveLeftoverTemporaries();
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = _read(FilePath); }
        catch (UnauthorizedAccessException e)
        {
            // Not damage: the file is left alone and never overwritten.
            ReadOnly = true;
            Report($"preferences file {FilePath} cannot be read ({e.Message}); left it in place and playing without saving");
            return;
        }
        catch (IOException e)
        {
            ReadOnly = true;
            Report($"preferences file {FilePath} could not be read ({e.Message}); left it in place and playing without saving");
            return;
        }
        string? badValue = null;
        try
        {
            // A byte-order mark (a hand edit in a text editor) is not damage.
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    badValue ??= p.Name; // one bad value costs only itself
                    continue;
                }
                read[p.Name] = v;
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) // whatever the damage (bad JSON, bad UTF-8), the game starts from defaults
        {
            _values.Clear();
            string aside = KeepAside();
            Report($"preferences file {FilePath} could not be read ({e.Message}); kept it as {aside} and started from defaults");
            return;
        }
        if (badValue is not null)
        {
            string aside = KeepAside();
            _dirty = _values.Count > 0; // the good keys go back into a fresh file
            Report($"preferences file {FilePath}: the value of '{badValue}' is not a 32-bit integer; kept the file as {aside} and loaded the other keys");
        }
    }

    // Moves the file found aside under the first free ".corrupt" name, so an earlier kept copy is never replaced.
    string KeepAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = FilePath + ".corrupt" + (n == 1 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try { File.Move(FilePath, aside, overwrite: false); return aside; }
            catch (IOException) when (File.Exists(aside)) { } // taken meanwhile: try the next name
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        return "(could not move it aside)";
    }

    // Temporary files of writes that never reached their rename (a crash, a kill).
    void RemoveLeftoverTemporaries()
    {
        if (!Directory.Exists(Folder)) return;
        try
        {
            foreach (string f in Directory.EnumerateFiles(Folder, FileName + ".*tmp"))
                if (f.EndsWith(".tmp", StringComparison.Ordinal)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Report(string problem)
    {
        LoadProblem = problem;
        Console.Error.WriteLine("Hauler: " + problem);
    }
}
