using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// Reads the protocol's little-endian primitives from a <see cref="ReceiveStream"/>, never past
/// the current frame. Decoders build their script tables in <see cref="runtime"/>, which the
/// caller sets: the client passes the script host's runtime, the development server its own.
/// </summary>
public sealed class ProtocolReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly ReceiveStream stream;

    /// <summary>Creates a reader over <paramref name="stream"/>.</summary>
    public ProtocolReader(ReceiveStream stream)
    {
        this.stream = stream;
    }

    /// <summary>The stream read from.</summary>
    public ReceiveStream BaseStream => stream;

    /// <summary>The runtime decoded tables are created in; set by the caller before decoding.</summary>
    public LuaRuntime? runtime { get; set; }

    /// <summary>Bytes of the current frame not yet read.</summary>
    public int remaining => stream.remaining;

    /// <summary>A new empty table in <see cref="runtime"/>.</summary>
    public LuaTable CreateTable(int sequence = 0, int fields = 0) =>
        (runtime ?? throw new InvalidOperationException("no script runtime to decode into")).CreateTable(sequence, fields);

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Bytes(1, stackalloc byte[1])[0];

    /// <summary>Reads a boolean: only 0xFF is true.</summary>
    public bool ReadBoolean() => ReadByte() == 0xFF;

    /// <summary>Reads 2 bytes.</summary>
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Bytes(2, stackalloc byte[2]));

    /// <summary>Reads 2 bytes.</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2, stackalloc byte[2]));

    /// <summary>Reads 4 bytes.</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4, stackalloc byte[4]));

    /// <summary>Reads 4 bytes.</summary>
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, stackalloc byte[4]));

    /// <summary>Reads 8 bytes.</summary>
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8, stackalloc byte[8]));

    /// <summary>Reads 8 bytes.</summary>
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8, stackalloc byte[8]));

    /// <summary>Reads an IEEE-754 binary32.</summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4, stackalloc byte[4]));

    /// <summary>Reads an IEEE-754 binary64.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8, stackalloc byte[8]));

    /// <summary>Reads a date-time from its 64-bit binary form; a local one comes back in the device's current time zone.</summary>
    public DateTime ReadDateTime()
    {
        long binary = ReadInt64();
        try
        {
            return DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            throw new ProtocolViolationException($"date-time binary form 0x{binary:X16} out of range");
        }
    }

    /// <summary>Reads r, g, b, a.</summary>
    public Color ReadColor()
    {
        ReadOnlySpan<byte> b = Bytes(16, stackalloc byte[16]);
        return new Color(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[8..]), BinaryPrimitives.ReadSingleLittleEndian(b[12..]));
    }

    /// <summary>Reads x, y as signed 32-bit integers.</summary>
    public Vector2Int ReadVector2Int()
    {
        ReadOnlySpan<byte> b = Bytes(8, stackalloc byte[8]);
        return new Vector2Int(BinaryPrimitives.ReadInt32LittleEndian(b), BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
    }

    /// <summary>Reads x, y as binary32.</summary>
    public Vector2 ReadVector2()
    {
        ReadOnlySpan<byte> b = Bytes(8, stackalloc byte[8]);
        return new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]));
    }

    /// <summary>Reads x, y, z as signed 32-bit integers.</summary>
    public Vector3Int ReadVector3Int()
    {
        ReadOnlySpan<byte> b = Bytes(12, stackalloc byte[12]);
        return new Vector3Int(BinaryPrimitives.ReadInt32LittleEndian(b), BinaryPrimitives.ReadInt32LittleEndian(b[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(b[8..]));
    }

    /// <summary>Reads x, y, z as binary32.</summary>
    public Vector3 ReadVector3()
    {
        ReadOnlySpan<byte> b = Bytes(12, stackalloc byte[12]);
        return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[8..]));
    }

    /// <summary>
    /// Reads a string. Its byte count is checked against the bytes left in the frame before
    /// anything is allocated for it.
    /// </summary>
    public string ReadString()
    {
        int length = ReadLength();
        if (length == 0)
        {
            return string.Empty;
        }
        if (length > stream.remaining)
        {
            throw new ProtocolViolationException($"string of {length} bytes with {stream.remaining} left in the frame");
        }
        if (stream.TryReadInPlace(length, out ReadOnlySpan<byte> inPlace))
        {
            return Utf8.GetString(inPlace);
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            stream.ReadBytes(rented.AsSpan(0, length));
            return Utf8.GetString(rented, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Reads a string's UTF-8 bytes (checked like <see cref="ReadString"/>): in place when they lie
    /// in one segment, else copied into an array rented from the shared pool and left in
    /// <paramref name="rented"/> for the caller to return.
    /// </summary>
    internal ReadOnlySpan<byte> ReadStringBytes(ref byte[]? rented)
    {
        int length = ReadLength();
        if (length == 0)
        {
            return default;
        }
        if (length > stream.remaining)
        {
            throw new ProtocolViolationException($"string of {length} bytes with {stream.remaining} left in the frame");
        }
        if (stream.TryReadInPlace(length, out ReadOnlySpan<byte> inPlace))
        {
            return inPlace;
        }
        rented = ArrayPool<byte>.Shared.Rent(length);
        stream.ReadBytes(rented.AsSpan(0, length));
        return rented.AsSpan(0, length);
    }

    /// <summary>Reads an element count and checks that <paramref name="minElementSize"/> bytes per element fit in the rest of the frame.</summary>
    public int ReadCount(int minElementSize)
    {
        int count = ReadUInt16();
        if ((long)count * minElementSize > stream.remaining)
        {
            throw new ProtocolViolationException($"array of {count} elements with {stream.remaining} bytes left in the frame");
        }
        return count;
    }

    private int ReadLength()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (shift == 28 && b > 0x07)
                {
                    break;
                }
                return (int)value;
            }
        }
        throw new ProtocolViolationException("string length prefix longer than 5 bytes or above 2^31-1");
    }

    private ReadOnlySpan<byte> Bytes(int count, Span<byte> scratch)
    {
        if (stream.TryReadInPlace(count, out ReadOnlySpan<byte> inPlace))
        {
            return inPlace;
        }
        stream.ReadBytes(scratch);
        return scratch;
    }
}
