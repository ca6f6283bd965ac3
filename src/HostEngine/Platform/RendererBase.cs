namespace HostEngine;

/// <summary>
/// What every renderer keeps whatever it draws with: the handle tables of textures, meshes and
/// render targets (one counter for all handles), the pairing of each render target with its colour
/// texture (which belongs to the target: the texture calls ignore it, destroying the target frees
/// it), the target being drawn, and the user scissor with the stencil masks. A backend supplies its
/// resources and GPU state through the small hooks below.
/// <para>
/// Without a stencil buffer (<see cref="HasStencilBuffer"/> false) masks degrade to scissors: the
/// bounds of the geometry drawn while a mask is written become the rectangle content inside it is
/// clipped to, nested masks intersect, and mask-only draws are skipped. Backends take part by
/// reporting geometry through <see cref="RecordMaskPoint"/> while <see cref="IsRecordingMask"/> and
/// drawing nothing while <see cref="SkipsDrawing"/>.
/// </para>
/// Main thread only, like <see cref="IRenderer"/>.
/// </summary>
/// <typeparam name="TTexture">The backend's texture resource.</typeparam>
/// <typeparam name="TMesh">The backend's mesh resource.</typeparam>
/// <typeparam name="TTarget">The backend's render-target resource (without its colour texture).</typeparam>
public abstract class RendererBase<TTexture, TMesh, TTarget> : IRenderer
{
    private readonly Dictionary<int, TTexture> textures = [];
    private readonly Dictionary<int, TMesh> meshes = [];
    private readonly Dictionary<int, (TTarget Target, int Texture)> targets = [];
    private readonly HashSet<int> targetTextures = [];
    private readonly List<Rect> maskRects = [];
    private int nextHandle = 1;
    private Rect? userScissor;
    private bool recording;
    private float recMinX;
    private float recMinY;
    private float recMaxX;
    private float recMaxY;
    private bool warnedStencil;

    /// <summary>Creates the renderer; <paramref name="screenSize"/> gives the screen's current pixel size.</summary>
    protected RendererBase(Func<Vector2Int> screenSize)
    {
        ScreenSize = screenSize ?? throw new ArgumentNullException(nameof(screenSize));
    }

    /// <inheritdoc/>
    public abstract bool SupportsStencil { get; }

    /// <inheritdoc/>
    public Vector2Int TargetSize => ActiveTarget.IsNone || !targets.TryGetValue(ActiveTarget.Id, out var t) ? ScreenSize() : SizeOf(t.Target);

    /// <summary>The target being drawn (<see cref="RenderTargetHandle.None"/> for the screen).</summary>
    protected RenderTargetHandle ActiveTarget { get; private set; }

    /// <summary>The screen's current pixel size.</summary>
    protected Func<Vector2Int> ScreenSize { get; set; }

    /// <summary>Whether the current target has a stencil buffer; when not, masks degrade to scissors.</summary>
    protected virtual bool HasStencilBuffer => SupportsStencil;

    /// <summary>True while a mask is written without a stencil buffer: drawn geometry should be reported to <see cref="RecordMaskPoint"/>.</summary>
    protected bool IsRecordingMask => recording;

    /// <summary>True while draws must leave no pixels (a mask drawn into the stencil only, or removed, without a stencil buffer).</summary>
    protected bool SkipsDrawing { get; private set; }

    /// <summary>Textures alive, the colour textures of render targets included.</summary>
    protected int TextureCount => textures.Count;

    /// <summary>Meshes alive.</summary>
    protected int MeshCount => meshes.Count;

    /// <summary>Render targets alive.</summary>
    protected int RenderTargetCount => targets.Count;

