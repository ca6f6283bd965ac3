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

    /// <inheritdoc/>
    public object? Decode(ProtocolReader reader) => DecodeTable(reader);

    /// <summary>Reads the struct into a new table of the reader's runtime.</summary>
    public LuaTable DecodeTable(ProtocolReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        LuaRuntime runtime = reader.runtime ?? throw new InvalidOperationException("no script runtime to decode into");
        using LuaTableView view = runtime.CreateTableView(0, coders.Length);
        DecodeView(reader, view);
        return view.ToTable();
    }

    /// <summary>Writes the fields of the table on the stack (<paramref name="present"/> false: an absent struct).</summary>
    internal void EncodeView(ProtocolWriter writer, bool present, in LuaTableView table)
    {
        foreach (ref readonly NamedCoder c in coders.AsSpan())
        {
            if (c.coder is null)
            {
                NetworkManager.EncodeField(writer, present, table, c.key, c.code);
                continue;
            }
            if (!present)
            {
                throw new InvalidOperationException($"{c.name}: the enclosing struct is absent");
            }
            if (c.key.TryOpen(table, out LuaTableView child))
            {
                using (child)
                {
                    EncodeChild(c.coder, writer, true, child);
                }
            }
            else
            {
                EncodeChild(c.coder, writer, false, default);
            }
        }
    }

    /// <summary>Reads the fields into the table on the stack.</summary>
    internal void DecodeView(ProtocolReader reader, in LuaTableView table)
    {
        foreach (ref readonly NamedCoder c in coders.AsSpan())
        {
            switch (c.coder)
            {
                case null:
                    NetworkManager.DecodeField(reader, table, c.key, c.code);
                    break;
                case StructCoder nested:
                    nested.DecodeField(reader, table, c.key);
                    break;
                case ArrayCoder array:
                    array.DecodeField(reader, table, c.key);
                    break;
                default:
                    if (c.coder.Decode(reader) is LuaTable other)
                    {
                        c.key.Set(table, other);
                        other.Dispose();
                    }
                    break;
            }
        }
    }

    /// <summary>Reads a nested struct into a new table stored under <paramref name="key"/> of <paramref name="parent"/>.</summary>
    internal void DecodeField<TKey>(ProtocolReader reader, in LuaTableView parent, TKey key)
        where TKey : struct, NetworkManager.IFieldKey
    {
        LuaTableView child = parent.CreateTable(0, coders.Length);
        try
        {
            DecodeView(reader, child);
            key.SetTable(parent, ref child);
        }
        finally
        {
            child.Dispose();
        }
    }

    internal static void EncodeChild(IBinaryCoder coder, ProtocolWriter writer, bool present, in LuaTableView child)
    {
        switch (coder)
        {
            case StructCoder s:
                s.EncodeView(writer, present, child);
                break;
            case ArrayCoder a:
                a.EncodeView(writer, present, child);
                break;
            default:
                coder.Encode(writer, present ? child.ToTable() : null);
                break;
        }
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
