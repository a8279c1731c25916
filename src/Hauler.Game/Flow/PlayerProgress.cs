using System.Globalization;
using System.Text.Json;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>The record of one level: the best of all its completed runs.</summary>
public sealed class LevelRecord
{
    public int Stars;
    /// <summary>Best level time in seconds (first press to the finish); null until a run has completed.</summary>
    public double? BestSeconds;
    public int MostDelivered;
    /// <summary>The truck's poses in the run of <see cref="BestSeconds"/>, for its ghost; null when none was kept.</summary>
    public GhostTrack? Ghost;
}

/// <summary>
/// The player's progression beyond the stored keys, kept in "progress.json" in the data folder: each level's record,
/// the furthest level reached, keys and chests, the trucks owned and driven, the day of the last daily bonus. One per
/// world, loaded on first use and saved at once after every change (see <see cref="SavedFile"/> for how). A damaged
/// file is kept aside and play starts with empty records; an unreadable one stays in place and nothing is saved.
/// </summary>
public sealed class PlayerProgress
{
    public const string FileName = "progress.json";
    /// <summary>Keys that open one chest.</summary>
    public const int KeysPerChest = 3;
    /// <summary>The truck every player owns from the start.</summary>
    public const string FirstTruck = "classic";

    readonly SavedFile _file;
    readonly SortedDictionary<string, LevelRecord> _levels = new(StringComparer.Ordinal);
    readonly List<string> _trucks = new() { FirstTruck };

    PlayerProgress(string folder)
    {
        _file = new SavedFile(folder, FileName);
        _file.Load(Read);
    }

    /// <summary>The world's progress, read from its data folder on first use.</summary>
    public static PlayerProgress Of(World world) => world.GetOrAddSystem(static w => new PlayerProgress(w.Prefs.Folder));

    /// <summary>The progress kept in <paramref name="folder"/>, apart from any world (tests).</summary>
    internal static PlayerProgress Open(string folder) => new(folder);

    /// <summary>The file behind the progress (tests stop its saves part-way).</summary>
    internal SavedFile File => _file;

    public string? LoadProblem => _file.LoadProblem;

    /// <summary>Level records by level, as text ("1" … "10" for the authored levels).</summary>
    public IReadOnlyDictionary<string, LevelRecord> Levels => _levels;
    /// <summary>The furthest authored level reached: every level up to it may be played again.</summary>
    public int Furthest { get; private set; } = 1;
    /// <summary>Keys collected in completed runs, all told.</summary>
    public int Keys { get; private set; }
    /// <summary>Chests opened so far; one is due for every <see cref="KeysPerChest"/> keys beyond them.</summary>
    public int ChestsOpened { get; private set; }
    public IReadOnlyList<string> Trucks => _trucks;
    public string Truck { get; private set; } = FirstTruck;
    /// <summary>The local day (yyyymmdd) the last daily bonus was paid on; 0 for never.</summary>
    public int BonusDay { get; private set; }
    /// <summary>The furthest level of the endless road completed (1 for its first); 0 for none.</summary>
    public int EndlessFurthest { get; private set; }

    /// <summary>Whether the ghost of a level's best run drives beside the player (Settings' GHOST; default on). Kept
    /// here with the tracks it shows rather than with the window settings: it changes nothing a recording replays.</summary>
    public bool ShowGhost { get; private set; } = true;

    /// <summary>Ghost tracks found damaged at the load and dropped; their records were kept.</summary>
    public int GhostsDropped { get; private set; }

    /// <summary>The local date and time; tests set the clock.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    public static string Key(int level) => level.ToString(CultureInfo.InvariantCulture);

    public LevelRecord? Record(int level) => _levels.GetValueOrDefault(Key(level));

    /// <summary>The record kept under <paramref name="key"/> (a road of its own's, such as "daily"), or null.</summary>
    public LevelRecord? Record(string key) => _levels.GetValueOrDefault(key);

    // ---- changes ------------------------------------------------------------------------------------------------

