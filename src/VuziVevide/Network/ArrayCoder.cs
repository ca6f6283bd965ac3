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
        if (obj is LuaTable table)
        {
            using LuaTableView view = table.OpenView();
            EncodeView(writer, true, view);
        }
        else
        {
            EncodeView(writer, false, default);
        }
    }

    /// <summary>Reads the count (checked against the bytes left in the frame) and the elements into a new sequence.</summary>
    public object? Decode(ProtocolReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        LuaRuntime runtime = reader.runtime ?? throw new InvalidOperationException("no script runtime to decode into");
        int count = reader.ReadCount(elementMinSize);
        using LuaTableView view = runtime.CreateTableView(count, 0);
        DecodeElements(reader, view, count);
        return view.ToTable();
    }

    internal void EncodeView(ProtocolWriter writer, bool present, in LuaTableView table)
    {
        if (!present)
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
            var key = new NetworkManager.IndexKey(i);
            if (coder is null)
            {
                NetworkManager.EncodeField(writer, true, table, key, code);
            }
            else if (key.TryOpen(table, out LuaTableView element))
            {
                using (element)
                {
                    StructCoder.EncodeChild(coder, writer, true, element);
                }
            }
            else
            {
                StructCoder.EncodeChild(coder, writer, false, default);
            }
        }
    }

    /// <summary>Reads the array into a new sequence stored under <paramref name="key"/> of <paramref name="parent"/>.</summary>
    internal void DecodeField<TKey>(ProtocolReader reader, in LuaTableView parent, TKey key)
        where TKey : struct, NetworkManager.IFieldKey
    {
        int count = reader.ReadCount(elementMinSize);
        LuaTableView child = parent.CreateTable(count, 0);
        try
        {
            DecodeElements(reader, child, count);
            key.SetTable(parent, ref child);
        }
        finally
        {
            child.Dispose();
        }
    }

    private void DecodeElements(ProtocolReader reader, in LuaTableView table, int count)
    {
        for (long i = 1; i <= count; i++)
        {
            var key = new NetworkManager.IndexKey(i);
            switch (coder)
            {
                case null:
                    NetworkManager.DecodeField(reader, table, key, code);
                    break;
                case StructCoder s:
                    s.DecodeField(reader, table, key);
                    break;
                default:
                    if (coder.Decode(reader) is LuaTable other)
                    {
                        key.Set(table, other);
                        other.Dispose();
                    }
                    break;
            }
        }
    }
}
