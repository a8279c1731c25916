using BenchmarkDotNet.Attributes;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Recording;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Bench;

/// <summary>
/// What keeping the run's recording costs a driving frame: the real game scene driving (as in the drive benchmark),
/// ticked alone (the baseline) and with every frame's input read and appended to the in-memory recording first, as
/// every run does for F9. The recorder reads all of the input channels each frame, so this is its full cost.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(12)]
[InvocationCount(60, 1)]
public class RecordedFrameBench
{
    const int Frames = GameDriveBench.FramesPerInvoke;
    const float Frame = 1f / 60f;

    World _world = null!;
    Recorder _recorder = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameDrive.NewGameWorld(out _data);
        _recorder = new Recorder(new RecordingHeader { Level = 1, Seed = 1 }, GameBridge.RecordedInput(_world));
    }

    [IterationSetup]
    public void StartDriving() => GameDrive.RestartAndDrive(_world, pickups: false);

    [IterationCleanup]
    public void CheckStillDriving()
    {
        if (!GameDrive.IsDriving(_world)) throw new InvalidOperationException("the truck stopped driving during the measured frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _recorder.Dispose();
        GameStatics.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void DrivingFrame()
    {
        for (int i = 0; i < Frames; i++) _world.Tick(Frame);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RecordedDrivingFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            _recorder.Frame(Frame);
            _world.Tick(Frame);
        }
    }

    /// <summary>The recorder alone, on the same channels (the input does not change between these frames).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void RecorderOnly()
    {
        for (int i = 0; i < Frames; i++) _recorder.Frame(Frame);
    }
}
