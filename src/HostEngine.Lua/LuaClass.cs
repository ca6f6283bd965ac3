using System.Reflection;
using HostEngine.Lua.Interop;

namespace HostEngine.Lua;

/// <summary>
/// Adds members of one class to the bindings. Each call names members explicitly;
/// a name that matches nothing public fails at once, so a typo cannot hide.
/// </summary>
public sealed class LuaClass
{
    private readonly ClassInfo info;
    private readonly Type type;

    internal LuaClass(ClassInfo info)
    {
        this.info = info;
        type = info.Type;
    }

    /// <summary>Scripts construct the class by calling it: every public constructor (and, for values, the empty one).</summary>
    public LuaClass Constructors()
    {
        var set = info.Constructors ??= new OverloadSet(info.ScriptName + ".new", 1);
        if (type.IsValueType && set.Count == 0)
        {
            set.Add(MemberCompiler.DefaultValue(type));
        }
        foreach (ConstructorInfo c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => c.GetParameters().All(p => !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer)))
        {
            set.Add(MemberCompiler.Method(c, asInstance: false));
        }
        info.Surface.Add((".ctor", "Constructor"));
        return this;
    }

    /// <summary>
    /// Registers members by name: methods (all public overloads, static or instance), fields and
    /// properties (readable, and writable where C# allows). Inherited public members count.
    /// </summary>
    public LuaClass Members(params string[] names)
    {
        foreach (string name in names)
        {
            AddMember(name);
        }
        return this;
    }

    /// <summary>
    /// Registers the public static method <paramref name="name"/> for scripts through
    /// <paramref name="body"/>, which works on the Lua stack itself (the arguments at 1 and up;
    /// it pushes its results and returns their count) instead of having its arguments and result
    /// converted: for bulk values whose C# form would only be built to be converted again. C#
    /// callers keep calling the method; the surface lists it as the static method it is.
    /// </summary>
    public LuaClass StackFunction(string name, LuaStackFunction body)
    {
        ArgumentNullException.ThrowIfNull(body);
        MethodInfo method = type.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m => m.Name == name)
            ?? throw new ArgumentException($"{info.ScriptName} has no public static method {name}");
        if (info.StaticMethods.ContainsKey(name))
        {
            throw new ArgumentException($"{info.ScriptName}.{name} is registered already");
        }
        int arguments = method.GetParameters().Length;
        var any = Enumerable.Repeat<ValueMatcher>(static (_, _) => 1, arguments).ToArray();
        Func<nint, int> invoker = l =>
        {
            var stack = LuaStack.Open(LuaRuntime.FromState(l));
            return body(ref stack);
        };
        MethodSet(info.StaticMethods, name, 1).Add(new Overload(method, 0, any, 1, () => invoker));
        info.Surface.Add((name, "StaticMethod"));
        return this;
    }

    /// <summary>Registers read-only access to fields or properties even where C# could write them.</summary>
    public LuaClass ReadOnly(params string[] names)
    {
        foreach (string name in names)
        {
            MemberInfo m = type.GetMember(name, MemberTypes.Field | MemberTypes.Property, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .FirstOrDefault() ?? throw new ArgumentException($"{info.ScriptName} has no public field or property {name}");
            AddAccessor(name, m, writable: false);
        }
        return this;
    }

    /// <summary>Static methods of <paramref name="extensions"/> whose first parameter takes the class, callable as instance methods.</summary>
    public LuaClass Extensions(Type extensions, params string[] names)
    {
        foreach (string name in names)
        {
            var found = extensions.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.Name == name && !m.ContainsGenericParameters && m.GetParameters().Length > 0
                    && m.GetParameters()[0].ParameterType.IsAssignableFrom(type))
                .ToList();
            if (found.Count == 0)
            {
                throw new ArgumentException($"{extensions.Name} has no public static {name} taking {info.ScriptName} first");
            }
            var set = MethodSet(info.Methods, name, 1);
            foreach (MethodInfo m in found)
            {
                set.Add(MemberCompiler.Method(m, asInstance: false));
            }
            info.Surface.Add((name, "Extension"));
        }
        return this;
    }

    /// <summary>The arithmetic and comparison operators the type declares, as Lua metamethods.</summary>
    public LuaClass Operators()
    {
        (string Op, string Meta)[] map =
        [
            ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"),
            ("op_UnaryNegation", "__unm"), ("op_Equality", "__eq"), ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
        ];
        foreach ((string op, string meta) in map)
        {
            var found = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == op).ToList();
            if (found.Count == 0)
            {
                continue;
            }
            var set = new OverloadSet(info.ScriptName + "." + meta, 1) { IgnoreExtraArguments = meta == "__unm" };
            foreach (MethodInfo m in found)
            {
                set.Add(MemberCompiler.Method(m, asInstance: false));
            }
            info.Operators[meta] = set;
            info.Surface.Add((meta, "Operator"));
        }
        return this;
    }

    private void AddMember(string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        MemberInfo[] found = type.GetMember(name, flags);
        if (found.Length == 0)
        {
            throw new ArgumentException($"{info.ScriptName} has no public member {name}");
        }
        if (found[0] is FieldInfo or PropertyInfo)
        {
            MemberInfo m = found.FirstOrDefault(x => x.DeclaringType == type) ?? found[0];
            bool writable = m switch
            {
                FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                PropertyInfo p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0,
                _ => false,
            };
            AddAccessor(name, m, writable);
            return;
        }
        var methods = found.OfType<MethodInfo>().Where(m => !m.ContainsGenericParameters && !m.IsSpecialName && Bridgeable(m)).ToList();
        if (methods.Count == 0)
        {
            throw new ArgumentException($"{info.ScriptName}.{name} is not a field, property or non-generic method");
        }
        foreach (var group in methods.GroupBy(m => m.IsStatic))
        {
            bool isStatic = group.Key;
            var set = MethodSet(isStatic ? info.StaticMethods : info.Methods, name, isStatic ? 1 : 2);
            foreach (MethodInfo m in group)
            {
                set.Add(MemberCompiler.Method(m, asInstance: !isStatic));
            }
            info.Surface.Add((name, isStatic ? "StaticMethod" : "Method"));
        }
    }

    // Spans, pointers and other by-ref-like parameters cannot cross; such overloads stay C#-only.
    private static bool Bridgeable(MethodInfo m) =>
        m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType)
            .Select(t => t.IsByRef ? t.GetElementType()! : t)
            .All(t => !t.IsByRefLike && !t.IsPointer && !t.IsFunctionPointer);

    private void AddAccessor(string name, MemberInfo m, bool writable)
    {
        bool isStatic = MemberCompiler.IsStatic(m);
        var target = isStatic ? info.StaticProperties : info.Properties;
        target[name] = new Accessor(info.ScriptName + "." + name, m, readable: true, writable);
        string kind = (isStatic ? "Static" : string.Empty) + (m is FieldInfo ? "Field" : "Property") + (writable ? string.Empty : "(get)");
        info.Surface.RemoveWhere(s => s.Member == name);
        info.Surface.Add((name, kind));
    }

    private OverloadSet MethodSet(Dictionary<string, OverloadSet> into, string name, int first)
    {
        if (!into.TryGetValue(name, out OverloadSet? set))
        {
            set = new OverloadSet(info.ScriptName + "." + name, first);
            into[name] = set;
        }
        return set;
    }
}
