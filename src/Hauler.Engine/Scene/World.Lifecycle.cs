/*
 * Turns changes of active and enabled state into OnCreate, OnEnable and OnDisable calls, and keeps
 * the pass lists and start queue in step with them. Suspend and Resume bracket scene assembly and
 * may nest; activation is held back until the count returns to zero, then Resume activates the
 * given tree. Tree walks share `_walk` as a stack, each using and then removing its own range,
 * because a hook can start another walk.
 */
namespace Hauler.Engine;

public sealed partial class World
{
    // ---- lifecycle ----------------------------------------------------------------------------------------------

    internal void Suspend() => _suspended++;

    /// <summary>
    /// An inner Resume activates nothing, so its root is reached by the outermost one only if it
    /// lies in that tree.
    /// </summary>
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
            // Both tests are repeated per component because an earlier hook may have added
            // components or switched the object off.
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
        // Before creation there is nothing to switch; Activate reads Enabled when the object
        // becomes active.
        if (!c.Created || c.IsDestroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
        else Deactivate(c);
    }

    void Activate(Component c)
    {
        if (_suspended > 0 || c.IsDestroyed) return;
        if (!c.Created)
        {
            // Set before the hook so that a nested activation cannot create it twice. OnCreate
            // runs even on a disabled component.
            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed) return;
        }
        // Read after OnCreate, which may have disabled the component or already caused it to be
        // switched on.
        if (!c.Enabled || c.IsOn) return;
        c.IsOn = true;
        ComponentTypeInfo info = c.TypeInfo!;
        c.EnableSeq = ++_enableSeq;
        // The slot is the index Add is about to fill. The flag is only ever raised here, so an
        // earlier need to sort is kept.
        if (info.HasUpdate) { _updatesUnordered |= RunsBeforeLast(_updates, c); c.UpdateSlot = _updates.Count; _updates.Add(c); }
        if (info.HasStep) { _stepsUnordered |= RunsBeforeLast(_steps, c); c.StepSlot = _steps.Count; _steps.Add(c); }
        // Avoids a second queue entry when a component goes off and on again before its start.
        if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    // Appending keeps a pass in order unless the newcomer's order is lower than the last one's.
    static bool RunsBeforeLast(List<Component?> pass, Component c)
    {
        // Skips nulls at the end. After a last order of 10, a newcomer of 5 needs a sort, but
        // another 10 does not, as its enable number is higher.
        for (int i = pass.Count - 1; i >= 0; i--)
            if (pass[i] is Component last) return c.TypeInfo!.Order < last.TypeInfo!.Order;
        return false;
    }

    void Deactivate(Component c)
    {
        if (!c.IsOn) return;
        c.IsOn = false;
        // Nulled rather than removed, so the other slots and the index of a pass now running stay
        // valid.
        if (c.UpdateSlot >= 0) { _updates[c.UpdateSlot] = null; c.UpdateSlot = -1; _listsHaveHoles = true; }
        if (c.StepSlot >= 0) { _steps[c.StepSlot] = null; c.StepSlot = -1; _listsHaveHoles = true; }
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Brings the active-in-hierarchy flags of <paramref name="obj"/>'s subtree up to date and makes the
    /// enable/disable calls for the objects whose state changed.</summary>
    internal void UpdateActivation(SceneObject obj, bool? wasActive = null)
    {
        // A move to a new parent passes in the state from before the move.
        bool old = wasActive ?? obj.ActiveInHierarchy;
        bool now = obj.ComputeActiveInHierarchy();
        if (old == now && obj.ActiveInHierarchy == now) return;
        int start = _walk.Count;
        // All flags are set before any hook runs, so hooks see the subtree's final state.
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
        // A child switched off itself stays inactive under an active parent, and so does
        // everything below it.
        bool v = parentChainActive && o.ActiveSelf;
        if (o.ActiveInHierarchy != v)
        {
            o.SetActiveInHierarchyFlag(v);
            changed.Add(o);
        }
        var ch = o.Transform.ChildrenList;
        for (int i = 0; i < ch.Count; i++) SetFlags(ch[i].SceneObject, v, changed);
    }

    /// <summary>
    /// Sets only the parent link and marks the pose changed; unlike SetParent, it leaves child
    /// lists, roots and activation alone.
    /// </summary>
    static void SetParentRaw(Transform child, Transform parent) => child.SetParentInternal(parent);

    static void Call(Component c, Action<Component> hook, string what)
    {
        // Catching here lets the walks finish and trim `_walk`. These one-off failures are counted
        // but never disable the component.
        try { hook(c); }
        catch (Exception e) { ScriptFaults.Report(c, e, what); }
    }
}
