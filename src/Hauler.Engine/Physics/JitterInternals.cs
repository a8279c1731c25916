using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Hauler.Engine;

/// <summary>
/// The private Jitter2 fields the physics layer reaches into to size collections up front, so that the first
/// contacts of a drive do not allocate. Looked up once; a field that another Jitter2 build lacks is null and its
/// sizing is skipped. <see cref="Missing"/> names any that did not resolve, which a test checks after an upgrade.
/// </summary>
internal static class JitterInternals
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>A body's set of touching pairs (HashSet&lt;Arbiter&gt;).</summary>
    public static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Fields);
    /// <summary>A body's links to the bodies it touches, for islands (List&lt;RigidBody&gt;).</summary>
    public static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Fields);
    /// <summary>The world's table of touching pairs.</summary>
    public static readonly FieldInfo? Arbiters = typeof(JWorld).GetField("arbiters", Fields);
    /// <summary>The shards of that table (Dictionary&lt;ArbiterKey, Arbiter&gt;[]).</summary>
    public static readonly FieldInfo? ArbiterShards = Arbiters?.FieldType.GetField("dictionaries", Fields);
    /// <summary>The world's pool of pair records (Stack&lt;Arbiter&gt;).</summary>
    public static readonly FieldInfo? ArbiterPool = typeof(JWorld).GetField("arbiterPool", Fields);
    /// <summary>The world's pool of islands (Stack&lt;Island&gt;).</summary>
    public static readonly FieldInfo? IslandPool = typeof(JWorld).GetField("islandPool", Fields);
    /// <summary>An island's body set (HashSet&lt;RigidBody&gt;).</summary>
    public static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Fields);

    /// <summary>The broad phase's set of potential pairs (Jitter2's internal PairHashSet).</summary>
    public static readonly FieldInfo? PotentialPairs = typeof(DynamicTree).GetField("potentialPairs", Fields);
    /// <summary>That set's slots (PairHashSet.Pair[]), replaced by a smaller array while the set is empty.</summary>
    public static readonly FieldInfo? PairSlots = PotentialPairs?.FieldType.GetField("Slots", Fields);

    const string PairSet = "Jitter2.Collision.PairHashSet, Jitter2";

    /// <summary>How many pairs the potential-pair set holds (read without boxing, for a check between steps).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "count")]
    public static extern ref int PairCount([UnsafeAccessorType(PairSet)] object set);

    /// <summary>Re-hashes the potential-pair set into <paramref name="slots"/> slots (Jitter2's own resize).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    public static extern void ResizePairs([UnsafeAccessorType(PairSet)] object set, int slots);

    /// <summary>Each lookup with the type its value must have, as the sizing code casts it.</summary>
    static IEnumerable<(string Name, FieldInfo? Field, Type Expected)> All()
    {
        yield return ("RigidBody.InternalContacts", BodyContacts, typeof(HashSet<Arbiter>));
        yield return ("RigidBody.InternalConnections", BodyConnections, typeof(List<JBody>));
        yield return ("World.arbiters", Arbiters, typeof(object));
        yield return ("World.arbiters.dictionaries", ArbiterShards, typeof(Dictionary<ArbiterKey, Arbiter>[]));
        yield return ("World.arbiterPool", ArbiterPool, typeof(Stack<Arbiter>));
        yield return ("World.islandPool", IslandPool, typeof(Stack<Island>));
        yield return ("Island.InternalBodies", IslandBodies, typeof(HashSet<JBody>));
        yield return ("DynamicTree.potentialPairs", PotentialPairs, typeof(object));
        yield return ("DynamicTree.potentialPairs.Slots", PairSlots, typeof(Array));
    }

    /// <summary>Lookups that did not resolve, or whose field no longer holds what the sizing code expects.</summary>
    public static List<string> Missing()
    {
        var missing = new List<string>();
        foreach (var (name, field, expected) in All())
        {
            if (field is null) missing.Add(name + " (not found)");
            else if (!expected.IsAssignableFrom(field.FieldType)) missing.Add($"{name} (is {field.FieldType.Name}, expected {expected.Name})");
        }
        // The pair set's count and resize are bound when first called; a fresh world's empty set shows they still are.
        object? set = PotentialPairs?.GetValue(new JWorld().DynamicTree);
        if (set is not null)
        {
            try { _ = PairCount(set); } catch (MissingFieldException) { missing.Add("PairHashSet.count (not found)"); }
            try { ResizePairs(set, 1024); } catch (MissingMethodException) { missing.Add("PairHashSet.Resize(int) (not found)"); }
        }
        // The pools are filled with records made through their hidden constructors.
        foreach (Type pooled in new[] { typeof(Arbiter), typeof(Island) })
            if (pooled.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes) is null)
                missing.Add(pooled.Name + "() (no parameterless constructor)");
        return missing;
    }
}
