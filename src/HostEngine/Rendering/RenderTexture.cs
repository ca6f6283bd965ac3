namespace HostEngine;

/// <summary>
/// A texture cameras can draw into (set as a camera's target texture) and UI can show.
/// The backend render target is created on <see cref="Create"/> or lazily at first use.
/// </summary>
public class RenderTexture : Texture
{
    private int rtWidth;
    private int rtHeight;
    private IRenderer? owner;
    private RenderTargetHandle target;

    /// <summary>Creates a render texture description; <paramref name="depth"/> is the depth-buffer bits (0, 16, 24 or 32).</summary>
    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        rtWidth = width;
        rtHeight = height;
        this.depth = depth;
    }

    /// <inheritdoc/>
    public override int width => rtWidth;

    /// <inheritdoc/>
    public override int height => rtHeight;

    /// <summary>Depth-buffer bits.</summary>
    public int depth { get; set; }

    /// <summary>Whether the backend render target exists.</summary>
    public bool IsCreated() => owner != null && !target.IsNone;

    /// <summary>Changes the size; the backend target is recreated at next use.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == rtWidth && height == rtHeight)
        {
            return;
        }

        Release();
        rtWidth = width;
        rtHeight = height;
    }

    /// <summary>Creates the backend target now on the running engine's renderer, if any.</summary>
    public bool Create()
    {
        var renderer = RenderContext.CurrentRenderer;
        if (renderer == null)
        {
            return false;
        }

        GetTarget(renderer);
        return true;
    }

    /// <summary>Frees the backend target.</summary>
    public void Release() => ReleaseBackend();

    /// <summary>The backend render target, creating it on <paramref name="renderer"/> if needed.</summary>
    internal RenderTargetHandle GetTarget(IRenderer renderer)
    {
        if (owner != renderer)
        {
            target = RenderTargetHandle.None;
            owner = renderer;
        }

        if (target.IsNone)
        {
            target = renderer.CreateRenderTarget(rtWidth, rtHeight, depth);
        }

        return target;
    }

    /// <inheritdoc/>
    public override TextureHandle GetHandle(IRenderer renderer) => renderer.GetRenderTargetTexture(GetTarget(renderer));

    internal override void ReleaseBackend()
    {
        if (owner != null && !target.IsNone)
        {
            owner.DestroyRenderTarget(target);
        }

        target = RenderTargetHandle.None;
        owner = null;
    }
}
