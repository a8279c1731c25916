using System.Numerics;

namespace Hauler.Engine;

public sealed partial class World
{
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
}
