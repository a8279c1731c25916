using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Recording;

/// <summary>
/// What a recording says about the run before its first frame: enough to start the very same run again.
/// </summary>
public sealed record RecordingHeader
{
    /// <summary>Build of the game that made the recording; a replay on another build says so (physics may differ).</summary>
    public string Build { get; init; } = RecordingFormat.CurrentBuild;
    /// <summary>Level played first (the forced level, else the stored one).</summary>
    public int Level { get; init; }
    /// <summary>The --level option of the run, if any (it stores the level at the first load).</summary>
    public int? ForcedLevel { get; init; }
    public int Seed { get; init; }
    /// <summary>The level table the run played when it was not the shipped one (--table); null: the shipped table.</summary>
    public string? Table { get; init; }
    /// <summary>Every stored preference as the run found it, before the game wrote any.</summary>
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new SortedDictionary<string, int>(StringComparer.Ordinal);
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>The player's device settings at the start: the drive key and the volumes in whole percents.</summary>
    public Key DriveKey { get; init; } = PlayerSettings.DefaultDriveKey;
    public int MusicVolume { get; init; } = 100;
    public int EffectsVolume { get; init; } = 100;
    /// <summary>The comfort options at the start. A recording made before they existed has none: the defaults.</summary>
    public DriveMode Drive { get; init; }
    public bool ReducedMotion { get; init; }
    public TextSize TextSize { get; init; }
    /// <summary>Names of the input channels, in the slot order of the frames.</summary>
    public IReadOnlyList<string> Channels { get; init; } = Array.Empty<string>();
    /// <summary>The layout version the file was written in (a new recording: the current one).</summary>
    public int Version { get; init; } = RecordingFormat.Version;
    /// <summary>True when the run had roads proven behind it (the road of the day, the endless road): a replay then
    /// answers from the roads the recording says were proven. False in recordings made before roads were recorded.</summary>
    public bool RoadSupply { get; init; }
    /// <summary>The road the run started on (--road), played as it is by a replay; null: none.</summary>
    public OwnRun? Road { get; init; }
    /// <summary>The player's files of the data folder beside the preferences as the run found them (records, saved
    /// roads), by name: a replay starts from them, so what the map unlocks and offers is the same.</summary>
    public IReadOnlyDictionary<string, string> Files { get; init; } = new SortedDictionary<string, string>(StringComparer.Ordinal);
}

/// <summary>
/// The file layout. A text line "hauler-recording", the header as one line of JSON, four bytes of the header's
/// checksum, then one record per frame: a length (LEB128), the payload, and a 16-bit check of the payload and the
/// frame's index (so a damaged, dropped or repeated frame is caught). A payload is the frame time (float bits,
/// little-endian) followed by the input channels that changed since the previous frame, each as LEB128 slot and
/// LEB128 value; before the first frame every channel counts as 0. A frame without input changes takes 7 bytes.
/// <para>From version 2, an answer the game got from outside during a frame (<see cref="OutsideEvent"/>) follows that
/// frame's record as a record of its own: the same length and check around a payload of <see cref="EventMark"/> (NaN
/// bits, never a frame time), the kind (LEB128) and the answer as UTF-8; its check folds in the count of frames
/// before it, negated. Version 1 files, which hold none, play as before.</para>
/// <para>Adding an input channel needs no new version: channels are named in the header. Change
/// <see cref="Version"/> only when this layout changes.</para>
/// </summary>
public static class RecordingFormat
{
    public const int Version = 2;
    /// <summary>The oldest layout this build still plays.</summary>
    public const int OldestVersion = 1;
    /// <summary>The first four bytes of an event's payload.</summary>
    public const uint EventMark = 0xFFFF_FFFFu;
    /// <summary>The files of the data folder a header may carry (never a path: a replay writes them only by these names).</summary>
    public static readonly string[] CarriedFiles = { PlayerProgress.FileName, RoadStore.FileName };
    /// <summary>A carried file larger than this is left out (a replay then starts without it).</summary>
    public const int MaxCarriedFile = 1 << 20;
    public const string Magic = "hauler-recording";
    /// <summary>No frame comes near this; a longer length means the file is damaged.</summary>
    public const int MaxPayload = 16 * 1024;
    /// <summary>The largest window side a header may hold (the largest a stored window may be).</summary>
    public const int MaxWindowSide = 16384;

