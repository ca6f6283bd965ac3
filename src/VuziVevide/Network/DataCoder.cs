using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// The layout of one changed-data id: a single primitive (<see cref="code"/>) or a struct
/// (<see cref="coder"/>). Decode-only on the client: data values travel from server to client.
/// </summary>
public sealed class DataCoder : IBinaryCoder
{
    /// <summary>Compiles a data definition: "code" for a primitive value, else "fields" for a struct, else nothing.</summary>
    public DataCoder(LuaTable definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (NetworkManager.IsCode(definition))
        {
            code = (Code)definition.Get<int>("code");
        }
        else if (NetworkManager.IsFields(definition))
        {
            using LuaTable fields = definition.Get<LuaTable>("fields");
            coder = new StructCoder(fields);
        }
    }

    /// <summary>The value's code when it is a primitive.</summary>
    public Code? code { get; }

    /// <summary>The struct coder when the value is a struct.</summary>
    public IBinaryCoder? coder { get; }

    /// <summary>Not supported: data values are only decoded.</summary>
    public void Encode(ProtocolWriter writer, object? obj) =>
        throw new NotSupportedException("data values travel from server to client only; DataCoder does not encode");

    /// <summary>Reads the value (a primitive in its script form, a struct table), or nothing without consuming bytes when the definition has neither.</summary>
    public object? Decode(ProtocolReader reader)
    {
        if (code is { } c)
        {
            return NetworkManager.Decode(reader, c);
        }
        return coder?.Decode(reader);
    }

    /// <summary>Reads the value straight into the item table under "value" (left unset when the definition has neither).</summary>
    internal void DecodeInto(ProtocolReader reader, in LuaTableView item)
    {
        if (code is { } c)
        {
            NetworkManager.DecodeField(reader, item, ValueKey, c);
        }
        else if (coder is StructCoder s)
        {
            s.DecodeField(reader, item, ValueKey);
        }
    }

    /// <summary>
    /// Writes the "value" of a changed-data item table. Only the development server sends data
    /// values; it uses this so both sides share the one layout.
    /// </summary>
    public void EncodeItem(ProtocolWriter writer, LuaTable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        using LuaTableView view = item.OpenView();
        if (code is { } c)
        {
            NetworkManager.EncodeField(writer, true, view, ValueKey, c);
        }
        else if (coder is not null)
        {
            if (ValueKey.TryOpen(view, out LuaTableView value))
            {
                using (value)
                {
                    StructCoder.EncodeChild(coder, writer, true, value);
                }
            }
            else
            {
                StructCoder.EncodeChild(coder, writer, false, default);
            }
        }
    }

    private static readonly NetworkManager.NameKey ValueKey = new("value");
}
