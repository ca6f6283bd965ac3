// The class side of the runtime: the metatable of each registered class (built on first use),
// the class tables scripts reach under CS, and the native __index that serves object members.
using System.Reflection;
using System.Runtime.InteropServices;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

public sealed unsafe partial class LuaRuntime
{
    private int[] metatableRefs = new int[64];
    private int[] classTableRefs = new int[64];

    // The class each class table stands for, by the table's identity: a script can copy every
    // field of a class table but not the table itself, so no table of its own passes for a class.
    // The registry holds the class tables for the runtime's life, so their addresses stay theirs.
    private readonly Dictionary<nint, ClassInfo> classOfTable = new();

    internal bool HasMetatable(int classId) => classId < metatableRefs.Length && metatableRefs[classId] > 0;

    internal void PushMetatable(nint l, int classId)
    {
        if (!HasMetatable(classId))
        {
            BuildMetatable(l, Bindings.ClassById(classId));
        }
        LuaNative.PushRegistryRef(l, metatableRefs[classId]);
    }

    /// <summary>The class the table at <paramref name="idx"/> is the class table of, or null for any other table.</summary>
    internal ClassInfo? ClassOfTable(nint l, int idx) =>
        classOfTable.TryGetValue((nint)LuaNative.ToPointer(l, idx), out ClassInfo? c) ? c : null;

    internal void PushClassOrObject(nint l, Type t)
    {
        int id = LuaBindings.TypeIdOf(t);
        if (id < classTableRefs.Length && classTableRefs[id] > 0)
        {
            LuaNative.PushRegistryRef(l, classTableRefs[id]);
            return;
        }
        Objects.Push(l, t);
    }

    private static void Grow(ref int[] refs, int id)
    {
        if (id >= refs.Length)
        {
            Array.Resize(ref refs, Math.Max(refs.Length * 2, id + 1));
        }
    }

    private IEnumerable<ClassInfo> Lineage(ClassInfo c)
    {
        // Most derived first; interfaces are not walked (register members on the class).
        for (Type? t = c.Type; t is not null; t = t.BaseType)
        {
            if (Bindings.Find(t) is { } found)
            {
                yield return found;
            }
        }
    }

    private void BuildMetatable(nint l, ClassInfo c)
    {
        int top = LuaNative.GetTop(l);
        var methods = new Dictionary<string, OverloadSet>(StringComparer.Ordinal);
        var getters = new Dictionary<string, BridgeFunction>(StringComparer.Ordinal);
        var readable = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var setters = new Dictionary<string, BridgeFunction>(StringComparer.Ordinal);
        foreach (ClassInfo k in Lineage(c))
        {
            foreach (var (name, set) in k.Methods)
            {
                methods.TryAdd(name, set);
            }
            foreach (var (name, acc) in k.Properties)
            {
                if (!getters.ContainsKey(name) && !setters.ContainsKey(name))
                {
                    if (acc.Getter is not null)
                    {
                        getters[name] = acc.Getter;
                        readable[name] = acc.Member;
                    }
                    if (acc.Setter is not null)
                    {
                        setters[name] = acc.Setter;
                    }
                }
            }
        }
        LuaNative.NewTable(l);
        int mt = LuaNative.GetTop(l);
        PushFunctionTable(l, methods.Select(p => (p.Key, (BridgeFunction)p.Value)));
        int methodsIdx = LuaNative.GetTop(l);
        PushFunctionTable(l, getters.Select(p => (p.Key, p.Value)));
        int gettersIdx = LuaNative.GetTop(l);
        PushFunctionTable(l, setters.Select(p => (p.Key, p.Value)));
        int settersIdx = LuaNative.GetTop(l);

        if (UsesNativeBoundary)
        {
            PushNativeIndex(l, c, methodsIdx, getters.Where(g => !methods.ContainsKey(g.Key)).ToDictionary(), readable);
        }
        else
        {
            PushHelper(l, "index");
            LuaNative.PushString(l, c.ScriptName);
            LuaNative.PushValue(l, methodsIdx);
            LuaNative.PushValue(l, gettersIdx);
            CallHelper(l, 3);
        }
        SetField(l, mt, "__index");
        PushHelper(l, "newindex");
        LuaNative.PushString(l, c.ScriptName);
        LuaNative.PushValue(l, settersIdx);
        LuaNative.PushValue(l, gettersIdx);
        CallHelper(l, 3);
        SetField(l, mt, "__newindex");
        PushFunction(l, new DelegateFunction(c.ScriptName + ".ToString", ToStringFunction));
        SetField(l, mt, "__tostring");
        LuaNative.PushString(l, c.ScriptName);
        SetField(l, mt, "__name");
        LuaNative.PushString(l, c.ScriptName);
        SetField(l, mt, "__metatable");
        foreach (var (meta, set) in Lineage(c).SelectMany(k => k.Operators).DistinctBy(p => p.Key))
        {
            PushFunction(l, set);
            SetField(l, mt, meta);
        }
        if (c.IsInlineValue)
        {
            if (!c.Operators.ContainsKey("__eq"))
            {
                PushFunction(l, new DelegateFunction(c.ScriptName + ".__eq", EqualsFunction));
                SetField(l, mt, "__eq");
            }
        }
        else
        {
            LuaNative.PushCClosure(l, Trampoline.CollectPointer, 0);
            SetField(l, mt, "__gc");
        }
        LuaNative.PushValue(l, mt);
        int r = LuaNative.Ref(l, LuaNative.RegistryIndex);
        Grow(ref metatableRefs, c.Id);
        metatableRefs[c.Id] = r;
        LuaNative.SetTop(l, top);
    }

