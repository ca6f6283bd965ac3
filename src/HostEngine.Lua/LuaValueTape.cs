// A recording of the values a producer (the JSON reader) wants built, replayed onto the stack by
// LuaStack.PushTape once the producer is done: a producer that gives up half-way (malformed input)
// has touched no Lua state, and tables are recorded with the sizes they end up with, so Lua never
// grows one. Strings are copied into the tape's own bytes, so the producer's buffers may change.
using System.Buffers;
using System.Runtime.CompilerServices;

namespace HostEngine.Lua;

/// <summary>
/// Values to build on a Lua stack, recorded as stack operations: push a table, string, number,
/// boolean or nil; set a field or an item of the table below. Replay with
/// <see cref="LuaStack.PushTape"/>; the recording must leave exactly one value. Reusable after
/// <see cref="Clear"/>; return its buffers with <see cref="Dispose"/>.
/// </summary>
public sealed class LuaValueTape : IDisposable
{
    /// <summary>Slots of the string cache (<see cref="Name"/>).</summary>
    public const int NameSlots = 256;

    internal const int OpTable = 1;
    internal const int OpString = 2;
    internal const int OpNameDef = 3;
    internal const int OpName = 4;
    internal const int OpInteger = 5;
    internal const int OpNumber = 6;
    internal const int OpTrue = 7;
    internal const int OpFalse = 8;
    internal const int OpNil = 9;
    internal const int OpSet = 10;
    internal const int OpSetIndex = 11;

    private const int MaxSize = (1 << 28) - 1;

    private long[] ops = ArrayPool<long>.Shared.Rent(1024);
    private byte[] bytes = ArrayPool<byte>.Shared.Rent(4096);
    private int count;
    private int used;
    private int height;

    // Per cache slot: where its string's bytes are and the op that defined it (-1: none).
    private readonly int[] nameOffsets = new int[NameSlots];
    private readonly int[] nameLengths = new int[NameSlots];
    private readonly int[] nameOps = new int[NameSlots];

    /// <summary>An empty tape.</summary>
    public LuaValueTape() => nameOps.AsSpan().Fill(-1);

    /// <summary>The place the next value is recorded at (for <see cref="Truncate"/>).</summary>
    public Position Mark => new(count, height);

    /// <summary>The most values the replay holds on the stack at once.</summary>
    public int MaxHeight { get; private set; }

    internal ReadOnlySpan<long> Ops => ops.AsSpan(0, count);

    internal byte[] BytesArray => bytes;

    /// <summary>How many values the replay leaves (one, for a complete recording).</summary>
    internal int Height => height;

    /// <summary>Forgets everything recorded.</summary>
    public void Clear()
    {
        count = 0;
        used = 0;
        height = 0;
        MaxHeight = 0;
        nameOps.AsSpan().Fill(-1);
    }

    /// <summary>Records a new empty table; returns its mark, for <see cref="SetSizes"/> once its contents are known.</summary>
    public Position Table()
    {
        var mark = Mark;
        Op(OpTable);
        Grew();
        return mark;
    }

    /// <summary>Sets the room the table recorded at <paramref name="mark"/> is made with (its item and field counts).</summary>
    public void SetSizes(Position mark, long sequence, long fields)
    {
        if ((uint)mark.Op >= (uint)count || (ops[mark.Op] & 0xFF) != OpTable)
        {
            throw new ArgumentOutOfRangeException(nameof(mark), mark.Op, "no table recorded there");
        }
        ops[mark.Op] = OpTable | (Math.Clamp(sequence, 0, MaxSize) << 8) | (Math.Clamp(fields, 0, MaxSize) << 36);
    }

    /// <summary>Records a string of UTF-8 bytes (any bytes: Lua strings are byte strings).</summary>
    public void String(ReadOnlySpan<byte> utf8)
    {
        int offset = Store(utf8);
        Op(OpString | ((long)utf8.Length << 8));
        Op(offset);
        Grew();
    }

    /// <summary>
    /// Room for a string of at most <paramref name="maxLength"/> bytes, written in place; record it
    /// with <see cref="CommitString"/>. Nothing else may be recorded in between.
    /// </summary>
    public Span<byte> StringSpace(int maxLength)
    {
        Reserve(maxLength);
        return bytes.AsSpan(used, maxLength);
    }

