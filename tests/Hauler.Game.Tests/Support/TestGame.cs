using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>
/// The real game scene, headless: fresh process statics, a private preferences folder, the game's scenes
/// registered and scene 0 loaded. Step it with fixed frames and read the state.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly string _dataDir;
    readonly bool _ownsDataDir;

    TestGame(string dataDir, bool owns, int seed)
    {
        _dataDir = dataDir;
        _ownsDataDir = owns;
        Host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = dataDir, Seed = seed }));
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public Preferences Prefs => World.Prefs;
    public GameManager? Manager => GameManager.instance;
    public LevelGenerator? Generator => LevelGenerator.instance;

    /// <summary>
    /// Starts the game scene. <paramref name="level"/> forces the level like the host's --level option;
    /// <paramref name="dataDir"/> reuses a preferences folder (kept on dispose); <paramref name="prefs"/> may
    /// write stored values before the scene loads.
    /// </summary>
    public static TestGame Start(int? level = null, string? dataDir = null, Action<Preferences>? prefs = null, int seed = 12345)
    {
        ResetProcess();
        GameBridge.ForcedLevel = level;
        bool owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "hauler-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var game = new TestGame(dataDir, owns, seed);
        prefs?.Invoke(game.Prefs);
        game.Host.Load(GameScene.Index);
        return game;
    }

    /// <summary>
    /// Starts the game scene with an extra level table row appended and forced by the test switch, so the real
    /// start-up assembles exactly <paramref name="segments"/>. The level is built on the first <see cref="Step"/>.
    /// </summary>
    public static TestGame StartWithRow(params int[] segments) => StartWithRow(segments, 12345);

    /// <summary>As <see cref="StartWithRow(int[])"/>, with the world's random numbers seeded by <paramref name="seed"/>.</summary>
    public static TestGame StartWithRow(int[] segments, int seed)
    {
        TestGame game = Start(seed: seed);
        LevelGenerator g = game.Generator!;
        g.generatedLevel.Add(new GeneratedLevel { levelNumber = g.generatedLevel.Count, LevelData = segments.ToList() });
        GameManager gm = game.World.FindObjectOfType<GameManager>()!;
        gm.isTesting = true;
        gm.TestLevelNumber = g.generatedLevel.Count;
        return game;
    }

    /// <summary>Every process-wide value back to a fresh process.</summary>
    public static void ResetProcess()
    {
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        GameLog.Enabled = true;
        EngineLog.Echo = false;
        EngineLog.Clear();
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until boarding has ended and the drive control takes input.</summary>
    public void RunUntilPlayOffered(float maxSeconds = 40f)
    {
        if (!Host.RunUntil(() => GameBridge.PlayOffered(World), maxSeconds))
            throw new Xunit.Sdk.XunitException($"play was not offered within {maxSeconds} s; engine errors: {string.Join(" | ", EngineLog.Recent)}");
    }

    public void PressDrive() => GameBridge.SetDrivePressed(World, true);
    public void ReleaseDrive() => GameBridge.SetDrivePressed(World, false);

    /// <summary>The truck body being driven.</summary>
    public Transform Truck => GameView.Truck(World)!;

    /// <summary>
    /// Waits for play, then holds the pedal for <paramref name="seconds"/> like the scripted runs: lifted for a frame
    /// each second, as a player taps again after a hand-back.
    /// </summary>
    public void DriveHeld(int seconds)
    {
        RunUntilPlayOffered();
        PressDrive();
        for (int s = 0; s < seconds; s++)
        {
            Step(59);
            ReleaseDrive();
            Step(1);
            PressDrive();
        }
    }

    /// <summary>What a run's end is compared by: screen, coins, cargo lost, stored preferences and the truck's pose.</summary>
    public string RunSummary()
        => $"screen {GameBridge.ShownScreen(World)}, coins {GameConstants.LevelCoins}, lost {GameConstants.animalCount}, "
           + $"prefs {string.Join(",", Prefs.All.Select(kv => kv.Key + "=" + kv.Value))}, truck {Truck.Position} {Truck.Rotation}";

    public void Dispose()
    {
        Host.Dispose();
        ResetProcess();
        if (!_ownsDataDir) return;
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
