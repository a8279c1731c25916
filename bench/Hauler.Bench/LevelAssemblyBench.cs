using BenchmarkDotNet.Attributes;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Bench;

/// <summary>
/// The retry path of the real game scene: clear the assembled level, reload scene 0 and run its first frame,
/// which assembles the longest level (sixteen segments, waypoints, walker chains). Baseline: the same reload
/// and frame with an empty level row, so the ratio is what assembly itself adds to the scene load.
/// </summary>
[MemoryDiagnoser]
public class LevelAssemblyBench
{
    World _world = null!;
    string _data = null!;
    int _longRow, _shortRow;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameDrive.NewGameWorld(out _data);
        LevelGenerator g = LevelGenerator.instance!;
        _longRow = 10;
        // Start and end only: the smallest level the table allows, for the baseline.
        g.generatedLevel.Add(new GeneratedLevel { levelNumber = g.generatedLevel.Count, LevelData = new List<int> { TrackContent.Start, TrackContent.End } });
        _shortRow = g.generatedLevel.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        GameStatics.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    void Retry(int level)
    {
        LevelGenerator.instance!.ResetFunctions();
        _world.Prefs.SetInt(GameConstants.LevelNumber, level);
        _world.LoadSceneNow(GameScene.Index);
        _world.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void ReloadWithTwoSegments() => Retry(_shortRow);

    [Benchmark]
    public void ReloadAndAssembleLevel10() => Retry(_longRow);
}
