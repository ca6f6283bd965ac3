using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// Writes the protocol's little-endian primitives into a <see cref="SendStream"/>. Strings are a
/// 7-bit variable-length UTF-8 byte count followed by the bytes, without a byte-order mark.
/// </summary>
public sealed class ProtocolWriter
{
    private readonly SendStream stream;

    /// <summary>Creates a writer over <paramref name="stream"/>.</summary>
    public ProtocolWriter(SendStream stream)
    {
        this.stream = stream;
    }

    /// <summary>The stream written into.</summary>
    public SendStream BaseStream => stream;

    /// <summary>Writes one byte.</summary>
    public void Write(byte value)
    {
        Span<byte> b = stream.Reserve(1, stackalloc byte[1]);
        b[0] = value;
        stream.Commit(b);
    }

    /// <summary>Writes raw bytes (no prefix).</summary>
    public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    /// <summary>Writes a boolean as 0xFF (true) or 0x00.</summary>
    public void Write(bool value) => Write(value ? (byte)0xFF : (byte)0x00);

    /// <summary>Writes 2 bytes.</summary>
    public void Write(short value)
    {
        Span<byte> b = stream.Reserve(2, stackalloc byte[2]);
        BinaryPrimitives.WriteInt16LittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes 2 bytes.</summary>
    public void Write(ushort value)
    {
        Span<byte> b = stream.Reserve(2, stackalloc byte[2]);
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes 4 bytes.</summary>
    public void Write(int value)
    {
        Span<byte> b = stream.Reserve(4, stackalloc byte[4]);
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes 4 bytes.</summary>
    public void Write(uint value)
    {
        Span<byte> b = stream.Reserve(4, stackalloc byte[4]);
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes 8 bytes.</summary>
    public void Write(long value)
    {
        Span<byte> b = stream.Reserve(8, stackalloc byte[8]);
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes 8 bytes.</summary>
    public void Write(ulong value)
    {
        Span<byte> b = stream.Reserve(8, stackalloc byte[8]);
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes an IEEE-754 binary32.</summary>
    public void Write(float value)
    {
        Span<byte> b = stream.Reserve(4, stackalloc byte[4]);
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes an IEEE-754 binary64.</summary>
    public void Write(double value)
    {
        Span<byte> b = stream.Reserve(8, stackalloc byte[8]);
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        stream.Commit(b);
    }

    /// <summary>Writes the 64-bit binary form of a date-time (kind in the top two bits).</summary>
    public void Write(DateTime value) => Write(value.ToBinary());

    /// <summary>Writes r, g, b, a as four binary32.</summary>
    public void Write(Color value)
    {
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(b, value.r);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], value.g);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], value.b);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], value.a);
        stream.Write(b);
    }

    /// <summary>Writes x, y as two signed 32-bit integers.</summary>
    public void Write(Vector2Int value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b, value.x);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], value.y);
        stream.Write(b);
    }

    /// <summary>Writes x, y as two binary32.</summary>
    public void Write(Vector2 value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(b, value.x);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], value.y);
        stream.Write(b);
    }

    /// <summary>Writes x, y, z as three signed 32-bit integers.</summary>
    public void Write(Vector3Int value)
    {
        Span<byte> b = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(b, value.x);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], value.y);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], value.z);
        stream.Write(b);
    }

    /// <summary>Writes x, y, z as three binary32.</summary>
    public void Write(Vector3 value)
    {
        Span<byte> b = stackalloc byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(b, value.x);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], value.y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], value.z);
        stream.Write(b);
    }

    /// <summary>Writes the UTF-8 byte count (7 bits per byte, low group first) and the bytes.</summary>
    public void Write(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 256)
        {
            Span<byte> buf = stackalloc byte[max + 5];
            int n = Encoding.UTF8.GetBytes(value, buf[5..]);
            int p = WriteLength(buf, n);
            // The prefix sits right before the text so the whole string goes in one copy.
            buf[5..].Slice(0, n).CopyTo(buf[p..]);
            stream.Write(buf[..(p + n)]);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            Span<byte> prefix = stackalloc byte[5];
            stream.Write(prefix[..WriteLength(prefix, n)]);
            stream.Write(rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Writes a string given as its UTF-8 bytes: the byte count prefix, then the bytes.</summary>
    public void WriteUtf8(ReadOnlySpan<byte> utf8)
    {
        Span<byte> prefix = stackalloc byte[5];
        stream.Write(prefix[..WriteLength(prefix, utf8.Length)]);
        stream.Write(utf8);
    }

    /// <summary>Writes <paramref name="length"/> as the string prefix into <paramref name="into"/>; returns the bytes used (1–5).</summary>
    internal static int WriteLength(Span<byte> into, int length)
    {
        uint v = (uint)length;
        int i = 0;
        while (v >= 0x80)
        {
            into[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[i++] = (byte)v;
        return i;
    }
}
