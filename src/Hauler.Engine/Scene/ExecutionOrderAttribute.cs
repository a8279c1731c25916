namespace Hauler.Engine;

/// <summary>
/// Where a component type's per-step and per-frame calls run in their pass: lower values first, 0 when a type
/// has none. Components of one value run in the order they were enabled. See <see cref="Component.ExecutionOrder"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