    /// <summary>
    /// Pushes the native __index of a class's objects. Without readable members it is the methods
    /// table itself, so a method costs one raw get as for any Lua table, and a miss reaches the
    /// reporter through the table's own __index. Otherwise a C function looks the key up in one
    /// table of methods and getters (a getter is one call into C#; a number field of an inline
    /// value none).
    /// </summary>
    private void PushNativeIndex(nint l, ClassInfo c, int methodsIdx, Dictionary<string, BridgeFunction> getters, Dictionary<string, MemberInfo> readable)
    {
        string cname = c.ScriptName;
        int missing = Register(new DelegateFunction(cname + ".__index", l => throw new LuaBridgeException(
            $"{cname} has no member '{Values.KeyText(l, 2)}'"), namesErrors: false));
        if (getters.Count == 0)
        {
            LuaNative.PushValue(l, methodsIdx);
            LuaNative.NewTable(l);
            LuaNative.PushInteger(l, missing);
            LuaNative.PushCClosure(l, NativeBoundary.Call, 1);
            SetField(l, LuaNative.GetTop(l) - 1, "__index");
            LuaNative.SetMetatable(l, -2);
            return;
        }
        LuaNative.NewTable(l);
        int members = LuaNative.GetTop(l);
        LuaNative.PushNil(l);
        while (LuaNative.Next(l, methodsIdx) != 0)
        {
            LuaNative.PushValue(l, -2);
            LuaNative.Insert(l, -2);
            LuaNative.RawSet(l, members);
        }
        foreach (var (name, fn) in getters)
        {
            LuaNative.PushInteger(l, GetterCode(c, readable[name], Register(fn)));
            SetField(l, members, name);
        }
        LuaNative.PushInteger(l, missing);
        LuaNative.PushCClosure(l, NativeBoundary.Index, 2);
    }

    /// <summary>
    /// What the native __index keeps for a readable member: the getter's id, or for a number field
    /// of an inline value its place in the userdata (with the id for boxed copies).
    /// </summary>
    private static long GetterCode(ClassInfo c, MemberInfo member, int id)
    {
        if (!c.IsInlineValue || member is not FieldInfo f || f.IsStatic || f.DeclaringType != c.Type || !IsBlittable(c.Type))
        {
            return id;
        }
        int kind = f.FieldType == typeof(float) ? 1 : f.FieldType == typeof(double) ? 2 : f.FieldType == typeof(int) ? 3 : f.FieldType == typeof(long) ? 4 : 0;
        long offset = Marshal.OffsetOf(c.Type, f.Name);
        if (kind == 0 || offset >= 4096)
        {
            return id;
        }
        return -(1 + (((long)id << 16) | (offset << 4) | (long)kind));
    }

