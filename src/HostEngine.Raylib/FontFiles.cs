using System.Buffers.Binary;

namespace HostEngine.Raylib;

/// <summary>Font-file helpers: the glyph rasteriser reads single fonts only, so a collection (TTC) is cut down to its first font.</summary>
internal static class FontFiles
{
    /// <summary>
    /// For a TTC collection, a standalone font file holding its first font: that font's table
    /// directory placed in front of the whole original file, with the table offsets moved past it.
    /// Other data is returned as is.
    /// </summary>
    public static byte[] FirstFont(byte[] data)
    {
        if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366u)
        {
            return data;
        }

        int fonts = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (fonts < 1 || data.Length < 16)
        {
            throw new InvalidDataException("font collection names no fonts");
        }

        int start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (start < 0 || start + 12 > data.Length)
        {
            throw new InvalidDataException("font collection points outside the file");
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        int directory = 12 + (16 * tables);
        if (start + directory > data.Length)
        {
            throw new InvalidDataException("font collection directory is cut short");
        }

        var result = new byte[directory + data.Length];
        data.AsSpan(start, directory).CopyTo(result);
        data.CopyTo(result, directory);
        for (int i = 0; i < tables; i++)
        {
            var offset = result.AsSpan(12 + (16 * i) + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)directory);
        }

        return result;
    }
}
