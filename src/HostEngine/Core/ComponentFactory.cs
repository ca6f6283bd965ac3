/*
 * Turns a runtime type into a new component by invoking a delegate cached per type, which is built
 * on first request.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace HostEngine;

/// <summary>Creates components through a constructor delegate compiled once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();

    public static Component Create(Type type) => Constructors.GetOrAdd(type, Compile)();

    /// <summary>
    /// A throw here caches nothing, so the next request for that type tries again.
    /// </summary>
    private static Func<Component> Compile(Type type)
    {
        var ctor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.FullName} needs a public parameterless constructor to be added as a component");
        // The lambda's return type makes this throw for a type not derived from Component.
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }
}
