/*
 * Chooses the delegates that carry a type T across the Lua border: a reader, a pusher and a
 * matcher. Create tests T from exact built-in types down to broad categories, and the first test
 * that holds wins. Where the delegates depend on a type known only at run time, Make closes one of
 * the generic builders over it by reflection. The matchers written here answer 3 for a fitting
 * value, 0 for a misfit and 1 for nil where they accept it.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

internal static unsafe class CodecFactory
{
    /// <summary>
    /// Make searches this list by name. It holds non-public static methods only, so a builder made
    /// public would no longer be found.
    /// </summary>
    private static readonly MethodInfo[] Generic = typeof(CodecFactory).GetMethods(BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>
    /// The order of the tests matters: an enum or a delegate would also pass one of the broader
    /// tests further down, so the narrow cases must stay above them.
    /// </summary>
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
        // These types have ranges that differ from Lua's 64-bit signed integer, so SmallInteger
        // builds a reader with bounds, or a special one for ulong.
        if (t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
        {
            return Make<T>(nameof(SmallInteger), t);
        }
        if (t == typeof(string))
        {
            // The compiler does not know that T is string here, so the cast goes through object.
            // It succeeds at run time because the test above proved the types equal; the same
            // pattern serves the exact types below.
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
        // Must come before the test for inline values, because an enum is also a value type
        // without references.
        if (t.IsEnum)
        {
            return Make<T>(nameof(EnumValue), t);
        }
        // Only arrays of one dimension are copied to and from tables; one of higher rank falls
        // through to ObjectValue and travels as an object. The builder is closed over the element
        // type, not over T.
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
        // InlineValue needs an unmanaged type. Nullable is excluded because it does not satisfy
        // that constraint, and a struct with a string field because its bytes cannot lie in Lua
        // memory unseen by the garbage collector.
        if (t.IsValueType && Nullable.GetUnderlyingType(t) is null && !RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            return Make<T>(nameof(InlineValue), t);
        }
        // What is left: classes, interfaces, nullable values and structs that contain references.
        return Make<T>(nameof(ObjectValue), t);
    }

    /// <summary>
    /// The argument is T itself for most builders, but the element type for ArrayValue and
    /// ListValue. The builder's delegates must still come out typed for T, or the casts at the end
    /// throw.
    /// </summary>
    private static (ValueReader<T>, ValuePusher<T>, ValueMatcher) Make<T>(string name, Type arg)
    {
        // Single throws if two generic methods share the name, so a builder must not be
        // overloaded.
        MethodInfo m = Generic.Single(g => g.Name == name && g.IsGenericMethodDefinition);
        // Reflection is used only to build the delegates; a conversion later calls them directly.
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

    /// <summary>
    /// Serves both LuaTable and LuaFunction, since a delegate's parameter may be of a base type of
    /// the one it declares.
    /// </summary>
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

    /// <summary>
    /// Returns a closure over the wanted Lua type. For a table matcher, a table gives 3, nil gives
    /// 1 and a number gives 0, so overload choice can tell a real fit from a mere nil.
    /// </summary>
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
        // Lua numbers a missing argument -1 and nil 0, so this comparison accepts both as null;
        // other types raise the mismatch error.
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

    /// <summary>
    /// Accepts two forms: the Lua table that stands for a registered class, or a userdata that
    /// holds a Type object.
    /// </summary>
    private static Type? ReadType(nint l, int idx)
    {
        int t = LuaNative.Type(l, idx);
        // ClassOfTable returns null for an ordinary table, which then goes on to the checks below
        // and ends in the mismatch error.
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
            // Each read of a Lua function wraps it in a new LuaRoutine, so reading the same
            // function twice gives two separate enumerators.
            return new LuaRoutine(LuaRuntime.FromState(l).FunctionAt(l, idx));
        }
        // A C# enumerator that was pushed to Lua earlier comes back as the same instance, with its
        // progress kept.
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
        // ReadInt64 gets the bounds of T, for example 0 and 255 for byte, so ChangeType only sees
        // a number that fits. A ulong has its own reader because its upper half lies beyond
        // long.MaxValue.
        ValueReader<T> read = typeof(T) == typeof(ulong)
            ? (l, idx) => (T)(object)Values.ReadUInt64(l, idx)
            : (l, idx) => (T)Convert.ChangeType(Values.ReadInt64(l, idx, min, max), typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        // A ulong is cast so that its 64 bits are kept: ulong.MaxValue reaches Lua as -1.
        // Convert.ToInt64 would throw for a value above long.MaxValue.
        ValuePusher<T> push = (l, v) => LuaNative.PushInteger(l, typeof(T) == typeof(ulong) ? (long)(ulong)(object)v : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        return (read, push, Values.MatchInteger);
    }

    /// <summary>
    /// Moves an enum as its underlying integer. The size of T picks the width, since the underlying
    /// type is not known when this is compiled.
    /// </summary>
    private static (Delegate, Delegate, ValueMatcher) EnumValue<T>()
        where T : struct, Enum
    {
        // The integer is narrowed into a local of each width first, so that Unsafe.As reinterprets
        // a variable of exactly the enum's size and needs no boxing.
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
        // Nil or a missing argument gives null. A userdata that already holds such an array gives
        // that same array, so changes are shared; otherwise the elements are read into a new
        // array, and later changes to it do not reach the Lua table.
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
        // Follows the same three steps as ArrayValue, but the list from ReadList is handed out as
        // it is, without a second copy.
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

    /// <summary>
    /// Lets scripts pass a Lua function where C# wants a delegate, and turns such a delegate back
    /// into its function on the way out.
    /// </summary>
    private static (Delegate, Delegate, ValueMatcher) DelegateValue<TDelegate>()
        where TDelegate : Delegate
    {
        ValueReader<TDelegate?> read = (l, idx) =>
        {
            int t = LuaNative.Type(l, idx);
            if (t == LuaNative.TypeFunction)
            {
                // Builds a delegate of the wanted type around the Lua function, so C# code can
                // call it like any other.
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
            // A delegate made from a Lua function is pushed as that function, not as a wrapped
            // object. The target alone does not prove this, because an ordinary delegate to a
            // method of LuaFunction has the same kind of target; IsOwnDelegate settles it.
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

    /// <summary>
    /// Hands over to InlineValues, which stores the bytes of the value in the userdata itself when
    /// the type has a metatable and otherwise pushes a boxed object.
    /// </summary>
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
            // default(TObject) is null for classes, interfaces and nullable values, so these read
            // nil as null. For a struct that contains references the test fails, and nil ends in
            // the mismatch error.
            if (t <= LuaNative.TypeNil && default(TObject) is null)
            {
                return default;
            }
            object? o = Values.ObjectOf(l, idx);
            if (o is TObject v)
            {
                return v;
            }
            // The userdata has a bridge header but no object behind it any more, for example after
            // its slot was released. This gets its own message, since naming the type would
            // mislead the script's author.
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
                // The object table finds slots by reference: the same instance reuses its live
                // userdata, while a struct is boxed anew on each push and takes a slot of its own.
                LuaRuntime.FromState(l).Objects.Push(l, v);
            }
        };
        return (read, push, (l, idx) => Values.ObjectOf(l, idx) is TObject ? 3
            : LuaNative.Type(l, idx) == LuaNative.TypeNil && default(TObject) is null ? 1 : 0);
    }
}
