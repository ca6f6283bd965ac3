namespace HostEngine;

/// <summary>
/// A renderer that draws nothing but keeps what it was asked: live textures, meshes and targets by
/// handle, the draw calls and the full command list of the last finished frame. Text metrics are
/// deterministic (half the size per narrow character, the full size per wide one) so layout tests
/// mean something.
/// </summary>
public sealed partial class HeadlessRenderer : RendererBase<(Vector2Int Size, Color32[]? Texels), int, Vector2Int>
{
    private readonly HashSet<int> fonts = [];
    private List<RenderCommand> current = [];
    private List<RenderCommand> last = [];
    private int drawCalls;

    /// <summary>A renderer that records commands; <paramref name="screenSize"/> gives the screen's size in pixels when asked.</summary>
    public HeadlessRenderer(Func<Vector2Int> screenSize)
        : base(screenSize)
    {
    }

    /// <summary>Whether commands are kept (draw calls are always counted).</summary>
    public bool RecordCommands { get; set; } = true;

    /// <summary>
    /// Whether triangle commands keep copies of their vertices and indices, and textures their texels,
    /// so a software rasteriser can replay the frame (off by default: it allocates per draw).
    /// </summary>
    public bool RecordGeometry { get; set; }

    /// <summary>The texels of a texture created or updated while <see cref="RecordGeometry"/> was on.</summary>
    public bool TryGetTexels(TextureHandle texture, out int width, out int height, out Color32[] pixels)
    {
        if (TryGetTexture(texture, out var t) && t.Texels is { } p)
        {
            width = t.Size.x;
            height = t.Size.y;
            pixels = p;
            return true;
        }

        width = 0;
        height = 0;
        pixels = [];
        return false;
    }

    /// <summary>The commands of the last finished frame, in order.</summary>
    public IReadOnlyList<RenderCommand> LastFrameCommands => last;

    /// <summary>The commands of the frame being drawn so far.</summary>
    public IReadOnlyList<RenderCommand> CurrentFrameCommands => current;

    /// <summary>Draw calls (meshes, triangles, rectangles, textures, texts) of the last finished frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Draw calls that named a handle this renderer does not know (they drew nothing).</summary>
    public int InvalidHandleDraws { get; private set; }

    /// <summary>The colour of the last full clear, shown by headless screenshots.</summary>
    public Color LastClearColor { get; private set; } = Color.black;

    /// <summary>Textures created and not yet destroyed (for leak checks in tests).</summary>
    public int LiveTextureCount => TextureCount;

    /// <summary>Meshes created and not yet destroyed (for leak checks in tests).</summary>
    public int LiveMeshCount => MeshCount;

    /// <summary>Render targets created and not yet destroyed (for leak checks in tests).</summary>
    public int LiveRenderTargetCount => RenderTargetCount;

    /// <summary>
    /// Whether the virtual screen has a stencil buffer (on by default). Off, masks degrade to scissors
    /// of their bounds as on a backend without one: the clips show as <see cref="RenderCommandKind.SetScissor"/>
    /// commands, and draws into the stencil only are neither recorded nor counted.
    /// </summary>
    public bool StencilBuffer { get; set; } = true;

    /// <inheritdoc/>
    public override bool SupportsStencil => StencilBuffer;

    /// <summary>Ends the frame: its commands become <see cref="LastFrameCommands"/>.</summary>
    internal void FinishFrame()
    {
        (last, current) = (current, last);
        current.Clear();
        LastFrameDrawCalls = drawCalls;
        drawCalls = 0;
        ResetFrameState();
        FinishDebugLines();
    }

    partial void FinishDebugLines();

    internal void SetScreenSizeSource(Func<Vector2Int> source) => ScreenSize = source;

    /// <inheritdoc/>
    public override FontHandle LoadFont(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        int id = NewHandle();
        fonts.Add(id);
        return new FontHandle(id);
    }

    /// <inheritdoc/>
    public override void Clear(Color color)
    {
        if (ActiveTarget.IsNone)
        {
            LastClearColor = color;
        }

        Record(new RenderCommand { Kind = RenderCommandKind.Clear, Color = color });
    }

    /// <inheritdoc/>
    public override void ClearDepth() => Record(new RenderCommand { Kind = RenderCommandKind.ClearDepth });