    /// <summary>Records the first <paramref name="length"/> bytes written into the last <see cref="StringSpace"/>.</summary>
    public void CommitString(int length)
    {
        if ((uint)length > (uint)(bytes.Length - used))
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        Op(OpString | ((long)length << 8));
        Op(used);
        used += length;
        Grew();
    }

    /// <summary>
    /// Records a string that often repeats at the same place (a member name): when cache
    /// <paramref name="slot"/> holds the same bytes, the replay reuses that Lua string instead of
    /// making it again; otherwise the slot takes this one.
    /// </summary>
    public void Name(int slot, ReadOnlySpan<byte> utf8)
    {
        if ((uint)slot >= NameSlots)
        {
            String(utf8);
            return;
        }
        if (nameOps[slot] >= 0 && nameLengths[slot] == utf8.Length && bytes.AsSpan(nameOffsets[slot], utf8.Length).SequenceEqual(utf8))
        {
            Op(OpName | ((long)slot << 8));
            Grew();
            return;
        }
        int offset = Store(utf8);
        nameOps[slot] = count;
        nameOffsets[slot] = offset;
        nameLengths[slot] = utf8.Length;
        Op(OpNameDef | ((long)slot << 8) | ((long)utf8.Length << 32));
        Op(offset);
        Grew();
    }

    /// <summary>Records an integer.</summary>
    public void Integer(long value)
    {
        Op(OpInteger);
        Op(value);
        Grew();
    }

    /// <summary>Records a float.</summary>
    public void Number(double value)
    {
        Op(OpNumber);
        Op(BitConverter.DoubleToInt64Bits(value));
        Grew();
    }

    /// <summary>Records a boolean.</summary>
    public void Boolean(bool value)
    {
        Op(value ? OpTrue : OpFalse);
        Grew();
    }

    /// <summary>Records nil.</summary>
    public void Nil()
    {
        Op(OpNil);
        Grew();
    }

    /// <summary>Records table[key] = value for the last two values recorded (the table is the value before them). The key must be a string.</summary>
    public void SetField()
    {
        if (height < 3)
        {
            throw new InvalidOperationException("SetField needs a table, a key and a value");
        }
        Op(OpSet);
        height -= 2;
    }

    /// <summary>Records table[<paramref name="index"/>] = the last value recorded (the table is the value before it).</summary>
    public void SetIndex(long index)
    {
        if (height < 2)
        {
            throw new InvalidOperationException("SetIndex needs a table and a value");
        }
        if (index is < 0 or > (1L << 55))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "outside the indices a tape records");
        }
        Op(OpSetIndex | (index << 8));
        height--;
    }

    /// <summary>Drops everything recorded from <paramref name="mark"/> on (a table given up, with what went into it).</summary>
    public void Truncate(Position mark)
    {
        if ((uint)mark.Op > (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(mark));
        }
        count = mark.Op;
        height = mark.Height;
        for (int i = 0; i < NameSlots; i++)
        {
            if (nameOps[i] >= mark.Op)
            {
                nameOps[i] = -1;
            }
        }
    }

    /// <summary>Returns the buffers to the pool; the tape must not be used afterwards.</summary>
    public void Dispose()
    {
        if (ops.Length > 0)
        {
            ArrayPool<long>.Shared.Return(ops);
            ArrayPool<byte>.Shared.Return(bytes);
            ops = [];
            bytes = [];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Op(long word)
    {
        if (count == ops.Length)
        {
            GrowOps();
        }
        ops[count++] = word;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Grew()
    {
        if (++height > MaxHeight)
        {
            MaxHeight = height;
        }
    }

    private int Store(ReadOnlySpan<byte> utf8)
    {
        Reserve(utf8.Length);
        int offset = used;
        utf8.CopyTo(bytes.AsSpan(used));
        used += utf8.Length;
        return offset;
    }

    private void Reserve(int n)
    {
        if (bytes.Length - used < n)
        {
            byte[] grown = ArrayPool<byte>.Shared.Rent(checked(Math.Max(bytes.Length * 2, used + n)));
            bytes.AsSpan(0, used).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(bytes);
            bytes = grown;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowOps()
    {
        long[] grown = ArrayPool<long>.Shared.Rent(checked(ops.Length * 2));
        ops.AsSpan(0, count).CopyTo(grown);
        ArrayPool<long>.Shared.Return(ops);
        ops = grown;
    }

    /// <summary>A place on the tape: the operation there and how many values the replay holds at that point.</summary>
    public readonly record struct Position(int Op, int Height);
}
