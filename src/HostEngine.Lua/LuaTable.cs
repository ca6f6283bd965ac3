using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// A Lua table held by C#. Access is raw (metatables are not consulted), so reading a table never
/// runs script code. Main thread only.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaRuntime runtime, int id, int generation)
        : base(runtime, id, generation)
    {
    }

    /// <summary>Pushes the table and returns a view on it for a <c>using</c> scope (no further handles for nested tables).</summary>
    public LuaTableView OpenView()
    {
        nint l = Push();
        return LuaTableView.Over(Runtime, l);
    }

    /// <summary>The sequence length (the raw length operator).</summary>
    public int Length
    {
        get
        {
            nint l = Push();
            int n = (int)LuaNative.RawLen(l, -1);
            LuaNative.Pop(l, 1);
            return n;
        }
    }

    /// <summary>Reads <paramref name="key"/> as <typeparamref name="T"/>; an absent key or a value of another type throws <see cref="LuaBridgeException"/>.</summary>
    public T Get<T>(string key) => TryGet(key, out T value) ? value : throw new LuaBridgeException($"table has no key \"{key}\"");

    /// <summary>Reads integer key <paramref name="key"/>; an absent key or a value of another type throws.</summary>
    public T Get<T>(long key) => TryGet(key, out T value) ? value : throw new LuaBridgeException($"table has no key {key}");

    /// <summary>False when the key is absent; a present value of another type throws <see cref="LuaBridgeException"/>.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint l = Push();
        LuaNative.PushString(l, key);
        LuaNative.RawGet(l, -2);
        return Take(l, key, out value);
    }

    /// <summary>False when the integer key is absent; a present value of another type throws.</summary>
    public bool TryGet<T>(long key, out T value)
    {
        nint l = Push();
        LuaNative.RawGetI(l, -1, key);
        return Take(l, key.ToString(System.Globalization.CultureInfo.InvariantCulture), out value);
    }

    private bool Take<T>(nint l, string key, out T value)
    {
        try
        {
            if (LuaNative.Type(l, -1) == LuaNative.TypeNil)
            {
                value = default!;
                return false;
            }
            value = Runtime.ReadTop<T>(l, "key " + key);
            return true;
        }
        finally
        {
            LuaNative.Pop(l, 2);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; null removes the entry.</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint l = Push();
        try
        {
            LuaNative.PushString(l, key);
            Values.Push(l, value);
            LuaNative.RawSet(l, -3);
        }
        finally
        {
            LuaNative.Pop(l, 1);
        }
    }

    /// <summary>Stores <paramref name="value"/> under an integer key; null removes the entry.</summary>
    public void Set<T>(long key, T value)
    {
        nint l = Push();
        try
        {
            Values.Push(l, value);
            LuaNative.RawSetI(l, -2, key);
        }
        finally
        {
            LuaNative.Pop(l, 1);
        }
    }

    /// <summary>Whether the table has a non-nil value under <paramref name="key"/>.</summary>
    public bool ContainsKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint l = Push();
        LuaNative.PushString(l, key);
        bool found = LuaNative.RawGet(l, -2) != LuaNative.TypeNil;
        LuaNative.Pop(l, 2);
        return found;
    }

    /// <summary>Whether the table has a non-nil value under integer <paramref name="key"/>.</summary>
    public bool ContainsKey(long key)
    {
        nint l = Push();
        bool found = LuaNative.RawGetI(l, -1, key) != LuaNative.TypeNil;
        LuaNative.Pop(l, 2);
        return found;
    }

    /// <summary>The function under <paramref name="key"/> as a delegate, or null when the field is missing.</summary>
    public TDelegate? GetCallable<TDelegate>(string key)
        where TDelegate : Delegate => TryGet(key, out LuaFunction? f) && f is not null ? f.ToDelegate<TDelegate>() : null;

    /// <summary>The function under <paramref name="key"/>, or null when the field is missing.</summary>
    public LuaFunction? GetFunction(string key) => TryGet(key, out LuaFunction? f) ? f : null;

    /// <summary>
    /// The pairs of the table in the order of Lua's <c>next</c>, keeping only those whose key
    /// converts to <typeparamref name="TKey"/> (so <c>int</c> skips text keys, <c>ushort</c> skips
    /// out-of-range numbers). A value that does not convert to <typeparamref name="TValue"/> throws.
    /// The pairs are read at the call (a snapshot).
    /// </summary>
    public List<KeyValuePair<TKey, TValue>> Pairs<TKey, TValue>()
    {
        var result = new List<KeyValuePair<TKey, TValue>>();
        nint l = Push();
        int t = LuaNative.GetTop(l);
        try
        {
            LuaNative.CheckStack(l, 3);
            LuaNative.PushNil(l);
            while (LuaNative.Next(l, t) != 0)
            {
                if (TryKey(l, out TKey key))
                {
                    result.Add(new(key, Runtime.ReadTop<TValue>(l, "value")));
                }
                LuaNative.Pop(l, 1);
            }
        }
        finally
        {
            LuaNative.SetTop(l, t - 1);
        }
        return result;
    }

    /// <summary>All pairs (keys and values as C# objects), in the order of Lua's <c>next</c>.</summary>
    public List<KeyValuePair<object, object?>> Pairs() => Pairs<object, object?>()!;

    private static bool TryKey<TKey>(nint l, out TKey key)
    {
        key = default!;
        if (Values.Match<TKey>(l, -2) == 0)
        {
            return false;
        }
        try
        {
            key = Values.Read<TKey>(l, -2);
            return key is not null;
        }
        catch (LuaArgumentException)
        {
            return false;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
