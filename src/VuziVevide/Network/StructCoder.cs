using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// A struct layout: its fields one after another in field-list order, with no tags, count or end
/// marker. Encodes a script table (absent fields as their defaults) and decodes into a new one.
/// </summary>
public sealed class StructCoder : IBinaryCoder
{
    /// <summary>Compiles a field list (a sequence of field descriptors).</summary>
    public StructCoder(LuaTable fields)
        : this(Compile(fields))
    {
    }

    /// <summary>Wraps prepared fields.</summary>
    public StructCoder(NamedCoder[] coders)
    {
        this.coders = coders;
        foreach (NamedCoder c in coders)
        {
            minSize += c.coder is null ? NetworkManager.MinWireSize(c.code) : MinWireSize(c.coder);
        }
    }

    /// <summary>The fields, in wire order.</summary>
    public NamedCoder[] coders { get; }

    /// <summary>The fewest bytes an encoded value takes (an empty array or string counted at its prefix).</summary>
    internal int minSize { get; }

    internal static int MinWireSize(IBinaryCoder coder) => coder switch
    {
        StructCoder s => s.minSize,
        ArrayCoder => 2,
        _ => 0,
    };

    /// <inheritdoc/>
    public void Encode(ProtocolWriter writer, object? obj)
    {
        var table = obj as LuaTable;
        foreach (NamedCoder c in coders)
        {
            if (c.coder is null)
            {
                NetworkManager.EncodeField(writer, table, new NetworkManager.NameKey(c.name), c.code);
                continue;
            }
            if (table is null)
            {
                throw new InvalidOperationException($"{c.name}: the enclosing struct is absent");
            }
            table.TryGet(c.name, out LuaTable? child);
            try
            {
                c.coder.Encode(writer, child);
            }
            finally
            {
                child?.Dispose();
            }
        }
    }

    /// <inheritdoc/>
    public object? Decode(ProtocolReader reader) => DecodeTable(reader);

    /// <summary>Reads the struct into a new table of the reader's runtime.</summary>
    public LuaTable DecodeTable(ProtocolReader reader)
    {
        LuaTable table = reader.CreateTable(0, coders.Length);
        foreach (NamedCoder c in coders)
        {
            if (c.coder is null)
            {
                NetworkManager.DecodeField(reader, table, new NetworkManager.NameKey(c.name), c.code);
                continue;
            }
            object? value = c.coder.Decode(reader);
            table.Set(c.name, value as LuaTable);
            (value as LuaTable)?.Dispose();
        }
        return table;
    }

    private static NamedCoder[] Compile(LuaTable fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var list = new List<NamedCoder>();
        foreach (var (_, descriptor) in fields.Pairs<long, LuaTable>())
        {
            using (descriptor)
            {
                string name = descriptor.Get<string>("name");
                if (NetworkManager.IsArray(descriptor))
                {
                    list.Add(new NamedCoder(name, Code.Boolean, new ArrayCoder(descriptor)));
                }
                else if (NetworkManager.IsCode(descriptor))
                {
                    list.Add(new NamedCoder(name, (Code)descriptor.Get<int>("code"), null));
                }
                else if (NetworkManager.IsFields(descriptor))
                {
                    using LuaTable nested = descriptor.Get<LuaTable>("fields");
                    list.Add(new NamedCoder(name, Code.Boolean, new StructCoder(nested)));
                }
            }
        }
        return [.. list];
    }
}
