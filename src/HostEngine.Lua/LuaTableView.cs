using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// A table held on the Lua stack for the length of a <c>using</c> scope: reads and writes without
/// a registry reference or a C# handle per table, for hot loops over many small tables (protocol
/// coding). Views nest: a child opened from a view sits above it and must be disposed first.
/// Access is raw. Main thread only; never keep a view past its scope.
/// </summary>
public ref struct LuaTableView
{
    private readonly LuaRuntime runtime;
    private readonly nint l;
    private readonly int index;
    private bool open;

    internal LuaTableView(LuaRuntime runtime, nint l, int index)
    {
        this.runtime = runtime;
        this.l = l;
        this.index = index;
        open = true;
    }

    /// <summary>The runtime the table lives in.</summary>
    public readonly LuaRuntime Runtime => runtime;

    /// <summary>The sequence length (the raw length operator).</summary>
    public readonly int Length => (int)LuaNative.RawLen(l, index);

    /// <summary>Reads <paramref name="key"/>; false when absent, and a value of another type throws <see cref="LuaBridgeException"/>.</summary>
    public readonly bool TryGet<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        LuaNative.PushString(l, key);
        return Take(LuaNative.RawGet(l, index), out value);
    }

    /// <summary>Reads the UTF-8 key <paramref name="key"/>; false when absent, and a value of another type throws.</summary>
    public readonly bool TryGet<T>(ReadOnlySpan<byte> key, out T value)
    {
        LuaNative.PushBytes(l, key);
        return Take(LuaNative.RawGet(l, index), out value);
    }

    /// <summary>Reads integer key <paramref name="key"/>; false when absent, and a value of another type throws.</summary>
    public readonly bool TryGet<T>(long key, out T value) => Take(LuaNative.RawGetI(l, index, key), out value);

    /// <summary>
    /// Hands the UTF-8 bytes of the string under <paramref name="key"/> to <paramref name="action"/>
    /// while the value is held (no C# string is made); false when absent; another type throws.
    /// </summary>
    public readonly bool TryGetUtf8<TState>(ReadOnlySpan<byte> key, TState state, System.Buffers.ReadOnlySpanAction<byte, TState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        LuaNative.PushBytes(l, key);
        return Utf8(LuaNative.RawGet(l, index), state, action);
    }

    /// <summary>As <see cref="TryGetUtf8{TState}(ReadOnlySpan{byte}, TState, System.Buffers.ReadOnlySpanAction{byte, TState})"/> for an integer key.</summary>
    public readonly bool TryGetUtf8<TState>(long key, TState state, System.Buffers.ReadOnlySpanAction<byte, TState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Utf8(LuaNative.RawGetI(l, index, key), state, action);
    }

    /// <summary>Opens the table under the UTF-8 key <paramref name="key"/> as a child view; false (nothing pushed) when absent; another type throws.</summary>
    public readonly bool TryOpen(ReadOnlySpan<byte> key, out LuaTableView child)
    {
        LuaNative.PushBytes(l, key);
        LuaNative.RawGet(l, index);
        return Open(out child);
    }

    /// <summary>Opens the table under integer key <paramref name="key"/> as a child view; false when absent; another type throws.</summary>
    public readonly bool TryOpen(long key, out LuaTableView child)
    {
        LuaNative.RawGetI(l, index, key);
        return Open(out child);
    }

    /// <summary>Stores <paramref name="value"/> under the UTF-8 key <paramref name="key"/>.</summary>
    public readonly void Set<T>(ReadOnlySpan<byte> key, T value)
    {
        LuaNative.PushBytes(l, key);
        Values.Push(l, value);
        LuaNative.RawSet(l, index);
    }

    /// <summary>Stores <paramref name="value"/> under integer key <paramref name="key"/>.</summary>
    public readonly void Set<T>(long key, T value)
    {
        Values.Push(l, value);
        LuaNative.RawSetI(l, index, key);
    }

    /// <summary>Stores a string given as UTF-8 bytes (no intermediate C# string) under the UTF-8 key <paramref name="key"/>.</summary>
    public readonly void SetUtf8(ReadOnlySpan<byte> key, ReadOnlySpan<byte> text)
    {
        LuaNative.PushBytes(l, key);
        LuaNative.PushBytes(l, text);
        LuaNative.RawSet(l, index);
    }

    /// <summary>Stores a string given as UTF-8 bytes under integer key <paramref name="key"/>.</summary>
    public readonly void SetUtf8(long key, ReadOnlySpan<byte> text)
    {
        LuaNative.PushBytes(l, text);
        LuaNative.RawSetI(l, index, key);
    }

    /// <summary>A new empty table pushed as a child view; store it with <see cref="SetTable(ReadOnlySpan{byte}, ref LuaTableView)"/> or dispose it.</summary>
    public readonly LuaTableView CreateTable(int sequenceHint = 0, int fieldHint = 0)
    {
        LuaNative.CreateTable(l, sequenceHint, fieldHint);
        Room();
        return new LuaTableView(runtime, l, LuaNative.GetTop(l));
    }

    /// <summary>Stores <paramref name="child"/> (the view just above this one) under the UTF-8 key and closes it.</summary>
    public readonly void SetTable(ReadOnlySpan<byte> key, ref LuaTableView child)
    {
        CheckChild(child);
        LuaNative.PushBytes(l, key);
        LuaNative.Insert(l, -2);
        LuaNative.RawSet(l, index);
        child.open = false;
    }

    /// <summary>Stores <paramref name="child"/> (the view just above this one) under integer key <paramref name="key"/> and closes it.</summary>
    public readonly void SetTable(long key, ref LuaTableView child)
    {
        CheckChild(child);
        LuaNative.RawSetI(l, index, key);
        child.open = false;
    }

    /// <summary>A handle on the table that outlives the view.</summary>
    public readonly LuaTable ToTable() => runtime.TableAt(l, index);

    /// <summary>Takes the table (and anything above it) off the stack.</summary>
    public void Dispose()
    {
        if (open)
        {
            LuaNative.SetTop(l, index - 1);
            open = false;
        }
    }

    internal static LuaTableView Over(LuaRuntime runtime, nint l)
    {
        LuaNative.CheckStack(l, 8);
        return new LuaTableView(runtime, l, LuaNative.GetTop(l));
    }

    // Every view keeps room for a few more slots: accesses push at most two, a child view one more.
    private readonly void Room()
    {
        if (LuaNative.CheckStack(l, 8) == 0)
        {
            throw new LuaBridgeException("Lua stack overflow (tables nested too deep)");
        }
    }

    private readonly void CheckChild(in LuaTableView child)
    {
        if (!child.open || child.index != LuaNative.GetTop(l) || child.index <= index)
        {
            throw new InvalidOperationException("the child view must be open and on top of the stack");
        }
    }

    private readonly bool Open(out LuaTableView child)
    {
        int t = LuaNative.Type(l, -1);
        if (t == LuaNative.TypeTable)
        {
            Room();
            child = new LuaTableView(runtime, l, LuaNative.GetTop(l));
            return true;
        }
        string type = Values.TypeName(l, -1);
        LuaNative.Pop(l, 1);
        child = default;
        return t == LuaNative.TypeNil ? false : throw new LuaBridgeException($"table expected, got {type}");
    }

    private readonly unsafe bool Take<T>(int type, out T value)
    {
        try
        {
            if (type == LuaNative.TypeNil)
            {
                value = default!;
                return false;
            }
            // The common kinds read with one call, the type being known from the get.
            if (typeof(T) == typeof(long) && type == LuaNative.TypeNumber)
            {
                int isInteger;
                long v = LuaNative.ToIntegerX(l, -1, &isInteger);
                if (isInteger != 0)
                {
                    value = System.Runtime.CompilerServices.Unsafe.As<long, T>(ref v);
                    return true;
                }
            }
            else if (typeof(T) == typeof(double) && type == LuaNative.TypeNumber)
            {
                double v = LuaNative.ToNumberX(l, -1, null);
                value = System.Runtime.CompilerServices.Unsafe.As<double, T>(ref v);
                return true;
            }
            else if (typeof(T) == typeof(bool) && type == LuaNative.TypeBoolean)
            {
                bool v = LuaNative.ToBoolean(l, -1) != 0;
                value = System.Runtime.CompilerServices.Unsafe.As<bool, T>(ref v);
                return true;
            }
            value = Values.Read<T>(l, -1);
            return true;
        }
        catch (LuaArgumentException e)
        {
            throw new LuaBridgeException(e.Message);
        }
        finally
        {
            LuaNative.Pop(l, 1);
        }
    }

    private readonly bool Utf8<TState>(int type, TState state, System.Buffers.ReadOnlySpanAction<byte, TState> action)
    {
        try
        {
            if (type == LuaNative.TypeNil)
            {
                return false;
            }
            if (type != LuaNative.TypeString)
            {
                throw new LuaBridgeException($"string expected, got {Values.TypeName(l, -1)}");
            }
            action(LuaNative.ToBytes(l, -1), state);
            return true;
        }
        finally
        {
            LuaNative.Pop(l, 1);
        }
    }
}
