using System.Text.Json;

namespace Hauler.Engine;

/// <summary>
/// The persistent key-value store of the player's progress and settings: integers under text keys, kept in
/// "prefs.json" in a data folder. Changes are written at the end of the frame in which they happen (or on
/// <see cref="Save"/>), atomically: a temporary file is written and flushed, then renamed over the old one, so an
/// interrupted write leaves either the old or the new content. A file that cannot be read is kept aside as
/// "prefs.json.corrupt" and the store starts from defaults, saying so on standard error.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    bool _dirty;

    public Preferences(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Set when the file found at start could not be read (it was kept aside). Null otherwise.</summary>
    public string? LoadProblem { get; private set; }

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

    public void SaveIfDirty() { if (_dirty) Save(); }

    /// <summary>Writes the store now. A failure (read-only folder, full disk) is reported and the data stays in memory.</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Hauler: could not save preferences to {FilePath}: {e.Message}");
            _dirty = false; // try again on the next change rather than every frame
        }
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            // A byte-order mark (a hand edit in a text editor) is not damage.
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"value of '{p.Name}' is not an integer");
                read[p.Name] = v;
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) // whatever the damage (bad JSON, bad UTF-8, unreadable), the game starts from defaults
        {
            string aside = FilePath + ".corrupt";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            LoadProblem = $"preferences file {FilePath} could not be read ({e.Message}); kept it as {aside} and started from defaults";
            Console.Error.WriteLine("Hauler: " + LoadProblem);
            _values.Clear();
        }
    }
}
