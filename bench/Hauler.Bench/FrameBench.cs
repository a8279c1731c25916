using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hauler.Engine;

namespace Hauler.Bench;

/// <summary>
/// One engine frame of a world with 1,000 scene scripts, each with a per-frame and a per-step call, a staged
/// routine and a call by name that schedules itself again: the steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int ScriptCount = 1000;

    World _world = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        _world = BuildWorld(_data, ScriptCount);
        for (int i = 0; i < 300; i++) _world.Tick(1f / 60f); // every script started, every list at its size
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>One frame at 60 Hz (one or two physics steps).</summary>
    [Benchmark]
    public void Frame() => _world.Tick(1f / 60f);

    public static World BuildWorld(string dataFolder, int scripts)
    {
        var world = new World(new WorldOptions { DataFolder = dataFolder, ResourceFolder = dataFolder, Seed = 1 });
        world.RegisterScene(0, w =>
        {
            SceneObject root = w.CreateObject("root");
            for (int i = 0; i < scripts; i++)
                w.CreateObject("busy" + i, root.Transform).AddComponent<BusyScript>();
        });
        world.LoadSceneNow(0);
        return world;
    }
}

/// <summary>A script doing a little of everything a game script does each frame.</summary>
public sealed class BusyScript : SceneScript
{
    static readonly WaitForSeconds s_wait = new(0.05f);
    float _travelled;
    public int Ticks;

    protected internal override void OnStart()
    {
        StartRoutine(Pulse());
        CallLater(nameof(Beat), 0.1f);
    }

    protected internal override void OnStep() => _travelled += Time.DeltaTime;

    protected internal override void OnUpdate()
    {
        Transform.LocalPosition = new Vector3(0f, 0f, _travelled);
        Transform.Rotate(new Vector3(0f, Time.DeltaTime * 10f, 0f));
    }

    IEnumerator Pulse()
    {
        while (true)
        {
            Ticks++;
            yield return s_wait;
            yield return null;
        }
    }

    void Beat()
    {
        Ticks++;
        CallLater(nameof(Beat), 0.1f);
    }
}
