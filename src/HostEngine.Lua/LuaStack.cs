// The one owner of raw Lua stack indices outside the bridge's native layer. Code that builds or
// walks many values at once (the JSON reader and writer, the protocol coders through
// LuaTableView, the table handles) pushes and reads values in place, without a C# handle per
// table or a C# string per text. The struct keeps its own count of the stack top and of the slots
// Lua has granted, so a push never runs past the stack; in debug builds every push checks that
// nobody moved the top behind its back. It checks the operands of the calls that would raise (a
// nil or NaN key, a non-table target), so nothing here longjmps except on out-of-memory. Close
// (or Dispose) restores the top it opened with, whatever happened in between.
using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Json;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// Raw pushes and reads on the stack of the state a call runs on, for bulk work. Open it with
/// <see cref="Open"/> and always <see cref="Close"/> it in a <c>finally</c>: Close drops whatever
/// is still pushed. Indices are absolute (the push methods return theirs). Main thread only; run
/// no script code and make no other bridge call on the same runtime while it is open, except
/// those that leave the stack as they found it. Do not hold it in a <c>using</c> variable (a
/// read-only copy would keep the counts); <see cref="Dispose"/> is for the views built on it.
/// </summary>
[SkipLocalsInit]
public unsafe ref struct LuaStack
{
    // Slots asked of Lua at once when the granted ones run out.
    private const int Grant = 64;

    private readonly LuaRuntime runtime;
    private readonly nint l;
    private readonly int bottom;
    private int top;
    private int granted;

    // Bit i: the value at bottom + 1 + i is known to be a table, so walks skip the type check per step.
    private ulong knownTables;

    // Stored into its parent's table (a view's stack): its slot is gone, so closing drops nothing.
    private bool adopted;

    private LuaStack(LuaRuntime runtime, nint l)
    {
        this.runtime = runtime;
        this.l = l;
        bottom = LuaNative.GetTop(l);
        top = bottom;
        granted = bottom;
    }

    // The stack of a child view: it owns the table just pushed at bottom + 1, above its parent's values.
    private LuaStack(LuaRuntime runtime, nint l, int bottom, int granted)
    {
        this.runtime = runtime;
        this.l = l;
        this.bottom = bottom;
        top = bottom + 1;
        this.granted = granted;
        knownTables = 1;
    }

    /// <summary>Opens the stack of the state calls on <paramref name="runtime"/> use now (a running coroutine's, maybe).</summary>
    public static LuaStack Open(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new LuaStack(runtime, runtime.StateForCall());
    }

    /// <summary>The index of the topmost value (the top the stack was opened with when nothing is pushed).</summary>
    public readonly int Top => top;

    /// <summary>The runtime this stack belongs to.</summary>
    public readonly LuaRuntime Runtime => runtime;

    /// <summary>Drops everything pushed since <see cref="Open"/>.</summary>
    public void Close()
    {
        if (l != 0 && !adopted)
        {
            LuaNative.SetTop(l, bottom);
            top = bottom;
        }
    }

    /// <summary>As <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    /// <summary>Drops values down to <paramref name="index"/> (which stays); it cannot go below the opening top.</summary>
    public void SetTop(int index)
    {
        if (index < bottom || index > top)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "outside the values pushed on this stack");
        }
        LuaNative.SetTop(l, index);
        top = index;
        int kept = index - bottom;
        knownTables = kept >= 64 ? knownTables : knownTables & ((1UL << kept) - 1);
    }

    /// <summary>Drops the <paramref name="n"/> topmost values.</summary>
    public void Pop(int n) => SetTop(top - n);

    /// <summary>Pushes a new table with room for <paramref name="sequence"/> items and <paramref name="fields"/> fields; returns its index.</summary>
    public int PushNewTable(int sequence = 0, int fields = 0)
    {
        Room();
        LuaNative.CreateTable(l, Math.Max(sequence, 0), Math.Max(fields, 0));
        return ++top;
    }

    /// <summary>Pushes a string of UTF-8 bytes (any bytes, in fact: Lua strings are byte strings); returns its index.</summary>
    public int PushString(scoped ReadOnlySpan<byte> utf8)
    {
        Room();
        fixed (byte* p = utf8)
        {
            // A null pointer with length 0 is a valid empty string for Lua.
            LuaNative.PushLString(l, p, (nuint)utf8.Length);
        }
        return ++top;
    }

    /// <summary>Pushes UTF-16 text as a UTF-8 string (lone surrogates become U+FFFD); returns its index.</summary>
    public int PushString(ReadOnlySpan<char> text)
    {
        if (text.Length <= 128)
        {
            Span<byte> small = stackalloc byte[128 * 3];
            System.Text.Unicode.Utf8.FromUtf16(text, small, out _, out int written);
            return PushString(small[..written]);
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(checked(text.Length * 3));
        try
        {
            System.Text.Unicode.Utf8.FromUtf16(text, rented, out _, out int written);
            return PushString(rented.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes a 64-bit integer; returns its index.</summary>
    public int PushInteger(long value)
    {
        Room();
        LuaNative.PushInteger(l, value);
        return ++top;
    }

    /// <summary>Pushes a float; returns its index.</summary>
    public int PushNumber(double value)
    {
        Room();
        LuaNative.PushNumber(l, value);
        return ++top;
    }

    /// <summary>Pushes a boolean; returns its index.</summary>
    public int PushBoolean(bool value)
    {
        Room();
        LuaNative.PushBoolean(l, value ? 1 : 0);
        return ++top;
    }

    /// <summary>Pushes nil; returns its index.</summary>
    public int PushNil()
    {
        Room();
        LuaNative.PushNil(l);
        return ++top;
    }

    /// <summary>Pushes a copy of the value at <paramref name="index"/>; returns the copy's index.</summary>
    public int PushCopy(int index)
    {
        CheckIndex(index);
        Room();
        LuaNative.PushValue(l, index);
        return ++top;
    }

    /// <summary>Pushes the value a handle holds; it must belong to this stack's runtime. Returns its index.</summary>
    public int Push(LuaRef value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!ReferenceEquals(value.Runtime, runtime))
        {
            throw new ArgumentException("the value belongs to another Lua runtime", nameof(value));
        }
        Room();
        value.PushOn(l);
        return ++top;
    }

    /// <summary>
    /// Builds the values <paramref name="tape"/> recorded and pushes the one it ends with; returns
    /// its index. Throws <see cref="LuaBridgeException"/> when they nest deeper than the stack allows.
    /// </summary>
    public int PushTape(LuaValueTape tape)
    {
        ArgumentNullException.ThrowIfNull(tape);
        if (tape.Height != 1)
        {
            throw new InvalidOperationException($"a tape must leave one value, this one leaves {tape.Height}");
        }
        // The values and the string cache.
        Room(tape.MaxHeight + 2);
        Replay(tape);
        return ++top;
    }

    /// <summary>
    /// Reads the JSON object or array that starts at byte <paramref name="start"/> of
    /// <paramref name="utf8"/> into tables in native code, when the runtime has the native boundary
    /// and the text keeps to the common shapes: objects and arrays, strings with their escapes,
    /// plain numbers (up to 18 digits, or 15 around one point: integers and floats), true, false,
    /// and null as a member value (the member is then absent); commas may repeat or trail. Pushes
    /// the table (returning its index) or, for any other text, pushes nothing and returns 0: read
    /// it another way then.
    /// </summary>
    public int TryPushJson(ReadOnlySpan<byte> utf8, int start)
    {
        if (!runtime.UsesNativeBoundary || (uint)start >= (uint)utf8.Length)
        {
            return 0;
        }
        Room(2);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(utf8.Length);
        try
        {
            fixed (byte* text = utf8)
            fixed (byte* buffer = scratch)
            {
                var read = new JsonRead { Text = text, Length = utf8.Length, Start = start, Scratch = buffer };
                LuaNative.PushCClosure(l, NativeBoundary.Json, 0);
                LuaNative.PushLightUserdata(l, &read);
                int status = LuaNative.PCallK(l, 1, 1, 0, 0, 0);
                if (status != LuaNative.StatusOk)
                {
                    string message = LuaNative.Type(l, -1) == LuaNative.TypeString ? LuaNative.ToStringValue(l, -1) : "an error without a message";
                    LuaNative.SetTop(l, top);
                    throw new LuaBridgeException("the JSON text could not be read into tables: " + message);
                }
                if (read.Built == 0)
                {
                    LuaNative.SetTop(l, top);
                    return 0;
                }
                return ++top;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// Writes the table at <paramref name="index"/> as JSON into <paramref name="output"/> in native
    /// code, when the runtime has the native boundary and the table keeps to the common shapes:
    /// tables without a metatable holding booleans, integers, floats of up to 15 digits between
    /// 1e-4 and 1e14, valid UTF-8 strings and such tables, none inside itself. A table whose keys
    /// are all numbers (an empty one too) is an array in the order of <c>next</c>, any other an
    /// object with string keys; everything outside printable ASCII is escaped as \uXXXX of its
    /// UTF-16. Returns the bytes written; 0 when the table is refused (write it another way);
    /// -1 when <paramref name="output"/> is too small (try again with more room).
    /// </summary>
    public int TryWriteJson(int index, Span<byte> output)
    {
        CheckTable(index);
        if (!runtime.UsesNativeBoundary)
        {
            return 0;
        }
        Room(3);
        fixed (byte* buffer = output)
        {
            var job = new JsonWrite { Out = buffer, Capacity = output.Length };
            LuaNative.PushCClosure(l, NativeBoundary.JsonWrite, 0);
            LuaNative.PushLightUserdata(l, &job);
            LuaNative.PushValue(l, index);
            int status = LuaNative.PCallK(l, 2, 0, 0, 0, 0);
            LuaNative.SetTop(l, top);
            if (status != LuaNative.StatusOk)
            {
                return 0;
            }
            return job.Status switch
            {
                1 => checked((int)job.Length),
                -1 => -1,
                _ => 0,
            };
        }
    }

    private void Replay(LuaValueTape tape)
    {
        LuaNative.CreateTable(l, 0, 0);
        int names = top + 1;
        ReadOnlySpan<long> ops = tape.Ops;
        fixed (byte* bytes = tape.BytesArray)
        {
            for (int i = 0; i < ops.Length; i++)
            {
                long w = ops[i];
                switch ((int)(w & 0xFF))
                {
                    case LuaValueTape.OpTable:
                        LuaNative.CreateTable(l, (int)((w >> 8) & 0xFFFFFFF), (int)((ulong)w >> 36));
                        break;
                    case LuaValueTape.OpString:
                        LuaNative.PushLString(l, bytes + ops[++i], (nuint)((ulong)w >> 8));
                        break;
                    case LuaValueTape.OpNameDef:
                        LuaNative.PushLString(l, bytes + ops[++i], (nuint)((ulong)w >> 32));
                        LuaNative.PushValue(l, -1);
                        LuaNative.RawSetI(l, names, ((w >> 8) & 0xFFFFFF) + 1);
                        break;
                    case LuaValueTape.OpName:
                        LuaNative.RawGetI(l, names, (w >> 8) + 1);
                        break;
                    case LuaValueTape.OpInteger:
                        LuaNative.PushInteger(l, ops[++i]);
                        break;
                    case LuaValueTape.OpNumber:
                        LuaNative.PushNumber(l, BitConverter.Int64BitsToDouble(ops[++i]));
                        break;
                    case LuaValueTape.OpTrue or LuaValueTape.OpFalse:
                        LuaNative.PushBoolean(l, (w & 0xFF) == LuaValueTape.OpTrue ? 1 : 0);
                        break;
                    case LuaValueTape.OpNil:
                        LuaNative.PushNil(l);
                        break;
                    case LuaValueTape.OpSet:
                        int keyType = LuaNative.Type(l, -2);
                        if (keyType == LuaNative.TypeNil || (keyType == LuaNative.TypeNumber && double.IsNaN(LuaNative.ToNumberX(l, -2, null))))
                        {
                            LuaNative.SetTop(l, top);
                            throw new LuaBridgeException("the values could not be built: a table key cannot be nil or NaN");
                        }
                        LuaNative.RawSet(l, -3);
                        break;
                    case LuaValueTape.OpSetIndex:
                        LuaNative.RawSetI(l, -2, w >> 8);
                        break;
                }
            }
        }
        LuaNative.Remove(l, names);
    }

    /// <summary>
    /// table[key] = value, with the key just below the top and the value on top (both popped),
    /// without metamethods. A nil value removes the entry. A nil or NaN key throws
    /// <see cref="LuaBridgeException"/> (and pops both).
    /// </summary>
    public void RawSet(int table)
    {
        CheckTable(table);
        if (top - 2 < table || top - 2 < bottom)
        {
            throw new InvalidOperationException("RawSet needs a key and a value pushed above the table");
        }
        int keyType = LuaNative.Type(l, -2);
        if (keyType == LuaNative.TypeNil || (keyType == LuaNative.TypeNumber && double.IsNaN(LuaNative.ToNumberX(l, -2, null))))
        {
            Pop(2);
            throw new LuaBridgeException("a table key cannot be nil or NaN");
        }
        LuaNative.RawSet(l, table);
        top -= 2;
    }

    /// <summary>table[<paramref name="n"/>] = the value on top (popped), without metamethods.</summary>
    public void RawSetIndex(int table, long n)
    {
        CheckTable(table);
        if (top - 1 < table || top - 1 < bottom)
        {
            throw new InvalidOperationException("RawSetIndex needs a value pushed above the table");
        }
        LuaNative.RawSetI(l, table, n);
        top--;
    }

    /// <summary>Pushes table[<paramref name="n"/>] (nil when absent), without metamethods; returns the value's type.</summary>
    public LuaType PushRawIndex(int table, long n)
    {
        CheckTable(table);
        Room();
        top++;
        return (LuaType)LuaNative.RawGetI(l, table, n);
    }

    /// <summary>Replaces the key on top with table[key] (nil when absent), without metamethods; returns the value's type.</summary>
    public LuaType RawGet(int table)
    {
        CheckTable(table);
        if (top - 1 < table || top - 1 < bottom)
        {
            throw new InvalidOperationException("RawGet needs a key pushed above the table");
        }
        return (LuaType)LuaNative.RawGet(l, table);
    }

    /// <summary>
    /// One step of a walk over a table in the order of Lua's <c>next</c>: with the previous key on
    /// top (nil to start), replaces it with the next key and pushes its value (true), or pops it
    /// when the walk is over (false). The key on top must be the one the previous step left,
    /// unchanged (read it only with the To… methods here, which never convert in place).
    /// </summary>
    public bool Next(int table)
    {
        CheckTable(table);
        if (top - 1 < table || top - 1 < bottom)
        {
            throw new InvalidOperationException("Next needs a key pushed above the table");
        }
        Room();
        if (LuaNative.NextInPlace(l, table) != 0)
        {
            top++;
            return true;
        }
        top--;
        return false;
    }

    /// <summary>
    /// The type of the value at <paramref name="index"/> and, for a number, string or boolean, the
    /// value itself, read at once (string bytes valid while the string stays on the stack).
    /// </summary>
    public readonly LuaType ReadScalar(int index, out LuaScalar scalar)
    {
        CheckIndex(index);
        scalar = default;
        int type = LuaNative.Type(l, index);
        switch (type)
        {
            case LuaNative.TypeNumber:
                if (LuaNative.IsInteger(l, index) != 0)
                {
                    scalar.IsInteger = true;
                    scalar.Integer = LuaNative.ToIntegerX(l, index, null);
                }
                else
                {
                    scalar.Number = LuaNative.ToNumberX(l, index, null);
                }
                break;
            case LuaNative.TypeString:
                scalar.Text = LuaNative.ToBytes(l, index);
                break;
            case LuaNative.TypeBoolean:
                scalar.Boolean = LuaNative.ToBoolean(l, index) != 0;
                break;
        }
        return (LuaType)type;
    }

    /// <summary>The type of the value at <paramref name="index"/>.</summary>
    public readonly LuaType TypeAt(int index)
    {
        CheckIndex(index);
        return (LuaType)LuaNative.Type(l, index);
    }

    /// <summary>Whether the value at <paramref name="index"/> is a number held as an integer.</summary>
    public readonly bool IsInteger(int index)
    {
        CheckIndex(index);
        return LuaNative.IsInteger(l, index) != 0;
    }

    /// <summary>The integer at <paramref name="index"/> (a float converts when exact; anything else gives 0).</summary>
    public readonly long ToInteger(int index)
    {
        CheckIndex(index);
        return LuaNative.ToIntegerX(l, index, null);
    }

    /// <summary>The number at <paramref name="index"/> as a float (0 for a value that is not a number).</summary>
    public readonly double ToNumber(int index)
    {
        CheckIndex(index);
        return LuaNative.Type(l, index) == LuaNative.TypeNumber ? LuaNative.ToNumberX(l, index, null) : 0;
    }

    /// <summary>The truth of the value at <paramref name="index"/> (false only for nil and false).</summary>
    public readonly bool ToBoolean(int index)
    {
        CheckIndex(index);
        return LuaNative.ToBoolean(l, index) != 0;
    }

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>, valid while the string stays on the
    /// stack; empty for a value that is not a string (numbers are not converted).
    /// </summary>
    public readonly ReadOnlySpan<byte> ToUtf8(int index)
    {
        CheckIndex(index);
        return LuaNative.Type(l, index) == LuaNative.TypeString ? LuaNative.ToBytes(l, index) : default;
    }

    /// <summary>The identity of a table, function, coroutine or userdata at <paramref name="index"/> (0 for other values).</summary>
    public readonly nint Identity(int index)
    {
        CheckIndex(index);
        return (nint)LuaNative.ToPointer(l, index);
    }

    /// <summary>Whether the value at <paramref name="index"/> is a script table (not the table the bridge shows for a C# class).</summary>
    public bool IsPlainTable(int index)
    {
        CheckIndex(index);
        if (LuaNative.Type(l, index) != LuaNative.TypeTable)
        {
            return false;
        }
        Room();
        return runtime.ClassOfTable(l, index) is null;
    }

    /// <summary>The value at <paramref name="index"/> as the bridge gives it to C# (tables as handles, numbers as long or double).</summary>
    public object? ToObject(int index)
    {
        CheckIndex(index);
        Room(4);
        return Values.ReadAny(l, index);
    }

    /// <summary>A handle on the table at <paramref name="index"/> (one registry reference while the handle lives).</summary>
    public readonly LuaTable ToTable(int index)
    {
        CheckTableReadOnly(index);
        Reserve(4);
        return runtime.TableAt(l, index);
    }

    // ---- keyed access to a table on the stack: each leaves the stack as it found it ----

    /// <summary>The sequence length of the table at <paramref name="table"/> (the raw length operator).</summary>
    public readonly int Length(int table)
    {
        CheckTableReadOnly(table);
        return (int)LuaNative.RawLen(l, table);
    }

    /// <summary>Reads <paramref name="key"/> of the table at <paramref name="table"/>; false when absent, and a value of another type throws <see cref="LuaBridgeException"/>.</summary>
    public readonly bool TryGet<T>(int table, string key, out T value) => TryGet(table, key, out value, null);

    /// <summary>Reads the UTF-8 key <paramref name="key"/>; false when absent, and a value of another type throws.</summary>
    public readonly bool TryGet<T>(int table, scoped ReadOnlySpan<byte> key, out T value)
    {
        CheckTableReadOnly(table);
        Reserve(4);
        PushBytes(key);
        return Take(LuaNative.RawGet(l, table), out value, null);
    }

    /// <summary>Reads integer key <paramref name="key"/>; false when absent, and a value of another type throws.</summary>
    public readonly bool TryGet<T>(int table, long key, out T value) => TryGet(table, key, out value, null);

    // As TryGet; a failed conversion's message starts with what (when given).
    internal readonly bool TryGet<T>(int table, string key, out T value, string? what)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckTableReadOnly(table);
        Reserve(4);
        LuaNative.PushString(l, key);
        return Take(LuaNative.RawGet(l, table), out value, what);
    }

    internal readonly bool TryGet<T>(int table, long key, out T value, string? what)
    {
        CheckTableReadOnly(table);
        Reserve(4);
        return Take(LuaNative.RawGetI(l, table, key), out value, what);
    }

    /// <summary>
    /// Hands the UTF-8 bytes of the string under <paramref name="key"/> to <paramref name="action"/>
    /// while the value is held (no C# string is made); false when absent; another type throws.
    /// </summary>
    public readonly bool TryGetUtf8<TState>(int table, scoped ReadOnlySpan<byte> key, TState state, ReadOnlySpanAction<byte, TState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckTableReadOnly(table);
        Reserve(1);
        PushBytes(key);
        return Utf8(LuaNative.RawGet(l, table), state, action);
    }

    /// <summary>As <see cref="TryGetUtf8{TState}(int, ReadOnlySpan{byte}, TState, ReadOnlySpanAction{byte, TState})"/> for an integer key.</summary>
    public readonly bool TryGetUtf8<TState>(int table, long key, TState state, ReadOnlySpanAction<byte, TState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckTableReadOnly(table);
        Reserve(1);
        return Utf8(LuaNative.RawGetI(l, table, key), state, action);
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> of the table at <paramref name="table"/>; null removes the entry.</summary>
    public readonly void Set<T>(int table, string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckTableReadOnly(table);
        Reserve(4);
        LuaNative.PushString(l, key);
        StoreTop(table, value);
    }

    /// <summary>Stores <paramref name="value"/> under the UTF-8 key <paramref name="key"/>; null removes the entry.</summary>
    public readonly void Set<T>(int table, scoped ReadOnlySpan<byte> key, T value)
    {
        CheckTableReadOnly(table);
        Reserve(4);
        PushBytes(key);
        StoreTop(table, value);
    }

    /// <summary>Stores <paramref name="value"/> under integer key <paramref name="key"/>; null removes the entry.</summary>
    public readonly void Set<T>(int table, long key, T value)
    {
        CheckTableReadOnly(table);
        Reserve(4);
        try
        {
            Values.Push(l, value);
            LuaNative.RawSetI(l, table, key);
        }
        finally
        {
            LuaNative.SetTop(l, top);
        }
    }

    /// <summary>Stores a string given as UTF-8 bytes (no intermediate C# string) under the UTF-8 key <paramref name="key"/>.</summary>
    public readonly void SetUtf8(int table, scoped ReadOnlySpan<byte> key, scoped ReadOnlySpan<byte> text)
    {
        CheckTableReadOnly(table);
        Reserve(2);
        PushBytes(key);
        PushBytes(text);
        LuaNative.RawSet(l, table);
    }

    /// <summary>Stores a string given as UTF-8 bytes under integer key <paramref name="key"/>.</summary>
    public readonly void SetUtf8(int table, long key, scoped ReadOnlySpan<byte> text)
    {
        CheckTableReadOnly(table);
        Reserve(1);
        PushBytes(text);
        LuaNative.RawSetI(l, table, key);
    }

    // ---- child stacks, each owning one table above its parent's values (LuaTableView) ----

    // A stack owning a new table pushed above this one's values, with room for a few accesses.
    internal readonly LuaStack PushChildTable(int sequence, int fields)
    {
        Reserve(1);
        LuaNative.CreateTable(l, Math.Max(sequence, 0), Math.Max(fields, 0));
        return Child();
    }

    // A stack owning the table under the key, pushed above this one's values; false (nothing
    // pushed) when absent; another type throws LuaBridgeException.
    internal readonly bool TryPushChildTable(int table, scoped ReadOnlySpan<byte> key, out LuaStack child)
    {
        CheckTableReadOnly(table);
        Reserve(1);
        PushBytes(key);
        return OpenChild(LuaNative.RawGet(l, table), out child);
    }

    internal readonly bool TryPushChildTable(int table, long key, out LuaStack child)
    {
        CheckTableReadOnly(table);
        Reserve(1);
        return OpenChild(LuaNative.RawGetI(l, table, key), out child);
    }

    // Stores the child's table under the key of the table at table and takes the child's slot.
    internal readonly void AdoptChild(int table, scoped ReadOnlySpan<byte> key, ref LuaStack child)
    {
        CheckChild(table, in child);
        Reserve(2);
        PushBytes(key);
        LuaNative.Insert(l, -2);
        LuaNative.RawSet(l, table);
        child.adopted = true;
    }

    internal readonly void AdoptChild(int table, long key, ref LuaStack child)
    {
        CheckChild(table, in child);
        LuaNative.RawSetI(l, table, key);
        child.adopted = true;
    }

    // This stack as a view's: the one value pushed since it opened is the view's table.
    internal LuaStack AsView()
    {
        if (top != bottom + 1)
        {
            throw new InvalidOperationException("a view's stack holds its table and nothing else");
        }
        CheckTable(First);
        Room(8);
        return this;
    }

    // The first value of a child stack: its table.
    internal readonly int First => bottom + 1;

    private readonly LuaStack Child()
    {
        var child = new LuaStack(runtime, l, top, granted);
        // Every view keeps room for a few more slots: accesses push at most four, a child view one more.
        child.Room(8);
        return child;
    }

    private readonly bool OpenChild(int type, out LuaStack child)
    {
        if (type == LuaNative.TypeTable)
        {
            child = Child();
            return true;
        }
        string name = Values.TypeName(l, -1);
        LuaNative.SetTop(l, top);
        child = default;
        return type == LuaNative.TypeNil ? false : throw new LuaBridgeException($"table expected, got {name}");
    }

    private readonly void CheckChild(int table, in LuaStack child)
    {
        CheckTableReadOnly(table);
        if (child.l != l || child.adopted || child.bottom != top || child.top != top + 1 || LuaNative.GetTop(l) != child.top)
        {
            throw new InvalidOperationException("the child view must be open and on top of the stack");
        }
    }

    // Pops the value pushed on top of the key (both gone after) into the table.
    private readonly void StoreTop<T>(int table, T value)
    {
        try
        {
            Values.Push(l, value);
            LuaNative.RawSet(l, table);
        }
        finally
        {
            LuaNative.SetTop(l, top);
        }
    }

    private readonly void PushBytes(scoped ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            LuaNative.PushLString(l, p, (nuint)bytes.Length);
        }
    }

    // Reads the value a get left on top, then pops it.
    private readonly bool Take<T>(int type, out T value, string? what)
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
                    value = Unsafe.As<long, T>(ref v);
                    return true;
                }
            }
            else if (typeof(T) == typeof(double) && type == LuaNative.TypeNumber)
            {
                double v = LuaNative.ToNumberX(l, -1, null);
                value = Unsafe.As<double, T>(ref v);
                return true;
            }
            else if (typeof(T) == typeof(bool) && type == LuaNative.TypeBoolean)
            {
                bool v = LuaNative.ToBoolean(l, -1) != 0;
                value = Unsafe.As<bool, T>(ref v);
                return true;
            }
            value = Values.Read<T>(l, -1);
            return true;
        }
        catch (LuaArgumentException e)
        {
            throw new LuaBridgeException(what is null ? e.Message : what + ": " + e.Message);
        }
        finally
        {
            LuaNative.SetTop(l, top);
        }
    }

    private readonly bool Utf8<TState>(int type, TState state, ReadOnlySpanAction<byte, TState> action)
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
            LuaNative.SetTop(l, top);
        }
    }

    // ---- reads for the table handles ----

    // The value at index as T; a failed conversion throws LuaBridgeException starting with what.
    internal readonly T Read<T>(int index, string what)
    {
        CheckIndex(index);
        Reserve(4);
        try
        {
            return Values.Read<T>(l, index);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaBridgeException($"{what}: {e.Message}");
        }
    }

    // The value at index as T when it converts (null never does), else false.
    internal readonly bool TryConvert<T>(int index, out T value)
    {
        CheckIndex(index);
        value = default!;
        if (Values.Match<T>(l, index) == 0)
        {
            return false;
        }
        Reserve(4);
        try
        {
            value = Values.Read<T>(l, index);
            return value is not null;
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

    // Lua only guarantees a few free slots; ask for more before running out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Room()
    {
        if (top >= granted)
        {
            Grow(1);
        }
        Validate();
    }

    private void Room(int n)
    {
        if (top + n > granted)
        {
            Grow(n);
        }
        Validate();
    }

    // Room for n slots above the top, for an access that leaves the stack as it found it: a view
    // is made with room to spare, so this only asks Lua when a caller pushed past it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void Reserve(int n)
    {
        if (top + n > granted)
        {
            Ask(n);
        }
        Validate();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void Ask(int n)
    {
        if (l == 0)
        {
            throw new InvalidOperationException("the stack is not open");
        }
        if (LuaNative.CheckStack(l, n) == 0)
        {
            throw new LuaBridgeException("the Lua stack is full (the values nest too deeply)");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int n)
    {
        if (l == 0)
        {
            throw new InvalidOperationException("the stack is not open");
        }
        int want = Math.Max(n, Grant);
        if (LuaNative.CheckStack(l, want) == 0)
        {
            throw new LuaBridgeException("the Lua stack is full (the values nest too deeply)");
        }
        granted = top + want;
    }

    private void CheckTable(int index)
    {
        CheckIndex(index);
        int bit = index - bottom - 1;
        if (bit is >= 0 and < 64 && (knownTables & (1UL << bit)) != 0)
        {
            return;
        }
        if (LuaNative.Type(l, index) != LuaNative.TypeTable)
        {
            throw new ArgumentException($"no table at index {index}", nameof(index));
        }
        if (bit is >= 0 and < 64)
        {
            knownTables |= 1UL << bit;
        }
    }

    // CheckTable for accesses that leave the stack as they found it (nothing learnt is kept).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void CheckTableReadOnly(int index)
    {
        CheckIndex(index);
        int bit = index - bottom - 1;
        if (bit is >= 0 and < 64 && (knownTables & (1UL << bit)) != 0)
        {
            return;
        }
        if (LuaNative.Type(l, index) != LuaNative.TypeTable)
        {
            throw new ArgumentException($"no table at index {index}", nameof(index));
        }
    }

    private readonly void CheckIndex(int index)
    {
        if (index <= 0 || index > top)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "not an absolute index of a value on the stack");
        }
    }

    [Conditional("DEBUG")]
    private readonly void Validate() => Debug.Assert(l == 0 || LuaNative.GetTop(l) == top, "the Lua stack top moved behind the LuaStack's back");
}
