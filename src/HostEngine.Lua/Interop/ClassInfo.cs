using System.Reflection;

namespace HostEngine.Lua.Interop;

/// <summary>What the bindings say about one C# type: its script name and its registered members.</summary>
internal sealed unsafe class ClassInfo
{
    public ClassInfo(Type type, int id, bool registered)
    {
        Type = type;
        Id = id;
        Registered = registered;
        ScriptName = LuaBindings.ScriptNameOf(type);
        IsInlineValue = MemberCompiler.IsInline(type);
        if (IsInlineValue)
        {
            var codec = typeof(InlineValues<>).MakeGenericType(type);
            box = codec.GetMethod("Box")!.CreateDelegate<BoxFunction>();
            PushBoxed = codec.GetMethod("PushBoxed")!.CreateDelegate<Action<nint, object>>();
        }
    }

    private readonly BoxFunction? box;

    public Type Type { get; }

    public int Id { get; }

    /// <summary>False for a type scripts may hold but not use (no members, no class table).</summary>
    public bool Registered { get; }

    /// <summary>Dotted path under <c>CS</c>, e.g. "HostEngine.GameObject".</summary>
    public string ScriptName { get; }

    public bool IsInlineValue { get; }

    public Action<nint, object>? PushBoxed { get; }

    public OverloadSet? Constructors { get; set; }

    public Dictionary<string, OverloadSet> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, OverloadSet> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Accessor> Properties { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Accessor> StaticProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Lua metamethod name ("__add") to the operator overloads.</summary>
    public Dictionary<string, OverloadSet> Operators { get; } = new(StringComparer.Ordinal);

    public List<(string Name, long Value)>? EnumValues { get; set; }

    /// <summary>Lines of the script-facing surface: (member, kind).</summary>
    public SortedSet<(string Member, string Kind)> Surface { get; } = new();

    public object? Box(UserdataHeader* h) => box?.Invoke(h);
}
