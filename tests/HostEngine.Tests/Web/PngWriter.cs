/*
 * Builds a PNG in memory from a pixel callback: Encode lays out unfiltered rows, compresses them
 * and wraps the result in three chunks, with Chunk adding each length and the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HostEngine.Tests.Web;

/// <summary>Writes small RGBA8 PNG files (rows top first, as the format stores them) for decode tests.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// Calls the delegate once per pixel with (x, y), left to right, where y = 0 is the top row.
    /// </summary>
    public static byte[] Encode(int width, int height, Func<int, int, Color32> pixelAtTopDown)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            for (var x = 0; x < width; x++)
            {
                var c = pixelAtTopDown(x, y);
                raw.Write([c.r, c.g, c.b, c.a]);
            }
        }

        var packed = new MemoryStream();
        // Disposing the stream writes the last compressed bytes and the zlib checksum, so packed
        // is complete only after this statement.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND
    /// therefore has length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the checksum effect of one byte, worked out bit by bit. For n = 128, seven shifts
    /// give 1, and the eighth step yields 0xEDB88320.
    /// </summary>
    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
