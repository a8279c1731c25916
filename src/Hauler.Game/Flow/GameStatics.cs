namespace Hauler.Game;

/// <summary>
/// Every process-wide static of the game in one list, so a host that runs several games in one process (the test
/// suite) can start each from a fresh process state, and the state hash reads the ones it covers from here. Each
/// owner of a static adds its line.
/// </summary>
public static class GameStatics
{
    /// <summary>One static: its name, whether the state hash covers it, its value now, and how to set it back to a
    /// fresh process's value.</summary>
    public sealed record Entry(string Name, bool Hashed, Func<object?> Read, Action Reset);

    static Entry Hashed(string name, Func<object?> read, Action reset) => new(name, true, read, reset);
    static Entry Kept(string name, Func<object?> read, Action reset) => new(name, false, read, reset);

    /// <summary>In the order the state hash writes the covered ones.</summary>
    public static IReadOnlyList<Entry> Entries { get; } =
    [
        // The run's shared counters and flags: what the simulation reads, so the hash covers it.
        Hashed("GameConstants.LevelCoins", static () => GameConstants.LevelCoins, static () => GameConstants.LevelCoins = 0),
        Hashed("GameConstants.animalCount", static () => GameConstants.animalCount, static () => GameConstants.animalCount = 0),
        Hashed("GameConstants.CanMoveCarOntrigger", static () => GameConstants.CanMoveCarOntrigger, static () => GameConstants.CanMoveCarOntrigger = true),
        Hashed("TruckController.vehiclecrashed", static () => TruckController.vehiclecrashed, static () => TruckController.vehiclecrashed = false),
        Hashed("CameraSwitch.CanControl", static () => CameraSwitch.CanControl, static () => CameraSwitch.CanControl = false),
        // Follows the run's start and end, which the shown screen and the control flag already fingerprint; left out
        // of the hash so every recorded run keeps its hash.
        Kept("CameraSwitch.IsGameStartedForExit", static () => CameraSwitch.IsGameStartedForExit, static () => CameraSwitch.IsGameStartedForExit = false),
        // Set from the stored preferences (which the hash covers) on every load.
        Kept("GameConstants.gameMusicStatus", static () => GameConstants.gameMusicStatus, static () => GameConstants.gameMusicStatus = true),
        Kept("GameConstants.gameSoundsStatus", static () => GameConstants.gameSoundsStatus, static () => GameConstants.gameSoundsStatus = true),
        // The preference keys: constant in practice, but public fields a script could overwrite.
        Kept("GameConstants.LevelNumber", static () => GameConstants.LevelNumber, static () => GameConstants.LevelNumber = "levelnumber"),
        Kept("GameConstants.TotalCoins", static () => GameConstants.TotalCoins, static () => GameConstants.TotalCoins = "TotalCoins"),
        Kept("GameConstants.sound", static () => GameConstants.sound, static () => GameConstants.sound = "sound"),
        Kept("GameConstants.music", static () => GameConstants.music, static () => GameConstants.music = "music"),
        Kept("GameConstants.Alerted", static () => GameConstants.Alerted, static () => GameConstants.Alerted = "alerted"),
        Kept("GameConstants.matindex", static () => GameConstants.matindex, static () => GameConstants.matindex = "matindex"),
        // The level a run of its own plays, apart from the stored one (the stored level is hashed with the preferences).
        Kept("PlayedLevel.Own", static () => PlayedLevel.Own, PlayedLevel.Reset),
        Kept("PlayedLevel.Next", static () => PlayedLevel.Next, PlayedLevel.Reset),
        Kept("RoadSupplies.Current", static () => RoadSupplies.Current, static () => RoadSupplies.Current = null),
        Kept("RoadSupplies.Today", static () => RoadSupplies.Today, static () => RoadSupplies.Today = RoadSupplies.LocalDate),
        // Whether a panel covers the start screen; the shown screen name already tells.
        Kept("StartOverlay.s_open", static () => StartOverlay.OpenCount, StartOverlay.ResetStatics),
        // The scene's singletons: the hash reads the scene through them, never their identity.
        Kept("GameManager.instance", static () => GameManager.instance, static () => GameManager.instance = null),
        Kept("LevelGenerator.instance", static () => LevelGenerator.instance, static () => LevelGenerator.instance = null),
        Kept("UIManager.instance", static () => UIManager.instance, static () => UIManager.instance = null),
        Kept("ObjectPooler.instance", static () => ObjectPooler.instance, static () => ObjectPooler.instance = null),
        Kept("CameraSwitch.instance", static () => CameraSwitch.instance, static () => CameraSwitch.instance = null),
        Kept("SoundManagerScript.staticscript", static () => SoundManagerScript.staticscript, static () => SoundManagerScript.staticscript = null),
        Kept("EditorScreen.instance", static () => EditorScreen.instance, static () => EditorScreen.instance = null),
        Kept("AnalyticsHandler_Quillon.Instance", static () => AnalyticsHandler_Quillon.Instance, static () => AnalyticsHandler_Quillon.Instance = null),
        Kept("GameAnalytics_Handler_Quillon.Instance", static () => GameAnalytics_Handler_Quillon.Instance, static () => GameAnalytics_Handler_Quillon.Instance = null),
        Kept("FacebookAnalyticsHandler_Quillon.Instance", static () => FacebookAnalyticsHandler_Quillon.Instance, static () => FacebookAnalyticsHandler_Quillon.Instance = null),
        // The editor's bench outlives scene loads by design.
        Kept("EditorSession.Editor", static () => EditorSession.Editor, static () => EditorSession.Editor = null),
        Kept("EditorSession.FocusedCard", static () => EditorSession.FocusedCard, static () => EditorSession.FocusedCard = null),
        Kept("EditorSession.Pending", static () => EditorSession.Pending, static () => EditorSession.Pending = null),
        Kept("EditorSession.Proof", static () => EditorSession.Proof, static () => EditorSession.Proof = null),
        Kept("EditorSession.SavedLine", static () => EditorSession.SavedLine, static () => EditorSession.SavedLine = null),
        Kept("EditorSession.SavedName", static () => EditorSession.SavedName, static () => EditorSession.SavedName = null),
        Kept("EditorDrive.DriveLine", static () => EditorDrive.DriveLine, static () => EditorDrive.DriveLine = null),
        Kept("EditorDrive.DriveRow", static () => EditorDrive.DriveRow, static () => EditorDrive.DriveRow = null),
        Kept("EditorDrive.ReturnScene", static () => EditorDrive.ReturnScene, static () => EditorDrive.ReturnScene = -1),
        Kept("MyRoads.s_reopenOnStart", static () => MyRoads.s_reopenOnStart, static () => MyRoads.s_reopenOnStart = false),
    ];

    public static void Reset()
    {
        foreach (Entry e in Entries) e.Reset();
    }
}
