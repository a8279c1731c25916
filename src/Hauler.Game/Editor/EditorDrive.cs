using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Driving the road on the editor's bench: a run of its own on a row of its own, added to the level table the kept
/// generator holds (and replaced by the next drive, never piling up), with the road's line. Completing it pays as any
/// run of its own does; the level-complete card's going-on, or the EDITOR button on the way, brings play back to the
/// editor with its road, history and focus as they were.
/// </summary>
public static class EditorDrive
{
    /// <summary>Source of an edited road's run, for the report and the records.</summary>
    public const string Source = "edited";

    /// <summary>The line being driven; null when no drive is under way.</summary>
    internal static int[]? DriveLine;
    /// <summary>The table row the drive plays (kept by the generator across loads, so the next drive replaces it).</summary>
    internal static GeneratedLevel? DriveRow;
    /// <summary>The editor's scene, which the drive left and returns to.</summary>
    internal static int ReturnScene = -1;

    /// <summary>True from the drive's start until play comes back to the editor.</summary>
    public static bool Driving => DriveLine is not null;

    /// <summary>Leaves the editor to drive <paramref name="road"/>: the game scene (<paramref name="gameScene"/>) loads at
    /// the end of the frame and plays it.</summary>
    public static void Begin(World world, RoadEditor road, int gameScene)
    {
        DriveLine = road.Line.ToArray();
        ReturnScene = world.ActiveSceneIndex;
        world.LoadScene(gameScene);
    }

    /// <summary>Called as the game scene is built, once its generator is there: puts the road in the table and makes
    /// it the run of its own this load plays. Does nothing when no drive is under way.</summary>
    public static void Prepare(World world)
    {
        if (DriveLine is null || LevelGenerator.instance is not { } g) return;
        List<GeneratedLevel> table = g.generatedLevel;
        GeneratedLevel? row = DriveRow;
        int at = row is not null ? table.IndexOf(row) : -1;
        if (row is null || at < 0)
        {
            row = new GeneratedLevel { levelNumber = table.Count };
            table.Add(row);
            at = table.Count - 1;
            DriveRow = row;
        }
        row.LevelData = DriveLine.ToList();
        if (PlayedLevel.Own is not { Source: Source }) PlayedLevel.Play(new OwnRun { Level = at + 1, Source = Source }, world.Prefs);
    }

    /// <summary>The scene a reload of the game goes to: the editor once the drive's own run is over (its card went on,
    /// or the EDITOR button ended it), else <paramref name="scene"/> itself.</summary>
    public static int SceneAfter(int scene)
    {
        if (DriveLine is null || PlayedLevel.IsOwnRun || ReturnScene < 0) return scene;
        DriveLine = null;
        return ReturnScene;
    }

    /// <summary>Ends the drive where it stands: the run of its own is dropped, and the next reload is the editor's.</summary>
    public static void Stop() => PlayedLevel.ReturnToStored();


}
