using System.Globalization;
using System.Text.Json;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>What the proof found of a road: the careful driver's result on its seeds, the measured difficulty, the
/// time it took, and the careful run's speed and cargo (null when none was kept).</summary>
public sealed record SavedProof(bool Proven, int Difficulty, double WinShare, double Seconds, RunPlot? Plot = null);

/// <summary>One road of "MY ROADS": its name, its level line, its proof and the best record played on it.</summary>
public sealed record SavedRoad(string Name, string Line, SavedProof Proof, int Stars = 0, double? BestSeconds = null);

/// <summary>
/// The player's own roads, kept in "roads.json" in the data folder and saved at once after every change (see
/// <see cref="SavedFile"/>: a temporary file renamed over the old one, so a kill mid-save leaves the old roads or the
/// new ones). Only a proven road is kept. A file that cannot be read at all is kept aside and the list starts empty;
/// one damaged road inside an otherwise sound file is left out of the list but written back as it was, so it is never
/// lost with the others.
/// </summary>
public sealed class RoadStore
{
    public const string FileName = "roads.json";
    /// <summary>Longest name a road may have in the file (a name typed in the game is shorter: <see cref="RoadNames"/>).</summary>
    public const int MaxName = 24;
    readonly SavedFile _file;
    readonly List<SavedRoad> _roads = new();
    readonly List<JsonElement> _damaged = new();

    RoadStore(string folder)
    {
        _file = new SavedFile(folder, FileName);
        _file.Load(Read);
    }

    /// <summary>The world's roads, read from its data folder on first use.</summary>
    public static RoadStore Of(World world) => world.GetOrAddSystem(static w => new RoadStore(w.Prefs.Folder));

    /// <summary>The roads kept in <paramref name="folder"/>, apart from any world.</summary>
    public static RoadStore Open(string folder) => new(folder);

    /// <summary>The file behind the roads (tests stop its saves part-way).</summary>
    internal SavedFile File => _file;

    public IReadOnlyList<SavedRoad> Roads => _roads;
    /// <summary>What was wrong with the file or the roads in it, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Keeps <paramref name="road"/> (replacing the road of the same name). Refused, with the reason, when the
    /// road is not proven or its name or line is unusable; false with a reason when it could not be written.</summary>
    public bool Save(SavedRoad road, out string? refused)
    {
        refused = Refusal(road);
        if (refused is not null) return false;
        int at = _roads.FindIndex(r => r.Name == road.Name);
        if (at >= 0) _roads[at] = road;
        else _roads.Add(road);
        if (Write()) return true;
        refused = "the roads could not be written to the data folder";
        return false;
    }

    public bool Remove(string name) => _roads.RemoveAll(r => r.Name == name) > 0 && Write();

    /// <summary>The road named <paramref name="name"/>, or null.</summary>
    public SavedRoad? Find(string name) => _roads.Find(r => r.Name == name);

    /// <summary>The first free automatic name: "ROAD 1", "ROAD 2", …</summary>
    public string NextName()
    {
        for (int n = 1; ; n++)
        {
            string name = AutoName(n);
            if (!_roads.Exists(r => r.Name == name) && !DamagedHolds(name)) return name;
        }
    }

    static string AutoName(int n) => "ROAD " + n.ToString(CultureInfo.InvariantCulture);

    bool DamagedHolds(string name)
    {
        foreach (JsonElement d in _damaged)
            if (d.ValueKind == JsonValueKind.Object && d.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String && n.GetString() == name)
                return true;
        return false;
    }

    /// <summary>Keeps a completed run of road <paramref name="name"/> in its best record: the most stars, the shortest
    /// time. True when the time beat an earlier best; false when it did not, the road is gone or the file could not be
    /// written (the record in memory is then kept for the next save).</summary>
    public bool RecordBest(string name, int stars, double seconds)
    {
        int at = _roads.FindIndex(r => r.Name == name);
        if (at < 0) return false;
        SavedRoad r = _roads[at];
        bool faster = double.IsFinite(seconds) && seconds >= 0 && (r.BestSeconds is not double b || seconds < b);
        bool beat = faster && r.BestSeconds is not null;
        var kept = r with
        {
            Stars = Math.Max(r.Stars, Math.Clamp(stars, 0, Stars.Most)),
            BestSeconds = faster ? Math.Round(seconds, 3) : r.BestSeconds,
        };
        if (kept == r) return false;
        _roads[at] = kept;
        return Write() && beat;
    }

    /// <summary>Gives road <paramref name="from"/> the name <paramref name="to"/>. Refused, with the reason, when
    /// <paramref name="to"/> is not a name a player may give (<see cref="RoadNames.Problem"/>) or another road has it;
    /// nothing changes then.</summary>
    public bool Rename(string from, string to, out string? refused)
    {
        int at = _roads.FindIndex(r => r.Name == from);
        refused = at < 0 ? "that road is not in MY ROADS" : RoadNames.Problem(to);
        if (refused is null && to != from && (_roads.Exists(r => r.Name == to) || DamagedHolds(to))) refused = "another road has that name";
        if (refused is not null) return false;
        if (to == from) return true;
        SavedRoad old = _roads[at];
        _roads[at] = old with { Name = to };
        if (Write()) return true;
        _roads[at] = old;
        refused = "the roads could not be written to the data folder";
        return false;
    }

