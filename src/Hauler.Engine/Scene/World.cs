using System.Numerics;

namespace Hauler.Engine;

/// <summary>Options for a <see cref="World"/>.</summary>
public sealed record WorldOptions
{
    /// <summary>Folder of the preferences file; null: the per-user data folder (see <see cref="AppPaths"/>).</summary>
    public string? DataFolder { get; init; }
    /// <summary>Folder of named text resources; null: "Resources" beside the executable.</summary>
    public string? ResourceFolder { get; init; }
    /// <summary>Seed of the world's random numbers; null: from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>No frame of this world is ever drawn (see <see cref="World.Headless"/>).</summary>
    public bool Headless { get; init; }
}

/// <summary>
/// One running game: the scene objects, their lifecycle and the frame loop.
/// <para><see cref="Tick"/> runs, in order: input sample → early systems → pending first-frame calls →
/// physics steps (each: pending first-frame calls, per-step calls, step systems) → per-frame calls →
/// staged routines → calls by name → late systems → end of frame (destroys, then a requested scene load,
/// then saving changed preferences).</para>
/// Objects created during a frame get their first-frame call on the next frame.
/// <para>Its parts, one file each: objects and finding them (here), systems, lifecycle (creation, enabling,
/// activation), destruction, scenes and cloning, and the frame itself.</para>
/// </summary>
public sealed partial class World : IDisposable
{
    readonly List<SceneObject> _roots = new();
    readonly List<Component?> _updates = new();
    readonly List<Component?> _steps = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Component> _pendingDestroyComponents = new();
    readonly List<(SceneObject obj, double due)> _delayedDestroy = new();
    readonly List<SceneObject> _walk = new();
    readonly Dictionary<int, Action<World>> _scenes = new();
    readonly List<Scheduled<IStepSystem>> _stepSystems = new();
    readonly List<Scheduled<IEarlyFrameSystem>> _earlySystems = new();
    readonly List<Scheduled<ILateFrameSystem>> _lateSystems = new();
    readonly Dictionary<Type, object> _systems = new();
    int _suspended;
    bool _listsHaveHoles;
    bool _updatesUnordered, _stepsUnordered;
    long _enableSeq;
    const int EffectsSeedMix = 0x5EED_F00D;
    int _sceneToLoad = -1;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime();
        Input = new InputState();
        int seed = options.Seed ?? Environment.TickCount;
        Random = new GameRandom(seed);
        EffectsRandom = new GameRandom(seed ^ EffectsSeedMix);
        Headless = options.Headless;
        Prefs = new Preferences(options.DataFolder ?? AppPaths.DataFolder);
        Resources = new TextResources(options.ResourceFolder ?? AppPaths.ResourceFolder);
        Routines = new RoutineScheduler(this);
        NamedCalls = new NamedCallScheduler(this);
    }

    public GameTime Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    /// <summary>Random numbers for what is only seen (particle bursts), apart from <see cref="Random"/>: a run that
    /// skips the looks draws the same game numbers as one that shows them.</summary>
    public GameRandom EffectsRandom { get; }
    /// <summary>True when no frame is drawn (headless runs, tests that say so): scripts may skip work that only feeds
    /// pixels, as long as nothing the simulation reads changes. The outcome of a run is the same either way.</summary>
    public bool Headless { get; set; }
    public Preferences Prefs { get; }
    public TextResources Resources { get; }
    public RoutineScheduler Routines { get; }
    public NamedCallScheduler NamedCalls { get; }
    /// <summary>Time spent in each stage of the frame, when the host switches it on.</summary>
    public StageClock Stages { get; } = new();
    /// <summary>Screen sleep time-out requested by the game (−1 never sleep). The front-end applies it where there is a screen.</summary>
    public int SleepTimeout { get; set; } = -2;
    /// <summary>Largest number of physics steps run in one frame; a longer backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 10;
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneLoadCount { get; private set; }
    /// <summary>True while scene builders or clones are being assembled: lifecycle calls wait until the end of assembly.</summary>
    public bool IsAssembling => _suspended > 0;
    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---- objects ----------------------------------------------------------------------------------------------

    /// <summary>Creates an active, empty object under <paramref name="parent"/> (or at the root), with an identity local pose.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            _roots.Add(obj);
            obj.SetActiveInHierarchyFlag(true);
        }
        else
        {
            parent.ChildrenList.Add(obj.Transform);
            SetParentRaw(obj.Transform, parent);
            obj.SetActiveInHierarchyFlag(parent.SceneObject.ActiveInHierarchy);
        }
        return obj;
    }

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Keeps <paramref name="obj"/> and its children across scene loads. A child is moved to the root first.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, true);
        obj.KeptAcrossLoads = true;
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying) return;
        if (delay > 0f) { _delayedDestroy.Add((obj, Time.TimeAsDouble + delay)); return; }
        obj.IsDestroying = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        _pendingDestroyComponents.Add(c);
    }

    /// <summary>First active object with this tag, hierarchy order; null when none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            SceneObject? o = FindWithTag(_roots[i], tag);
            if (o is not null) return o;
        }
        return null;
    }

    static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var ch = o.Transform.ChildrenList;
        for (int i = 0; i < ch.Count; i++)
        {
            SceneObject? f = FindWithTag(ch[i].SceneObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>First active root object with this exact name.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++) if (_roots[i].Name == name && !_roots[i].IsDestroyed) return _roots[i];
        return null;
    }

    /// <summary>First component of type T on an active object, hierarchy order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            T? c = _roots[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results, includeInactive);
    }
}
