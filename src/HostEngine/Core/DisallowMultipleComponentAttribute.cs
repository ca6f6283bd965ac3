using System.Collections.Concurrent;

namespace HostEngine;

/// <summary>
/// A component type of which a scene object holds at most one: adding a second logs an error and
/// returns the one already there, and a template that lists two on one object fails its check.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
    private static readonly ConcurrentDictionary<Type, bool> Marked = new();

    /// <summary>Whether <paramref name="type"/> carries the mark.</summary>
    public static bool IsOn(Type type) => Marked.GetOrAdd(type, static t => IsDefined(t, typeof(DisallowMultipleComponentAttribute), inherit: false));
}
