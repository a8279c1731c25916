using System.Numerics;
using System.Reflection;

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
}

/// <summary>A system run once per physics step, after the per-step calls of the scripts (physics itself).</summary>
public interface IStepSystem { void Step(float dt); }
/// <summary>A system run once per frame right after input is sampled, before first-frame and per-frame calls (UI hit-testing).</summary>
public interface IEarlyFrameSystem { void EarlyUpdate(float dt); }
/// <summary>A system run once per frame after routines and named calls (tweens, animators, particles).</summary>
public interface ILateFrameSystem { void LateUpdate(float dt); }

/// <summary>
/// One running game: the scene objects, their lifecycle and the frame loop.
/// <para><see cref="Tick"/> runs, in order: input sample → early systems → pending first-frame calls →
/// physics steps (each: pending first-frame calls, per-step calls, step systems) → per-frame calls →
/// staged routines → calls by name → late systems → end of frame (destroys, then a requested scene load,
/// then saving changed preferences).</para>
/// Objects created during a frame get their first-frame call on the next frame.
/// </summary>
public sealed partial class World
{
    readonly List<SceneObject> _roots = new();
    readonly List<Component?> _updates = new();
    readonly List<Component?> _steps = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Component> _pendingDestroyComponents = new();
    readonly List<(SceneObject obj, float due)> _delayedDestroy = new();
    readonly List<SceneObject> _walk = new();
    readonly Dictionary<int, Action<World>> _scenes = new();
    readonly List<IStepSystem> _stepSystems = new();
    readonly List<IEarlyFrameSystem> _earlySystems = new();
    readonly List<ILateFrameSystem> _lateSystems = new();
    readonly Dictionary<Type, object> _systems = new();
    int _suspended;
    bool _listsHaveHoles;
    bool _updatesUnordered, _stepsUnordered;
    long _enableSeq;
    int _sceneToLoad = -1;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime();
        Input = new InputState();
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Prefs = new Preferences(options.DataFolder ?? AppPaths.DataFolder);
        Resources = new TextResources(options.ResourceFolder ?? AppPaths.ResourceFolder);
        Routines = new RoutineScheduler(this);
        NamedCalls = new NamedCallScheduler(this);
    }

    public GameTime Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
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
        if (delay > 0f) { _delayedDestroy.Add((obj, Time.Time + delay)); return; }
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

    // ---- systems ------------------------------------------------------------------------------------------------

    /// <summary>Registers a world-level system (physics, tweens, UI). It is filed under its own type and run
    /// in the stages of the interfaces it implements. Systems live as long as the world.</summary>
    public T AddSystem<T>(T system) where T : class
    {
        _systems[system.GetType()] = system;
        if (system is IStepSystem s) _stepSystems.Add(s);
        if (system is IEarlyFrameSystem e) _earlySystems.Add(e);
        if (system is ILateFrameSystem l) _lateSystems.Add(l);
        return system;
    }

    public T? GetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The system of type T, created and registered on first use.</summary>
    public T GetOrAddSystem<T>(Func<World, T> create) where T : class => GetSystem<T>() ?? AddSystem(create(this));

    // ---- lifecycle ----------------------------------------------------------------------------------------------

    internal void Suspend() => _suspended++;

    internal void Resume(SceneObject? root)
    {
        _suspended--;
        if (_suspended == 0 && root is not null) ActivateTree(root);
    }

    void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy || root.IsDestroyed) return;
        int start = _walk.Count;
        CollectActive(root, _walk);
        int end = _walk.Count;
        for (int i = start; i < end; i++)
        {
            SceneObject o = _walk[i];
            for (int c = 0; c < o.ComponentList.Count; c++)
                if (o.ActiveInHierarchy) Activate(o.ComponentList[c]);
        }
        _walk.RemoveRange(start, end - start);
    }

    static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        into.Add(o);
        var ch = o.Transform.ChildrenList;
        for (int i = 0; i < ch.Count; i++) CollectActive(ch[i].SceneObject, into);
    }

    internal void OnComponentAdded(Component c)
    {
        c.TypeInfo = ComponentTypeInfo.Of(c.GetType());
        if (_suspended == 0 && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created || c.IsDestroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
        else Deactivate(c);
    }

    void Activate(Component c)
    {
        if (_suspended > 0 || c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed) return;
        }
        if (!c.Enabled || c.IsOn) return;
        c.IsOn = true;
        ComponentTypeInfo info = c.TypeInfo!;
        c.EnableSeq = ++_enableSeq;
        if (info.HasUpdate) { _updatesUnordered |= RunsBeforeLast(_updates, c); c.UpdateSlot = _updates.Count; _updates.Add(c); }
        if (info.HasStep) { _stepsUnordered |= RunsBeforeLast(_steps, c); c.StepSlot = _steps.Count; _steps.Add(c); }
        if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    // Appending keeps a pass in order unless the newcomer's order is lower than the last one's.
    static bool RunsBeforeLast(List<Component?> pass, Component c)
    {
        for (int i = pass.Count - 1; i >= 0; i--)
            if (pass[i] is Component last) return c.TypeInfo!.Order < last.TypeInfo!.Order;
        return false;
    }

    void Deactivate(Component c)
    {
        if (!c.IsOn) return;
        c.IsOn = false;
        if (c.UpdateSlot >= 0) { _updates[c.UpdateSlot] = null; c.UpdateSlot = -1; _listsHaveHoles = true; }
        if (c.StepSlot >= 0) { _steps[c.StepSlot] = null; c.StepSlot = -1; _listsHaveHoles = true; }
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Brings the active-in-hierarchy flags of <paramref name="obj"/>'s subtree up to date and makes the
    /// enable/disable calls for the objects whose state changed.</summary>
    internal void UpdateActivation(SceneObject obj, bool? wasActive = null)
    {
        bool old = wasActive ?? obj.ActiveInHierarchy;
        bool now = obj.ComputeActiveInHierarchy();
        if (old == now && obj.ActiveInHierarchy == now) return;
        int start = _walk.Count;
        SetFlags(obj, now, _walk);
        int end = _walk.Count;
        // Deactivation is never deferred: a running script switched off while a scene is being assembled must stop
        // at once. Activation waits for the end of assembly, which activates what was built.
        if (_suspended == 0 || !now)
        {
            for (int i = start; i < end; i++)
            {
                SceneObject o = _walk[i];
                if (now)
                {
                    for (int c = 0; c < o.ComponentList.Count; c++)
                        if (o.ActiveInHierarchy) Activate(o.ComponentList[c]);
                }
                else
                {
                    for (int c = 0; c < o.ComponentList.Count; c++) Deactivate(o.ComponentList[c]);
                }
            }
        }
        _walk.RemoveRange(start, end - start);
        if (!now) Routines.StopOrphans();
    }

    // Sets the flag on every node of the subtree whose state flips; collects them in hierarchy order.
    static void SetFlags(SceneObject o, bool parentChainActive, List<SceneObject> changed)
    {
        bool v = parentChainActive && o.ActiveSelf;
        if (o.ActiveInHierarchy != v)
        {
            o.SetActiveInHierarchyFlag(v);
            changed.Add(o);
        }
        var ch = o.Transform.ChildrenList;
        for (int i = 0; i < ch.Count; i++) SetFlags(ch[i].SceneObject, v, changed);
    }

    static void SetParentRaw(Transform child, Transform parent) => child.SetParentInternal(parent);

    void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { ScriptFaults.Report(c, e, what); }
    }

    // ---- destruction --------------------------------------------------------------------------------------------

    void DestroyNow(SceneObject obj) => DestroyNow(obj, settle: true);

    // settle: stop the routines and cancel the calls of what was destroyed now; a batch of destroys settles once.
    void DestroyNow(SceneObject obj, bool settle)
    {
        if (obj.IsDestroyed) return;
        int start = _walk.Count;
        CollectAll(obj, _walk);
        int end = _walk.Count;
        for (int i = start; i < end; i++)
        {
            SceneObject o = _walk[i];
            for (int c = 0; c < o.ComponentList.Count; c++) Deactivate(o.ComponentList[c]);
        }
        for (int i = start; i < end; i++)
        {
            SceneObject o = _walk[i];
            for (int c = 0; c < o.ComponentList.Count; c++)
            {
                Component comp = o.ComponentList[c];
                if (comp.IsDestroyed) continue;
                if (comp.Created) Call(comp, static x => x.OnDestroyed(), "OnDestroyed");
                comp.IsDestroyed = true;
            }
            o.IsDestroyed = true;
            o.SetActiveInHierarchyFlag(false);
        }
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        else obj.Transform.DetachForDestroy();
        _walk.RemoveRange(start, end - start);
        if (settle) SettleOrphans();
    }

    void SettleOrphans()
    {
        Routines.StopOrphans();
        NamedCalls.CancelOrphans();
    }

    static void CollectAll(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var ch = o.Transform.ChildrenList;
        for (int i = 0; i < ch.Count; i++) CollectAll(ch[i].SceneObject, into);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        if (c.Created) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.IsDestroyed = true;
        if (c is SceneScript s) { Routines.StopAll(s); NamedCalls.Cancel(s, null); }
        c.SceneObject.ComponentList.Remove(c);
    }

    void EndOfFrame()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].due > Time.Time) continue;
            SceneObject o = _delayedDestroy[i].obj;
            _delayedDestroy.RemoveAt(i);
            Destroy(o);
        }
        // Destroy calls may destroy more: loop until settled. (Index loops: removing from the front would make
        // a frame that destroys many objects quadratic.)
        bool destroyed = false;
        while (_pendingDestroy.Count > 0 || _pendingDestroyComponents.Count > 0)
        {
            destroyed = true;
            for (int i = 0; i < _pendingDestroyComponents.Count; i++) DestroyComponentNow(_pendingDestroyComponents[i]);
            _pendingDestroyComponents.Clear();
            for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i], settle: false);
            _pendingDestroy.Clear();
        }
        if (destroyed) SettleOrphans();
        if (_sceneToLoad >= 0)
        {
            int index = _sceneToLoad;
            _sceneToLoad = -1;
            LoadSceneNow(index);
        }
        if (_listsHaveHoles) Compact();
        Prefs.SaveIfDirty();
    }

    void Compact()
    {
        Compact(_updates, static (c, i) => c.UpdateSlot = i);
        Compact(_steps, static (c, i) => c.StepSlot = i);
        _listsHaveHoles = false;
    }

    // Stable by enable order within one execution order; an insertion sort, as the pass is all but sorted already.
    // Runs between passes only, so a component enabled inside a pass keeps today's rule: its first call is the next pass.
    static void Order(List<Component?> list, Action<Component, int> setSlot)
    {
        Compact(list, setSlot);
        for (int i = 1; i < list.Count; i++)
        {
            Component c = list[i]!;
            int j = i - 1;
            while (j >= 0 && RunsAfter(list[j]!, c)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        for (int i = 0; i < list.Count; i++) setSlot(list[i]!, i);
    }

    static bool RunsAfter(Component a, Component b) =>
        a.TypeInfo!.Order > b.TypeInfo!.Order || (a.TypeInfo.Order == b.TypeInfo.Order && a.EnableSeq > b.EnableSeq);

    static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Component? c = list[i];
            if (c is null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- scenes -------------------------------------------------------------------------------------------------

    /// <summary>Registers the builder of scene <paramref name="index"/>. A builder creates the scene's objects; their
    /// creation and enable calls run when it returns, in hierarchy order.</summary>
    public void RegisterScene(int index, Action<World> builder) => _scenes[index] = builder;

    /// <summary>Whether a builder is registered for scene <paramref name="index"/>.</summary>
    public bool HasScene(int index) => _scenes.ContainsKey(index);

    /// <summary>Loads scene <paramref name="index"/> at the end of this frame: every object not kept across loads is
    /// destroyed, then the scene's builder runs again.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} registered.");
        _sceneToLoad = index;
    }

    /// <summary>Loads a scene at once (start-up and tests); within a frame prefer <see cref="LoadScene"/>.</summary>
    public void LoadSceneNow(int index)
    {
        if (!_scenes.TryGetValue(index, out var builder)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} registered.");
        var old = _roots.ToArray();
        foreach (SceneObject root in old)
            if (!root.KeptAcrossLoads) DestroyNow(root, settle: false);
        SettleOrphans();
        _pendingDestroy.RemoveAll(static o => o.IsDestroyed);
        _delayedDestroy.RemoveAll(static d => d.obj.IsDestroyed);
        ActiveSceneIndex = index;
        SceneLoadCount++;
        Suspend();
        try { builder(this); }
        catch (Exception e) { EngineLog.Exception(e, $"building scene {index}"); }
        finally { _suspended--; }
        var added = _roots.ToArray();
        foreach (SceneObject root in added)
            if (!root.IsDestroyed) ActivateTree(root);
    }

    // ---- cloning ------------------------------------------------------------------------------------------------

    /// <summary>Clones <paramref name="template"/> with its children and components under <paramref name="parent"/>,
    /// keeping the template's local pose. References inside the template are remapped to the clone; references
    /// outside it are shared; lists and arrays are copied. The clone's active flag is the template's.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        Suspend();
        SceneObject clone;
        try { clone = Cloner.Clone(this, template, parent); }
        finally { _suspended--; }
        if (_suspended == 0) ActivateTree(clone);
        return clone;
    }

    /// <summary>As <see cref="Instantiate(SceneObject, Transform)"/>, placed at a world pose.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Suspend();
        SceneObject clone;
        try
        {
            clone = Cloner.Clone(this, template, parent);
            clone.Transform.SetWorldPose(position, rotation);
        }
        finally { _suspended--; }
        if (_suspended == 0) ActivateTree(clone);
        return clone;
    }

    // ---- the frame --------------------------------------------------------------------------------------------

    /// <summary>Advances the world by one frame of <paramref name="frameDelta"/> seconds (clamped to <see cref="GameTime.MaxFrameDelta"/>).</summary>
    public void Tick(float frameDelta)
    {
        Time.BeginFrame(frameDelta);
        Input.BeginFrame(Time.UnscaledDeltaTime);
        RunEarlySystems();
        RunPendingStarts();
        RunPhysicsSteps();
        long t = Stages.Start();
        RunUpdates();
        Stages.Add(FrameStage.FrameScripts, t);
        t = Stages.Start();
        Routines.Resume();
        NamedCalls.RunDue();
        Stages.Add(FrameStage.Routines, t);
        RunLateSystems();
        EndOfFrame();
    }

    void RunEarlySystems()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _earlySystems.Count; i++)
        {
            long t = Stages.Start();
            try { _earlySystems[i].EarlyUpdate(dt); }
            catch (Exception e) { EngineLog.Exception(e, _earlySystems[i].GetType().Name); }
            if (StageOf(_earlySystems[i]) is FrameStage stage) Stages.Add(stage, t);
        }
    }

    void RunLateSystems()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _lateSystems.Count; i++)
        {
            long t = Stages.Start();
            try { _lateSystems[i].LateUpdate(dt); }
            catch (Exception e) { EngineLog.Exception(e, _lateSystems[i].GetType().Name); }
            if (StageOf(_lateSystems[i]) is FrameStage stage) Stages.Add(stage, t);
        }
    }

    static FrameStage? StageOf(object system) => system switch
    {
        TweenSystem => FrameStage.Tweens,
        UISystem => FrameStage.Ui,
        _ => null,
    };

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            Component c = _startBatch[i];
            c.PendingStart = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsOn) continue; // disabled before its first frame: started when enabled again
            c.Started = true;
            Call(c, static x => x.OnStart(), "OnStart");
        }
        _startBatch.Clear();
    }

    void RunPhysicsSteps()
    {
        float dt = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.Accumulator >= dt - 1e-6f)
        {
            if (steps == MaxStepsPerFrame) { Time.Accumulator = 0f; break; }
            Time.Accumulator -= dt;
            if (Time.Accumulator < 0f) Time.Accumulator = 0f;
            RunStep(dt);
            steps++;
        }
        Time.StepAlpha = Mathf.Clamp01(Time.Accumulator / dt);
    }

    void RunStep(float dt)
    {
        Time.InPhysicsStep = true;
        RunPendingStarts();
        if (_stepsUnordered) { Order(_steps, static (c, i) => c.StepSlot = i); _stepsUnordered = false; }
        long t = Stages.Start();
        int n = _steps.Count;
        for (int i = 0; i < n; i++)
        {
            Component? c = _steps[i];
            if (c is null || !c.Started) continue;
            try { c.OnStep(); if (c.HasFailed) ScriptFaults.Succeeded(c, ScriptFaults.Hook.Step); }
            catch (Exception e) { ScriptFaults.Report(c, e, ScriptFaults.Hook.Step); }
        }
        Stages.Add(FrameStage.StepScripts, t);
        for (int i = 0; i < _stepSystems.Count; i++)
        {
            try { _stepSystems[i].Step(dt); }
            catch (Exception e) { EngineLog.Exception(e, _stepSystems[i].GetType().Name); }
        }
        Time.AdvanceStep();
        Time.InPhysicsStep = false;
    }

    void RunUpdates()
    {
        if (_updatesUnordered) { Order(_updates, static (c, i) => c.UpdateSlot = i); _updatesUnordered = false; }
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            Component? c = _updates[i];
            if (c is null || !c.Started) continue;
            try { c.OnUpdate(); if (c.HasFailed) ScriptFaults.Succeeded(c, ScriptFaults.Hook.Update); }
            catch (Exception e) { ScriptFaults.Report(c, e, ScriptFaults.Hook.Update); }
        }
    }
}

/// <summary>What the engine knows of a component type, worked out once: which hooks it overrides.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> s_cache = new();
    public bool HasUpdate, HasStep;
    public int Order;

    public static ComponentTypeInfo Of(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasUpdate = Overrides(t, "OnUpdate"),
                HasStep = Overrides(t, "OnStep"),
                Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0,
            };
            s_cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
