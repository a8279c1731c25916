using System.Text.Json;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Recording;

/// <summary>
/// A run of its own as a recording's header carries it (the road a run started on with --road): what it plays, under
/// what title and record, so a replay plays the same road without proving it again. Read back, it is checked as a
/// pasted road is before anything is built.
/// </summary>
public static class CarriedRoad
{
    static readonly string[] Sources = { RoadSource.Generated, RoadSource.Daily, RoadSource.Shared };
    const int MaxTitle = 40;

    public static void Write(Utf8JsonWriter w, string name, OwnRun run)
    {
        w.WriteStartObject(name);
        w.WriteString("source", run.Source);
        w.WriteNumber("level", run.Level);
        w.WriteString("line", run.Line is { } line ? RoadGenerator.LineOf(line) : "");
        Number(w, "seed", run.Seed);
        Number(w, "difficulty", run.Difficulty);
        Number(w, "endlessStep", run.EndlessStep);
        if (run.Title is { } t) w.WriteString("title", t);
        else w.WriteNull("title");
        if (run.RecordKey is { } k) w.WriteString("recordKey", k);
        else w.WriteNull("recordKey");
        w.WriteEndObject();
    }

    static void Number(Utf8JsonWriter w, string name, int? v)
    {
        if (v is int n) w.WriteNumber(name, n);
        else w.WriteNull(name);
    }

    /// <summary>Reads the road; a field missing or of the wrong kind throws (the header is then damaged).</summary>
    public static OwnRun Read(JsonElement e) => new()
    {
        Source = e.GetProperty("source").GetString() ?? throw new FormatException("source"),
        Level = e.GetProperty("level").GetInt32(),
        Line = RoadStore.ParseLine(e.GetProperty("line").GetString() ?? "") ?? Array.Empty<int>(),
        Seed = Nullable(e, "seed"),
        Difficulty = Nullable(e, "difficulty"),
        EndlessStep = Nullable(e, "endlessStep"),
        Title = e.GetProperty("title").ValueKind == JsonValueKind.Null ? null : e.GetProperty("title").GetString(),
        RecordKey = e.GetProperty("recordKey").ValueKind == JsonValueKind.Null ? null : e.GetProperty("recordKey").GetString(),
    };

    static int? Nullable(JsonElement e, string name) => e.GetProperty(name) is { ValueKind: JsonValueKind.Null } ? null : e.GetProperty(name).GetInt32();

    /// <summary>Checks <paramref name="run"/> as a pasted road is checked (segments, the level format, the grammar of
    /// its difficulty) and that the rest of it agrees with its line; throws <see cref="RecordingException"/> saying
    /// what is wrong with <paramref name="what"/>.</summary>
    public static void Check(OwnRun run, SegmentCatalogue catalogue, string what)
    {
        string Bad(string why) => $"carries a damaged road ({what}): {why}";
        if (!Sources.Contains(run.Source)) throw new RecordingException(Bad("it comes from nowhere this build knows"));
        if (run.Line is not { Count: > 0 } line) throw new RecordingException(Bad("it has no segments"));
        if (!ShareText.TryParse(ShareText.Format(line, run.Seed, run.Difficulty), catalogue, out SharedRoad? road, out _, out string message))
            throw new RecordingException(Bad(message.TrimEnd('.')));
        if (run.Level != road!.Level || run.Level < 1 || run.Level > GameManager.LastLevel)
            throw new RecordingException(Bad($"its level {run.Level} is not its difficulty's"));
        if (run.EndlessStep is < 1 || (run.EndlessStep is int step && run.Difficulty != EndlessRoad.DifficultyFor(step)))
            throw new RecordingException(Bad("its step on the endless road does not match its difficulty"));
        if (run.Title is { } t && (t.Length > MaxTitle || t.Any(static c => c < ' ' || c > '~')))
            throw new RecordingException(Bad("its title is not one the game gives"));
        if (run.RecordKey is { } key && !(key.StartsWith("daily-", StringComparison.Ordinal) && DailyRoad.TryParse(key["daily-".Length..], out _)))
            throw new RecordingException(Bad("it keeps its record under a name the game never uses"));
    }
}
