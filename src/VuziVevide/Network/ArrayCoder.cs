using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// An array layout: an unsigned 16-bit count, then the elements (primitives of <see cref="code"/>,
/// or structs of <see cref="coder"/>). Scripts see a sequence with keys 1 … n.
/// </summary>
public sealed class ArrayCoder : IBinaryCoder
{
    /// <summary>The most elements the 16-bit count can carry.</summary>
    public const int MaxLength = ushort.MaxValue;

    private readonly int elementMinSize;

    /// <summary>Compiles an array descriptor: "code" for primitive elements, else "fields" for struct elements, else booleans.</summary>
    public ArrayCoder(LuaTable descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        if (NetworkManager.IsCode(descriptor))
        {
            code = (Code)descriptor.Get<int>("code");
        }
        else if (NetworkManager.IsFields(descriptor))
        {
            using LuaTable fields = descriptor.Get<LuaTable>("fields");
            coder = new StructCoder(fields);
        }
        elementMinSize = coder is null ? NetworkManager.MinWireSize(code) : StructCoder.MinWireSize(coder);
    }

    /// <summary>Wraps a prepared element layout.</summary>
    public ArrayCoder(Code code, IBinaryCoder? coder)
    {
        this.code = code;
        this.coder = coder;
        elementMinSize = coder is null ? NetworkManager.MinWireSize(code) : StructCoder.MinWireSize(coder);
    }

    /// <summary>The element code for primitive elements.</summary>
    public Code code { get; }

    /// <summary>The element coder (a struct coder) for struct elements; none for primitives.</summary>
    public IBinaryCoder? coder { get; }

    /// <summary>
    /// Writes the count and the elements of a sequence; an absent array is the count 0. A sequence
    /// longer than <see cref="MaxLength"/> fails the encode instead of being cut short.
    /// </summary>
    public void Encode(ProtocolWriter writer, object? obj)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (obj is not LuaTable table)
        {
            writer.Write((ushort)0);
            return;
        }
        int n = table.Length;
        if (n > MaxLength)
        {
            throw new InvalidOperationException($"array of {n} elements: the protocol carries at most {MaxLength}");
        }
        writer.Write((ushort)n);
        for (long i = 1; i <= n; i++)
        {
            if (coder is null)
            {
                NetworkManager.EncodeField(writer, table, new NetworkManager.IndexKey(i), code);
                continue;
            }
            table.TryGet(i, out LuaTable? element);
            try
            {
                coder.Encode(writer, element);
            }
            finally
            {
                element?.Dispose();
            }
        }
    }

    /// <summary>Reads the count (checked against the bytes left in the frame) and the elements into a new sequence.</summary>
    public object? Decode(ProtocolReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        int count = reader.ReadCount(elementMinSize);
        LuaTable table = reader.CreateTable(count, 0);
        for (long i = 1; i <= count; i++)
        {
            if (coder is null)
            {
                NetworkManager.DecodeField(reader, table, new NetworkManager.IndexKey(i), code);
                continue;
            }
            object? element = coder.Decode(reader);
            table.Set(i, element as LuaTable);
            (element as LuaTable)?.Dispose();
        }
        return table;
    }
}
