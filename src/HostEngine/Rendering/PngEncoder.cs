/*
 * Turns a block of RGBA texels into a complete PNG in memory and can save it to disk. Encode
 * compresses the rows into one zlib stream, then has WriteChunk frame the header, that data and
 * the end marker in the order PNG requires. WriteChunk runs Update over each chunk for its
 * checksum, using a table built once at type initialisation. WriteFile encodes first, then stores
 * the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HostEngine;

/// <summary>Writes RGBA32 images as PNG files (8-bit RGBA, no interlace). No dependencies beyond the base library.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes texels given bottom row first (texture order) into PNG bytes (top row first).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixelsBottomUp)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixelsBottomUp.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixelsBottomUp));
        }

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte precedes the four bytes per texel; the buffer is reused because each
            // pass overwrites all of it.
            var row = new byte[1 + (width * 4)];
            for (int y = height - 1; y >= 0; y--)
            {
                row[0] = 0; // filter: none
                // Counting y down flips the image: at 2x3, the first slice starts at texel 4, the
                // top row.
                var src = pixelsBottomUp.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    var p = src[x];
                    int o = 1 + (x * 4);
                    row[o] = p.r;
                    row[o + 1] = p.g;
                    row[o + 2] = p.b;
                    row[o + 3] = p.a;
                }

                z.Write(row);
            }
        }

        // The zlib stream must be disposed by this point, since disposal writes its final block
        // and checksum into raw.
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the PNG through a temporary file so a failed write leaves no half file behind.</summary>
    public static void WriteFile(string path, int width, int height, ReadOnlySpan<Color32> pixelsBottomUp)
    {
        // Encoding first means bad arguments throw before any directory is created.
        var bytes = Encode(width, height, pixelsBottomUp);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        AtomicFile.WriteAllBytes(full, bytes);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, so IEND stores 0.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; it starts with all bits set and is
        // inverted at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bits leave from the low end, so entry 128 shifts down to 1 in seven steps and
                // the eighth yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
