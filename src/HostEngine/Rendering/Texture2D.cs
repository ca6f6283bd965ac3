namespace HostEngine;

/// <summary>
/// A 2D image kept in memory as RGBA32 texels (row 0 is the bottom row, as texture coordinates run
/// bottom-up). Pixel edits take effect on screen after <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    private int texWidth;
    private int texHeight;
    private Color32[] pixels;
    private bool dirty = true;
    private IRenderer? owner;
    private TextureHandle handle;

    /// <summary>Creates a transparent black texture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        texWidth = width;
        texHeight = height;
        pixels = new Color32[width * height];
    }

    /// <inheritdoc/>
    public override int width => texWidth;

    /// <inheritdoc/>
    public override int height => texHeight;

    /// <summary>Whether texels changed since the last upload (set by <see cref="Apply"/>, cleared when drawn).</summary>
    public bool isDirty => dirty;

    /// <summary>
    /// Replaces the texels with raw RGBA32 bytes (4 bytes per texel, bottom row first).
    /// The byte count must be exactly width × height × 4; otherwise nothing changes.
    /// </summary>
    public void LoadRawRGBA32(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != texWidth * texHeight * 4)
        {
            throw new ArgumentException(
                $"raw RGBA32 data has {data.Length} bytes, a {texWidth}x{texHeight} texture needs {texWidth * texHeight * 4}",
                nameof(data));
        }

        for (int i = 0, b = 0; i < pixels.Length; i++, b += 4)
        {
            pixels[i] = new Color32(data[b], data[b + 1], data[b + 2], data[b + 3]);
        }

        dirty = true;
    }

    /// <summary>Resizes the texture; its texels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        texWidth = width;
        texHeight = height;
        pixels = new Color32[width * height];
        dirty = true;
        return true;
    }

    /// <summary>Replaces every texel; the array holds width × height colours, bottom row first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException(
                $"{colors.Length} colours given, a {texWidth}x{texHeight} texture has {pixels.Length} texels", nameof(colors));
        }

        Array.Copy(colors, pixels, pixels.Length);
        dirty = true;
    }

    /// <summary>A copy of every texel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Replaces every texel from floating-point colours.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException(
                $"{colors.Length} colours given, a {texWidth}x{texHeight} texture has {pixels.Length} texels", nameof(colors));
        }

        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = colors[i];
        }

        dirty = true;
    }

    /// <summary>Every texel as floating-point colours, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            result[i] = pixels[i];
        }

        return result;
    }

    /// <summary>Sets one texel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)texWidth || (uint)y >= (uint)texHeight)
        {
            return;
        }

        pixels[(y * texWidth) + x] = color;
        dirty = true;
    }

    /// <summary>One texel; coordinates outside the texture are clamped to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        if (pixels.Length == 0)
        {
            return Color.clear;
        }

        x = Math.Clamp(x, 0, texWidth - 1);
        y = Math.Clamp(y, 0, texHeight - 1);
        return pixels[(y * texWidth) + x];
    }

    /// <summary>Marks the texels for upload; the renderer sends them before the texture is next drawn.</summary>
    public void Apply() => dirty = true;

    /// <summary>The texels as raw RGBA32 bytes, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        var data = new byte[pixels.Length * 4];
        for (int i = 0, b = 0; i < pixels.Length; i++, b += 4)
        {
            var p = pixels[i];
            data[b] = p.r;
            data[b + 1] = p.g;
            data[b + 2] = p.b;
            data[b + 3] = p.a;
        }

        return data;
    }

    /// <summary>Direct read access to the texels for backends (no copy).</summary>
    internal ReadOnlySpan<Color32> PixelSpan => pixels;

    /// <inheritdoc/>
    public override TextureHandle GetHandle(IRenderer renderer)
    {
        if (owner != renderer)
        {
            // A texture drawn by a new renderer (a new engine run) starts over there.
            handle = TextureHandle.None;
            owner = renderer;
            dirty = true;
        }

        if (handle.IsNone)
        {
            handle = renderer.CreateTexture(texWidth, texHeight, pixels, filterMode, wrapMode);
        }
        else if (dirty)
        {
            renderer.UpdateTexture(handle, texWidth, texHeight, pixels, filterMode, wrapMode);
        }

        dirty = false;
        return handle;
    }

    internal override void ReleaseBackend()
    {
        if (owner != null && !handle.IsNone)
        {
            owner.DestroyTexture(handle);
        }

        handle = TextureHandle.None;
        owner = null;
        dirty = true;
    }

    private protected override void SamplingChanged() => dirty = true;
}
