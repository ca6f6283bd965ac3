namespace HostEngine;

/// <summary>
/// Fixes where a behaviour type's callbacks run relative to other types: lower first, default 0.
/// Within one order, components run in the order they were created.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>The type's place in callback order: lower runs first, 0 by default.</summary>
    public int Order { get; } = order;
}
