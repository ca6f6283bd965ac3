// The protocol half of the networking facade: compiling the scripts' schema tables into coders,
// and the wire form, default and script form of each value code. The hot paths (EncodeField,
// DecodeField) read and write one field without boxing; Encode/Decode/Get/Set are the same
// operations on boxed values.
using System.Globalization;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

public static partial class NetworkManager
{
    /// <summary>Message id to its compiled layouts; replaced by every <see cref="InitProtocols"/>.</summary>
    internal static readonly Dictionary<ushort, MessageCoder> messageCoders = new();

    /// <summary>Changed-data id to its data coder.</summary>
    internal static readonly Dictionary<ushort, IBinaryCoder> dataCoders = new();

    /// <summary>
    /// Script-facing. Clears both registries, then compiles the message definitions (keyed by
    /// message id) and the data definitions (a sequence of tables with "id" and "code" or "fields").
    /// A duplicate id, or a "Notify" without an integer "NotifyEventId", fails to the calling script;
    /// what was compiled before it stays registered.
    /// </summary>
    public static void InitProtocols(LuaTable messages, LuaTable datas) => CompileProtocols(messages, datas, messageCoders, dataCoders);

    /// <summary>
    /// Compiles schema tables into the given registries (cleared first). The client's facade uses
    /// its own registries; the development server keeps another pair for itself.
    /// </summary>
    public static void CompileProtocols(LuaTable? messages, LuaTable? datas, IDictionary<ushort, MessageCoder> messageRegistry, IDictionary<ushort, IBinaryCoder> dataRegistry)
    {
        ArgumentNullException.ThrowIfNull(messageRegistry);
        ArgumentNullException.ThrowIfNull(dataRegistry);
        messageRegistry.Clear();
        dataRegistry.Clear();
        if (messages is not null)
        {
            foreach (var (id, definition) in messages.Pairs<ushort, LuaTable>())
            {
                using (definition)
                {
                    definition.TryGet("Name", out string? name);
                    definition.TryGet("Request", out LuaTable? request);
                    definition.TryGet("Response", out LuaTable? response);
                    definition.TryGet("Notify", out LuaTable? notify);
                    int eventId = notify is null ? 0 : definition.Get<int>("NotifyEventId");
                    var coder = new MessageCoder(name ?? string.Empty, CreateMessageCoder(request), CreateMessageCoder(response), CreateMessageCoder(notify), eventId);
                    request?.Dispose();
                    response?.Dispose();
                    notify?.Dispose();
                    if (!messageRegistry.TryAdd(id, coder))
                    {
                        throw new InvalidOperationException($"duplicate message id {id}");
                    }
                }
            }
        }
        if (datas is not null)
        {
            foreach (var (_, definition) in datas.Pairs<long, LuaTable>())
            {
                using (definition)
                {
                    if (!definition.ContainsKey("id"))
                    {
                        Debug.LogError("没有编号的消息");
                        continue;
                    }
                    ushort id = definition.Get<ushort>("id");
                    if (!dataRegistry.TryAdd(id, CreateDataCoder(definition)!))
                    {
                        throw new InvalidOperationException($"duplicate data id {id}");
                    }
                }
            }
        }
    }

    /// <summary>None for an absent table, else a struct coder over the field list.</summary>
    public static IBinaryCoder? CreateMessageCoder(LuaTable? table) => table is null ? null : new StructCoder(table);

    /// <summary>None for an absent table, else a data coder over the definition.</summary>
    public static IBinaryCoder? CreateDataCoder(LuaTable? table) => table is null ? null : new DataCoder(table);

    /// <summary>True iff the descriptor has "array" and its value is true.</summary>
    public static bool IsArray(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.TryGet("array", out object? v) && v is true;
    }

    /// <summary>True iff the descriptor has the key "code".</summary>
    public static bool IsCode(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.ContainsKey("code");
    }

    /// <summary>True iff the descriptor has the key "fields".</summary>
    public static bool IsFields(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.ContainsKey("fields");
    }

