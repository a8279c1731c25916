using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A level played on its own, apart from the stored progression: an earlier level picked on the level map (and,
/// for the generated and edited roads, a line of their own). Such a run builds its own level, labels it, picks its
/// cargo and names it in the completion and failure milestones; completing it pays and records as usual but leaves
/// "levelnumber" and "matindex" where they were. A retry after a failure plays it again; going on from its
/// level-complete screen returns play to the stored level.
/// </summary>
public sealed record OwnRun
{
    /// <summary>The row of the level table to play, from 1.</summary>
    public required int Level { get; init; }
    /// <summary>Where the level comes from, for the run report: "authored", "generated", "daily", "shared" or "edited".</summary>
    public string Source { get; init; } = "authored";
    /// <summary>The segment list of a road of its own (generated, shared, edited), built instead of row
    /// <see cref="Level"/>'s; <see cref="Level"/> then gives its cargo and its label. Null: row <see cref="Level"/>.</summary>
    public IReadOnlyList<int>? Line { get; init; }
    /// <summary>The record a road of its own keeps its best under ("daily" for the road of the day); null: a road with a
    /// line of its own keeps none, an authored level keeps its level's.</summary>
    public string? RecordKey { get; init; }
    /// <summary>The seed and difficulty a generated road was laid from (its share text carries them); null for others.</summary>
    public int? Seed { get; init; }
    public int? Difficulty { get; init; }
    /// <summary>The step of the endless road this run is (1 for its first level); null: no endless road.</summary>
    public int? EndlessStep { get; init; }
    /// <summary>What the start screen calls a road of its own ("ROAD OF THE DAY", "ENDLESS ROAD 3"); null: the level's number.</summary>
    public string? Title { get; init; }
}

/// <summary>
/// Which level the scene plays: the run of its own when one is set, else the stored "levelnumber". Process-wide, so it
/// holds across the scene reloads of retries; nothing but <see cref="Play(OwnRun, Preferences)"/> and <see cref="ReturnToStored"/> changes it.
/// </summary>
public static class PlayedLevel
{
    /// <summary>The run of its own in play (or asked for the next load); null: the stored level is played.</summary>
    public static OwnRun? Own { get; private set; }

    public static bool IsOwnRun => Own is not null;

    /// <summary>The level the scene plays: the own run's, else the stored one.</summary>
    public static int Number(Preferences prefs) => Own?.Level ?? prefs.GetInt(GameConstants.LevelNumber);

    /// <summary>Plays <paramref name="run"/> from the next scene load on (the caller reloads, through
    /// <see cref="UIManager.Retry"/>). Asking for the stored level itself is the stored progression, not a run of its own.</summary>
    public static void Play(OwnRun run, Preferences prefs)
    {
        Own = run.Source == "authored" && run.Line is null && run.Level == prefs.GetInt(GameConstants.LevelNumber) ? null : run;
    }

    /// <summary>Play an authored level <paramref name="level"/> on its own from the next load.</summary>
    public static void Play(int level, Preferences prefs) => Play(new OwnRun { Level = level }, prefs);

    /// <summary>Back to the stored level from the next load.</summary>
    public static void ReturnToStored() => Own = null;

    /// <summary>The run that going on from the level-complete card plays next (the endless road's next level, or a
    /// road chosen on the card); null: going on returns to the stored level.</summary>
    public static OwnRun? Next { get; private set; }

    /// <summary>Going on from the card plays <paramref name="run"/> (null: the stored level again).</summary>
    public static void QueueNext(OwnRun? run) => Next = run;

    /// <summary>Going on from the level-complete card: the queued run if there is one, else the stored level.</summary>
    public static void GoOn()
    {
        Own = Next;
        Next = null;
    }

    internal static void Reset()
    {
        Own = null;
        Next = null;
    }
}