    // Blittable structs have one layout for C# and native code, so a field's offset is known.
    private static bool IsBlittable(Type t) =>
        !t.IsAutoLayout && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f =>
            f.FieldType.IsPrimitive ? f.FieldType != typeof(bool) && f.FieldType != typeof(char)
            : f.FieldType.IsEnum || (f.FieldType.IsValueType && !f.FieldType.IsGenericType && IsBlittable(f.FieldType)));

    private static int ToStringFunction(nint l)
    {
        object? o = Values.ObjectOf(l, 1);
        LuaNative.PushString(l, o?.ToString() ?? "(collected)");
        return 1;
    }

    private static int EqualsFunction(nint l)
    {
        LuaNative.PushBoolean(l, Equals(Values.ObjectOf(l, 1), Values.ObjectOf(l, 2)) ? 1 : 0);
        return 1;
    }

    private static void SetField(nint l, int table, string key)
    {
        LuaNative.PushString(l, key);
        LuaNative.Insert(l, -2);
        LuaNative.RawSet(l, table);
    }

    private void PushFunctionTable(nint l, IEnumerable<(string Name, BridgeFunction Fn)> fns)
    {
        LuaNative.NewTable(l);
        int t = LuaNative.GetTop(l);
        foreach (var (name, fn) in fns)
        {
            PushFunction(l, fn);
            SetField(l, t, name);
        }
    }

    private void BuildNamespace()
    {
        nint l = state;
        int top = LuaNative.GetTop(l);
        PushGlobal(l, "CS");
        int cs = LuaNative.GetTop(l);
        // Outer classes first, so that nested ones land inside their class table.
        foreach (ClassInfo c in Bindings.Classes.OrderBy(c => c.ScriptName.Count(ch => ch == '.')).ThenBy(c => c.ScriptName, StringComparer.Ordinal))
        {
            if (!c.Type.IsEnum && !(c.Type.IsAbstract && c.Type.IsSealed))
            {
                BuildMetatable(l, c);
            }
            BuildClassTable(l, c);
            int ct = LuaNative.GetTop(l);
            string[] parts = c.ScriptName.Split('.');
            LuaNative.PushValue(l, cs);
            for (int i = 0; i < parts.Length - 1; i++)
            {
                LuaNative.PushString(l, parts[i]);
                if (LuaNative.RawGet(l, -2) != LuaNative.TypeTable)
                {
                    LuaNative.Pop(l, 1);
                    LuaNative.NewTable(l);
                    LuaNative.NewTable(l);
                    PushHelper(l, "nsindex");
                    LuaNative.PushString(l, string.Join('.', parts, 0, i + 1));
                    CallHelper(l, 1);
                    SetField(l, LuaNative.GetTop(l) - 1, "__index");
                    LuaNative.SetMetatable(l, -2);
                    LuaNative.PushString(l, parts[i]);
                    LuaNative.PushValue(l, -2);
                    LuaNative.RawSet(l, -4);
                }
                LuaNative.Remove(l, -2);
            }
            LuaNative.PushString(l, parts[^1]);
            LuaNative.PushValue(l, ct);
            LuaNative.RawSet(l, -3);
            LuaNative.SetTop(l, cs);
        }
        LuaNative.SetTop(l, top);
    }

    private void BuildClassTable(nint l, ClassInfo c)
    {
        LuaNative.NewTable(l);
        int ct = LuaNative.GetTop(l);
        classOfTable[(nint)LuaNative.ToPointer(l, ct)] = c;
        foreach (var (name, set) in c.StaticMethods)
        {
            PushFunction(l, set);
            SetField(l, ct, name);
        }
        if (c.EnumValues is { } values)
        {
            foreach (var (name, value) in values)
            {
                LuaNative.PushInteger(l, value);
                SetField(l, ct, name);
            }
        }
        LuaNative.NewTable(l);
        int mt = LuaNative.GetTop(l);
        PushFunctionTable(l, c.StaticProperties.Where(p => p.Value.Getter is not null).Select(p => (p.Key, (BridgeFunction)p.Value.Getter!)));
        int getters = LuaNative.GetTop(l);
        PushFunctionTable(l, c.StaticProperties.Where(p => p.Value.Setter is not null).Select(p => (p.Key, (BridgeFunction)p.Value.Setter!)));
        int setters = LuaNative.GetTop(l);
        PushHelper(l, "staticindex");
        LuaNative.PushString(l, c.ScriptName);
        LuaNative.PushValue(l, getters);
        CallHelper(l, 2);
        SetField(l, mt, "__index");
        PushHelper(l, "staticnewindex");
        LuaNative.PushString(l, c.ScriptName);
        LuaNative.PushValue(l, setters);
        LuaNative.PushValue(l, getters);
        CallHelper(l, 3);
        SetField(l, mt, "__newindex");
        PushHelper(l, "call");
        LuaNative.PushString(l, c.ScriptName);
        if (c.Constructors is { } ctors)
        {
            PushFunction(l, ctors);
        }
        else
        {
            LuaNative.PushNil(l);
        }
        CallHelper(l, 2);
        SetField(l, mt, "__call");
        LuaNative.PushString(l, "class " + c.ScriptName);
        SetField(l, mt, "__metatable");
        LuaNative.PushString(l, "class " + c.ScriptName);
        SetField(l, mt, "__name");
        LuaNative.SetTop(l, mt);
        LuaNative.SetMetatable(l, ct);
        LuaNative.PushValue(l, ct);
        Grow(ref classTableRefs, c.Id);
        classTableRefs[c.Id] = LuaNative.Ref(l, LuaNative.RegistryIndex);
        LuaNative.SetTop(l, ct);
    }
}
