using System.Globalization;
using System.Text.Json;
using Hauler.Engine;

namespace Hauler.Desktop.Windowing;

/// <summary>
/// The window's size, position and mode and the player's device settings (drive key, music and effects volume, drive
/// mode, reduced motion, text size), kept in "window.json" in the data folder beside the game's preferences but apart from its keys. Written
/// atomically (a temporary file of its own name, flushed, renamed over the old one). A damaged file is kept aside
/// under the first free "window.json.corrupt" name (then ".corrupt.2", …, so no earlier copy is lost) and the
/// defaults are used, saying so once; a file that cannot be read for lack of permission is not damage: it is left in
/// place and never overwritten. Values out of range are brought into range, and a comfort option that is not one of
/// its known values takes its default, neither treated as damage.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    /// <summary>Windowed size in screen pixels; null: the command line's or the default size.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Windowed position of the top-left corner on the desktop; null: centred by the system.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }
    public Key DriveKey { get; init; } = PlayerSettings.DefaultDriveKey;
    /// <summary>Whole percents, 0–100.</summary>
    public int MusicVolume { get; init; } = 100;
    public int EffectsVolume { get; init; } = 100;
    public DriveMode Drive { get; init; }
    public bool ReducedMotion { get; init; }
    public TextSize TextSize { get; init; }

    /// <summary>Why the file found at start could not be read (it was kept aside), or null.</summary>
    public string? LoadProblem { get; init; }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>True when the file found at start could not be read but is not damaged (no permission): it is then
    /// never overwritten.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>Reads the file in <paramref name="folder"/>; a missing file gives the defaults, a damaged one is kept
    /// aside, an unreadable one is left alone (and the settings are then not stored).</summary>
    public static WindowSettings Load(string folder) => Load(folder, File.ReadAllBytes);

    /// <summary>As <see cref="Load(string)"/>, reading the file through <paramref name="read"/> (tests inject read errors).</summary>
    internal static WindowSettings Load(string folder, Func<string, byte[]> read)
    {
        RemoveLeftoverTemporaries(folder);
        string path = PathIn(folder);
        if (!File.Exists(path)) return new WindowSettings();
        byte[] bytes;
        try { bytes = read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Problem($"window settings file {path} cannot be read ({e.Message}); left it in place and used the defaults", readOnly: true);
        }
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) // whatever the damage (bad JSON, bad UTF-8, a wrong type), the window opens with the defaults
        {
            return Problem($"window settings file {path} could not be read ({e.Message}); kept it as {KeepAside(path)} and used the defaults", readOnly: false);
        }
    }

    static WindowSettings Parse(byte[] bytes)
    {
        // A byte-order mark (a hand edit in a text editor) is not damage.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        Key drive = PlayerSettings.DefaultDriveKey;
        if (root.TryGetProperty("driveKey", out JsonElement dk))
        {
            if (dk.ValueKind != JsonValueKind.String || !PlayerSettings.TryParseDriveKey(dk.GetString(), out drive))
                throw new FormatException("driveKey is not a key that can drive");
        }
        return new WindowSettings
        {
            Width = Side(OptionalInt(root, "width"), MinWidth),
            Height = Side(OptionalInt(root, "height"), MinHeight),
            X = OptionalInt(root, "x"),
            Y = OptionalInt(root, "y"),
            Fullscreen = OptionalBool(root, "fullscreen") ?? false,
            DriveKey = drive,
            MusicVolume = Math.Clamp(OptionalInt(root, "musicVolume") ?? 100, 0, 100),
            EffectsVolume = Math.Clamp(OptionalInt(root, "effectsVolume") ?? 100, 0, 100),
            // A comfort option the player mistyped costs that option alone, not the window and the keys.
            Drive = PlayerSettings.TryParseDrive(OptionalString(root, "drive"), out DriveMode mode) ? mode : DriveMode.Hold,
            ReducedMotion = root.TryGetProperty("reducedMotion", out JsonElement rm) && rm.ValueKind == JsonValueKind.True,
            TextSize = PlayerSettings.TryParseTextSize(OptionalString(root, "textSize"), out TextSize size) ? size : TextSize.Normal,
        };
    }

    static string? OptionalString(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    static WindowSettings Problem(string problem, bool readOnly)
    {
        Console.Error.WriteLine("Hauler: " + problem);
        return new WindowSettings { LoadProblem = problem, ReadOnly = readOnly };
    }

    // Temporary files of saves that never reached their rename (a kill, a crash). One game runs per data folder (its
    // lock is held by now), so none of them is a save still being written.
    static void RemoveLeftoverTemporaries(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string f in Directory.EnumerateFiles(folder, FileName + ".*.tmp"))
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Moves the file aside under the first free ".corrupt" name, so an earlier kept copy is never replaced.
    static string KeepAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = path + ".corrupt" + (n == 1 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside, overwrite: false); return aside; }
            catch (IOException) when (File.Exists(aside)) { } // taken meanwhile: try the next name
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        return "(could not move it aside)";
    }

    /// <summary>Writes the file; a failure is reported and the game goes on (false). Settings read from a file that
    /// could not be read are never written over it.</summary>
    public bool Save(string folder) => Save(folder, out _);

    /// <inheritdoc cref="Save(string)"/>
    /// <param name="problem">Why the write failed; null when it succeeded or was not tried (a file that could not be read).</param>
    public bool Save(string folder, out string? problem)
    {
        problem = null;
        if (ReadOnly) return false;
        string path = PathIn(folder);
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    if (Width is int width) w.WriteNumber("width", width);
                    if (Height is int height) w.WriteNumber("height", height);
                    if (X is int x) w.WriteNumber("x", x);
                    if (Y is int y) w.WriteNumber("y", y);
                    w.WriteBoolean("fullscreen", Fullscreen);
                    w.WriteString("driveKey", DriveKey.ToString());
                    w.WriteNumber("musicVolume", MusicVolume);
                    w.WriteNumber("effectsVolume", EffectsVolume);
                    w.WriteString("drive", PlayerSettings.NameOf(Drive));
                    w.WriteBoolean("reducedMotion", ReducedMotion);
                    w.WriteString("textSize", PlayerSettings.NameOf(TextSize));
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            problem = $"could not save the window settings to {path}: {e.Message}";
            Console.Error.WriteLine("Hauler: " + problem);
            return false;
        }
    }

    /// <summary>Puts the device settings into the world's <see cref="PlayerSettings"/>.</summary>
    public void ApplyTo(PlayerSettings s)
    {
        s.DriveKey = DriveKey;
        s.MusicVolume = MusicVolume / 100f;
        s.EffectsVolume = EffectsVolume / 100f;
        s.Drive = Drive;
        s.ReducedMotion = ReducedMotion;
        s.TextSize = TextSize;
    }

    /// <summary>These settings with the world's device settings taken in.</summary>
    public WindowSettings With(PlayerSettings s) => this with
    {
        DriveKey = s.DriveKey,
        MusicVolume = (int)MathF.Round(s.MusicVolume * 100f),
        EffectsVolume = (int)MathF.Round(s.EffectsVolume * 100f),
        Drive = s.Drive,
        ReducedMotion = s.ReducedMotion,
        TextSize = s.TextSize,
        LoadProblem = null,
    };

    /// <summary>
    /// Places a window of the stored size and position on the monitors given (desktop rectangles): kept as it is when
    /// it lies fully on one, otherwise moved (and shrunk when it is larger) onto the monitor it overlaps most, or the
    /// first one when it overlaps none. A stored position without monitors to check stays unset.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? Place(int x, int y, int width, int height, IReadOnlyList<(int X, int Y, int W, int H)> monitors)
    {
        if (monitors.Count == 0) return null;
        int best = 0;
        long bestArea = -1;
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            long ox = Math.Max(0, Math.Min(x + width, m.X + m.W) - Math.Max(x, m.X));
            long oy = Math.Max(0, Math.Min(y + height, m.Y + m.H) - Math.Max(y, m.Y));
            if (ox * oy > bestArea) { bestArea = ox * oy; best = i; }
        }
        var on = monitors[best];
        int w = Math.Min(width, on.W), h = Math.Min(height, on.H);
        int px = Math.Clamp(x, on.X, on.X + on.W - w), py = Math.Clamp(y, on.Y, on.Y + on.H - h);
        return (px, py, w, h);
    }

    static int? Side(int? v, int min) => v is int s ? Math.Clamp(s, min, MaxSide) : null;

    static int? OptionalInt(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw new FormatException($"{name} is not a whole number");
        return v;
    }

    static bool? OptionalBool(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null) return null;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{name} is not true or false"),
        };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height} at {X},{Y}{(Fullscreen ? " fullscreen" : "")}, drive {DriveKey}, music {MusicVolume} %, effects {EffectsVolume} %, drive {PlayerSettings.NameOf(Drive)}{(ReducedMotion ? ", reduced motion" : "")}, {PlayerSettings.NameOf(TextSize)} text");
}