    /// <inheritdoc/>
    public override void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Rect viewportPixels) =>
        Record(new RenderCommand { Kind = RenderCommandKind.Begin3D, Matrix = view, Projection = projection, Rect = viewportPixels, HasRect = true });

    /// <inheritdoc/>
    public override void DrawMesh(MeshHandle mesh, in Matrix4x4 model, Color tint, TextureHandle texture, in LightingState lighting)
    {
        if (!TryGetMesh(mesh, out _) || !IsKnownTexture(texture))
        {
            InvalidHandleDraws++;
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawMesh, Mesh = mesh, Matrix = model, Color = tint, Texture = texture, Count = lighting.lightCount });
    }

    /// <inheritdoc/>
    public override void End3D() => Record(new RenderCommand { Kind = RenderCommandKind.End3D });

    /// <inheritdoc/>
    public override void Begin2D() => Record(new RenderCommand { Kind = RenderCommandKind.Begin2D });

    /// <inheritdoc/>
    public override void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool gray = false)
    {
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        if (IsRecordingMask)
        {
            foreach (var v in vertices)
            {
                RecordMaskPoint(v.position.x, v.position.y);
            }
        }

        if (SkipsDrawing)
        {
            return;
        }

        if (!IsKnownTexture(texture))
        {
            InvalidHandleDraws++;
            return;
        }

        drawCalls++;
        Record(new RenderCommand
        {
            Kind = RenderCommandKind.DrawTriangles,
            Texture = texture,
            Count = indices.Length,
            Position = vertices.Length > 0 ? new Vector2(vertices[0].position.x, vertices[0].position.y) : Vector2.zero,
            Color = vertices.Length > 0 ? vertices[0].color : Color.clear,
            Gray = gray,
            Vertices = RecordGeometry && RecordCommands ? vertices.ToArray() : null,
            Indices = RecordGeometry && RecordCommands ? indices.ToArray() : null,
        });
    }

    /// <inheritdoc/>
    public override void DrawRectangle(Rect rect, Color color)
    {
        if (MaskOnly(rect))
        {
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawRectangle, Rect = rect, HasRect = true, Color = color });
    }

    /// <inheritdoc/>
    public override void DrawTexture(TextureHandle texture, Rect rect, Rect uv, Color tint)
    {
        if (MaskOnly(rect))
        {
            return;
        }

        if (texture.IsNone || !IsKnownTexture(texture))
        {
            InvalidHandleDraws++;
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawTexture, Texture = texture, Rect = rect, HasRect = true, Color = tint });
    }

    /// <inheritdoc/>
    public override void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (MaskOnlyText(font, text, topLeft, size))
        {
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawText, Font = font, Text = text, Position = topLeft, Size = size, Color = color });
    }

    /// <inheritdoc/>
    public override Vector2 MeasureText(FontHandle font, string text, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.zero;
        }

        float widest = 0;
        float line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }

            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            // East Asian scripts are square; everything else is taken as half width.
            line += c >= 0x2E80 || char.IsHighSurrogate(c) ? size : size * 0.5f;
        }

        return new Vector2(MathF.Max(widest, line), lines * size);
    }

    /// <inheritdoc/>
    public override void End2D() => Record(new RenderCommand { Kind = RenderCommandKind.End2D });

    /// <inheritdoc/>
    protected override void CheckTexels(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width < 0 || height < 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} texels given for a {width}x{height} texture", nameof(pixels));
        }
    }

    /// <inheritdoc/>
    protected override (Vector2Int Size, Color32[]? Texels) CreateTextureResource(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap) =>
        (new Vector2Int(width, height), RecordGeometry ? pixels.ToArray() : null);

    // Texels not recorded this time keep the last ones that were.
    /// <inheritdoc/>
    protected override (Vector2Int Size, Color32[]? Texels) UpdateTextureResource((Vector2Int Size, Color32[]? Texels) existing, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap) =>
        (new Vector2Int(width, height), RecordGeometry ? pixels.ToArray() : existing.Texels);

    /// <inheritdoc/>
    protected override void DestroyTextureResource((Vector2Int Size, Color32[]? Texels) texture)
    {
    }

    /// <inheritdoc/>
    protected override int CreateMeshResource(in MeshData data) => data.Triangles.Length;

    /// <inheritdoc/>
    protected override int UpdateMeshResource(int existing, in MeshData data) => data.Triangles.Length;

    /// <inheritdoc/>
    protected override void DestroyMeshResource(int mesh)
    {
    }

    /// <inheritdoc/>
    protected override Vector2Int CreateTargetResource(int width, int height, int depthBits, out (Vector2Int Size, Color32[]? Texels) colour)
    {
        colour = (new Vector2Int(width, height), null);
        return new Vector2Int(width, height);
    }

    /// <inheritdoc/>
    protected override void DestroyTargetResource(Vector2Int target)
    {
    }

    /// <inheritdoc/>
    protected override Vector2Int SizeOf(Vector2Int target) => target;

    /// <inheritdoc/>
    protected override void OnBeginRenderTarget(RenderTargetHandle requested) =>
        Record(new RenderCommand { Kind = RenderCommandKind.BeginRenderTarget, Target = requested });

    /// <inheritdoc/>
    protected override void OnEndRenderTarget() => Record(new RenderCommand { Kind = RenderCommandKind.EndRenderTarget });

    /// <inheritdoc/>
    protected override void ApplyStencil(StencilMode mode, int reference, bool writeColor, bool stencilBuffer) =>
        Record(new RenderCommand { Kind = RenderCommandKind.SetStencil, Stencil = mode, Reference = reference, Count = writeColor ? 1 : 0 });

    /// <inheritdoc/>
    protected override void ClearStencilBuffer() => Record(new RenderCommand { Kind = RenderCommandKind.ClearStencil });

    /// <inheritdoc/>
    protected override void ApplyClip(Rect? clip) =>
        Record(new RenderCommand { Kind = RenderCommandKind.SetScissor, Rect = clip ?? default, HasRect = clip.HasValue });

    // Without a stencil buffer: a rectangle drawn while a mask is written widens its bounds; true when it leaves no pixels.
    private bool MaskOnly(Rect rect)
    {
        if (IsRecordingMask)
        {
            RecordMaskPoint(rect.x, rect.y);
            RecordMaskPoint(rect.x + rect.width, rect.y + rect.height);
        }

        return SkipsDrawing;
    }

    private void Record(in RenderCommand command)
    {
        if (RecordCommands)
        {
            current.Add(command);
        }
    }
}
