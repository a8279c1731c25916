namespace Hauler.Engine;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>. The engine calls the lifecycle hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (after the scene
/// builder or the clone has set every field);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled, right after creation the first time;</item>
/// <item><see cref="OnStart"/> once, before its first <see cref="OnUpdate"/> or <see cref="OnStep"/>: at the start of the
/// next frame, or before the next physics step when one follows in the same frame (a script created by another
/// script's per-step call); never in the pass that created it;</item>
/// <item><see cref="OnStep"/> once per physics step (0.02 s of game time) and <see cref="OnUpdate"/> once per frame;</item>
/// <item><see cref="OnDisable"/> when deactivated, disabled or destroyed; <see cref="OnDestroyed"/> at the end of
/// the frame in which it was destroyed (only if it was created).</item>
/// </list>
/// <para>Within one pass of per-step (or per-frame) calls, components run by their type's
/// <see cref="ExecutionOrder"/>, lower first; of equal order, in the order they were last enabled, so a component
/// switched off and on again moves behind its peers. A script that reads what another one writes in the same step
/// (the axle joint reads the axle velocities the truck controller has just set) states it with
/// <see cref="ExecutionOrderAttribute"/> instead of relying on which was added first.</para>
/// An exception thrown from a hook is written to <see cref="EngineLog"/> and ends only that call.
/// </summary>
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;

    // Engine bookkeeping.
    internal bool Created;
    internal bool Started;
    internal bool IsOn; // enable called, disable not yet
    internal bool IsDestroyed;
    internal bool PendingStart;
    internal int UpdateSlot = -1;
    internal int StepSlot = -1;
    internal long EnableSeq; // when it was last enabled: breaks ties between equal execution orders
    internal ComponentTypeInfo? TypeInfo;
    internal bool HasFailed; // a hook threw at least once: ScriptFaults keeps its count

    internal SceneObject? SceneObjectOrNull => _owner;
    internal void Attach(SceneObject owner) => _owner = owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public bool Destroyed => IsDestroyed || (_owner?.IsDestroyed ?? true);

    /// <summary>Enabled components receive per-frame and per-step calls while their object is active. Default true.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Position of this component's per-step and per-frame calls in their pass (lower first), from its
    /// type's <see cref="ExecutionOrderAttribute"/>; 0 without one.</summary>
    public int ExecutionOrder => (TypeInfo ??= ComponentTypeInfo.Of(GetType())).Order;

    public bool IsActiveAndEnabled => _enabled && (_owner?.ActiveInHierarchy ?? false) && !IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnStep() { }
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{GetType().Name}({_owner?.Name})";
}
