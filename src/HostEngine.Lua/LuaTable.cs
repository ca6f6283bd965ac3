namespace HostEngine.Lua;

/// <summary>
/// A Lua table held by C#. Access is raw (metatables are not consulted), so reading a table never
/// runs script code. Each access pushes the table on a <see cref="LuaStack"/> and closes it again.
/// Main thread only.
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
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            stack.Push(this);
            return new LuaTableView(stack.AsView());
        }
        catch
        {
            stack.Close();
            throw;
        }
    }

    /// <summary>The sequence length (the raw length operator).</summary>
    public int Length
    {
        get
        {
            LuaStack stack = LuaStack.Open(Runtime);
            try
            {
                return stack.Length(stack.Push(this));
            }
            finally
            {
                stack.Close();
            }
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
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            return stack.TryGet(stack.Push(this), key, out value, "key " + key);
        }
        finally
        {
            stack.Close();
        }
    }

    /// <summary>False when the integer key is absent; a present value of another type throws.</summary>
    public bool TryGet<T>(long key, out T value)
    {
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            return stack.TryGet(stack.Push(this), key, out value, "key " + key.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            stack.Close();
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; null removes the entry.</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            stack.Set(stack.Push(this), key, value);
        }
        finally
        {
            stack.Close();
        }
    }

    /// <summary>Stores <paramref name="value"/> under an integer key; null removes the entry.</summary>
    public void Set<T>(long key, T value)
    {
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            stack.Set(stack.Push(this), key, value);
        }
        finally
        {
            stack.Close();
        }
    }

    /// <summary>Whether the table has a non-nil value under <paramref name="key"/>.</summary>
    public bool ContainsKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            int table = stack.Push(this);
            stack.PushString(key.AsSpan());
            return stack.RawGet(table) != LuaType.Nil;
        }
        finally
        {
            stack.Close();
        }
    }

    /// <summary>Whether the table has a non-nil value under integer <paramref name="key"/>.</summary>
    public bool ContainsKey(long key)
    {
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            return stack.PushRawIndex(stack.Push(this), key) != LuaType.Nil;
        }
        finally
        {
            stack.Close();
        }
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
        LuaStack stack = LuaStack.Open(Runtime);
        try
        {
            int table = stack.Push(this);
            stack.PushNil();
            while (stack.Next(table))
            {
                if (stack.TryConvert(stack.Top - 1, out TKey key))
                {
                    result.Add(new(key, stack.Read<TValue>(stack.Top, "value")));
                }
                stack.Pop(1);
            }
        }
        finally
        {
            stack.Close();
        }
        return result;
    }

    /// <summary>All pairs (keys and values as C# objects), in the order of Lua's <c>next</c>.</summary>
    public List<KeyValuePair<object, object?>> Pairs() => Pairs<object, object?>()!;
}