    public static string CurrentBuild { get; } =
        typeof(RecordingFormat).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RecordingFormat).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The bytes before the first frame.</summary>
    public static byte[] EncodeHeader(RecordingHeader h)
    {
        using var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("format", Magic);
            w.WriteNumber("version", h.Version);
            w.WriteString("build", h.Build);
            w.WriteNumber("level", h.Level);
            if (h.ForcedLevel is int f) w.WriteNumber("forcedLevel", f);
            else w.WriteNull("forcedLevel");
            w.WriteNumber("seed", h.Seed);
            if (h.Table is string table) w.WriteString("table", table);
            w.WriteStartObject("prefs");
            foreach (var (k, v) in h.Prefs.OrderBy(static p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("window");
            w.WriteNumber("width", h.WindowWidth);
            w.WriteNumber("height", h.WindowHeight);
            w.WriteBoolean("fullscreen", h.Fullscreen);
            w.WriteBoolean("headless", h.Headless);
            w.WriteEndObject();
            w.WriteStartObject("settings");
            w.WriteString("driveKey", h.DriveKey.ToString());
            w.WriteNumber("musicVolume", h.MusicVolume);
            w.WriteNumber("effectsVolume", h.EffectsVolume);
            w.WriteString("drive", PlayerSettings.NameOf(h.Drive));
            w.WriteBoolean("reducedMotion", h.ReducedMotion);
            w.WriteString("textSize", PlayerSettings.NameOf(h.TextSize));
            w.WriteEndObject();
            w.WriteStartArray("channels");
            foreach (string c in h.Channels) w.WriteStringValue(c);
            w.WriteEndArray();
            if (h.Version >= 2)
            {
                w.WriteBoolean("roadSupply", h.RoadSupply);
                if (h.Road is { } road) CarriedRoad.Write(w, "road", road);
                w.WriteStartObject("files");
                foreach (var (name, text) in h.Files.OrderBy(static p => p.Key, StringComparer.Ordinal)) w.WriteString(name, text);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        byte[] body = json.ToArray();
        var all = new byte[Magic.Length + 1 + body.Length + 1 + 4];
        Encoding.ASCII.GetBytes(Magic + "\n").CopyTo(all, 0);
        body.CopyTo(all, Magic.Length + 1);
        all[Magic.Length + 1 + body.Length] = (byte)'\n';
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(all.Length - 4), Fnv(body, 0));
        return all;
    }

    /// <summary>Reads the header at the start of <paramref name="data"/>; <paramref name="end"/> is where the frames begin.</summary>
    public static RecordingHeader DecodeHeader(ReadOnlySpan<byte> data, out int end)
    {
        ReadOnlySpan<byte> magic = Encoding.ASCII.GetBytes(Magic + "\n");
        if (!data.StartsWith(magic)) throw new RecordingException("is not a Hauler recording");
        int start = magic.Length;
        int nl = data[start..].IndexOf((byte)'\n');
        if (nl < 0 || start + nl + 1 + 4 > data.Length) throw new RecordingException("is cut off inside its header");
        ReadOnlySpan<byte> body = data.Slice(start, nl);
        end = start + nl + 1 + 4;

        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.ToArray()); }
        catch (JsonException) { throw new RecordingException("has a damaged header"); }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // The version first: a newer layout may have changed anything else, the checksum included.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out JsonElement ver)
                || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int version))
                throw new RecordingException("has a damaged header");
            if (version is < OldestVersion or > Version)
                throw new RecordingException($"is format version {version}; this build plays versions {OldestVersion}-{Version}");
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(end - 4, 4)) != Fnv(body, 0))
                throw new RecordingException("has a damaged header");
            try
            {
                JsonElement window = root.GetProperty("window");
                var prefs = new SortedDictionary<string, int>(StringComparer.Ordinal);
                foreach (JsonProperty p in root.GetProperty("prefs").EnumerateObject()) prefs[p.Name] = p.Value.GetInt32();
                JsonElement forced = root.GetProperty("forcedLevel");
                JsonElement settings = root.GetProperty("settings");
                if (!PlayerSettings.TryParseDriveKey(settings.GetProperty("driveKey").GetString(), out Key driveKey))
                    throw new FormatException("driveKey");
                var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("files", out JsonElement carried))
                    foreach (JsonProperty p in carried.EnumerateObject())
                    {
                        // Only the names the recorder writes: a replay writes these files into its own folder.
                        if (!CarriedFiles.Contains(p.Name, StringComparer.Ordinal)) throw new FormatException("files");
                        files[p.Name] = p.Value.GetString() ?? throw new FormatException("files");
                    }
                // Absent in older recordings (the defaults); present, only the names the recorder writes.
                DriveMode drive = DriveMode.Hold;
                if (settings.TryGetProperty("drive", out JsonElement d) && !PlayerSettings.TryParseDrive(d.GetString(), out drive))
                    throw new FormatException("drive");
                TextSize textSize = TextSize.Normal;
                if (settings.TryGetProperty("textSize", out JsonElement ts) && !PlayerSettings.TryParseTextSize(ts.GetString(), out textSize))
                    throw new FormatException("textSize");
                bool reducedMotion = settings.TryGetProperty("reducedMotion", out JsonElement rm) && rm.GetBoolean();
                int width = window.GetProperty("width").GetInt32(), height = window.GetProperty("height").GetInt32();
                // No window was ever this size: the header is not one the recorder wrote.
                if (width is < 1 or > MaxWindowSide || height is < 1 or > MaxWindowSide) throw new FormatException("window size");
                return new RecordingHeader
                {
                    Build = root.GetProperty("build").GetString() ?? "",
                    Level = root.GetProperty("level").GetInt32(),
                    ForcedLevel = forced.ValueKind == JsonValueKind.Null ? null : forced.GetInt32(),
                    Seed = root.GetProperty("seed").GetInt32(),
                    Table = root.TryGetProperty("table", out JsonElement table) ? table.GetString() : null,
                    Prefs = prefs,
                    WindowWidth = width,
                    WindowHeight = height,
                    Fullscreen = window.GetProperty("fullscreen").GetBoolean(),
                    Headless = window.GetProperty("headless").GetBoolean(),
                    DriveKey = driveKey,
                    MusicVolume = Math.Clamp(settings.GetProperty("musicVolume").GetInt32(), 0, 100),
                    EffectsVolume = Math.Clamp(settings.GetProperty("effectsVolume").GetInt32(), 0, 100),
                    Drive = drive,
                    ReducedMotion = reducedMotion,
                    TextSize = textSize,
                    Channels = root.GetProperty("channels").EnumerateArray().Select(static c => c.GetString() ?? "").ToArray(),
                    RoadSupply = root.TryGetProperty("roadSupply", out JsonElement supply) && supply.GetBoolean(),
                    Road = root.TryGetProperty("road", out JsonElement road) ? CarriedRoad.Read(road) : null,
                    Files = files,
                    Version = version,
                };
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new RecordingException("has a damaged header");
            }
        }
    }

    /// <summary>Check of an event that follows <paramref name="frames"/> frames.</summary>
    public static ushort EventCheck(long frames, ReadOnlySpan<byte> payload) => FrameCheck(-1 - frames, payload);

    /// <summary>True when <paramref name="payload"/> (or as much of it as there is) begins as an event's does.</summary>
    public static bool StartsAsEvent(ReadOnlySpan<byte> payload)
    {
        for (int i = 0; i < Math.Min(4, payload.Length); i++) if (payload[i] != 0xFF) return false;
        return true;
    }

    /// <summary>Check of one frame: its index and payload, folded to 16 bits.</summary>
    public static ushort FrameCheck(long index, ReadOnlySpan<byte> payload)
    {
        uint h = Fnv(payload, (uint)index ^ (uint)(index >> 32));
        return (ushort)(h ^ (h >> 16));
    }

    static uint Fnv(ReadOnlySpan<byte> bytes, uint salt)
    {
        uint h = 2166136261u ^ salt;
        foreach (byte b in bytes) h = (h ^ b) * 16777619u;
        return h;
    }

    public static int WriteVarUInt(Span<byte> into, uint v)
    {
        int n = 0;
        while (v >= 0x80) { into[n++] = (byte)(v | 0x80); v >>= 7; }
        into[n++] = (byte)v;
        return n;
    }

    /// <summary>True when <paramref name="rest"/> (everything left) is the start of a number cut by the end of the
    /// data; false when a number read there fails for another reason (longer than 32 bits can hold).</summary>
    public static bool EndsInsideVarUInt(ReadOnlySpan<byte> rest)
    {
        if (rest.Length >= 5) return false;
        foreach (byte b in rest) if (b < 0x80) return false;
        return true;
    }

    /// <summary>False when the bytes end inside the number or it is longer than 32 bits can hold.</summary>
    public static bool TryReadVarUInt(ReadOnlySpan<byte> from, ref int at, out uint v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length) return false;
            byte b = from[at++];
            if (shift == 28 && b > 0x0F) return false;
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}

/// <summary>A recording that cannot be played; the message completes "the recording 'FILE' …".</summary>
public sealed class RecordingException(string message) : Exception(message);
