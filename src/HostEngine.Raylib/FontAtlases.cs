using System.Text;
using RL = Raylib_cs.Raylib;

namespace HostEngine.Raylib;

/// <summary>
/// Dynamic glyph atlases over TTF/OTF fonts. Each font keeps the set of codepoints asked for so far
/// and one atlas per size bucket; text with a new codepoint grows the set, and each bucket's atlas is
/// rebuilt with the union the next time it draws. The built-in font serves <see cref="FontHandle.Default"/>
/// when the backend has no default font file.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    // Atlases are rasterised at a bucket at or above the asked size, then scaled down when drawn.
    private static readonly int[] Buckets = [16, 24, 32, 48, 64, 96];

    private readonly Dictionary<int, Entry> fonts = [];
    private int nextId = 1;
    private int defaultId;

    /// <summary>Uses this font file for <see cref="FontHandle.Default"/>.</summary>
    public void SetDefault(byte[] data, string name) => defaultId = Add(data, name);

    public FontHandle Load(byte[] data, string name) => new(Add(data, name));

    /// <summary>The raylib font to draw <paramref name="text"/> at <paramref name="size"/>, with every codepoint of the text in its atlas.</summary>
    public Raylib_cs.Font Get(FontHandle handle, string text, float size)
    {
        int id = handle.Id == 0 ? defaultId : handle.Id;
        if (id == 0 || !fonts.TryGetValue(id, out var entry) || entry.Broken)
        {
            return RL.GetFontDefault();
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value))
            {
                entry.Version++;
            }
        }

        int bucket = Buckets[^1];
        foreach (var b in Buckets)
        {
            if (b >= size)
            {
                bucket = b;
                break;
            }
        }

        if (entry.Atlases.TryGetValue(bucket, out var atlas) && atlas.Version == entry.Version)
        {
            return atlas.Font;
        }

        if (atlas.Font.GlyphCount > 0)
        {
            RL.UnloadFont(atlas.Font);
        }

        int[] codepoints = [.. entry.Codepoints];
        var font = RL.LoadFontFromMemory(".ttf", entry.Data, bucket, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            entry.Broken = true;
            entry.Atlases.Remove(bucket);
            Debug.LogWarning($"font \"{entry.Name}\" could not be read; text uses the built-in font");
            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        entry.Atlases[bucket] = (font, entry.Version);
        return font;
    }

    public void Dispose()
    {
        foreach (var entry in fonts.Values)
        {
            foreach (var (font, _) in entry.Atlases.Values)
            {
                RL.UnloadFont(font);
            }

            entry.Atlases.Clear();
        }

        fonts.Clear();
    }

    private int Add(byte[] data, string name)
    {
        byte[] single;
        try
        {
            single = FontFiles.FirstFont(data);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"font \"{name}\" is damaged ({e.Message}); text uses the built-in font");
            single = data;
        }

        int id = nextId++;
        var entry = new Entry(name, single);
        for (int c = 32; c < 127; c++)
        {
            entry.Codepoints.Add(c);
        }

        fonts[id] = entry;
        return id;
    }

    private sealed class Entry(string name, byte[] data)
    {
        public string Name { get; } = name;

        public byte[] Data { get; } = data;

        public SortedSet<int> Codepoints { get; } = [];

        public int Version { get; set; }

        public bool Broken { get; set; }

        public Dictionary<int, (Raylib_cs.Font Font, int Version)> Atlases { get; } = [];
    }
}
