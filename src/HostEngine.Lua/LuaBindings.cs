using System.Reflection;
using HostEngine.Lua.Interop;

namespace HostEngine.Lua;

/// <summary>
/// The registry of what scripts may reach: classes under <c>CS</c> and, for each, the members
/// named here. Nothing else is reachable (no reflection road into the platform). Build it once at
/// start-up, on the main thread, and share it between runtimes; members are compiled on first call.
/// </summary>
public sealed class LuaBindings
{
    private static readonly object TypeIdLock = new();
    private static readonly Dictionary<Type, int> TypeIds = new();
    private static readonly List<Type> TypesById = new();

    private readonly Dictionary<int, ClassInfo> classes = new();
    private readonly Dictionary<Type, int> classIdOfRuntimeType = new();
    private readonly HashSet<Type> delegates = new();

    /// <summary>Registered classes, in registration order.</summary>
    internal List<ClassInfo> Classes { get; } = new();

    /// <summary>Registers <typeparamref name="T"/> (once; a second call adds to the same class) and returns its builder.</summary>
    public LuaClass Class<T>() => Class(typeof(T));

    /// <summary>Registers <paramref name="type"/> (static classes too) and returns its builder.</summary>
    public LuaClass Class(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClassInfo info = Register(type);
        return new LuaClass(info);
    }

    /// <summary>Registers an enumeration: scripts see a table of its names and integer values.</summary>
    public void Enum<T>()
        where T : struct, System.Enum
    {
        ClassInfo info = Register(typeof(T));
        info.EnumValues ??= System.Enum.GetValues<T>()
            .Select(v => (v.ToString(), Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        info.Surface.Add(("*", "Enum"));
    }

    /// <summary>Lets scripts pass a Lua function where <typeparamref name="TDelegate"/> is taken.</summary>
    public void Delegate<TDelegate>()
        where TDelegate : System.Delegate
    {
        LuaFunction.DelegateFactory<TDelegate>.Prepare();
        delegates.Add(typeof(TDelegate));
    }

    /// <summary>The script-facing surface, one "Class|Member|Kind" line per member, sorted.</summary>
    public IReadOnlyList<string> Surface() =>
        Classes.SelectMany(c => c.Surface.Select(s => $"{c.ScriptName}|{s.Member}|{s.Kind}"))
            .Concat(delegates.Select(d => $"{ScriptNameOf(d)}|*|Delegate"))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// The same surface as <see cref="Surface"/> with the C# type of each line (delegates included),
    /// in registration order: what the reference pages are generated from.
    /// </summary>
    public IReadOnlyList<(Type Type, string ScriptName, string Member, string Kind)> SurfaceEntries() =>
        Classes.SelectMany(c => c.Surface.Select(s => (c.Type, c.ScriptName, s.Member, s.Kind)))
            .Concat(delegates.Select(d => (d, ScriptNameOf(d), "*", "Delegate")))
            .ToList();

    internal bool IsDelegateRegistered(Type t) => delegates.Contains(t);

    internal ClassInfo Register(Type t)
    {
        int id = TypeIdOf(t);
        if (!classes.TryGetValue(id, out ClassInfo? info) || !info.Registered)
        {
            info = new ClassInfo(t, id, registered: true);
            classes[id] = info;
            Classes.Add(info);
            classIdOfRuntimeType.Clear();
        }
        return info;
    }

    internal ClassInfo? Find(Type t) => classes.TryGetValue(TypeIdOf(t), out ClassInfo? c) && c.Registered ? c : null;

    internal ClassInfo ClassById(int id)
    {
        if (!classes.TryGetValue(id, out ClassInfo? c))
        {
            Type t;
            lock (TypeIdLock)
            {
                t = (uint)id < (uint)TypesById.Count ? TypesById[id] : throw new LuaBridgeException($"no class has the id {id}");
            }
            c = new ClassInfo(t, id, registered: false);
            classes[id] = c;
        }
        return c;
    }

    /// <summary>The class a runtime object is seen as: its own if registered, else its nearest registered base.</summary>
    internal int ClassIdOf(Type runtimeType)
    {
        if (classIdOfRuntimeType.TryGetValue(runtimeType, out int id))
        {
            return id;
        }
        id = -1;
        for (Type? t = runtimeType; t is not null; t = t.BaseType)
        {
            if (Find(t) is { } c)
            {
                id = c.Id;
                break;
            }
        }
        if (id < 0)
        {
            id = TypeIdOf(runtimeType);
        }
        classIdOfRuntimeType[runtimeType] = id;
        return id;
    }

    internal static int TypeIdOf(Type t)
    {
        lock (TypeIdLock)
        {
            if (!TypeIds.TryGetValue(t, out int id))
            {
                id = TypesById.Count;
                TypesById.Add(t);
                TypeIds[t] = id;
            }
            return id;
        }
    }

    /// <summary>"Namespace.Outer.Inner" for a type (what follows <c>CS.</c>).</summary>
    public static string ScriptNameOf(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            name = name[..tick];
        }
        if (t.DeclaringType is not null)
        {
            return ScriptNameOf(t.DeclaringType) + "." + name;
        }
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }
}