    static string? Refusal(SavedRoad road)
    {
        if (!road.Proof.Proven) return "only a proven road can be saved";
        if (string.IsNullOrWhiteSpace(road.Name) || road.Name.Length > MaxName) return $"a road's name is 1 to {MaxName} characters";
        foreach (char c in road.Name)
            if (char.IsControl(c)) return "a road's name holds no control characters";
        if (ParseLine(road.Line) is null) return "the road's line is not a list of segment numbers";
        return null;
    }

    /// <summary>The segment numbers of a level line ("0,1,4,5"), or null when it is not one.</summary>
    public static int[]? ParseLine(string line)
    {
        string[] items = line.Split(',');
        if (items.Length < 2 || items.Length > RoadCheck.MaxSegments) return null;
        var row = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
            if (!int.TryParse(items[i], NumberStyles.None, CultureInfo.InvariantCulture, out row[i]) || row[i] > 999) return null;
        return row;
    }

    // ---- the file ---------------------------------------------------------------------------------------------

    RoadStore Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roads", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new JsonException("no \"roads\" list");
        int damaged = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            SavedRoad? road = null;
            try { road = ReadRoad(e); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException or JsonException or ArgumentException) { }
            if (road is not null && Refusal(road) is null && _roads.TrueForAll(r => r.Name != road.Name)) _roads.Add(road);
            else
            {
                _damaged.Add(e.Clone());
                damaged++;
            }
        }
        if (damaged > 0)
        {
            Problem = $"{_file.FilePath}: {damaged} road(s) could not be read; they are kept in the file as they were";
            Console.Error.WriteLine("Hauler: " + Problem);
        }
        return this;
    }

    static SavedRoad ReadRoad(JsonElement e)
    {
        JsonElement proof = e.GetProperty("proof");
        RunPlot? plot = null;
        // A plot that cannot be read costs only the plot: the road and its proof stand without it.
        if (proof.TryGetProperty("plot", out JsonElement p))
            try { plot = ReadPlot(p); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException or JsonException or ArgumentException) { }
        return new SavedRoad(
            e.GetProperty("name").GetString() ?? throw new FormatException("no name"),
            e.GetProperty("line").GetString() ?? throw new FormatException("no line"),
            new SavedProof(proof.GetProperty("proven").GetBoolean(), proof.GetProperty("difficulty").GetInt32(),
                proof.GetProperty("winShare").GetDouble(), proof.GetProperty("seconds").GetDouble(), plot),
            e.TryGetProperty("stars", out JsonElement s) ? s.GetInt32() : 0,
            e.TryGetProperty("bestSeconds", out JsonElement b) && b.ValueKind == JsonValueKind.Number ? b.GetDouble() : null);
    }

    static RunPlot? ReadPlot(JsonElement p)
    {
        float[] speed = p.GetProperty("speed").EnumerateArray().Select(static s => s.ValueKind == JsonValueKind.Null ? float.NaN : s.GetSingle()).ToArray();
        int[] aboard = p.GetProperty("aboard").EnumerateArray().Select(static a => a.GetInt32()).ToArray();
        float? failedAt = p.TryGetProperty("failedAt", out JsonElement f) && f.ValueKind == JsonValueKind.Number ? f.GetSingle() : null;
        return RunPlot.FromParts(p.GetProperty("length").GetSingle(), speed, aboard, p.GetProperty("loaded").GetInt32(), p.GetProperty("last").GetInt32(),
            p.GetProperty("reached").GetSingle(), failedAt);
    }

    static void WritePlot(Utf8JsonWriter w, RunPlot plot)
    {
        w.WriteStartObject("plot");
        w.WriteNumber("length", Math.Round(plot.Length, 3));
        w.WriteNumber("loaded", plot.Loaded);
        w.WriteNumber("last", plot.Last);
        w.WriteNumber("reached", Math.Round(plot.Reached, 3));
        if (plot.FailedAt is float at) w.WriteNumber("failedAt", Math.Round(at, 3));
        w.WriteStartArray("speed");
        foreach (float s in plot.Speed)
            if (float.IsNaN(s)) w.WriteNullValue();
            else w.WriteNumberValue(Math.Round(s, 3));
        w.WriteEndArray();
        w.WriteStartArray("aboard");
        foreach (int a in plot.Aboard) w.WriteNumberValue(a);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    bool Write()
    {
        bool ok = _file.Save(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("roads");
            foreach (SavedRoad r in _roads)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                w.WriteString("line", r.Line);
                w.WriteStartObject("proof");
                w.WriteBoolean("proven", r.Proof.Proven);
                w.WriteNumber("difficulty", r.Proof.Difficulty);
                w.WriteNumber("winShare", r.Proof.WinShare);
                w.WriteNumber("seconds", r.Proof.Seconds);
                if (r.Proof.Plot is { } plot) WritePlot(w, plot);
                w.WriteEndObject();
                w.WriteNumber("stars", r.Stars);
                if (r.BestSeconds is double s) w.WriteNumber("bestSeconds", s);
                else w.WriteNull("bestSeconds");
                w.WriteEndObject();
            }
            foreach (JsonElement d in _damaged) d.WriteTo(w);
            w.WriteEndArray();
            w.WriteEndObject();
        });
        if (!ok && Problem is null) Problem = _file.LoadProblem ?? "the roads could not be saved";
        return ok;
    }
}
