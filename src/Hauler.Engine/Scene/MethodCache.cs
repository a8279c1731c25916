using System.Collections.Concurrent;
using System.Reflection;

namespace Hauler.Engine;

/// <summary>
/// Methods reached by name (delayed calls, tween callbacks), resolved once per type and name into typed
/// delegates, so calling them later costs a dictionary look-up and a delegate call. Private methods count;
/// methods of base classes too.
/// </summary>
public static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Room for every name the game calls, in one lock: the keys' hashes differ from process to process, and a
    // dictionary that grows when one lock's share fills would then allocate at different first calls in each run.
    internal const int CacheCapacity = 1024;
    static readonly ConcurrentDictionary<(Type, string), Action<object>?> s_noArg = new(1, CacheCapacity);
    static readonly ConcurrentDictionary<(Type, string, Type), Delegate?> s_oneArg = new(1, CacheCapacity);

    /// <summary>The parameterless method <paramref name="name"/> of <paramref name="type"/>, or null.</summary>
    public static Action<object>? Get(Type type, string name)
        => s_noArg.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    /// <summary>The one-parameter method <paramref name="name"/> taking a <typeparamref name="TArg"/> (or a base of it), or null.</summary>
    public static Action<object, TArg>? Get<TArg>(Type type, string name)
        => (Action<object, TArg>?)s_oneArg.GetOrAdd((type, name, typeof(TArg)), static key => Build1<TArg>(key.Item1, key.Item2));

    /// <summary>Calls a parameterless method by name; false (and a log line) when there is none.</summary>
    public static bool Invoke(object target, string name)
    {
        Action<object>? a = Get(target.GetType(), name);
        if (a is null) { EngineLog.Error($"No method '{name}()' on {target.GetType().Name}."); return false; }
        try { a(target); }
        catch (Exception e) { EngineLog.Exception(e, $"{target.GetType().Name}.{name}"); }
        return true;
    }

    static MethodInfo? Find(Type type, string name, int parameterCount, Type? argType)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length != parameterCount) continue;
                if (argType is not null && !ps[0].ParameterType.IsAssignableFrom(argType)) continue;
                return m;
            }
        }
        return null;
    }

    static Action<object>? Build(Type type, string name)
    {
        MethodInfo? m = Find(type, name, 0, null);
        if (m is null) return null;
        MethodInfo make = typeof(MethodCache).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!);
        return (Action<object>)make.Invoke(null, [m])!;
    }

    static Action<object, TArg>? Build1<TArg>(Type type, string name)
    {
        MethodInfo? m = Find(type, name, 1, typeof(TArg));
        if (m is null) return null;
        MethodInfo make = typeof(MethodCache).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!, m.GetParameters()[0].ParameterType, typeof(TArg));
        return (Action<object, TArg>)make.Invoke(null, [m])!;
    }

    static Action<object> MakeNoArg<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return o => d((T)o);
        }
        // Methods with a return value (an IEnumerator, say) are still callable; the result is dropped.
        return o => m.Invoke(o, null);
    }

    static Action<object, TArg> MakeOneArg<T, TParam, TArg>(MethodInfo m) where T : class where TArg : TParam
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T, TParam>>();
            return (o, a) => d((T)o, a);
        }
        return (o, a) => m.Invoke(o, [a]);
    }
}

/// <summary>Delayed and repeating calls by method name, run on game time after the routines each frame.</summary>
public sealed class NamedCallScheduler
{
    struct Pending
    {
        public SceneScript Target;
        public string Name;
        public Action<object> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    readonly World _world;
    readonly List<Pending> _pending = new();
    readonly List<Pending> _added = new();
    bool _running;

    internal NamedCallScheduler(World world) => _world = world;

    public int Count => _pending.Count + _added.Count;

    internal void Schedule(SceneScript target, string name, float delay, float repeat)
    {
        Action<object>? call = MethodCache.Get(target.GetType(), name);
        if (call is null)
        {
            EngineLog.Error($"CallLater: no method '{name}()' on {target.GetType().Name}.");
            return;
        }
        var p = new Pending { Target = target, Name = name, Call = call, Due = _world.Time.TimeAsDouble + Math.Max(0f, delay), Repeat = repeat };
        (_running ? _added : _pending).Add(p);
    }

    internal void Cancel(SceneScript target, string? name)
    {
        Cancel(_pending, target, name);
        Cancel(_added, target, name);
    }

    static void Cancel(List<Pending> list, SceneScript target, string? name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Pending p = list[i];
            if (p.Target == target && (name is null || p.Name == name)) { p.Cancelled = true; list[i] = p; }
        }
    }

    internal bool IsPending(SceneScript target, string name)
    {
        return IsPending(_pending, target, name) || IsPending(_added, target, name);
    }

    static bool IsPending(List<Pending> list, SceneScript target, string name)
    {
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Cancelled && list[i].Target == target && list[i].Name == name) return true;
        return false;
    }

    /// <summary>Cancels, in one pass, every call whose script was destroyed.</summary>
    internal void CancelOrphans()
    {
        CancelOrphans(_pending);
        CancelOrphans(_added);
    }

    static void CancelOrphans(List<Pending> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Pending p = list[i];
            if (!p.Cancelled && p.Target.Destroyed) { p.Cancelled = true; list[i] = p; }
        }
    }

    /// <summary>Runs the calls that are due, in the order they were scheduled. Calls scheduled meanwhile wait for the next frame.</summary>
    internal void RunDue()
    {
        double now = _world.Time.TimeAsDouble;
        _running = true;
        int write = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            Pending p = _pending[i];
            if (!p.Cancelled && p.Target.Destroyed) p.Cancelled = true;
            if (!p.Cancelled && p.Due <= now)
            {
                long c0 = _world.CostStart(out long b0);
                try { p.Call(p.Target); }
                catch (Exception e) { EngineLog.Exception(e, $"{p.Target.GetType().Name}.{p.Name}"); }
                _world.CostAdd(p.Target.GetType(), "named", c0, b0);
                p = _pending[i]; // the call may have cancelled itself
                if (p.Repeat > 0f && !p.Cancelled) p.Due += p.Repeat;
                else p.Cancelled = true;
            }
            if (!p.Cancelled) _pending[write++] = p;
        }
        _pending.RemoveRange(write, _pending.Count - write);
        _running = false;
        if (_added.Count > 0)
        {
            for (int i = 0; i < _added.Count; i++) if (!_added[i].Cancelled) _pending.Add(_added[i]);
            _added.Clear();
        }
    }
}
