using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hauler.Engine;

namespace Hauler.Bench;

/// <summary>
/// A busy heads-up display: 200 widgets in nested panels with labels, a hold button under a held touch, buttons,
/// and 32 sounds playing. One frame (hit-testing, hold button, audio clock) and the front-end's draw-list walk
/// must allocate nothing; the hand loop gives the cost of merely visiting the same widgets for comparison.
/// </summary>
[MemoryDiagnoser]
public class UiAudioBench
{
    World _world = null!;
    string _data = null!;
    readonly List<UIDrawItem> _items = new(512);
    SceneObject _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataFolder = _data, ResourceFolder = _data, Seed = 1 });
        _world.Input.ScreenSize = new Vector2(540, 960);
        AudioClip hum = AudioClip.Synthesize("hum", 1f, Synth.Saw(90f).Gain(0.3f));
        _world.RegisterScene(0, w =>
        {
            _canvas = w.CreateObject("Canvas");
            _canvas.AddComponent<Canvas>();
            for (int p = 0; p < 20; p++)
            {
                SceneObject panel = Widget(w, "panel" + p, _canvas.Transform, new Vector2(-400 + p * 40, -600 + p * 60), new Vector2(300, 120));
                panel.AddComponent<Image>();
                for (int i = 0; i < 4; i++)
                {
                    SceneObject icon = Widget(w, "icon", panel.Transform, new Vector2(-100 + i * 60, 0), new Vector2(50, 50));
                    icon.AddComponent<Image>().FillAmount = 0.5f;
                    if (i == 0) icon.AddComponent<Button>().OnClick.Add(static () => { });
                    Widget(w, "label", icon.Transform, Vector2.Zero, new Vector2(50, 50)).AddComponent<Text>().Value = "7";
                }
            }
            SceneObject pedal = Widget(w, "pedal", _canvas.Transform, new Vector2(0, -800), new Vector2(300, 300));
            pedal.AddComponent<Image>();
            pedal.AddComponent<HoldButton>();
            for (int i = 0; i < 32; i++)
            {
                AudioSource s = w.CreateObject("speaker" + i).AddComponent<AudioSource>();
                s.Clip = hum;
                s.Loop = true;
                s.PlayOnAwake = true;
            }
        });
        _world.LoadSceneNow(0);
        _world.Input.SetPointer(true, new Vector2(270, 880)); // held on the pedal
        for (int i = 0; i < 120; i++) { _world.Tick(1f / 60f); UISystem.Of(_world).CollectDrawList(_items); }
    }

    static SceneObject Widget(World w, string name, Transform parent, Vector2 at, Vector2 size)
    {
        SceneObject o = w.CreateObject(name, parent);
        UIRect r = o.AddComponent<UIRect>();
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        return o;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>One frame at 60 Hz with the touch held on the hold button.</summary>
    [Benchmark]
    public void Frame() => _world.Tick(1f / 60f);

    /// <summary>The front-end's per-frame walk: every widget's screen rectangle, back to front.</summary>
    [Benchmark]
    public int DrawList()
    {
        UISystem.Of(_world).CollectDrawList(_items);
        return _items.Count;
    }

    /// <summary>Baseline: visiting the same widgets and reading one field each, with no layout at all.</summary>
    [Benchmark(Baseline = true)]
    public int HandWalk() => Visit(_canvas.Transform);

    static int Visit(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.SceneObject.ActiveInHierarchy) n += 1 + Visit(c);
        }
        return n;
    }
}