    /// <summary>Notes that <paramref name="level"/> has been reached (the stored level at a load).</summary>
    public void Reached(int level)
    {
        if (level <= Furthest) return;
        Furthest = level;
        Save();
    }

    /// <summary>
    /// Records a completed run of <paramref name="level"/> and the keys it collected; the furthest level moves on to
    /// the next one (up to <paramref name="lastLevel"/>). Returns true when the run's time is the level's new best
    /// (its <paramref name="ghost"/> is then kept with the record).
    /// </summary>
    public bool RecordRun(int level, int stars, double seconds, int delivered, int keys, int lastLevel, GhostTrack? ghost = null)
    {
        bool best = Keep(Key(level), stars, seconds, delivered, ghost);
        Keys = Math.Max(0, Coins.Add(Keys, Math.Max(0, keys)));
        if (level >= 1 && level < lastLevel) Furthest = Math.Max(Furthest, level + 1);
        Save();
        return best;
    }

    /// <summary>Records a completed run of a road of its own (generated, shared, edited) under <paramref name="key"/>
    /// ("daily" for the road of the day), or only its keys when it keeps no record (null). The furthest level stays.</summary>
    public bool RecordRoad(string? key, int stars, double seconds, int delivered, int keys)
    {
        bool best = key is not null && Keep(key, stars, seconds, delivered, null);
        Keys = Math.Max(0, Coins.Add(Keys, Math.Max(0, keys)));
        Save();
        return best;
    }

    /// <summary>Notes that level <paramref name="step"/> of the endless road was completed.</summary>
    public void EndlessCompleted(int step)
    {
        if (step <= EndlessFurthest) return;
        EndlessFurthest = step;
        Save();
    }

    bool Keep(string k, int stars, double seconds, int delivered, GhostTrack? ghost)
    {
        if (!_levels.TryGetValue(k, out LevelRecord? r)) _levels[k] = r = new LevelRecord();
        r.Stars = Math.Max(r.Stars, Math.Clamp(stars, 0, Stars.Most));
        r.MostDelivered = Math.Max(r.MostDelivered, delivered);
        bool best = double.IsFinite(seconds) && seconds >= 0 && (r.BestSeconds is not double b || seconds < b);
        if (best)
        {
            r.BestSeconds = Math.Round(seconds, 3);
            r.Ghost = ghost;
        }
        return best;
    }

    /// <summary>Chests the collected keys have earned and that are not opened yet.</summary>
    public int ChestsDue => Math.Max(0, Keys / KeysPerChest - ChestsOpened);

    /// <summary>Opens one due chest; false when none is due.</summary>
    public bool OpenChest()
    {
        if (ChestsDue == 0) return false;
        ChestsOpened++;
        Save();
        return true;
    }

    /// <summary>Today as yyyymmdd in local time.</summary>
    public int Today
    {
        get
        {
            DateTime now = Clock();
            return now.Year * 10000 + now.Month * 100 + now.Day;
        }
    }

    /// <summary>True when today's bonus has not been paid: a later day than the last bonus (a clock set back to an
    /// earlier day never pays again).</summary>
    public bool DailyBonusDue => Today > BonusDay;

    /// <summary>Takes today's bonus; false when it was already taken (today, or on a later day the clock has left).</summary>
    public bool TakeDailyBonus()
    {
        if (!DailyBonusDue) return false;
        BonusDay = Today;
        Save();
        return true;
    }

    /// <summary>Turns the ghost on or off (Settings).</summary>
    public void SetShowGhost(bool show)
    {
        if (ShowGhost == show) return;
        ShowGhost = show;
        Save();
    }

    public bool Owns(string truck) => _trucks.Contains(truck);

    /// <summary>Adds a bought truck to those owned.</summary>
    public void AddTruck(string truck)
    {
        if (Owns(truck)) return;
        _trucks.Add(truck);
        Save();
    }

    /// <summary>Chooses an owned truck to drive; false for one not owned.</summary>
    public bool Choose(string truck)
    {
        if (!Owns(truck)) return false;
        if (Truck == truck) return true;
        Truck = truck;
        Save();
        return true;
    }

    // ---- the file -----------------------------------------------------------------------------------------------

