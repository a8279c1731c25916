using System.Collections;
using BenchmarkDotNet.Attributes;
using Hauler.Engine;

namespace Hauler.Bench;

/// <summary>
/// Reloading a scene of 4,000 scripts (40 roots of 100), each with a running routine and a pending call by name:
/// destroying the old scene must cost about as much as building the new one, not grow with scripts × routines.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    World _world = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataFolder = _data, ResourceFolder = _data, Seed = 1 });
        _world.RegisterScene(0, w =>
        {
            for (int r = 0; r < 40; r++)
            {
                SceneObject root = w.CreateObject("root" + r);
                for (int i = 0; i < 100; i++) w.CreateObject("waiter", root.Transform).AddComponent<WaitingScript>();
            }
        });
        _world.LoadSceneNow(0);
        _world.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>A reload and the first frame after it (where the new scripts start their routines and calls).</summary>
    [Benchmark]
    public void ReloadAndFirstFrame()
    {
        _world.LoadSceneNow(0);
        _world.Tick(1f / 60f);
    }
}

public sealed class WaitingScript : SceneScript
{
    protected internal override void OnStart()
    {
        StartRoutine(Idle());
        CallLater(nameof(Later), 30f);
    }

    static IEnumerator Idle()
    {
        while (true) yield return null;
    }

    void Later() { }
}
