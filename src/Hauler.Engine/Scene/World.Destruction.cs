/*
 * Tears down scene objects and components, and closes the frame. EndOfFrame hands due delayed
 * destroys to Destroy, drains the two pending queues, then carries out a requested scene load,
 * closes holes in the pass lists and saves preferences. DestroyNow takes a whole subtree,
 * DestroyComponentNow a single component; both switch a component off before its OnDestroyed hook,
 * so OnDisable comes first.
 */
namespace Hauler.Engine;

public sealed partial class World
{
    // ---- destruction --------------------------------------------------------------------------------------------

    void DestroyNow(SceneObject obj) => DestroyNow(obj, settle: true);

    // settle: stop the routines and cancel the calls of what was destroyed now; a batch of destroys settles once.
    void DestroyNow(SceneObject obj, bool settle)
    {
        if (obj.IsDestroyed) return;
        // _walk is shared and used as a stack: a hook that starts another walk appends past end
        // and trims its own range again, so the indices start to end stay valid here.
        int start = _walk.Count;
        CollectAll(obj, _walk);
        int end = _walk.Count;
        for (int i = start; i < end; i++)
        {
            SceneObject o = _walk[i];
            for (int c = 0; c < o.ComponentList.Count; c++) Deactivate(o.ComponentList[c]);
        }
        // A separate pass, so that OnDestroyed hooks run only after the first pass has switched
        // off the components of the whole subtree.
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
        // Runs backwards because RemoveAt then shifts only entries already visited.
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].due > Time.TimeAsDouble) continue;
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
            // Count is read again on each turn, so an object that a hook queues during this loop
            // is still handled before Clear empties the list.
            for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i], settle: false);
            _pendingDestroy.Clear();
        }
        if (destroyed) SettleOrphans();
        if (_sceneToLoad >= 0)
        {
            int index = _sceneToLoad;
            // Reset before loading, so that a request made while the scene loads is not wiped out
            // and waits for the next EndOfFrame.
            _sceneToLoad = -1;
            LoadSceneNow(index);
        }
        if (_listsHaveHoles) Compact();
        Prefs.SaveIfDirty();
    }
}
