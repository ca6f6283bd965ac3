using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

internal delegate T ValueReader<T>(nint l, int idx);

internal delegate void ValuePusher<T>(nint l, T value);

/// <summary>How well a Lua argument fits a parameter: 0 not at all, higher is a closer fit.</summary>
internal delegate int ValueMatcher(nint l, int idx);

/// <summary>
/// Conversion between Lua stack values and C# values. Primitive types are handled inline (the JIT
/// drops the type tests for value types); every other type goes through <see cref="Codec{T}"/>,
/// whose delegates are chosen once per type.
/// </summary>
internal static unsafe class Values
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(nint l, int idx)
    {
        if (typeof(T) == typeof(float))
        {
            float v = (float)ReadDouble(l, idx);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            double v = ReadDouble(l, idx);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(int))
        {
            int v = checked((int)ReadInt64(l, idx, int.MinValue, int.MaxValue));
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = ReadInt64(l, idx, long.MinValue, long.MaxValue);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            bool v = ReadBoolean(l, idx);
            return Unsafe.As<bool, T>(ref v);
        }
        return Codec<T>.Read(l, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint l, T value)
    {
        if (typeof(T) == typeof(float))
        {
            LuaNative.PushNumber(l, Unsafe.As<T, float>(ref value));
            return;
        }
        if (typeof(T) == typeof(double))
        {
            LuaNative.PushNumber(l, Unsafe.As<T, double>(ref value));
            return;
        }
        if (typeof(T) == typeof(int))
        {
            LuaNative.PushInteger(l, Unsafe.As<T, int>(ref value));
            return;
        }
        if (typeof(T) == typeof(long))
        {
            LuaNative.PushInteger(l, Unsafe.As<T, long>(ref value));
            return;
        }
        if (typeof(T) == typeof(bool))
        {
            LuaNative.PushBoolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
            return;
        }
        Codec<T>.Push(l, value);
    }

    public static int Match<T>(nint l, int idx) => Codec<T>.Match(l, idx);

    /// <summary>True when an optional parameter was given (present and not nil).</summary>
    public static bool IsGiven(nint l, int idx) => LuaNative.Type(l, idx) > LuaNative.TypeNil;

    public static double ReadDouble(nint l, int idx)
    {
        // Numbers only: lua_tonumberx alone would also take numeric strings.
        if (LuaNative.Type(l, idx) != LuaNative.TypeNumber)
        {
            throw Mismatch(l, idx, "number");
        }
        return LuaNative.ToNumberX(l, idx, null);
    }

    public static long ReadInt64(nint l, int idx, long min, long max)
    {
        if (LuaNative.Type(l, idx) != LuaNative.TypeNumber)
        {
            throw Mismatch(l, idx, "integer");
        }
        long v;
        if (LuaNative.IsInteger(l, idx) != 0)
        {
            v = LuaNative.ToIntegerX(l, idx, null);
        }
        else
        {
            double d = LuaNative.ToNumber(l, idx);
            if (d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18)
            {
                throw new LuaArgumentException(idx, $"integer expected, got fractional number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }
            v = (long)d;
        }
        if (v < min || v > max)
        {
            throw new LuaArgumentException(idx, $"integer {v} out of range [{min}, {max}]");
        }
        return v;
    }

    public static ulong ReadUInt64(nint l, int idx)
    {
        if (LuaNative.Type(l, idx) == LuaNative.TypeNumber && LuaNative.IsInteger(l, idx) != 0)
        {
            // Lua integers are 64-bit signed; the bit pattern carries the unsigned value.
            return (ulong)LuaNative.ToIntegerX(l, idx, null);
        }
        double d = ReadDouble(l, idx);
        if (d != Math.Floor(d) || d < 0 || d >= 1.8446744073709552E19)
        {
            throw new LuaArgumentException(idx, "unsigned integer expected");
        }
        return (ulong)d;
    }

    public static bool ReadBoolean(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeBoolean)
        {
            return LuaNative.ToBoolean(l, idx) != 0;
        }
        if (t <= LuaNative.TypeNil)
        {
            return false;
        }
        throw Mismatch(l, idx, "boolean");
    }

    public static string? ReadString(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeString)
        {
            return LuaNative.ToStringValue(l, idx);
        }
        if (t <= LuaNative.TypeNil)
        {
            return null;
        }
        throw Mismatch(l, idx, "string");
    }

    /// <summary>A table key as Lua's tostring shows it, for messages.</summary>
    public static string KeyText(nint l, int idx)
    {
        switch (LuaNative.Type(l, idx))
        {
            case LuaNative.TypeString:
                return LuaNative.ToStringValue(l, idx);
            case LuaNative.TypeNumber when LuaNative.IsInteger(l, idx) != 0:
                return LuaNative.ToIntegerX(l, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case LuaNative.TypeNumber:
                double d = LuaNative.ToNumber(l, idx);
                string text = d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
                return double.IsFinite(d) && d == Math.Floor(d) && !text.Contains('E') ? text + ".0" : text;
            case LuaNative.TypeBoolean:
                return LuaNative.ToBoolean(l, idx) != 0 ? "true" : "false";
            default:
                return TypeName(l, idx);
        }
    }

    public static LuaArgumentException Mismatch(nint l, int idx, string expected) =>
        new(idx, $"{expected} expected, got {TypeName(l, idx)}");

    /// <summary>The Lua type of a value, or the class name for bridge userdata.</summary>
    public static string TypeName(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        switch (t)
        {
            case LuaNative.TypeNone:
                return "no value";
            case LuaNative.TypeNil:
                return "nil";
            case LuaNative.TypeBoolean:
                return "boolean";
            case LuaNative.TypeNumber:
                return LuaNative.IsInteger(l, idx) != 0 ? "integer" : "number";
            case LuaNative.TypeString:
                return "string";
            case LuaNative.TypeTable:
                return LuaRuntime.FromState(l).ClassOfTable(l, idx) is { } c ? "class " + c.ScriptName : "table";
            case LuaNative.TypeFunction:
                return "function";
            case LuaNative.TypeThread:
                return "thread";
            case LuaNative.TypeUserdata:
                var h = Header(l, idx);
                return h == null ? "userdata" : LuaRuntime.FromState(l).Bindings.ClassById(h->ClassId).ScriptName;
            default:
                return "userdata";
        }
    }

    /// <summary>The bridge header of the userdata at <paramref name="idx"/>, or null for any other value.</summary>
    public static UserdataHeader* Header(nint l, int idx)
    {
        if (LuaNative.Type(l, idx) != LuaNative.TypeUserdata)
        {
            return null;
        }
        var h = (UserdataHeader*)LuaNative.ToUserdata(l, idx);
        return h != null && h->Magic == UserdataHeader.MagicValue ? h : null;
    }

    /// <summary>The C# object of a reference userdata, or null.</summary>
    public static object? ObjectOf(nint l, int idx)
    {
        var h = Header(l, idx);
        if (h == null)
        {
            return null;
        }
        if (h->Handle >= 0)
        {
            return LuaRuntime.FromState(l).Objects.Get(h->Handle);
        }
        return LuaRuntime.FromState(l).Bindings.ClassById(h->ClassId).Box(h);
    }

    /// <summary>Any Lua value as a C# object (numbers as long or double, userdata as their object).</summary>
    public static object? ReadAny(nint l, int idx)
    {
        switch (LuaNative.Type(l, idx))
        {
            case LuaNative.TypeBoolean:
                return LuaNative.ToBoolean(l, idx) != 0;
            case LuaNative.TypeNumber:
                return LuaNative.IsInteger(l, idx) != 0 ? (object)LuaNative.ToIntegerX(l, idx, null) : (object)LuaNative.ToNumber(l, idx);
            case LuaNative.TypeString:
                return LuaNative.ToStringValue(l, idx);
            case LuaNative.TypeTable:
                var rt = LuaRuntime.FromState(l);
                if (rt.ClassOfTable(l, idx) is { } c)
                {
                    return c.Type;
                }
                return rt.TableAt(l, idx);
            case LuaNative.TypeFunction:
                return LuaRuntime.FromState(l).FunctionAt(l, idx);
            case LuaNative.TypeUserdata:
                return ObjectOf(l, idx);
            default:
                return null;
        }
    }

    public static void PushAny(nint l, object? value)
    {
        switch (value)
        {
            case null:
                LuaNative.PushNil(l);
                return;
            case bool b:
                LuaNative.PushBoolean(l, b ? 1 : 0);
                return;
            case string s:
                LuaNative.PushString(l, s);
                return;
            case int i:
                LuaNative.PushInteger(l, i);
                return;
            case long i:
                LuaNative.PushInteger(l, i);
                return;
            case float f:
                LuaNative.PushNumber(l, f);
                return;
            case double d:
                LuaNative.PushNumber(l, d);
                return;
            case byte or sbyte or short or ushort or uint:
                LuaNative.PushInteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                LuaNative.PushInteger(l, (long)u);
                return;
            case Enum e:
                LuaNative.PushInteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case LuaRef r:
                r.PushOn(l);
                return;
            case Type t:
                LuaRuntime.FromState(l).PushClassOrObject(l, t);
                return;
        }
        var rt = LuaRuntime.FromState(l);
        var cls = rt.Bindings.ClassById(rt.Bindings.ClassIdOf(value.GetType()));
        if (cls.PushBoxed is not null && cls.Type == value.GetType())
        {
            cls.PushBoxed(l, value);
            return;
        }
        rt.Objects.Push(l, value);
    }

    public static int MatchNumber(nint l, int idx) =>
        LuaNative.Type(l, idx) == LuaNative.TypeNumber ? (LuaNative.IsInteger(l, idx) != 0 ? 2 : 3) : 0;

    public static int MatchInteger(nint l, int idx)
    {
        if (LuaNative.Type(l, idx) != LuaNative.TypeNumber)
        {
            return 0;
        }
        if (LuaNative.IsInteger(l, idx) != 0)
        {
            return 3;
        }
        double d = LuaNative.ToNumber(l, idx);
        return d == Math.Floor(d) ? 1 : 0;
    }

    public static int MatchBoolean(nint l, int idx) => LuaNative.Type(l, idx) switch
    {
        LuaNative.TypeBoolean => 3,
        LuaNative.TypeNil => 1,
        _ => 0,
    };

    public static int MatchString(nint l, int idx) => LuaNative.Type(l, idx) switch
    {
        LuaNative.TypeString => 3,
        LuaNative.TypeNil => 1,
        _ => 0,
    };

    public static int MatchAny(nint l, int idx) => 1;

    /// <summary>A Lua sequence as a C# list (element by element conversion).</summary>
    public static List<T> ReadList<T>(nint l, int idx)
    {
        if (LuaNative.Type(l, idx) != LuaNative.TypeTable)
        {
            throw Mismatch(l, idx, "table (sequence)");
        }
        idx = LuaNative.AbsIndex(l, idx);
        int n = checked((int)LuaNative.RawLen(l, idx));
        var list = new List<T>(n);
        LuaNative.CheckStack(l, 2);
        for (int i = 1; i <= n; i++)
        {
            LuaNative.RawGetI(l, idx, i);
            try
            {
                list.Add(Read<T>(l, -1));
            }
            catch (LuaArgumentException e)
            {
                throw new LuaArgumentException(idx, $"element {i}: {e.Message}");
            }
            finally
            {
                LuaNative.Pop(l, 1);
            }
        }
        return list;
    }

    public static void PushList<T>(nint l, IReadOnlyList<T> list)
    {
        LuaNative.CreateTable(l, list.Count, 0);
        LuaNative.CheckStack(l, 2);
        for (int i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            LuaNative.RawSetI(l, -2, i + 1);
        }
    }
}

/// <summary>The conversions of one C# type, chosen once.</summary>
internal static class Codec<T>
{
    public static readonly ValueReader<T> Read;
    public static readonly ValuePusher<T> Push;
    public static readonly ValueMatcher Match;

    static Codec()
    {
        (Read, Push, Match) = CodecFactory.Create<T>();
    }
}

internal static unsafe class CodecFactory
{
    private static readonly MethodInfo[] Generic = typeof(CodecFactory).GetMethods(BindingFlags.NonPublic | BindingFlags.Static);

    public static (ValueReader<T>, ValuePusher<T>, ValueMatcher) Create<T>()
    {
        Type t = typeof(T);
        if (t == typeof(float) || t == typeof(double))
        {
            return (Values.Read<T>, Values.Push<T>, Values.MatchNumber);
        }
        if (t == typeof(int) || t == typeof(long))
        {
            return (Values.Read<T>, Values.Push<T>, Values.MatchInteger);
        }
        if (t == typeof(bool))
        {
            return (Values.Read<T>, Values.Push<T>, Values.MatchBoolean);
        }
        if (t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
        {
            return Make<T>(nameof(SmallInteger), t);
        }
        if (t == typeof(string))
        {
            return ((ValueReader<T>)(object)(ValueReader<string?>)Values.ReadString,
                (ValuePusher<T>)(object)(ValuePusher<string?>)PushString, Values.MatchString);
        }
        if (t == typeof(object))
        {
            return ((ValueReader<T>)(object)(ValueReader<object?>)Values.ReadAny,
                (ValuePusher<T>)(object)(ValuePusher<object?>)Values.PushAny, Values.MatchAny);
        }
        if (t == typeof(LuaTable))
        {
            return ((ValueReader<T>)(object)(ValueReader<LuaTable?>)ReadTable,
                (ValuePusher<T>)(object)(ValuePusher<LuaTable?>)PushRef, MatchLuaType(LuaNative.TypeTable));
        }
        if (t == typeof(LuaFunction))
        {
            return ((ValueReader<T>)(object)(ValueReader<LuaFunction?>)ReadFunction,
                (ValuePusher<T>)(object)(ValuePusher<LuaFunction?>)PushRef, MatchLuaType(LuaNative.TypeFunction));
        }
        if (t == typeof(Type))
        {
            return ((ValueReader<T>)(object)(ValueReader<Type?>)ReadType,
                (ValuePusher<T>)(object)(ValuePusher<Type?>)PushType, MatchType);
        }
        if (t == typeof(IEnumerator))
        {
            return ((ValueReader<T>)(object)(ValueReader<IEnumerator?>)ReadRoutine,
                (ValuePusher<T>)(object)(ValuePusher<IEnumerator?>)Values.PushAny, MatchRoutine);
        }
        if (t.IsEnum)
        {
            return Make<T>(nameof(EnumValue), t);
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return Make<T>(nameof(ArrayValue), t.GetElementType()!);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Make<T>(nameof(ListValue), t.GetGenericArguments()[0]);
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return Make<T>(nameof(DelegateValue), t);
        }
        if (t.IsValueType && Nullable.GetUnderlyingType(t) is null && !RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            return Make<T>(nameof(InlineValue), t);
        }
        return Make<T>(nameof(ObjectValue), t);
    }

    private static (ValueReader<T>, ValuePusher<T>, ValueMatcher) Make<T>(string name, Type arg)
    {
        MethodInfo m = Generic.Single(g => g.Name == name && g.IsGenericMethodDefinition);
        var make = m.MakeGenericMethod(arg).CreateDelegate<Func<(Delegate, Delegate, ValueMatcher)>>();
        var (r, p, match) = make();
        return ((ValueReader<T>)r, (ValuePusher<T>)p, match);
    }

    private static void PushString(nint l, string? s)
    {
        if (s is null)
        {
            LuaNative.PushNil(l);
        }
        else
        {
            LuaNative.PushString(l, s);
        }
    }

    private static void PushRef(nint l, LuaRef? r)
    {
        if (r is null)
        {
            LuaNative.PushNil(l);
        }
        else
        {
            r.PushOn(l);
        }
    }

    private static ValueMatcher MatchLuaType(int luaType) => (l, idx) =>
    {
        int t = LuaNative.Type(l, idx);
        return t == luaType ? 3 : t == LuaNative.TypeNil ? 1 : 0;
    };

    private static LuaTable? ReadTable(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeTable)
        {
            return LuaRuntime.FromState(l).TableAt(l, idx);
        }
        return t <= LuaNative.TypeNil ? null : throw Values.Mismatch(l, idx, "table");
    }

    private static LuaFunction? ReadFunction(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeFunction)
        {
            return LuaRuntime.FromState(l).FunctionAt(l, idx);
        }
        return t <= LuaNative.TypeNil ? null : throw Values.Mismatch(l, idx, "function");
    }

    private static Type? ReadType(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeTable && LuaRuntime.FromState(l).ClassOfTable(l, idx) is { } c)
        {
            return c.Type;
        }
        if (Values.ObjectOf(l, idx) is Type type)
        {
            return type;
        }
        return t <= LuaNative.TypeNil ? null : throw Values.Mismatch(l, idx, "class");
    }

    private static void PushType(nint l, Type? t)
    {
        if (t is null)
        {
            LuaNative.PushNil(l);
        }
        else
        {
            LuaRuntime.FromState(l).PushClassOrObject(l, t);
        }
    }

    private static int MatchType(nint l, int idx) =>
        LuaNative.Type(l, idx) == LuaNative.TypeTable && LuaRuntime.FromState(l).ClassOfTable(l, idx) is not null ? 3
        : LuaNative.Type(l, idx) == LuaNative.TypeNil ? 1 : 0;

    private static IEnumerator? ReadRoutine(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeFunction)
        {
            return new LuaRoutine(LuaRuntime.FromState(l).FunctionAt(l, idx));
        }
        if (Values.ObjectOf(l, idx) is IEnumerator e)
        {
            return e;
        }
        return t <= LuaNative.TypeNil ? null : throw Values.Mismatch(l, idx, "routine");
    }

    private static int MatchRoutine(nint l, int idx) =>
        LuaNative.Type(l, idx) == LuaNative.TypeFunction || Values.ObjectOf(l, idx) is IEnumerator ? 3
        : LuaNative.Type(l, idx) == LuaNative.TypeNil ? 1 : 0;

    // The generic builders below are reached through Make (by name) once per type.
    private static (Delegate, Delegate, ValueMatcher) SmallInteger<T>()
        where T : struct
    {
        (long min, long max) = typeof(T) == typeof(sbyte) ? ((long)sbyte.MinValue, (long)sbyte.MaxValue)
            : typeof(T) == typeof(byte) ? ((long)byte.MinValue, (long)byte.MaxValue)
            : typeof(T) == typeof(short) ? ((long)short.MinValue, (long)short.MaxValue)
            : typeof(T) == typeof(ushort) ? ((long)ushort.MinValue, (long)ushort.MaxValue)
            : typeof(T) == typeof(uint) ? ((long)uint.MinValue, (long)uint.MaxValue)
            : (0L, long.MaxValue);
        ValueReader<T> read = typeof(T) == typeof(ulong)
            ? (l, idx) => (T)(object)Values.ReadUInt64(l, idx)
            : (l, idx) => (T)Convert.ChangeType(Values.ReadInt64(l, idx, min, max), typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        ValuePusher<T> push = (l, v) => LuaNative.PushInteger(l, typeof(T) == typeof(ulong) ? (long)(ulong)(object)v : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        return (read, push, Values.MatchInteger);
    }

    private static (Delegate, Delegate, ValueMatcher) EnumValue<T>()
        where T : struct, Enum
    {
        ValueReader<T> read = (l, idx) =>
        {
            long v = Values.ReadInt64(l, idx, long.MinValue, long.MaxValue);
            byte b = (byte)v;
            short s = (short)v;
            int i = (int)v;
            return Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<byte, T>(ref b),
                2 => Unsafe.As<short, T>(ref s),
                4 => Unsafe.As<int, T>(ref i),
                _ => Unsafe.As<long, T>(ref v),
            };
        };
        ValuePusher<T> push = (l, v) => LuaNative.PushInteger(l, Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        });
        return (read, push, Values.MatchInteger);
    }

    private static (Delegate, Delegate, ValueMatcher) ArrayValue<TElem>()
    {
        ValueReader<TElem[]?> read = (l, idx) => LuaNative.Type(l, idx) <= LuaNative.TypeNil ? null
            : Values.ObjectOf(l, idx) as TElem[] ?? Values.ReadList<TElem>(l, idx).ToArray();
        ValuePusher<TElem[]?> push = (l, v) =>
        {
            if (v is null)
            {
                LuaNative.PushNil(l);
            }
            else
            {
                Values.PushList<TElem>(l, v);
            }
        };
        return (read, push, MatchLuaType(LuaNative.TypeTable));
    }

    private static (Delegate, Delegate, ValueMatcher) ListValue<TElem>()
    {
        ValueReader<List<TElem>?> read = (l, idx) => LuaNative.Type(l, idx) <= LuaNative.TypeNil ? null
            : Values.ObjectOf(l, idx) as List<TElem> ?? Values.ReadList<TElem>(l, idx);
        ValuePusher<List<TElem>?> push = (l, v) =>
        {
            if (v is null)
            {
                LuaNative.PushNil(l);
            }
            else
            {
                Values.PushList<TElem>(l, v);
            }
        };
        return (read, push, MatchLuaType(LuaNative.TypeTable));
    }

    private static (Delegate, Delegate, ValueMatcher) DelegateValue<TDelegate>()
        where TDelegate : Delegate
    {
        ValueReader<TDelegate?> read = (l, idx) =>
        {
            int t = LuaNative.Type(l, idx);
            if (t == LuaNative.TypeFunction)
            {
                return LuaRuntime.FromState(l).FunctionAt(l, idx).ToDelegate<TDelegate>();
            }
            if (Values.ObjectOf(l, idx) is TDelegate d)
            {
                return d;
            }
            return t <= LuaNative.TypeNil ? null : throw Values.Mismatch(l, idx, "function");
        };
        ValuePusher<TDelegate?> push = (l, v) =>
        {
            if (v?.Target is LuaFunction f && LuaFunction.IsOwnDelegate(v))
            {
                f.PushOn(l);
            }
            else
            {
                Values.PushAny(l, v);
            }
        };
        return (read, push, (l, idx) => LuaNative.Type(l, idx) == LuaNative.TypeFunction ? 3
            : Values.ObjectOf(l, idx) is TDelegate ? 3 : LuaNative.Type(l, idx) == LuaNative.TypeNil ? 1 : 0);
    }

    private static (Delegate, Delegate, ValueMatcher) InlineValue<TValue>()
        where TValue : unmanaged
    {
        return (new ValueReader<TValue>(InlineValues<TValue>.Read), new ValuePusher<TValue>(InlineValues<TValue>.Push), InlineValues<TValue>.Match);
    }

    private static (Delegate, Delegate, ValueMatcher) ObjectValue<TObject>()
    {
        ValueReader<TObject?> read = (l, idx) =>
        {
            int t = LuaNative.Type(l, idx);
            if (t <= LuaNative.TypeNil && default(TObject) is null)
            {
                return default;
            }
            object? o = Values.ObjectOf(l, idx);
            if (o is TObject v)
            {
                return v;
            }
            if (t == LuaNative.TypeUserdata && o is null && Values.Header(l, idx) != null)
            {
                throw new LuaArgumentException(idx, $"{typeof(TObject).Name} expected, got a collected object");
            }
            throw Values.Mismatch(l, idx, LuaBindings.ScriptNameOf(typeof(TObject)));
        };
        ValuePusher<TObject?> push = (l, v) =>
        {
            if (v is null)
            {
                LuaNative.PushNil(l);
            }
            else
            {
                LuaRuntime.FromState(l).Objects.Push(l, v);
            }
        };
        return (read, push, (l, idx) => Values.ObjectOf(l, idx) is TObject ? 3
            : LuaNative.Type(l, idx) == LuaNative.TypeNil && default(TObject) is null ? 1 : 0);
    }
}