    /// <inheritdoc/>
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        CheckTexels(width, height, pixels);
        var texture = CreateTextureResource(width, height, pixels, filter, wrap);
        int id = nextHandle++;
        textures[id] = texture;
        return new TextureHandle(id);
    }

    /// <inheritdoc/>
    public void UpdateTexture(TextureHandle texture, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        CheckTexels(width, height, pixels);
        if (!textures.TryGetValue(texture.Id, out var existing) || targetTextures.Contains(texture.Id))
        {
            return;
        }

        textures[texture.Id] = UpdateTextureResource(existing, width, height, pixels, filter, wrap);
    }

    /// <inheritdoc/>
    public void DestroyTexture(TextureHandle texture)
    {
        if (!targetTextures.Contains(texture.Id) && textures.Remove(texture.Id, out var t))
        {
            DestroyTextureResource(t);
        }
    }

    /// <inheritdoc/>
    public MeshHandle CreateMesh(in MeshData data)
    {
        var mesh = CreateMeshResource(data);
        int id = nextHandle++;
        meshes[id] = mesh;
        return new MeshHandle(id);
    }

    /// <inheritdoc/>
    public void UpdateMesh(MeshHandle mesh, in MeshData data)
    {
        if (meshes.TryGetValue(mesh.Id, out var old))
        {
            meshes[mesh.Id] = UpdateMeshResource(old, data);
        }
    }

    /// <inheritdoc/>
    public void DestroyMesh(MeshHandle mesh)
    {
        if (meshes.Remove(mesh.Id, out var m))
        {
            DestroyMeshResource(m);
        }
    }

    /// <inheritdoc/>
    public RenderTargetHandle CreateRenderTarget(int width, int height, int depthBits)
    {
        var target = CreateTargetResource(width, height, depthBits, out var colour);
        int texture = nextHandle++;
        textures[texture] = colour;
        targetTextures.Add(texture);
        int id = nextHandle++;
        targets[id] = (target, texture);
        return new RenderTargetHandle(id);
    }

    /// <inheritdoc/>
    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t.Texture) : TextureHandle.None;

    /// <inheritdoc/>
    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (targets.Remove(target.Id, out var t))
        {
            textures.Remove(t.Texture);
            targetTextures.Remove(t.Texture);
            DestroyTargetResource(t.Target);
        }
    }

    /// <inheritdoc/>
    public void BeginRenderTarget(RenderTargetHandle target)
    {
        ActiveTarget = target.IsNone || targets.ContainsKey(target.Id) ? target : RenderTargetHandle.None;
        OnBeginRenderTarget(target);
    }

    /// <inheritdoc/>
    public void EndRenderTarget()
    {
        ActiveTarget = RenderTargetHandle.None;
        OnEndRenderTarget();
    }

    /// <inheritdoc/>
    public abstract FontHandle LoadFont(byte[] data, string name);

    /// <inheritdoc/>
    public abstract void Clear(Color color);

    /// <inheritdoc/>
    public abstract void ClearDepth();

    /// <inheritdoc/>
    public abstract void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Rect viewportPixels);

    /// <inheritdoc/>
    public abstract void DrawMesh(MeshHandle mesh, in Matrix4x4 model, Color tint, TextureHandle texture, in LightingState lighting);

    /// <inheritdoc/>
    public abstract void End3D();

    /// <inheritdoc/>
    public abstract void Begin2D();

    /// <inheritdoc/>
    public abstract void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool gray = false);

    /// <inheritdoc/>
    public abstract void DrawRectangle(Rect rect, Color color);

    /// <inheritdoc/>
    public abstract void DrawTexture(TextureHandle texture, Rect rect, Rect uv, Color tint);

    /// <inheritdoc/>
    public abstract void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Color color);

    /// <inheritdoc/>
    public abstract Vector2 MeasureText(FontHandle font, string text, float size);

    /// <inheritdoc/>
    public abstract void End2D();

    /// <inheritdoc/>
    public void SetScissor(Rect? rect)
    {
        userScissor = rect;
        ApplyScissor();
    }

    /// <inheritdoc/>
    public void SetStencil(StencilMode mode, int reference, bool writeColor = true)
    {
        bool stencilBuffer = HasStencilBuffer;
        if (!stencilBuffer && mode != StencilMode.Off && !warnedStencil)
        {
            warnedStencil = true;
            Debug.LogWarning("stencil masks not supported by this backend");
        }

        if (recording)
        {
            // The mask just drawn becomes the bounds content inside it is clipped to.
            recording = false;
            maskRects.Add(recMaxX >= recMinX ? new Rect(recMinX, recMinY, recMaxX - recMinX, recMaxY - recMinY) : new Rect(0, 0, 0, 0));
        }

        SkipsDrawing = false;
        ApplyStencil(mode, reference, writeColor, stencilBuffer);
        if (stencilBuffer)
        {
            return;
        }

        // Without a stencil buffer a mask becomes the scissor of its bounds.
        switch (mode)
        {
            case StencilMode.Increment:
                while (maskRects.Count >= Math.Max(1, reference))
                {
                    maskRects.RemoveAt(maskRects.Count - 1);
                }

                recording = true;
                recMinX = recMinY = float.PositiveInfinity;
                recMaxX = recMaxY = float.NegativeInfinity;
                SkipsDrawing = !writeColor;
                ApplyScissor(maskDepth: reference - 1);
                break;
            case StencilMode.TestEqual:
                ApplyScissor(maskDepth: reference);
                break;
            case StencilMode.Decrement:
                SkipsDrawing = true;
                while (maskRects.Count > Math.Max(0, reference - 1))
                {
                    maskRects.RemoveAt(maskRects.Count - 1);
                }

                ApplyScissor();
                break;
            default:
                ApplyScissor();
                break;
        }
    }

    /// <inheritdoc/>
    public void ClearStencil()
    {
        maskRects.Clear();
        ClearStencilBuffer();
    }

    /// <summary>Checks texels given for a texture before anything changes; the default accepts all.</summary>
    protected virtual void CheckTexels(int width, int height, ReadOnlySpan<Color32> pixels)
    {
    }

    /// <summary>Makes a texture resource.</summary>
    protected abstract TTexture CreateTextureResource(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap);

    /// <summary>Replaces the texels of a texture resource (the size may change); returns the resource that now stands for the handle.</summary>
    protected abstract TTexture UpdateTextureResource(TTexture existing, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap);

    /// <summary>Frees a texture resource that is not a render target's.</summary>
    protected abstract void DestroyTextureResource(TTexture texture);

    /// <summary>Makes a mesh resource.</summary>
    protected abstract TMesh CreateMeshResource(in MeshData data);

    /// <summary>Replaces a mesh resource's geometry; returns the resource that now stands for the handle.</summary>
    protected abstract TMesh UpdateMeshResource(TMesh existing, in MeshData data);

    /// <summary>Frees a mesh resource.</summary>
    protected abstract void DestroyMeshResource(TMesh mesh);

    /// <summary>Makes a render target and gives its colour texture, which the target owns.</summary>
    protected abstract TTarget CreateTargetResource(int width, int height, int depthBits, out TTexture colour);

    /// <summary>Frees a render target and its colour texture.</summary>
    protected abstract void DestroyTargetResource(TTarget target);

    /// <summary>The pixel size of a render target.</summary>
    protected abstract Vector2Int SizeOf(TTarget target);

    /// <summary>
    /// Called once <see cref="ActiveTarget"/> names the target to draw (<see cref="RenderTargetHandle.None"/>
    /// when <paramref name="requested"/> is the screen or unknown); <paramref name="requested"/> is the handle as given.
    /// </summary>
    protected abstract void OnBeginRenderTarget(RenderTargetHandle requested);

    /// <summary>Called once drawing has returned to the screen.</summary>
    protected abstract void OnEndRenderTarget();

    /// <summary>Sets how following draws use the stencil (and whether they write colour); <paramref name="stencilBuffer"/> says whether there is one to use.</summary>
    protected abstract void ApplyStencil(StencilMode mode, int reference, bool writeColor, bool stencilBuffer);

    /// <summary>Clears the stencil buffer of the current target, if it has one.</summary>
    protected abstract void ClearStencilBuffer();

    /// <summary>Restricts drawing to <paramref name="clip"/> (the user scissor intersected with the masks in force), or lifts it (null).</summary>
    protected abstract void ApplyClip(Rect? clip);

    /// <summary>A new handle id (fonts and other handles share the counter with textures, meshes and targets).</summary>
    protected int NewHandle() => nextHandle++;

    /// <summary>Whether a handle names a live texture (or none).</summary>
    protected bool IsKnownTexture(TextureHandle texture) => texture.IsNone || textures.ContainsKey(texture.Id);

    /// <summary>The resource of a live texture.</summary>
    protected bool TryGetTexture(TextureHandle texture, out TTexture resource) => textures.TryGetValue(texture.Id, out resource!);

    /// <summary>The resource of a live mesh.</summary>
    protected bool TryGetMesh(MeshHandle mesh, out TMesh resource) => meshes.TryGetValue(mesh.Id, out resource!);

    /// <summary>The resource of the render target being drawn; false while drawing the screen.</summary>
    protected bool TryGetActiveTarget(out TTarget resource)
    {
        if (!ActiveTarget.IsNone && targets.TryGetValue(ActiveTarget.Id, out var t))
        {
            resource = t.Target;
            return true;
        }

        resource = default!;
        return false;
    }

    /// <summary>Frame start: the screen is the target, and the scissor and the masks are lifted.</summary>
    protected void ResetFrameState()
    {
        ActiveTarget = RenderTargetHandle.None;
        userScissor = null;
        maskRects.Clear();
        SkipsDrawing = false;
        recording = false;
    }

    /// <summary>Applies the user scissor, intersected with the first <paramref name="maskDepth"/> masks (none when 0 or less).</summary>
    protected void ApplyScissor(int maskDepth = -1)
    {
        Rect? clip = userScissor;
        if (maskDepth > 0)
        {
            for (int i = 0; i < Math.Min(maskDepth, maskRects.Count); i++)
            {
                clip = clip is { } c ? Intersect(c, maskRects[i]) : maskRects[i];
            }
        }

        ApplyClip(clip);
    }

    /// <summary>Adds a drawn point to the bounds of the mask being recorded.</summary>
    protected void RecordMaskPoint(float x, float y)
    {
        recMinX = MathF.Min(recMinX, x);
        recMinY = MathF.Min(recMinY, y);
        recMaxX = MathF.Max(recMaxX, x);
        recMaxY = MathF.Max(recMaxY, y);
    }

    /// <summary>
    /// Text about to be drawn at <paramref name="topLeft"/>: widens the bounds of a mask being recorded by
    /// the text's box; true when the draw leaves no pixels (see <see cref="SkipsDrawing"/>).
    /// </summary>
    internal bool MaskOnlyText(FontHandle font, string text, Vector2 topLeft, float size)
    {
        if (IsRecordingMask)
        {
            var extent = MeasureText(font, text, size);
            RecordMaskPoint(topLeft.x, topLeft.y);
            RecordMaskPoint(topLeft.x + extent.x, topLeft.y - extent.y);
        }

        return SkipsDrawing;
    }

    /// <summary>
    /// Frees every resource through the hooks (meshes, then textures that are not a target's, then
    /// targets with their textures) and empties the tables.
    /// </summary>
    protected void DestroyAllResources()
    {
        foreach (var m in meshes.Values)
        {
            DestroyMeshResource(m);
        }

        foreach (var (id, t) in textures)
        {
            if (!targetTextures.Contains(id))
            {
                DestroyTextureResource(t);
            }
        }

        foreach (var (target, _) in targets.Values)
        {
            DestroyTargetResource(target);
        }

        meshes.Clear();
        textures.Clear();
        targets.Clear();
        targetTextures.Clear();
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x);
        float y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width);
        float y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
