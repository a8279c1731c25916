/*
 * Turns a world into text by walking down from its roots, writing each object, its components and
 * their members, then its children two spaces deeper. Reflection chooses the members, and one
 * formatter turns each value into text, calling itself for vectors, colours and collections.
 * References to scene objects are written as paths instead of being followed, so cycles between
 * objects cannot make the walk endless. Sorting and culture-free formatting keep the text
 * comparable between runs and machines.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>
/// A text picture of a built scene: the hierarchy, each object's local pose, its components in the order their
/// per-step calls run (with the execution order), their public fields and settable properties, and the meshes and
/// materials they draw with. Two builds that behave alike give the same text, so a refactor can be checked by a diff.
/// </summary>
public static class SceneDump
{
    public static string Of(World world)
    {
        var sb = new StringBuilder();
        foreach (SceneObject root in world.Roots) Write(sb, root, 0);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, SceneObject o, int depth)
    {
        // Two spaces per level: an object at depth 3 starts at column 6.
        string pad = new(' ', depth * 2);
        Transform t = o.Transform;
        sb.Append(pad).Append(o.Name).Append(" [").Append(o.Tag).Append(o.ActiveSelf ? "" : ", inactive").Append("] ")
            .Append(Value(t.LocalPosition)).Append(' ').Append(Value(t.LocalRotation)).Append(' ').Append(Value(t.LocalScale)).Append('\n');
        // Stable by list position within one execution order, as the per-step pass runs them.
        var components = o.Components.Select((c, i) => (c, i)).OrderBy(x => x.c.ExecutionOrder).ThenBy(x => x.i).Select(x => x.c);
        foreach (Component c in components)
        {
            sb.Append(pad).Append("  + ").Append(c.GetType().Name).Append(c.Enabled ? "" : " (disabled)")
                .Append(" order ").Append(c.ExecutionOrder).Append('\n');
            // Reading a property runs its getter, so a getter with side effects would change the
            // scene while it is being dumped.
            foreach (MemberInfo m in Members(c.GetType()))
                sb.Append(pad).Append("      ").Append(m.Name).Append(" = ").Append(Value(Read(m, c))).Append('\n');
        }
        for (int i = 0; i < t.ChildCount; i++) Write(sb, t.GetChild(i).SceneObject, depth + 1);
    }

    /// <summary>
    /// Reflection results are kept per type for the life of the process, as the same component
    /// types recur throughout a scene.
    /// </summary>
    static readonly Dictionary<Type, MemberInfo[]> s_members = new();

    static MemberInfo[] Members(Type type)
    {
        if (s_members.TryGetValue(type, out var cached)) return cached;
        var list = new List<MemberInfo>();
        // The walk goes from the concrete type up through its bases and stops before Component or
        // SceneScript, so members those two declare are not listed.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(SceneScript); t = t.BaseType)
        {
            // DeclaredOnly keeps an inherited field from being listed again for each subclass.
            const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            // Readonly fields are skipped, and constants too, because they are static and the
            // flags ask for instance members.
            list.AddRange(t.GetFields(Own).Where(f => !f.IsInitOnly));
            // Indexers are dropped because they cannot be read without an argument.
            list.AddRange(t.GetProperties(Own).Where(p => p.CanRead && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0));
        }
        // Reflection promises no member order, so names are sorted ordinally to keep the text
        // stable.
        MemberInfo[] members = list.OrderBy(m => m.Name, StringComparer.Ordinal).ToArray();
        s_members[type] = members;
        return members;
    }

    static object? Read(MemberInfo m, object target) => m switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    /// <summary>
    /// The order of the arms matters: a string is also enumerable and must be caught first, and
    /// bool has its own arm because it is not IFormattable. Floats keep at most five decimals, so
    /// 0.1234567 becomes 0.12346 and smaller differences do not show. Meshes give only counts (6
    /// indices are 2 triangles), so moved vertices go unnoticed. A type without an arm gives just
    /// its name, hiding changes inside it.
    /// </summary>
    static string Value(object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        float f => f.ToString("0.#####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.#####", CultureInfo.InvariantCulture),
        IFormattable n when v.GetType().IsPrimitive || v.GetType().IsEnum => n.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Vector2 a => $"({Value(a.X)}, {Value(a.Y)})",
        Vector3 a => $"({Value(a.X)}, {Value(a.Y)}, {Value(a.Z)})",
        Quaternion q => $"({Value(q.X)}, {Value(q.Y)}, {Value(q.Z)}, {Value(q.W)})",
        Color c => $"rgba({Value(c.R)}, {Value(c.G)}, {Value(c.B)}, {Value(c.A)})",
        Material m => $"material \"{m.Name}\" {Value(m.Color)} {m.Pattern} {Value(m.PatternColor)} x{Value(m.TextureScale)} +{Value(m.TextureOffset)}{(m.Unlit ? " unlit" : "")} gloss {Value(m.Gloss)}",
        Mesh m => $"mesh \"{m.Name}\" {m.Positions.Length} vertices {m.Indices.Length / 3} triangles",
        SceneObject o => "object " + PathOf(o.Transform),
        Transform t => "transform " + PathOf(t),
        Component c => c.GetType().Name + " on " + (c.Destroyed ? "(destroyed)" : PathOf(c.Transform)),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Value)) + "]",
        _ => v.GetType().Name,
    };

    /// <summary>
    /// Builds the path from the root down, such as Truck/Bonus. Siblings with the same name share a
    /// path, so a reference moved between them looks unchanged.
    /// </summary>
    static string PathOf(Transform t) => t.Parent is null ? t.Name : PathOf(t.Parent) + "/" + t.Name;
}
