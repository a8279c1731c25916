/*
 * Uses reflection the first time a component type is asked about and caches the result per type,
 * so later requests cost one locked dictionary look-up.
 */
using System.Reflection;

namespace Hauler.Engine;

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

    /// <summary>
    /// GetMethod returns the most derived version, so an override inherited from an intermediate
    /// base class counts; an untouched hook still has Component as its declaring type. Empty
    /// parameter types keep overloads with arguments from matching.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