    /// <summary>Writes one primitive value of <paramref name="code"/>; the value must be of the code's own type.</summary>
    public static void Encode(ProtocolWriter writer, Code code, object? value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (code)
        {
            case Code.Boolean: writer.Write(As<bool>(value, code)); break;
            case Code.Int16: writer.Write(As<short>(value, code)); break;
            case Code.UInt16: writer.Write(As<ushort>(value, code)); break;
            case Code.Int32: writer.Write(As<int>(value, code)); break;
            case Code.UInt32: writer.Write(As<uint>(value, code)); break;
            case Code.Int64: writer.Write(As<long>(value, code)); break;
            case Code.UInt64: writer.Write(As<ulong>(value, code)); break;
            case Code.Single: writer.Write(As<float>(value, code)); break;
            case Code.Double: writer.Write(As<double>(value, code)); break;
            case Code.DateTime: writer.Write(As<DateTime>(value, code)); break;
            case Code.String: writer.Write(As<string>(value, code)); break;
            case Code.Color: writer.Write(As<Color>(value, code)); break;
            case Code.Vector2i: writer.Write(As<Vector2Int>(value, code)); break;
            case Code.Vector2f: writer.Write(As<Vector2>(value, code)); break;
            case Code.Vector3i: writer.Write(As<Vector3Int>(value, code)); break;
            case Code.Vector3f: writer.Write(As<Vector3>(value, code)); break;
            default: throw Unsupported(code);
        }
    }

