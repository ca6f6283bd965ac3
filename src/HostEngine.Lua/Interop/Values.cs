/*
 * Moves values between the Lua stack and C#, and rates how well an argument fits a parameter.
 * Generic code enters through Read, Push and Match, while ReadAny and PushAny serve values whose
 * type is known only at run time. The readers check the Lua type first and throw a
 * LuaArgumentException carrying the stack index, which Trampoline turns into an argument number.
 * Userdata is recognised by its header, which leads either to an object slot or to a value stored
 * inline. Reads leave the stack as they found it; pushes add one value.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>
/// Conversion between Lua stack values and C# values. Primitive types are handled inline (the JIT
/// drops the type tests for value types); every other type goes through <see cref="Codec{T}"/>,
/// whose delegates are chosen once per type.
/// </summary>
internal static unsafe class Values
{
    /// <summary>
    /// Each Unsafe.As reinterprets a local as T without boxing. That is valid only because the
    /// typeof test above it has proved that T is exactly that type, so a new branch must keep the
    /// test and the local's type equal.
    /// </summary>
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
            // ReadInt64 has already limited the value to the int range and reports a misfit as an
            // argument error, so the checked cast does not overflow here.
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

    /// <summary>
    /// Mirrors the branches of Read, so a primitive goes out by the same rule it comes in: float
    /// and double become Lua floats, int and long become Lua integers.
    /// </summary>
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

    /// <summary>
    /// A string such as "10" is refused here, which keeps reading in line with MatchNumber, where a
    /// string scores 0.
    /// </summary>
    public static double ReadDouble(nint l, int idx)
    {
        // Numbers only: lua_tonumberx alone would also take numeric strings.
        if (LuaNative.Type(l, idx) != LuaNative.TypeNumber)
        {
            throw Mismatch(l, idx, "number");
        }
        return LuaNative.ToNumberX(l, idx, null);
    }

    /// <summary>
    /// Accepts a Lua integer, or a float with a whole value: 3.0 reads as 3, while 3.5 throws. The
    /// min and max bounds are inclusive and are checked after the conversion to long.
    /// </summary>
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
            // NaN fails the first test because it is unequal to itself; the infinities fail the
            // range tests. The upper bound is exclusive because 2^63 is exact as a double but one
            // more than long can hold, whereas -2^63 still fits.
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

    /// <summary>
    /// A Lua integer is taken by its bits, so -1 reads as 18446744073709551615, the reverse of the
    /// ulong case in PushAny. A float is taken by its value instead, so -1.0 throws.
    /// </summary>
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

    /// <summary>
    /// Nil and a missing argument read as false. Other types throw, unlike Lua's own truth test,
    /// where 0 or a string would count as true.
    /// </summary>
    public static bool ReadBoolean(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        if (t == LuaNative.TypeBoolean)
        {
            return LuaNative.ToBoolean(l, idx) != 0;
        }
        // TypeNone is -1 and TypeNil is 0 in Lua, so one comparison covers both a missing argument
        // and nil.
        if (t <= LuaNative.TypeNil)
        {
            return false;
        }
        throw Mismatch(l, idx, "boolean");
    }

    /// <summary>
    /// Nil and a missing argument give null. A number is refused, although Lua itself would convert
    /// it to a string.
    /// </summary>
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
        // Numbers are formatted in C# because lua_tolstring would turn the key on the stack into a
        // string, which confuses a lua_next walk over the table.
        switch (LuaNative.Type(l, idx))
        {
            case LuaNative.TypeString:
                return LuaNative.ToStringValue(l, idx);
            case LuaNative.TypeNumber when LuaNative.IsInteger(l, idx) != 0:
                return LuaNative.ToIntegerX(l, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case LuaNative.TypeNumber:
                double d = LuaNative.ToNumber(l, idx);
                string text = d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
                // A whole float gets ".0" to tell it from an integer key: 3.0 shows as 3.0 and
                // integer 3 as 3. Text with an exponent, such as 1E+20, and non-finite values get
                // no suffix.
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
                // A table may stand for a registered C# class; naming the class makes a message
                // clearer when a script passes the class where an instance was wanted.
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
        // Only full userdata gets past this test. Light userdata is a bare pointer, such as the
        // error marker, and must not be read as a header.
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
        // A handle of 0 or more is a slot in the runtime's object table; -1 marks a value type
        // whose payload sits in the userdata, so its class has to box it.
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
                // A table that stands for a class comes back as its Type, and PushAny has a
                // matching Type case for the way out; an ordinary table becomes a handle.
                if (rt.ClassOfTable(l, idx) is { } c)
                {
                    return c.Type;
                }
                return rt.TableAt(l, idx);
            case LuaNative.TypeFunction:
                return LuaRuntime.FromState(l).FunctionAt(l, idx);
            case LuaNative.TypeUserdata:
                return ObjectOf(l, idx);
            // Nil, a missing value, a thread and light userdata all end here, so a null result
            // does not prove that the argument was nil.
            default:
                return null;
        }
    }

    /// <summary>
    /// Dispatches on the run-time type. A boxed enum does not match the int or long patterns, so it
    /// needs its own case, and LuaRef and Type must be caught before the general object path below.
    /// Other types, such as decimal or char, take that path.
    /// </summary>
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
                // Keeps the 64 bits, so ulong.MaxValue reaches Lua as -1 and ReadUInt64 restores
                // it.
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
        // The type test limits PushBoxed to values of exactly the class's own type; if the lookup
        // gives a class for another type, the value is pushed as an object.
        if (cls.PushBoxed is not null && cls.Type == value.GetType())
        {
            cls.PushBoxed(l, value);
            return;
        }
        rt.Objects.Push(l, value);
    }

    /// <summary>
    /// Together with MatchInteger this settles overloads that differ only in number type: integer 5
    /// scores 2 here and 3 there, while float 5.0 scores 3 here and 1 there.
    /// </summary>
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
        // A fractional float scores 0, which rules out the whole overload in Overload.Score. Range
        // is not judged here; ReadInt64 does that when it reads a value.
        return d == Math.Floor(d) ? 1 : 0;
    }

    /// <summary>
    /// Nil is a weak fit, since ReadBoolean takes it as false; an actual boolean outranks it by 3
    /// to 1.
    /// </summary>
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

    /// <summary>
    /// The lowest score that still fits, so a parameter with an exact type match wins over one that
    /// takes anything.
    /// </summary>
    public static int MatchAny(nint l, int idx) => 1;

    /// <summary>A Lua sequence as a C# list (element by element conversion).</summary>
    public static List<T> ReadList<T>(nint l, int idx)
    {
        if (LuaNative.Type(l, idx) != LuaNative.TypeTable)
        {
            throw Mismatch(l, idx, "table (sequence)");
        }
        // Each element is pushed on top of the stack, so a relative index such as -1 would then
        // point at the element and not at the table.
        idx = LuaNative.AbsIndex(l, idx);
        // The raw length and raw reads bypass __len and __index, so a proxy table is read by its
        // own stored elements only.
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
                // The inner error carries index -1, which Trampoline would report as a bad self.
                // Rethrowing with the list's index names the right argument: {1, "x"} read as
                // integers gives "element 2: integer expected, got string".
                throw new LuaArgumentException(idx, $"element {i}: {e.Message}");
            }
            finally
            {
                // Runs on success and on failure, so the element is removed even when its
                // conversion throws.
                LuaNative.Pop(l, 1);
            }
        }
        return list;
    }

    /// <summary>
    /// Leaves one new table on the stack, empty for an empty list.
    /// </summary>
    public static void PushList<T>(nint l, IReadOnlyList<T> list)
    {
        LuaNative.CreateTable(l, list.Count, 0);
        LuaNative.CheckStack(l, 2);
        for (int i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            // The element lies above the table, hence -2, and RawSetI pops it, so the table is on
            // top again for the next round. C# index 0 becomes Lua index 1.
            LuaNative.RawSetI(l, -2, i + 1);
        }
    }
}
