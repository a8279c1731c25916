using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Ready-made clones of templates in named first-in, first-out rings, so an object can be placed without
/// cloning at that moment. Taking an object moves it to the back; once a whole pool has been handed out the
/// first one comes round again, wherever it is. Handing out allocates nothing.
/// </summary>
public class ObjectPooler : SceneScript
{
    /// <summary>One pool's definition (editor data).</summary>
    public class Pool
    {
        public string tag = "";
        public SceneObject? template;
        public int size;
    }

    public static ObjectPooler? instance;

    public List<Pool> pools = new();
    public Dictionary<string, Queue<SceneObject>> poolDictionary = new();
    public Transform? LevelParent;

    protected override void OnCreate()
    {
        instance = this;
    }

    /// <summary>Builds every pool up front. Pools built earlier are forgotten (their clones stay in the scene).</summary>
    public void CreatePool()
    {
        poolDictionary = new Dictionary<string, Queue<SceneObject>>();
        foreach (Pool pool in pools)
        {
            if (pool.template is null)
                throw new InvalidOperationException($"ObjectPooler: pool '{pool.tag}' has no template.");
            var objectPool = new Queue<SceneObject>(Math.Max(0, pool.size));
            for (int i = 0; i < pool.size; i++)
            {
                SceneObject obj = Instantiate(pool.template, LevelParent);
                obj.SetActive(false);
                objectPool.Enqueue(obj);
            }
            // A second pool under the same key is a set-up mistake: stop here, keeping the pools before it.
            if (!poolDictionary.TryAdd(pool.tag, objectPool))
                throw new InvalidOperationException($"ObjectPooler: two pools share the key '{pool.tag}'.");
        }
    }

    /// <summary>Places the next object of pool <paramref name="tag"/>; with <paramref name="isToaddWayPoints"/> a
    /// "way" marker goes on each child of its "WayPoints" child. Null for an unknown key.</summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation, bool isToaddWayPoints)
    {
        if (!poolDictionary.TryGetValue(tag, out Queue<SceneObject>? queue)) return null;
        SceneObject objectToSpawn = TakeFront(tag, queue);

        try
        {
            objectToSpawn.SetActive(true);
            objectToSpawn.Transform.SetWorldPose(position, rotation);

            if (isToaddWayPoints && objectToSpawn.Transform.Find("WayPoints") is { } wayPoints)
            {
                for (int i = 0; i < wayPoints.ChildCount; i++)
                    SpawnFromPoolWay("way", wayPoints.GetChild(i).Position);
            }
        }
        finally
        {
            // An empty "way" pool ends the call with its error, but the object goes back into its ring regardless:
            // otherwise the pool would shrink for good.
            queue.Enqueue(objectToSpawn);
        }
        return objectToSpawn;
    }

    /// <summary>Places the next object of pool <paramref name="tag"/> at <paramref name="position"/>, leaving its rotation.</summary>
    public SceneObject? SpawnFromPoolWay(string tag, Vector3 position)
    {
        if (!poolDictionary.TryGetValue(tag, out Queue<SceneObject>? queue)) return null;
        SceneObject objectToSpawn = TakeFront(tag, queue);

        objectToSpawn.SetActive(true);
        objectToSpawn.Transform.Position = position;

        queue.Enqueue(objectToSpawn);
        return objectToSpawn;
    }

    static SceneObject TakeFront(string tag, Queue<SceneObject> queue)
    {
        if (!queue.TryDequeue(out SceneObject? obj))
            throw new InvalidOperationException($"ObjectPooler: pool '{tag}' is empty (size 0).");
        return obj;
    }
}