/// <summary>
/// Value types without references travel inline in a userdata (header, then the bytes of the
/// value): no C# allocation, and a field read is a plain memory read.
/// </summary>
internal static unsafe class InlineValues<T>
    where T : unmanaged
{
    public static readonly int ClassId = LuaBindings.TypeIdOf(typeof(T));

    public static T Read(nint l, int idx)
    {
        var h = Values.Header(l, idx);
        if (h != null && h->ClassId == ClassId && h->Handle < 0)
        {
            return *(T*)((byte*)h + UserdataHeader.Size);
        }
        if (Values.ObjectOf(l, idx) is T boxed)
        {
            return boxed;
        }
        throw Values.Mismatch(l, idx, LuaBindings.ScriptNameOf(typeof(T)));
    }

    /// <summary>Where the value lives inside its userdata, so members can change it in place.</summary>
    public static T* Address(nint l, int idx)
    {
        var h = Values.Header(l, idx);
        if (h != null && h->ClassId == ClassId && h->Handle < 0)
        {
            return (T*)((byte*)h + UserdataHeader.Size);
        }
        throw Values.Mismatch(l, idx, LuaBindings.ScriptNameOf(typeof(T)));
    }

    public static void Write(nint l, int idx, T value) => *Address(l, idx) = value;

    public static void Push(nint l, T value)
    {
        var rt = LuaRuntime.FromState(l);
        if (!rt.HasMetatable(ClassId))
        {
            // Not registered as a script value: an opaque boxed object.
            rt.Objects.Push(l, value);
            return;
        }
        var h = (UserdataHeader*)LuaNative.NewUserdata(l, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        h->Magic = UserdataHeader.MagicValue;
        h->ClassId = ClassId;
        h->Handle = -1;
        h->Reserved = 0;
        *(T*)((byte*)h + UserdataHeader.Size) = value;
        rt.PushMetatable(l, ClassId);
        LuaNative.SetMetatable(l, -2);
    }

    public static int Match(nint l, int idx)
    {
        var h = Values.Header(l, idx);
        return h != null && h->ClassId == ClassId ? 3 : 0;
    }

    public static object Box(UserdataHeader* h) => *(T*)((byte*)h + UserdataHeader.Size);

    public static void PushBoxed(nint l, object value) => Push(l, (T)value);
}
