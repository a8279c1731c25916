using System.Globalization;
using System.Text.Json;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>
/// The roads of the day and the endless road's levels proven behind the window, kept between starts in
/// "proven-roads.json" in the data folder, so a start does not prove them all again. The file holds the build that
/// proved them: another build (other templates, other physics) reads it as empty and proves again. Saved as the
/// progress is (<see cref="SavedFile"/>): an interrupted save leaves the old or the new file, a damaged one is kept
/// aside and the roads are proven again. What is kept is only a seed and a line; <see cref="RoadSupply"/> takes a kept
/// road only when the generator lays that very line from that seed of its sequence.
/// </summary>
public sealed class ProvenRoads
{
    public const string FileName = "proven-roads.json";
    /// <summary>Days of roads of the day kept before the newest, and levels of the endless road kept.</summary>
    public const int DaysKept = 7, StepsKept = 100;

    readonly object _gate = new();
    readonly SavedFile _file;
    readonly string _build;
    readonly SortedDictionary<DateOnly, Kept> _daily = new();
    readonly SortedDictionary<int, Kept> _endless = new();

    /// <summary>A proven road: the seed it was laid from and its segment line.</summary>
    public sealed record Kept(int Seed, int[] Line);

    public ProvenRoads(string folder, string build)
    {
        _build = build;
        _file = new SavedFile(folder, FileName);
        _file.Load(Read);
    }

    /// <summary>What the kept roads are keyed by: the compiled game itself (each library's module id, which a
    /// deterministic build changes exactly when its code does), so a changed template, rule or physics proves again.</summary>
    public static string BuildKey(System.Reflection.Assembly host) => string.Join("/",
        new[] { typeof(World).Assembly, typeof(GameManager).Assembly, typeof(ProvenRoads).Assembly, host }
            .Select(static a => a.ManifestModule.ModuleVersionId.ToString("N")[..12]));

    /// <summary>What went wrong with the file found (kept aside, unreadable), or null.</summary>
    public string? LoadProblem => _file.LoadProblem;

    public Kept? Daily(DateOnly date)
    {
        lock (_gate) return _daily.GetValueOrDefault(date);
    }

    public Kept? Endless(int step)
    {
        lock (_gate) return _endless.GetValueOrDefault(step);
    }

    /// <summary>Keeps the road of the day for <paramref name="date"/> (and drops those more than a week older).</summary>
    public void KeepDaily(DateOnly date, int seed, int[] line)
    {
        lock (_gate)
        {
            _daily[date] = new Kept(seed, line);
            foreach (DateOnly old in _daily.Keys.Where(d => d < date.AddDays(-DaysKept)).ToArray()) _daily.Remove(old);
            _file.Save(Write);
        }
    }

    public void KeepEndless(int step, int seed, int[] line)
    {
        lock (_gate)
        {
            _endless[step] = new Kept(seed, line);
            while (_endless.Count > StepsKept) _endless.Remove(_endless.Keys.First(k => k != step));
            _file.Save(Write);
        }
    }

    void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteString("build", _build);
        w.WriteStartObject("daily");
        foreach ((DateOnly d, Kept k) in _daily) Entry(w, DailyRoad.Text(d), k);
        w.WriteEndObject();
        w.WriteStartObject("endless");
        foreach ((int s, Kept k) in _endless) Entry(w, s.ToString(CultureInfo.InvariantCulture), k);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void Entry(Utf8JsonWriter w, string name, Kept k)
    {
        w.WriteStartObject(name);
        w.WriteNumber("seed", k.Seed);
        w.WriteString("line", RoadGenerator.LineOf(k.Line));
        w.WriteEndObject();
    }

    // A field of the wrong kind throws: the file is damaged and kept aside. Another build's roads are not read at all.
    ProvenRoads Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        if (root.GetProperty("build").GetString() != _build) return this;
        var daily = new List<(DateOnly, Kept)>();
        foreach (JsonProperty p in root.GetProperty("daily").EnumerateObject())
            daily.Add((DailyRoad.TryParse(p.Name, out DateOnly d) ? d : throw new FormatException("a day that is no date"), ReadKept(p.Value)));
        var endless = new List<(int, Kept)>();
        foreach (JsonProperty p in root.GetProperty("endless").EnumerateObject())
            endless.Add((int.Parse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture), ReadKept(p.Value)));
        foreach ((DateOnly d, Kept k) in daily) _daily[d] = k;
        foreach ((int s, Kept k) in endless) _endless[s] = k;
        return this;
    }

    static Kept ReadKept(JsonElement e)
        => new(e.GetProperty("seed").GetInt32(), RoadStore.ParseLine(e.GetProperty("line").GetString() ?? "") ?? throw new FormatException("a line that is no road"));
}
