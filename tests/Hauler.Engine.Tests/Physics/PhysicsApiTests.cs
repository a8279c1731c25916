/*
 * Walks the exported types of the engine assembly by reflection and collects each base type,
 * interface, public field, property or method signature that involves a Jitter2 type, then fails
 * with the whole list.
 */
using System.Reflection;

namespace Hauler.Engine.Tests.Physics;

public sealed class PhysicsApiTests
{
    static bool IsJitter(Type? t)
    {
        if (t is null) return false;
        // Arrays, by-ref and pointer types are judged by their element, and generics by their
        // arguments at any depth, so a List of Jitter2 arrays counts too.
        if (t.HasElementType) return IsJitter(t.GetElementType());
        if (t.IsGenericType && t.GetGenericArguments().Any(IsJitter)) return true;
        return t.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true;
    }

    [Fact]
    public void PublicEngineSurface_ExposesNoJitterType()
    {
        var leaks = new List<string>();
        // DeclaredOnly reports a member under the type that declares it, not again under each
        // subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (Type t in typeof(World).Assembly.GetExportedTypes())
        {
            if (IsJitter(t.BaseType)) leaks.Add(t.Name + " base");
            foreach (Type i in t.GetInterfaces()) if (IsJitter(i)) leaks.Add(t.Name + " : " + i.Name);
            foreach (FieldInfo f in t.GetFields(all)) if (IsJitter(f.FieldType)) leaks.Add(t.Name + "." + f.Name);
            foreach (PropertyInfo p in t.GetProperties(all)) if (IsJitter(p.PropertyType)) leaks.Add(t.Name + "." + p.Name);
            foreach (MethodInfo m in t.GetMethods(all))
                if (IsJitter(m.ReturnType) || m.GetParameters().Any(p => IsJitter(p.ParameterType))) leaks.Add(t.Name + "." + m.Name + "()");
        }
        Assert.True(leaks.Count == 0, "public engine members must not use Jitter2 types: " + string.Join(", ", leaks));
    }
}
