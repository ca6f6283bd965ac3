// What the template format knows of component classes, found from the classes themselves: every
// non-abstract Component type of the engine and of each assembly that builds on it is addressable by
// its name, and its members marked [SavedField] are what a template stores. Accessors are compiled
// once per member, so copying objects does not go through reflective calls.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace HostEngine;

/// <summary>One saved member of a component type, with compiled accessors.</summary>
public sealed class SavedMember
{
    internal SavedMember(string name, Type type, MemberInfo member, Func<object, object?> get, Action<object, object?> set)
    {
        this.name = name;
        this.type = type;
        this.member = member;
        Get = get;
        Set = set;
    }

    /// <summary>The name in the file.</summary>
    public readonly string name;

    /// <summary>The member's declared type.</summary>
    public readonly Type type;

    internal readonly MemberInfo member;

    /// <summary>Reads the member of a component.</summary>
    public readonly Func<object, object?> Get;

    /// <summary>Writes the member of a component.</summary>
    public readonly Action<object, object?> Set;
}

/// <summary>Component kinds and their saved members.</summary>
public static class ComponentSchema
{
    private static readonly ConcurrentDictionary<Type, SavedMember[]> Members = new();
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    /// <summary>The name a template uses for a type: its full name without namespace, nested types as "Outer.Inner".</summary>
    public static string NameOf(Type type)
    {
        var full = (type.FullName ?? type.Name).Replace('+', '.');
        return type.Namespace is { Length: > 0 } ns && full.StartsWith(ns + ".", StringComparison.Ordinal) ? full[(ns.Length + 1)..] : full;
    }

    /// <summary>Makes the component types of an assembly addressable (the engine's own always are).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly))
                return;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type))
                    continue;
                foreach (var key in new[] { NameOf(type), (type.FullName ?? type.Name).Replace('+', '.') }.Distinct())
                {
                    if (!ByName.TryGetValue(key, out var list))
                        ByName[key] = list = [];
                    if (!list.Contains(type))
                        list.Add(type);
                }
            }
        }
    }

    /// <summary>The component type a template names; a failure message when it is unknown or ambiguous.</summary>
    public static Type? FindType(string name, out string? problem)
    {
        AddAssembly(typeof(Component).Assembly);
        var found = Lookup(name);
        if (found is null)
        {
            // Assemblies loaded since the last look may define it.
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name))
                    AddAssembly(assembly);
            }

            found = Lookup(name);
        }

        problem = found switch
        {
            null => $"unknown component type '{name}'",
            { Count: > 1 } => $"component type '{name}' is ambiguous ({string.Join(", ", found.Select(t => t.FullName))}); write its full name",
            _ => null,
        };
        return problem is null ? found![0] : null;
    }

    private static List<Type>? Lookup(string name)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out var list) ? [.. list] : null;
        }
    }

    /// <summary>The saved members of a component type (its own and inherited), in declaration order, base class first.</summary>
    public static IReadOnlyList<SavedMember> GetMembers(Type type) => Members.GetOrAdd(type, Discover);

    /// <summary>The saved member of that file name, or null.</summary>
    public static SavedMember? FindMember(Type type, string name) => GetMembers(type).FirstOrDefault(m => m.name == name);

    private static SavedMember[] Discover(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        var result = new List<SavedMember>();
        // Engine classes whose state is properties rather than marked fields: their saved members are
        // named here, in the order they must be applied (a rectangle's anchors before its position).
        foreach (var builtIn in BuiltInMembers(type))
        {
            var property = type.GetProperty(builtIn, BindingFlags.Instance | BindingFlags.Public)!;
            result.Add(Compile(builtIn, property.PropertyType, property, property.DeclaringType!));
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var level in chain)
        {
            foreach (var member in level.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                var mark = member.GetCustomAttribute<SavedFieldAttribute>();
                if (mark is null)
                    continue;
                var name = mark.name ?? member.Name;
                if (result.Any(m => m.name == name))
                    throw new InvalidOperationException($"{type.FullName}: two saved members named '{name}'");
                result.Add(member switch
                {
                    FieldInfo { IsInitOnly: false } f => Compile(name, f.FieldType, f, level),
                    PropertyInfo { CanRead: true, CanWrite: true } p when p.GetIndexParameters().Length == 0 => Compile(name, p.PropertyType, p, level),
                    _ => throw new InvalidOperationException($"{level.FullName}.{member.Name}: a saved member must be a writable field or property"),
                });
            }
        }

        return [.. result];
    }

    private static string[] BuiltInMembers(Type type) =>
        type == typeof(RectTransform) ? ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition3D", "localRotation", "localScale"]
        : typeof(Transform).IsAssignableFrom(type) ? ["localPosition", "localRotation", "localScale"]
        : typeof(Behaviour).IsAssignableFrom(type) ? ["enabled"]
        : [];

    private static SavedMember Compile(string name, Type memberType, MemberInfo member, Type declaring)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, declaring);
        var access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        var set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, memberType)), target, value).Compile();
        return new SavedMember(name, memberType, member, get, set);
    }
}
