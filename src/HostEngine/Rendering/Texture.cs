namespace HostEngine;

/// <summary>
/// Base of every image the renderer can sample: a size and sampling settings. The backend object
/// behind a texture is created lazily by the renderer the first time the texture is drawn.
/// </summary>
public abstract class Texture : EngineObject
{
    private FilterMode filter = FilterMode.Bilinear;
    private TextureWrapMode wrap = TextureWrapMode.Clamp;

    /// <summary>Width in texels.</summary>
    public abstract int width { get; }

    /// <summary>Height in texels.</summary>
    public abstract int height { get; }

    /// <summary>Sampling between texels; a change takes effect at the next upload.</summary>
    public FilterMode filterMode
    {
        get => filter;
        set { if (filter != value) { filter = value; SamplingChanged(); } }
    }

    /// <summary>Sampling outside 0..1; a change takes effect at the next upload.</summary>
    public TextureWrapMode wrapMode
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; SamplingChanged(); } }
    }

    /// <summary>The texel size as a vector (1/width, 1/height).</summary>
    public Vector2 texelSize => new(width == 0 ? 0 : 1f / width, height == 0 ? 0 : 1f / height);

    /// <summary>
    /// The backend texture to sample, creating or refreshing it on <paramref name="renderer"/> first.
    /// Called on the main thread while drawing.
    /// </summary>
    public abstract TextureHandle GetHandle(IRenderer renderer);

    /// <summary>Frees the backend texture; the texture uploads again if drawn later.</summary>
    internal abstract void ReleaseBackend();

    /// <summary>Destroying a texture frees its backend copy; drawing it afterwards draws nothing.</summary>
    internal override void DestroyInternal()
    {
        ReleaseBackend();
        destroyed = true;
    }

    /// <summary>Called when sampling settings change so the next draw re-uploads.</summary>
    private protected virtual void SamplingChanged()
    {
    }
}
