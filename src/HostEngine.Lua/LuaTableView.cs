namespace HostEngine.Lua;

/// <summary>
/// A table held on the Lua stack for the length of a <c>using</c> scope: reads and writes without
/// a registry reference or a C# handle per table, for hot loops over many small tables (protocol
/// coding). Views nest: a child opened from a view sits above it and must be disposed (or stored
/// with SetTable) before the parent is used again. Access is raw. Main thread only; never keep a
/// view past its scope. The stack slots are <see cref="LuaStack"/>'s to count.
/// </summary>
public ref struct LuaTableView
{
    // Owns the table at its first slot, and nothing else while the view is in use.
    private LuaStack stack;

    internal LuaTableView(LuaStack stack) => this.stack = stack;

    /// <summary>The runtime the table lives in.</summary>
    public readonly LuaRuntime Runtime => stack.Runtime;

    /// <summary>The sequence length (the raw length operator).</summary>
    public readonly int Length => stack.Length(stack.First);

    /// <summary>Reads <paramref name="key"/>; false when absent, and a value of another type throws <see cref="LuaBridgeException"/>.</summary>
    public readonly bool TryGet<T>(string key, out T value) => stack.TryGet(stack.First, key, out value);

    /// <summary>Reads the UTF-8 key <paramref name="key"/>; false when absent, and a value of another type throws.</summary>
    public readonly bool TryGet<T>(ReadOnlySpan<byte> key, out T value) => stack.TryGet(stack.First, key, out value);

    /// <summary>Reads integer key <paramref name="key"/>; false when absent, and a value of another type throws.</summary>
    public readonly bool TryGet<T>(long key, out T value) => stack.TryGet(stack.First, key, out value);

    /// <summary>
    /// Hands the UTF-8 bytes of the string under <paramref name="key"/> to <paramref name="action"/>
    /// while the value is held (no C# string is made); false when absent; another type throws.
    /// </summary>
    public readonly bool TryGetUtf8<TState>(ReadOnlySpan<byte> key, TState state, System.Buffers.ReadOnlySpanAction<byte, TState> action) =>
        stack.TryGetUtf8(stack.First, key, state, action);

    /// <summary>As <see cref="TryGetUtf8{TState}(ReadOnlySpan{byte}, TState, System.Buffers.ReadOnlySpanAction{byte, TState})"/> for an integer key.</summary>
    public readonly bool TryGetUtf8<TState>(long key, TState state, System.Buffers.ReadOnlySpanAction<byte, TState> action) =>
        stack.TryGetUtf8(stack.First, key, state, action);

    /// <summary>Opens the table under the UTF-8 key <paramref name="key"/> as a child view; false (nothing pushed) when absent; another type throws.</summary>
    public readonly bool TryOpen(ReadOnlySpan<byte> key, out LuaTableView child)
    {
        bool found = stack.TryPushChildTable(stack.First, key, out LuaStack above);
        child = new LuaTableView(above);
        return found;
    }

    /// <summary>Opens the table under integer key <paramref name="key"/> as a child view; false when absent; another type throws.</summary>
    public readonly bool TryOpen(long key, out LuaTableView child)
    {
        bool found = stack.TryPushChildTable(stack.First, key, out LuaStack above);
        child = new LuaTableView(above);
        return found;
    }

    /// <summary>Stores <paramref name="value"/> under the UTF-8 key <paramref name="key"/>.</summary>
    public readonly void Set<T>(ReadOnlySpan<byte> key, T value) => stack.Set(stack.First, key, value);

    /// <summary>Stores <paramref name="value"/> under integer key <paramref name="key"/>.</summary>
    public readonly void Set<T>(long key, T value) => stack.Set(stack.First, key, value);

    /// <summary>Stores a string given as UTF-8 bytes (no intermediate C# string) under the UTF-8 key <paramref name="key"/>.</summary>
    public readonly void SetUtf8(ReadOnlySpan<byte> key, ReadOnlySpan<byte> text) => stack.SetUtf8(stack.First, key, text);

    /// <summary>Stores a string given as UTF-8 bytes under integer key <paramref name="key"/>.</summary>
    public readonly void SetUtf8(long key, ReadOnlySpan<byte> text) => stack.SetUtf8(stack.First, key, text);

    /// <summary>A new empty table pushed as a child view; store it with <see cref="SetTable(ReadOnlySpan{byte}, ref LuaTableView)"/> or dispose it.</summary>
    public readonly LuaTableView CreateTable(int sequenceHint = 0, int fieldHint = 0) => new(stack.PushChildTable(sequenceHint, fieldHint));

    /// <summary>Stores <paramref name="child"/> (the view just above this one) under the UTF-8 key and closes it.</summary>
    public readonly void SetTable(ReadOnlySpan<byte> key, ref LuaTableView child) => stack.AdoptChild(stack.First, key, ref child.stack);

    /// <summary>Stores <paramref name="child"/> (the view just above this one) under integer key <paramref name="key"/> and closes it.</summary>
    public readonly void SetTable(long key, ref LuaTableView child) => stack.AdoptChild(stack.First, key, ref child.stack);

    /// <summary>A handle on the table that outlives the view.</summary>
    public readonly LuaTable ToTable() => stack.ToTable(stack.First);

    /// <summary>Takes the table (and anything above it) off the stack.</summary>
    public void Dispose() => stack.Close();
}
