namespace Hauler.Engine;

/// <summary>
/// A node of the scene: name, tag, active flag, a <see cref="Transform"/> and an ordered list of components.
/// Create objects through <see cref="World.CreateObject"/>; remove them with <see cref="World.Destroy(SceneObject, float)"/>,
/// which takes effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    /// <summary>Exact, case-sensitive tag. Default "Untagged".</summary>
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>Objects with this flag (and their children) survive <see cref="World.LoadScene"/>.</summary>
    public bool KeptAcrossLoads { get; internal set; }
    /// <summary>True once the end of frame after <see cref="World.Destroy(SceneObject, float)"/> has removed it.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True from the call to Destroy until the object is gone.</summary>
    public bool IsDestroying { get; internal set; }
    /// <summary>Free slot for engine systems (renderer caches and the like).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool CompareTag(string tag) => Tag == tag;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Activates or deactivates the object. Objects whose active-in-hierarchy state changes get their enable or
    /// disable calls (creation first, the first time), in hierarchy order; deactivation stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.UpdateActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
        => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool v) => _activeInHierarchy = v;

    internal void OnParentChanged(bool wasActive) => World.UpdateActivation(this, wasActive);

    // ---- components ----------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.SceneObjectOrNull is not null) throw new InvalidOperationException("Component already attached.");
        c.Attach(this);
        ComponentList.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
