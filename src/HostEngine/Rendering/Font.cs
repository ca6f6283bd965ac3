namespace HostEngine;

/// <summary>
/// A TrueType/OpenType font held as its file bytes. The backend loads it lazily and builds glyph
/// atlases on demand, so any codepoint the font covers (Chinese included) can be drawn.
/// A font without data draws with the backend's built-in font.
/// </summary>
public class Font : EngineObject
{
    private IRenderer? owner;
    private FontHandle handle;

    private Font(string name, byte[]? data)
    {
        this.name = name;
        this.data = data;
    }

    /// <summary>The font file bytes (TTF, OTF or a TTC collection), or null for the built-in font.</summary>
    public byte[]? data { get; }

    /// <summary>A font that draws with the backend's built-in font.</summary>
    public static Font CreateBuiltIn(string name = "Built-in") => new(name, null);

    /// <summary>
    /// Creates a font from TTF/OTF/TTC file bytes. Bytes that are not a font file are refused with
    /// an <see cref="ArgumentException"/> naming <paramref name="name"/>.
    /// </summary>
    public static Font CreateFromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!LooksLikeFontFile(data))
        {
            throw new ArgumentException($"font \"{name}\" is not a TrueType/OpenType file", nameof(data));
        }

        return new Font(name, data);
    }

    /// <summary>Reads a TTF/OTF/TTC file; the font is named after the file.</summary>
    public static Font CreateFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return CreateFromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Whether <paramref name="data"/> starts like a TrueType, OpenType or collection file.</summary>
    public static bool LooksLikeFontFile(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        uint tag = ((uint)data[0] << 24) | ((uint)data[1] << 16) | ((uint)data[2] << 8) | data[3];
        return tag is 0x00010000u // TrueType
            or 0x4F54544Fu // "OTTO" (CFF OpenType)
            or 0x74727565u // "true" (Apple TrueType)
            or 0x74746366u; // "ttcf" (collection)
    }

    /// <summary>The backend font, loading it on <paramref name="renderer"/> at first use.</summary>
    public FontHandle GetHandle(IRenderer renderer)
    {
        if (data == null)
        {
            return FontHandle.Default;
        }

        if (owner != renderer)
        {
            owner = renderer;
            handle = renderer.LoadFont(data, name);
        }

        return handle;
    }

    internal override void DestroyInternal() => destroyed = true;
}