    /// <summary>Writes the progress now; false when it could not be written.</summary>
    public bool Save() => _file.Save(Write);

    void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("levels");
        foreach ((string key, LevelRecord r) in _levels)
        {
            w.WriteStartObject(key);
            w.WriteNumber("stars", r.Stars);
            if (r.BestSeconds is double s) w.WriteNumber("bestSeconds", s);
            else w.WriteNull("bestSeconds");
            w.WriteNumber("mostDelivered", r.MostDelivered);
            if (r.Ghost is { } g) g.Write(w, "ghost");
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteNumber("furthest", Furthest);
        w.WriteNumber("keys", Keys);
        w.WriteNumber("chestsOpened", ChestsOpened);
        w.WriteStartArray("trucks");
        foreach (string t in _trucks) w.WriteStringValue(t);
        w.WriteEndArray();
        w.WriteString("truck", Truck);
        w.WriteNumber("bonusDay", BonusDay);
        w.WriteNumber("endlessFurthest", EndlessFurthest);
        w.WriteBoolean("showGhost", ShowGhost);
        w.WriteEndObject();
    }

    // Any field of the wrong kind throws, and the whole file counts as damaged: it is kept aside as found.
    PlayerProgress Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        var levels = new List<(string, LevelRecord)>();
        if (root.TryGetProperty("levels", out JsonElement ls))
            foreach (JsonProperty p in ls.EnumerateObject())
            {
                JsonElement e = p.Value;
                var r = new LevelRecord
                {
                    Stars = Math.Clamp(e.GetProperty("stars").GetInt32(), 0, Stars.Most),
                    BestSeconds = e.TryGetProperty("bestSeconds", out JsonElement b) && b.ValueKind != JsonValueKind.Null ? b.GetDouble() : null,
                    MostDelivered = Math.Max(0, e.TryGetProperty("mostDelivered", out JsonElement d) ? d.GetInt32() : 0),
                    Ghost = e.TryGetProperty("ghost", out JsonElement g) ? GhostOrNone(g) : null,
                };
                levels.Add((p.Name, r));
            }
        int furthest = root.TryGetProperty("furthest", out JsonElement f) ? f.GetInt32() : 1;
        int keys = root.TryGetProperty("keys", out JsonElement k) ? k.GetInt32() : 0;
        int chests = root.TryGetProperty("chestsOpened", out JsonElement c) ? c.GetInt32() : 0;
        var trucks = new List<string>();
        if (root.TryGetProperty("trucks", out JsonElement ts))
            foreach (JsonElement t in ts.EnumerateArray()) trucks.Add(t.GetString() ?? throw new FormatException("a truck without a name"));
        string? truck = root.TryGetProperty("truck", out JsonElement tr) ? tr.GetString() : null;
        int bonusDay = root.TryGetProperty("bonusDay", out JsonElement bd) ? bd.GetInt32() : 0;
        int endless = root.TryGetProperty("endlessFurthest", out JsonElement ef) ? ef.GetInt32() : 0;
        bool showGhost = !root.TryGetProperty("showGhost", out JsonElement sg) || sg.GetBoolean();

        // Everything read: only now does any of it replace the empty start.
        foreach ((string key, LevelRecord r) in levels) _levels[key] = r;
        Furthest = Math.Max(1, furthest);
        Keys = Math.Max(0, keys);
        ChestsOpened = Math.Clamp(chests, 0, Keys / KeysPerChest);
        foreach (string t in trucks) if (!_trucks.Contains(t)) _trucks.Add(t);
        Truck = truck is not null && _trucks.Contains(truck) ? truck : FirstTruck;
        BonusDay = Math.Max(0, bonusDay);
        EndlessFurthest = Math.Max(0, endless);
        ShowGhost = showGhost;
        return this;
    }

    // A damaged ghost costs only itself: the record it rode with is worth more than the replay, and the next best run
    // records a new one.
    GhostTrack? GhostOrNone(JsonElement g)
    {
        try { return GhostTrack.Read(g); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            GhostsDropped++;
            return null;
        }
    }
}