    /// <summary>Reads one primitive value of <paramref name="code"/> (boxed, of the code's own type).</summary>
    public static object Decode(ProtocolReader reader, Code code)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return code switch
        {
            Code.Boolean => reader.ReadBoolean(),
            Code.Int16 => reader.ReadInt16(),
            Code.UInt16 => reader.ReadUInt16(),
            Code.Int32 => reader.ReadInt32(),
            Code.UInt32 => reader.ReadUInt32(),
            Code.Int64 => reader.ReadInt64(),
            Code.UInt64 => reader.ReadUInt64(),
            Code.Single => reader.ReadSingle(),
            Code.Double => reader.ReadDouble(),
            Code.DateTime => reader.ReadDateTime(),
            Code.String => reader.ReadString(),
            Code.Color => reader.ReadColor(),
            Code.Vector2i => reader.ReadVector2Int(),
            Code.Vector2f => reader.ReadVector2(),
            Code.Vector3i => reader.ReadVector3Int(),
            Code.Vector3f => reader.ReadVector3(),
            _ => throw Unsupported(code),
        };
    }

    /// <summary>
    /// Reads field <paramref name="key"/> (a string, or an integer index) of a table as a value of
    /// <paramref name="code"/>: the code's default when absent; when the value has another type
    /// (or the table is absent) the error "{key}: {error}" is logged and the default returned.
    /// </summary>
    public static object Get(LuaTable? table, object key, Code code)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (table is null)
        {
            return key is string s0 ? GetBoxed(false, default, new NameKey(s0), code) : GetBoxed(false, default, new IndexKey(Convert.ToInt64(key, CultureInfo.InvariantCulture)), code);
        }
        using LuaTableView view = table.OpenView();
        return key is string s ? GetBoxed(true, view, new NameKey(s), code) : GetBoxed(true, view, new IndexKey(Convert.ToInt64(key, CultureInfo.InvariantCulture)), code);
    }

    /// <summary>Stores a decoded value of <paramref name="code"/> under <paramref name="key"/> in its script form; codes outside 0–15 store nothing.</summary>
    public static void Set(LuaTable table, object key, Code code, object? value)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        using LuaTableView view = table.OpenView();
        if (key is string s)
        {
            SetBoxed(view, new NameKey(s), code, value);
        }
        else
        {
            SetBoxed(view, new IndexKey(Convert.ToInt64(key, CultureInfo.InvariantCulture)), code, value);
        }
    }

    /// <summary>The default a request table's absent field of <paramref name="code"/> is sent as.</summary>
    public static object DefaultOf(Code code) => code switch
    {
        Code.Boolean => false,
        Code.Int16 => (short)0,
        Code.UInt16 => (ushort)0,
        Code.Int32 => 0,
        Code.UInt32 => 0u,
        Code.Int64 => 0L,
        Code.UInt64 => 0UL,
        Code.Single => 0f,
        Code.Double => 0d,
        Code.DateTime => DateTime.MinValue,
        Code.String => string.Empty,
        Code.Color => new Color(1, 1, 1, 1),
        Code.Vector2i => default(Vector2Int),
        Code.Vector2f => default(Vector2),
        Code.Vector3i => default(Vector3Int),
        Code.Vector3f => default(Vector3),
        _ => throw Unsupported(code),
    };

    /// <summary>Bytes the wire form of <paramref name="code"/> takes at least (a string its 1-byte prefix); 0 for an unknown code.</summary>
    internal static int MinWireSize(Code code) => code switch
    {
        Code.Boolean or Code.String => 1,
        Code.Int16 or Code.UInt16 => 2,
        Code.Int32 or Code.UInt32 or Code.Single => 4,
        Code.Int64 or Code.UInt64 or Code.Double or Code.DateTime or Code.Vector2i or Code.Vector2f => 8,
        Code.Vector3i or Code.Vector3f => 12,
        Code.Color => 16,
        _ => 0,
    };

    internal static InvalidOperationException Unsupported(Code code) =>
        new(string.Format(CultureInfo.InvariantCulture, "不支持的类型: {0}", (int)code));

    /// <summary>Reads a field of <paramref name="table"/> and writes it as <paramref name="code"/> (the default when absent or unreadable).</summary>
    internal static void EncodeField<TKey>(ProtocolWriter writer, bool present, in LuaTableView table, TKey key, Code code)
        where TKey : struct, IFieldKey
    {
        switch (code)
        {
            case Code.Boolean: writer.Write(Read(present, table, key, false)); break;
            case Code.Int16: writer.Write((short)ReadInteger(present, table, key, short.MinValue, short.MaxValue)); break;
            case Code.UInt16: writer.Write((ushort)ReadInteger(present, table, key, ushort.MinValue, ushort.MaxValue)); break;
            case Code.Int32: writer.Write((int)ReadInteger(present, table, key, int.MinValue, int.MaxValue)); break;
            case Code.UInt32: writer.Write((uint)ReadInteger(present, table, key, uint.MinValue, uint.MaxValue)); break;
            case Code.Int64: writer.Write(Read(present, table, key, 0L)); break;
            case Code.UInt64: writer.Write(Read(present, table, key, 0UL)); break;
            case Code.Single: writer.Write((float)Read(present, table, key, 0d)); break;
            case Code.Double: writer.Write(Read(present, table, key, 0d)); break;
            case Code.DateTime: writer.Write(Read(present, table, key, DateTime.MinValue)); break;
            case Code.String: EncodeString(writer, present, table, key); break;
            case Code.Color: writer.Write(Read(present, table, key, new Color(1, 1, 1, 1))); break;
            case Code.Vector2i: writer.Write(Read(present, table, key, default(Vector2Int))); break;
            case Code.Vector2f: writer.Write(Read(present, table, key, default(Vector2))); break;
            case Code.Vector3i: writer.Write(Read(present, table, key, default(Vector3Int))); break;
            case Code.Vector3f: writer.Write(Read(present, table, key, default(Vector3))); break;
            default: throw Unsupported(code);
        }
    }

    /// <summary>Copies a string field's UTF-8 bytes from Lua to the wire without making a C# string; absent or unreadable sends "".</summary>
    private static void EncodeString<TKey>(ProtocolWriter writer, bool present, in LuaTableView table, TKey key)
        where TKey : struct, IFieldKey
    {
        if (!present)
        {
            LogField(key, "the table is absent");
            writer.Write((byte)0);
            return;
        }
        try
        {
            if (key.TryGetUtf8(table, writer, static (bytes, w) => w.WriteUtf8(bytes)))
            {
                return;
            }
        }
        catch (LuaBridgeException e)
        {
            LogField(key, e.Message);
        }
        writer.Write((byte)0);
    }

    /// <summary>Reads one value of <paramref name="code"/> and stores it under <paramref name="key"/> in its script form.</summary>
    internal static void DecodeField<TKey>(ProtocolReader reader, in LuaTableView table, TKey key, Code code)
        where TKey : struct, IFieldKey
    {
        switch (code)
        {
            case Code.Boolean: key.Set(table, reader.ReadBoolean()); break;
            case Code.Int16: key.Set(table, (long)reader.ReadInt16()); break;
            case Code.UInt16: key.Set(table, (long)reader.ReadUInt16()); break;
            case Code.Int32: key.Set(table, (long)reader.ReadInt32()); break;
            case Code.UInt32: key.Set(table, (long)reader.ReadUInt32()); break;
            case Code.Int64: key.Set(table, reader.ReadInt64()); break;
            // Lua integers are signed 64-bit: the bit pattern carries the unsigned value both ways.
            case Code.UInt64: key.Set(table, unchecked((long)reader.ReadUInt64())); break;
            case Code.Single: key.Set(table, (double)reader.ReadSingle()); break;
            case Code.Double: key.Set(table, reader.ReadDouble()); break;
            case Code.DateTime: key.Set(table, reader.ReadDateTime()); break;
            case Code.String:
                byte[]? rented = null;
                try
                {
                    key.SetUtf8(table, reader.ReadStringBytes(ref rented));
                }
                finally
                {
                    if (rented is not null)
                    {
                        System.Buffers.ArrayPool<byte>.Shared.Return(rented);
                    }
                }
                break;
            case Code.Color: key.Set(table, reader.ReadColor()); break;
            case Code.Vector2i: key.Set(table, reader.ReadVector2Int()); break;
            case Code.Vector2f: key.Set(table, reader.ReadVector2()); break;
            case Code.Vector3i: key.Set(table, reader.ReadVector3Int()); break;
            case Code.Vector3f: key.Set(table, reader.ReadVector3()); break;
            default: throw Unsupported(code);
        }
    }

    private static object GetBoxed<TKey>(bool present, in LuaTableView table, TKey key, Code code)
        where TKey : struct, IFieldKey => code switch
        {
            Code.Boolean => Read(present, table, key, false),
            Code.Int16 => (short)ReadInteger(present, table, key, short.MinValue, short.MaxValue),
            Code.UInt16 => (ushort)ReadInteger(present, table, key, ushort.MinValue, ushort.MaxValue),
            Code.Int32 => (int)ReadInteger(present, table, key, int.MinValue, int.MaxValue),
            Code.UInt32 => (uint)ReadInteger(present, table, key, uint.MinValue, uint.MaxValue),
            Code.Int64 => Read(present, table, key, 0L),
            Code.UInt64 => Read(present, table, key, 0UL),
            Code.Single => (float)Read(present, table, key, 0d),
            Code.Double => Read(present, table, key, 0d),
            Code.DateTime => Read(present, table, key, DateTime.MinValue),
            Code.String => Read<string, TKey>(present, table, key, string.Empty) ?? string.Empty,
            Code.Color => Read(present, table, key, new Color(1, 1, 1, 1)),
            Code.Vector2i => Read(present, table, key, default(Vector2Int)),
            Code.Vector2f => Read(present, table, key, default(Vector2)),
            Code.Vector3i => Read(present, table, key, default(Vector3Int)),
            Code.Vector3f => Read(present, table, key, default(Vector3)),
            _ => throw Unsupported(code),
        };

    private static void SetBoxed<TKey>(in LuaTableView table, TKey key, Code code, object? value)
        where TKey : struct, IFieldKey
    {
        switch (code)
        {
            case Code.Boolean: key.Set(table, As<bool>(value, code)); break;
            case Code.Int16 or Code.UInt16 or Code.Int32 or Code.UInt32 or Code.Int64:
                key.Set(table, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case Code.UInt64: key.Set(table, unchecked((long)As<ulong>(value, code))); break;
            case Code.Single or Code.Double: key.Set(table, Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
            case Code.DateTime: key.Set(table, As<DateTime>(value, code)); break;
            case Code.String: key.Set(table, As<string>(value, code)); break;
            case Code.Color: key.Set(table, As<Color>(value, code)); break;
            case Code.Vector2i: key.Set(table, As<Vector2Int>(value, code)); break;
            case Code.Vector2f: key.Set(table, As<Vector2>(value, code)); break;
            case Code.Vector3i: key.Set(table, As<Vector3Int>(value, code)); break;
            case Code.Vector3f: key.Set(table, As<Vector3>(value, code)); break;
            default: break;
        }
    }

    private static T As<T>(object? value, Code code) => value is T v
        ? v
        : throw new InvalidOperationException($"{code} value expected, got {value?.GetType().Name ?? "nothing"}");

    private static T Read<T, TKey>(bool present, in LuaTableView table, TKey key, T fallback)
        where TKey : struct, IFieldKey
    {
        if (!present)
        {
            LogField(key, "the table is absent");
            return fallback;
        }
        try
        {
            return key.TryGet(table, out T value) ? value : fallback;
        }
        catch (LuaBridgeException e)
        {
            LogField(key, e.Message);
            return fallback;
        }
    }

    private static long ReadInteger<TKey>(bool present, in LuaTableView table, TKey key, long min, long max)
        where TKey : struct, IFieldKey
    {
        long v = Read(present, table, key, 0L);
        if (v < min || v > max)
        {
            LogField(key, string.Create(CultureInfo.InvariantCulture, $"integer {v} out of range [{min}, {max}]"));
            return 0;
        }
        return v;
    }

    private static void LogField<TKey>(TKey key, string error)
        where TKey : struct, IFieldKey => Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", key.Text, error));

    /// <summary>A field key: a struct field's name or an array element's index.</summary>
    internal interface IFieldKey
    {
        string Text { get; }

        bool TryGet<T>(in LuaTableView table, out T value);

        void Set<T>(in LuaTableView table, T value);

        void SetUtf8(in LuaTableView table, ReadOnlySpan<byte> text);

        bool TryOpen(in LuaTableView table, out LuaTableView child);

        bool TryGetUtf8(in LuaTableView table, ProtocolWriter writer, System.Buffers.ReadOnlySpanAction<byte, ProtocolWriter> action);

        void SetTable(in LuaTableView table, ref LuaTableView child);
    }

    /// <summary>A struct field's name, kept as UTF-8 so it is not encoded again for every access.</summary>
    internal readonly struct NameKey : IFieldKey
    {
        private readonly string name;
        private readonly byte[] utf8;

        public NameKey(string name)
        {
            this.name = name;
            utf8 = System.Text.Encoding.UTF8.GetBytes(name);
        }

        public NameKey(string name, byte[] utf8)
        {
            this.name = name;
            this.utf8 = utf8;
        }

        public string Text => name;

        public bool TryGet<T>(in LuaTableView table, out T value) => table.TryGet(utf8, out value);

        public void Set<T>(in LuaTableView table, T value) => table.Set(utf8, value);

        public void SetUtf8(in LuaTableView table, ReadOnlySpan<byte> text) => table.SetUtf8(utf8, text);

        public bool TryOpen(in LuaTableView table, out LuaTableView child) => table.TryOpen(utf8, out child);

        public bool TryGetUtf8(in LuaTableView table, ProtocolWriter writer, System.Buffers.ReadOnlySpanAction<byte, ProtocolWriter> action) => table.TryGetUtf8(utf8, writer, action);

        public void SetTable(in LuaTableView table, ref LuaTableView child) => table.SetTable(utf8, ref child);
    }

    /// <summary>An array element's index (1-based).</summary>
    internal readonly struct IndexKey(long index) : IFieldKey
    {
        public string Text => index.ToString(CultureInfo.InvariantCulture);

        public bool TryGet<T>(in LuaTableView table, out T value) => table.TryGet(index, out value);

        public void Set<T>(in LuaTableView table, T value) => table.Set(index, value);

        public void SetUtf8(in LuaTableView table, ReadOnlySpan<byte> text) => table.SetUtf8(index, text);

        public bool TryOpen(in LuaTableView table, out LuaTableView child) => table.TryOpen(index, out child);

        public bool TryGetUtf8(in LuaTableView table, ProtocolWriter writer, System.Buffers.ReadOnlySpanAction<byte, ProtocolWriter> action) => table.TryGetUtf8(index, writer, action);

        public void SetTable(in LuaTableView table, ref LuaTableView child) => table.SetTable(index, ref child);
    }
}
