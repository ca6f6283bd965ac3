/*
 * Decodes a PNG held in memory in two passes. Decode first walks the chunks, taking size and
 * colour type from IHDR and gathering the IDAT data, then inflates that data and rebuilds it row
 * by row. Unfilter undoes each row's prediction in place from the row above, with Paeth choosing
 * the predictor for filter 4. Rows must be handled top to bottom, since each one depends on the
 * finished row before it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HostEngine;

/// <summary>
/// Reads 8-bit, non-interlaced PNG images (RGBA, RGB, grey, grey with alpha) into RGBA32 texels,
/// bottom row first (texture order). Other kinds are refused with an <see cref="InvalidDataException"/>.
/// </summary>
internal static class PngDecoder
{
    public static (int Width, int Height, Color32[] Pixels) Decode(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0;
        int height = 0;
        // Stays -1 when no IHDR is met, which the channel switch rejects.
        int colourType = -1;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            if (length < 0 || pos + 12 + length > png.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            }

            var data = png.Slice(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                {
                    throw new InvalidDataException($"PNG bit depth {data[8]} / interlace {data[12]} is not supported");
                }

                colourType = data[9];
            }
            else if (type == "IDAT")
            {
                // IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            // Adds 4 bytes each for length, type and CRC: a 13-byte IHDR at 8 puts the next chunk
            // at 33.
            pos += 12 + length;
        }

        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is not supported"),
        };
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG has no image header");
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            // Data that ends early throws here, before a filter value of -1 can reach Unfilter.
            z.ReadExactly(row);
            Unfilter(filter, row, previous, channels);
            // Flips the rows: with height 4, the first row read lands at 3 * width.
            int dest = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                int o = x * channels;
                pixels[dest + x] = channels switch
                {
                    1 => new Color32(row[o], row[o], row[o], 255),
                    2 => new Color32(row[o], row[o], row[o], row[o + 1]),
                    3 => new Color32(row[o], row[o + 1], row[o + 2], 255),
                    _ => new Color32(row[o], row[o + 1], row[o + 2], row[o + 3]),
                };
            }

            (previous, row) = (row, previous);
        }

        return (width, height, pixels);
    }

    private static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        // Runs left to right because the byte one pixel back must already be restored; bpp is
        // bytes per pixel, and neighbours left of the row count as 0.
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = previous[i];
            int c = i >= bpp ? previous[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + a),
                2 => (byte)(row[i] + b),
                3 => (byte)(row[i] + ((a + b) >> 1)),
                4 => (byte)(row[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"PNG row filter {filter} is unknown"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b (20) wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
