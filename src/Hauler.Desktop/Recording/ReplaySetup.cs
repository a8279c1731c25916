using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Session;
using Hauler.Desktop.Windowing;
using Hauler.Engine;

namespace Hauler.Desktop.Recording;

/// <summary>Getting a recording ready to play: read and check it, and give it a data folder of its own.</summary>
public static class ReplaySetup
{
    /// <summary>Reads and checks the recording at <paramref name="path"/> and writes its starting preferences into
    /// <paramref name="dataDir"/> (a fresh folder: the player's own is never read or written). Throws
    /// <see cref="RecordingException"/> saying what is wrong, completing "the recording 'FILE' …".</summary>
    public static ReplayTape Open(string path, string dataDir)
    {
        ReplayTape tape;
        try { tape = ReplayTape.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"cannot be read: {e.Message}");
        }
        RecordingHeader h = tape.Header;
        int rows = h.Table is string table ? GameBridge.RowsOf(table) : GameBridge.LevelCount();
        if (h.Level < 1 || (rows > 0 && h.Level > rows) || h.ForcedLevel is < 1 || (rows > 0 && h.ForcedLevel > rows))
            throw new RecordingException($"is for level {h.ForcedLevel ?? h.Level}, which this build does not have (levels 1-{rows})");
        try
        {
            Directory.CreateDirectory(dataDir);
            var prefs = new Preferences(dataDir);
            foreach (var (k, v) in h.Prefs) prefs.SetInt(k, v);
            prefs.Save();
            // Played on anything but the recorded preferences, the run would quietly go another way.
            if (prefs.HasUnsavedChanges) throw new IOException($"{prefs.FilePath} could not be written");
            var settings = new WindowSettings
            {
                Width = h.WindowWidth, Height = h.WindowHeight, Fullscreen = h.Fullscreen,
                DriveKey = h.DriveKey, MusicVolume = h.MusicVolume, EffectsVolume = h.EffectsVolume,
                Drive = h.Drive, ReducedMotion = h.ReducedMotion, TextSize = h.TextSize,
            };
            if (!settings.Save(dataDir)) throw new IOException($"{WindowSettings.PathIn(dataDir)} could not be written");
            // The records and saved roads the run started from (only the names a header may carry).
            foreach (var (name, text) in h.Files)
                if (RecordingFormat.CarriedFiles.Contains(name, StringComparer.Ordinal)) File.WriteAllText(Path.Combine(dataDir, name), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"cannot be played without a temporary folder for its preferences: {e.Message}");
        }
        // The file may hold input this build cannot feed to the game, or roads it cannot build: find out before a
        // window opens.
        using (var probe = new World(new WorldOptions { DataFolder = dataDir }))
            tape.Bind(RunSession.RecordedInput(probe, new RunSession.WindowMode()));
        OutsideAnswers.CheckRoads(tape, OutsideAnswers.CarriesRoads(tape) ? LevelCheck.Catalogue() : null);
        return tape;
    }

    /// <summary>The run options of a replay: the recording's level, seed, window size and mode, on <paramref name="dataDir"/>.</summary>
    public static RunOptions Options(RunOptions given, ReplayTape tape, string dataDir)
    {
        RecordingHeader h = tape.Header;
        return given with
        {
            DataDir = dataDir, Level = h.ForcedLevel, Seed = h.Seed,
            Table = h.Table is string table ? new LevelTableFile("the recording's table", table, GameBridge.RowsOf(table)) : null,
            // The window itself is fitted to the screen when it opens; the game sees the recorded size either way.
            Width = h.WindowWidth, Height = h.WindowHeight, SizeGiven = true,
            Fullscreen = given.Fullscreen ?? h.Fullscreen,
        };
    }
}
