using BenchmarkDotNet.Attributes;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Bench;

/// <summary>
/// The walk clip posing the walkers of a sidewalk row (13, as on the driving row of GameDriveBench), built from the
/// game's own templates: once through the joints each walker's rig holds, against the same clip finding the body
/// and its four limbs by name on every call.
/// </summary>
[MemoryDiagnoser]
public class WalkerBench
{
    public const int Walkers = 13;
    static readonly int AnimPara = Animator.StringToHash("animPara");

    World _world = null!;
    Animator[] _animators = null!;
    WalkerRig[] _rigs = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataFolder = _data, ResourceFolder = _data, Seed = 1 });
        _animators = new Animator[Walkers];
        _rigs = new WalkerRig[Walkers];
        for (int i = 0; i < Walkers; i++)
        {
            SceneObject template = PeopleContent.BuildWalker(_world, PeopleContent.Looks[i % PeopleContent.Looks.Length]);
            SceneObject walker = _world.Instantiate(template);
            _animators[i] = walker.GetComponent<Animator>()!;
            _animators[i].SetInteger(AnimPara, i % 3 == 0 ? 0 : 1);
            _rigs[i] = walker.GetComponent<WalkerRig>()!;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void FindByName()
    {
        for (int i = 0; i < Walkers; i++)
        {
            // What the clip cost when it searched: the body and each limb looked up by name, every call.
            Transform? body = _animators[i].Transform.Find("Body");
            if (body is null) continue;
            _rigs[i].Body = body;
            _rigs[i].LegL = body.Find("LegL");
            _rigs[i].LegR = body.Find("LegR");
            _rigs[i].ArmL = body.Find("ArmL");
            _rigs[i].ArmR = body.Find("ArmR");
            WalkerClips.Instance.Apply(_animators[i], 1f / 60f);
        }
    }

    [Benchmark]
    public void CachedRig()
    {
        for (int i = 0; i < Walkers; i++) WalkerClips.Instance.Apply(_animators[i], 1f / 60f);
    }
}
