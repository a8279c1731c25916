using Hauler.Engine;

namespace Hauler.Game;

// The game controller's part in the player's progression: the level's time from the first press to the finish, the
// keys of the run, and at the finish the stars earned and the level's record in the progress file.
public partial class GameManager
{
    /// <summary>Par time of each authored level in seconds, level 1 first (editor): within it, a full delivery earns
    /// three stars. A level without one (0 or beyond the table) tops out at two.</summary>
    public float[] ParSeconds = Array.Empty<float>();

    /// <summary>Records the truck's poses through the run, for the ghost a new best keeps (editor; none: no ghost).</summary>
    public GhostRecorder? ghostRecorder;

    double _runStartedAt = double.NaN;

    /// <summary>The level this load built: the run of its own's, else the stored one at the first frame.</summary>
    public int PlayingLevel { get; private set; }
    /// <summary>Keys picked up in this run.</summary>
    public int KeysThisRun { get; set; }
    /// <summary>Stars the completed run earned; 0 before the finish.</summary>
    public int EarnedStars { get; internal set; }
    /// <summary>The completed run's time from the first press to the finish, in seconds; NaN before the finish.</summary>
    public double LevelSeconds { get; private set; } = double.NaN;
    /// <summary>True when the completed run's time beat the level's earlier best (a first completion beats nothing).</summary>
    public bool NewBest { get; private set; }

    /// <summary>The par time of authored level <paramref name="level"/>, or null when it has none.</summary>
    public double? Par(int level) => level >= 1 && level <= ParSeconds.Length && ParSeconds[level - 1] > 0f ? ParSeconds[level - 1] : null;

    /// <summary>The par time of the run under way: its authored level's; none for a road of its own with a line.</summary>
    public double? RunPar => PlayedLevel.Own is { Line: not null } ? null : Par(PlayingLevel);

    /// <summary>The first press of the run: its time starts here.</summary>
    public void NoteRunStart()
    {
        if (double.IsNaN(_runStartedAt)) _runStartedAt = World.Time.TimeAsDouble;
    }

    /// <summary>True from the first press of the run.</summary>
    public bool RunStarted => !double.IsNaN(_runStartedAt);

    /// <summary>The authored level whose record this run's completion keeps (the one its ghost comes from), or null
    /// for a road that keeps no level record (generated, shared, edited).</summary>
    public int? RecordLevel => PlayedLevel.Own is { Line: not null } or { Source: EditorDrive.Source } ? null : PlayingLevel;

    /// <summary>Seconds since the first press of the run (0 before it).</summary>
    public double RunSeconds => double.IsNaN(_runStartedAt) ? 0 : World.Time.TimeAsDouble - _runStartedAt;

    // At the finish: the run's stars and the level's record. Delivery is settled here, as the finish takes control
    // away and nothing leaves the trunk after it.
    void RecordCompletion()
    {
        LevelSeconds = double.IsNaN(_runStartedAt) ? double.NaN : World.Time.TimeAsDouble - _runStartedAt;
        int count = CurrentLevelAnimalData.count, lost = GameConstants.animalCount;
        if (PlayedLevel.Own is { Line: not null } road)
        {
            // A road of its own is not the authored level whose number it borrows: no par of its own, and its record
            // (if it keeps one) under its own key.
            EarnedStars = Stars.For(count, lost, LevelSeconds, null);
            if (road is { Source: RoadSource.Mine, RecordKey: { } name })
            {
                // A road of "MY ROADS" keeps its best beside it in roads.json; the progress keeps only the keys.
                PlayerProgress.Of(World).RecordRoad(null, EarnedStars, LevelSeconds, Math.Max(0, count - lost), KeysThisRun);
                NewBest = RoadStore.Of(World).RecordBest(name, EarnedStars, LevelSeconds);
                return;
            }
            // As for a level: a first completion beats no earlier best.
            bool before = road.RecordKey is { } key && PlayerProgress.Of(World).Record(key)?.BestSeconds is not null;
            NewBest = PlayerProgress.Of(World).RecordRoad(road.RecordKey, EarnedStars, LevelSeconds, Math.Max(0, count - lost), KeysThisRun) && before;
            if (road.EndlessStep is int step) PlayerProgress.Of(World).EndlessCompleted(step);
            return;
        }
        EarnedStars = Stars.For(count, lost, LevelSeconds, Par(PlayingLevel));
        // A road from the editor sits on a row of its own past the authored table: it has no record there to keep.
        if (RecordLevel is null) return;
        PlayerProgress progress = PlayerProgress.Of(World);
        bool earlier = progress.Record(PlayingLevel)?.BestSeconds is not null;
        NewBest = progress.RecordRun(PlayingLevel, EarnedStars, LevelSeconds, Math.Max(0, count - lost), KeysThisRun, LastLevel,
            ghostRecorder?.Finish()) && earlier;
    }
}
