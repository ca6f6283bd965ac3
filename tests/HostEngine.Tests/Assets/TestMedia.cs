/*
 * Builds PNG and WAV files byte by byte, so the tests know exactly which pixels and samples to
 * expect. Png compresses its rows and wraps them in chunks through Chunk, which takes each
 * checksum from Crc32; Wav writes its header and samples directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HostEngine.Tests.Assets;

/// <summary>Small media files made in code for the asset tests.</summary>
internal static class TestMedia
{
    /// <summary>An RGBA PNG whose top-left pixel is red and every other pixel blue.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
                raw.Write(x == 0 && y == 0 ? [255, 0, 0, 255] : [0, 0, 255, 255]);
        }

        var compressed = new MemoryStream();
        // The stream must be disposed before the bytes are read, since that writes out the rest of
        // the compressed data.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGBA. The three bytes left at zero select
        // the standard compression and filtering, without interlacing.
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data together.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        png.Write(buffer);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typed));
        png.Write(buffer);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the low bit first, starting from all
    /// ones and inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }

        return ~crc;
    }

    /// <summary>A PCM WAV file of the given sample width holding the given integer samples.</summary>
    public static byte[] Wav(int channels, int frequency, int bits, int[] samples, int format = 1)
    {
        var width = bits / 8;
        var data = new byte[samples.Length * width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * width, width);
            switch (bits)
            {
                // 8-bit WAV is unsigned with silence at 128, so -64 is stored as 64.
                case 8: s[0] = (byte)(samples[i] + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)samples[i]); break;
                case 24: s[0] = (byte)samples[i]; s[1] = (byte)(samples[i] >> 8); s[2] = (byte)(samples[i] >> 16); break;
                default:
                    // Format 3 is floating point. The integers are read as hundredths, so -100
                    // becomes -1.0.
                    if (format == 3)
                        BinaryPrimitives.WriteSingleLittleEndian(s, samples[i] / 100f);
                    else
                        BinaryPrimitives.WriteInt32LittleEndian(s, samples[i]);
                    break;
            }
        }

        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // The size leaves out the first 8 bytes: 4 for WAVE, 24 for the format chunk and 8 for the
        // data chunk's header make 36.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * width);
        w.Write((short)(channels * width));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return wav.ToArray();
    }
}
