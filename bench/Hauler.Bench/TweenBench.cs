using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hauler.Engine;

namespace Hauler.Bench;

/// <summary>
/// 1,000 looping tweens (props bobbing, spinning and a value tween with a per-update call) advanced for one frame,
/// against the same poses written by a hand loop: the ratio is the cost of the facility itself, and the steady
/// state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int TweenCount = 1000;

    World _world = null!;
    TweenSystem _tweens = null!;
    Transform[] _transforms = null!;
    ValueSink[] _sinks = null!;
    string _data = null!;
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataFolder = _data, ResourceFolder = _data, Seed = 1 });
        _transforms = new Transform[TweenCount];
        _sinks = new ValueSink[TweenCount];
        for (int i = 0; i < TweenCount; i++)
        {
            SceneObject prop = _world.CreateObject("prop" + i);
            _sinks[i] = prop.AddComponent<ValueSink>();
            _transforms[i] = prop.Transform;
            switch (i % 3)
            {
                case 0: Tween.MoveBy(prop, Tween.Hash("y", 0.5f, "time", 1.3f, "looptype", "pingPong", "easetype", "easeInOutSine")); break;
                case 1: Tween.RotateBy(prop, Tween.Hash("y", 1f, "time", 2f, "looptype", "loop", "easetype", "linear")); break;
                default: Tween.ValueTo(prop, Tween.Hash("from", 0f, "to", 1f, "looptype", "pingPong", "onupdate", "Fill")); break;
            }
        }
        _tweens = _world.GetSystem<TweenSystem>()!;
        for (int i = 0; i < 120; i++) _world.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>The same poses written directly: eased bob, spin, the value stored without a call by name.</summary>
    [Benchmark(Baseline = true)]
    public void HandLoop()
    {
        _t += 1f / 60f;
        for (int i = 0; i < _transforms.Length; i++)
        {
            float u = Mathf.PingPong(_t / 1.3f, 1f);
            switch (i % 3)
            {
                case 0: _transforms[i].Position = new Vector3(0, 0.5f * Easing.Evaluate(EaseType.easeInOutSine, u), 0); break;
                case 1: _transforms[i].LocalRotation = Rot.Euler(0, 360f * (_t * 0.5f % 1f), 0); break;
                default: _sinks[i].Value = Easing.Evaluate(EaseType.easeOutExpo, u); break;
            }
        }
    }

    [Benchmark]
    public void TweenFrame() => _tweens.LateUpdate(1f / 60f);
}

public sealed class ValueSink : SceneScript
{
    public float Value;
    void Fill(float v) => Value = v;
}
