using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hauler.Engine;

/// <summary>
/// Deep clone of a scene-object hierarchy. Each component type gets one compiled copy plan (built once):
/// references to objects, transforms and components inside the cloned hierarchy are remapped to the clone,
/// references outside it are shared, lists, arrays, dictionaries, sets, queues and stacks are copied element by
/// element (never shared with the template), structs holding references get the same treatment field by field,
/// and plain data classes
/// marked <see cref="SerializableAttribute"/> are copied by value the same way. Everything else is shared
/// (materials, clips, catalogue entries and other assets).
/// </summary>
internal static class Cloner
{
    internal sealed class Context
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

        public T? Remap<T>(T? value) where T : class
        {
            if (value is null) return null;
            if (Map.TryGetValue(value, out object? mapped)) return (T)mapped;
            return value;
        }

        public List<T>? CopyList<T>(List<T>? list)
        {
            if (list is null) return null;
            var copy = new List<T>(list.Count);
            for (int i = 0; i < list.Count; i++) copy.Add(Element(list[i]));
            return copy;
        }

        public T[]? CopyArray<T>(T[]? array)
        {
            if (array is null) return null;
            var copy = new T[array.Length];
            for (int i = 0; i < array.Length; i++) copy[i] = Element(array[i]);
            return copy;
        }

        public Dictionary<TKey, TValue>? CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue>? map) where TKey : notnull
        {
            if (map is null) return null;
            var copy = new Dictionary<TKey, TValue>(map.Count, map.Comparer);
            foreach (var (k, v) in map) copy[Element(k)] = Element(v);
            return copy;
        }

        public HashSet<T>? CopySet<T>(HashSet<T>? set)
        {
            if (set is null) return null;
            var copy = new HashSet<T>(set.Comparer);
            foreach (T e in set) copy.Add(Element(e));
            return copy;
        }

        public Queue<T>? CopyQueue<T>(Queue<T>? queue)
        {
            if (queue is null) return null;
            var copy = new Queue<T>(queue.Count);
            foreach (T e in queue) copy.Enqueue(Element(e));
            return copy;
        }

        public Stack<T>? CopyStack<T>(Stack<T>? stack)
        {
            if (stack is null) return null;
            T[] items = stack.ToArray(); // top first
            var copy = new Stack<T>(items.Length);
            for (int i = items.Length - 1; i >= 0; i--) copy.Push(Element(items[i]));
            return copy;
        }

        /// <summary>A struct with its reference fields remapped and its collections copied.</summary>
        public T CopyStruct<T>(T value) => StructPlan<T>.Copy(value, this);

        T Element<T>(T value)
        {
            if (typeof(T).IsValueType) return StructPlan<T>.Needed ? StructPlan<T>.CopyAny(value, this) : value;
            if (value is null) return value;
            object v = value;
            if (Map.TryGetValue(v, out object? mapped)) return (T)mapped;
            if (IsByValue(v.GetType())) return (T)CopyByValue(v)!;
            if (v is IList inner && v.GetType().IsGenericType) return (T)CopyGenericList(inner);
            return value;
        }

        public T? CopyByValue<T>(T? value) where T : class
        {
            if (value is null) return null;
            if (Map.TryGetValue(value, out object? mapped)) return (T)mapped;
            Type t = value.GetType();
            object copy = RuntimeHelpers.GetUninitializedObject(t);
            Map[value] = copy; // shared instances stay shared within one clone
            PlanFor(t)(value, copy, this);
            return (T)copy;
        }

        object CopyGenericList(IList list)
        {
            var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
            foreach (object? e in list) copy.Add(e is null ? null : Element(e));
            return copy;
        }
    }

    static readonly Dictionary<Type, Action<object, object, Context>> s_plans = new();

    static bool IsByValue(Type t) => t.IsClass && t.IsDefined(typeof(SerializableAttribute), false)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    // Small clones (an effect, a pickup's burst) are made often during play: their bookkeeping is reused rather
    // than allocated per clone. Per thread, since worlds may run on several threads; a stack, since a component's
    // creation call may clone again while the outer clone is being attached.
    [ThreadStatic] static Stack<Scratch>? t_scratch;
    [ThreadStatic] static Dictionary<string, string>? t_cloneNames;
    // Bookkeeping that grew past this (a whole level cloned) is let go instead of kept for the next small clone.
    const int MaxKeptEntries = 512;

    sealed class Scratch
    {
        public readonly Context Context = new();
        public readonly List<(Component src, Component dst)> Pairs = new();
    }

    public static SceneObject Clone(World world, SceneObject template, Transform? parent)
    {
        Stack<Scratch> pool = t_scratch ??= new Stack<Scratch>();
        Scratch scratch = pool.Count > 0 ? pool.Pop() : new Scratch();
        Context ctx = scratch.Context;
        List<(Component src, Component dst)> pairs = scratch.Pairs;
        try
        {
            SceneObject root = CloneObjects(world, template, parent, ctx, pairs, isRoot: true);
            foreach (var (src, dst) in pairs)
                PlanFor(src.GetType())(src, dst, ctx);
            // Attach components only after every field is in place, so nothing sees a half-copied clone.
            foreach (var (src, dst) in pairs)
            {
                SceneObject owner = (SceneObject)ctx.Map[src.SceneObject];
                owner.AddComponent(dst);
                dst.Enabled = src.Enabled;
            }
            return root;
        }
        finally
        {
            bool keep = ctx.Map.Count <= MaxKeptEntries && pairs.Count <= MaxKeptEntries;
            ctx.Map.Clear();
            pairs.Clear();
            if (keep) pool.Push(scratch);
        }
    }

    static string CloneName(string name)
    {
        Dictionary<string, string> names = t_cloneNames ??= new Dictionary<string, string>();
        if (names.TryGetValue(name, out string? cloneName)) return cloneName;
        if (names.Count >= MaxKeptEntries) names.Clear();
        cloneName = name + "(Clone)";
        names[name] = cloneName;
        return cloneName;
    }

    static SceneObject CloneObjects(World world, SceneObject src, Transform? parent, Context ctx,
        List<(Component, Component)> pairs, bool isRoot)
    {
        SceneObject dst = world.CreateObject(isRoot ? CloneName(src.Name) : src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.SetLocalPose(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        foreach (Component c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            Component copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            ctx.Map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = src.Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroying)
                CloneObjects(world, children[i].SceneObject, dst.Transform, ctx, pairs, isRoot: false);
        return dst;
    }

    static Action<object, object, Context> PlanFor(Type t)
    {
        lock (s_plans)
        {
            if (s_plans.TryGetValue(t, out var plan)) return plan;
            plan = BuildPlan(t);
            s_plans[t] = plan;
            return plan;
        }
    }

    static readonly MethodInfo s_remap = typeof(Context).GetMethod(nameof(Context.Remap))!;
    static readonly MethodInfo s_copyArray = typeof(Context).GetMethod(nameof(Context.CopyArray))!;
    static readonly MethodInfo s_copyByValue = typeof(Context).GetMethod(nameof(Context.CopyByValue))!;
    static readonly MethodInfo s_copyStruct = typeof(Context).GetMethod(nameof(Context.CopyStruct))!;
    static readonly Dictionary<Type, bool> s_holdsReferences = new();

    /// <summary>Whether a struct carries (directly or in nested structs) a field that may need remapping or copying.</summary>
    internal static bool HoldsReferences(Type t)
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        lock (s_holdsReferences)
        {
            if (s_holdsReferences.TryGetValue(t, out bool known)) return known;
            s_holdsReferences[t] = false; // guards against recursion through generic structs
            bool holds = false;
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                Type ft = f.FieldType;
                if (ft.IsValueType ? HoldsReferences(ft) : ft != typeof(string) && !typeof(Delegate).IsAssignableFrom(ft) && !ft.IsPointer)
                { holds = true; break; }
            }
            s_holdsReferences[t] = holds;
            return holds;
        }
    }

    /// <summary>Copy plan of one struct type: each field through the same rules as a component's fields.</summary>
    static class StructPlan<T>
    {
        public static readonly bool Needed = HoldsReferences(typeof(T));
        static Func<T, Context, T>? s_copy;

        public static T CopyAny(T value, Context ctx) => Copy(value, ctx);

        public static T Copy(T value, Context ctx) => (s_copy ??= Build())(value, ctx);

        static Func<T, Context, T> Build()
        {
            FieldInfo[] fields = typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (Array.Exists(fields, f => f.IsInitOnly))
            {
                // Readonly fields cannot be written by expression trees: go through a boxed copy instead.
                return (v, c) =>
                {
                    object boxed = v!;
                    foreach (FieldInfo f in fields) f.SetValue(boxed, CopyValue(f.FieldType, f.GetValue(boxed), c));
                    return (T)boxed;
                };
            }
            var src = Expression.Parameter(typeof(T), "src");
            var ctx = Expression.Parameter(typeof(Context), "ctx");
            var copy = Expression.Variable(typeof(T), "copy");
            var body = new List<Expression> { Expression.Assign(copy, src) };
            foreach (FieldInfo f in fields)
                body.Add(Expression.Assign(Expression.Field(copy, f), CopyExpression(f.FieldType, Expression.Field(src, f), ctx)));
            body.Add(copy);
            return Expression.Lambda<Func<T, Context, T>>(Expression.Block([copy], body), src, ctx).Compile();
        }
    }

    static readonly Dictionary<Type, MethodInfo> s_collectionCopies = new()
    {
        [typeof(List<>)] = typeof(Context).GetMethod(nameof(Context.CopyList))!,
        [typeof(Dictionary<,>)] = typeof(Context).GetMethod(nameof(Context.CopyDictionary))!,
        [typeof(HashSet<>)] = typeof(Context).GetMethod(nameof(Context.CopySet))!,
        [typeof(Queue<>)] = typeof(Context).GetMethod(nameof(Context.CopyQueue))!,
        [typeof(Stack<>)] = typeof(Context).GetMethod(nameof(Context.CopyStack))!,
    };

    // Mutable collections are never shared with the template: a clone writing into one would change them all.
    static MethodInfo? CollectionCopy(Type t)
        => t.IsGenericType && s_collectionCopies.TryGetValue(t.GetGenericTypeDefinition(), out MethodInfo? m)
            ? m.MakeGenericMethod(t.GetGenericArguments()) : null;

    static Action<object, object, Context> BuildPlan(Type t)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(Context), "ctx");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, t)),
            Expression.Assign(d, Expression.Convert(dst, t)),
        };
        var readonlyFields = new List<FieldInfo>();
        for (Type? cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            if (cur == typeof(SceneScript)) break;
            foreach (FieldInfo f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonClonedAttribute), false)) continue;
                if (f.IsInitOnly) { readonlyFields.Add(f); continue; }
                Expression value = CopyExpression(f.FieldType, Expression.Field(s, f), ctx);
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        }
        var lambda = Expression.Lambda<Action<object, object, Context>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
        if (readonlyFields.Count == 0) return lambda;
        // Readonly fields (rare: collections made in initialisers) cannot be assigned by expression trees.
        return (a, b, c) =>
        {
            lambda(a, b, c);
            foreach (FieldInfo f in readonlyFields)
                f.SetValue(b, CopyValue(f.FieldType, f.GetValue(a), c));
        };
    }

    static Expression CopyExpression(Type ft, Expression value, ParameterExpression ctx)
    {
        if (ft.IsValueType)
            return HoldsReferences(ft) ? Expression.Call(ctx, s_copyStruct.MakeGenericMethod(ft), value) : value;
        if (ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) return value;
        if (ft.IsArray && ft.GetArrayRank() == 1)
            return Expression.Call(ctx, s_copyArray.MakeGenericMethod(ft.GetElementType()!), value);
        if (CollectionCopy(ft) is MethodInfo copy)
            return Expression.Call(ctx, copy, value);
        if (IsByValue(ft))
            return Expression.Call(ctx, s_copyByValue.MakeGenericMethod(ft), value);
        // Objects, transforms, components (and anything that might hold one): remap when inside the clone.
        return Expression.Call(ctx, s_remap.MakeGenericMethod(ft), value);
    }

    static object? CopyValue(Type ft, object? value, Context ctx)
    {
        if (value is not null && ft.IsValueType && HoldsReferences(ft))
            return s_copyStruct.MakeGenericMethod(ft).Invoke(ctx, [value]);
        if (value is null || ft.IsValueType || value is string || value is Delegate) return value;
        if (value is Array arr && arr.Rank == 1)
            return s_copyArray.MakeGenericMethod(arr.GetType().GetElementType()!).Invoke(ctx, [value]);
        Type vt = value.GetType();
        if (CollectionCopy(vt) is MethodInfo copy) return copy.Invoke(ctx, [value]);
        if (IsByValue(vt)) return ctx.CopyByValue(value);
        return ctx.Remap(value);
    }
}

/// <summary>Marks a field that a clone does not copy: it keeps the value its initialiser gave it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
