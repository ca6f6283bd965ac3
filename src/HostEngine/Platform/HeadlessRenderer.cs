namespace HostEngine;

/// <summary>
/// A renderer that draws nothing but keeps what it was asked: live textures, meshes and targets by
/// handle, the draw calls and the full command list of the last finished frame. Text metrics are
/// deterministic (half the size per narrow character, the full size per wide one) so layout tests
/// mean something.
/// </summary>
public sealed partial class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, Vector2Int> textures = [];
    private readonly Dictionary<int, int> meshes = [];
    private readonly Dictionary<int, (Vector2Int Size, int Texture)> targets = [];
    private readonly HashSet<int> fonts = [];
    private readonly Dictionary<int, Color32[]> texels = [];
    private List<RenderCommand> current = [];
    private List<RenderCommand> last = [];
    private int nextHandle = 1;
    private int drawCalls;
    private RenderTargetHandle activeTarget;
    private Func<Vector2Int> screenSize;

    public HeadlessRenderer(Func<Vector2Int> screenSize)
    {
        this.screenSize = screenSize ?? throw new ArgumentNullException(nameof(screenSize));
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
        if (textures.TryGetValue(texture.Id, out var size) && texels.TryGetValue(texture.Id, out var p))
        {
            width = size.x;
            height = size.y;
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

    public int LiveTextureCount => textures.Count;

    public int LiveMeshCount => meshes.Count;

    public int LiveRenderTargetCount => targets.Count;

    public bool SupportsStencil => true;

    public Vector2Int TargetSize => activeTarget.IsNone || !targets.TryGetValue(activeTarget.Id, out var t) ? screenSize() : t.Size;

    /// <summary>Ends the frame: its commands become <see cref="LastFrameCommands"/>.</summary>
    internal void FinishFrame()
    {
        (last, current) = (current, last);
        current.Clear();
        LastFrameDrawCalls = drawCalls;
        drawCalls = 0;
        activeTarget = RenderTargetHandle.None;
        FinishDebugLines();
    }

    partial void FinishDebugLines();

    internal void SetScreenSizeSource(Func<Vector2Int> source) => screenSize = source;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        CheckPixels(width, height, pixels);
        int id = nextHandle++;
        textures[id] = new Vector2Int(width, height);
        if (RecordGeometry)
        {
            texels[id] = pixels.ToArray();
        }

        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        CheckPixels(width, height, pixels);
        if (textures.ContainsKey(texture.Id))
        {
            textures[texture.Id] = new Vector2Int(width, height);
            if (RecordGeometry)
            {
                texels[texture.Id] = pixels.ToArray();
            }
        }
    }

    public void DestroyTexture(TextureHandle texture)
    {
        textures.Remove(texture.Id);
        texels.Remove(texture.Id);
    }

    public MeshHandle CreateMesh(in MeshData data)
    {
        int id = nextHandle++;
        meshes[id] = data.Triangles.Length;
        return new MeshHandle(id);
    }

    public void UpdateMesh(MeshHandle mesh, in MeshData data)
    {
        if (meshes.ContainsKey(mesh.Id))
        {
            meshes[mesh.Id] = data.Triangles.Length;
        }
    }

    public void DestroyMesh(MeshHandle mesh) => meshes.Remove(mesh.Id);

    public RenderTargetHandle CreateRenderTarget(int width, int height, int depthBits)
    {
        int texture = nextHandle++;
        textures[texture] = new Vector2Int(width, height);
        int id = nextHandle++;
        targets[id] = (new Vector2Int(width, height), texture);
        return new RenderTargetHandle(id);
    }

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t.Texture) : TextureHandle.None;

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (targets.Remove(target.Id, out var t))
        {
            textures.Remove(t.Texture);
        }
    }

    public void BeginRenderTarget(RenderTargetHandle target)
    {
        activeTarget = target.IsNone || targets.ContainsKey(target.Id) ? target : RenderTargetHandle.None;
        Record(new RenderCommand { Kind = RenderCommandKind.BeginRenderTarget, Target = target });
    }

    public void EndRenderTarget()
    {
        activeTarget = RenderTargetHandle.None;
        Record(new RenderCommand { Kind = RenderCommandKind.EndRenderTarget });
    }

    public FontHandle LoadFont(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        int id = nextHandle++;
        fonts.Add(id);
        return new FontHandle(id);
    }

    public void Clear(Color color)
    {
        if (activeTarget.IsNone)
        {
            LastClearColor = color;
        }

        Record(new RenderCommand { Kind = RenderCommandKind.Clear, Color = color });
    }

    public void ClearDepth() => Record(new RenderCommand { Kind = RenderCommandKind.ClearDepth });

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Rect viewportPixels) =>
        Record(new RenderCommand { Kind = RenderCommandKind.Begin3D, Matrix = view, Projection = projection, Rect = viewportPixels, HasRect = true });

    public void DrawMesh(MeshHandle mesh, in Matrix4x4 model, Color tint, TextureHandle texture, in LightingState lighting)
    {
        if (!meshes.ContainsKey(mesh.Id) || !KnownTexture(texture))
        {
            InvalidHandleDraws++;
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawMesh, Mesh = mesh, Matrix = model, Color = tint, Texture = texture, Count = lighting.lightCount });
    }

    public void End3D() => Record(new RenderCommand { Kind = RenderCommandKind.End3D });

    public void Begin2D() => Record(new RenderCommand { Kind = RenderCommandKind.Begin2D });

    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool gray = false)
    {
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        if (!KnownTexture(texture))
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

    public void DrawRectangle(Rect rect, Color color)
    {
        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawRectangle, Rect = rect, HasRect = true, Color = color });
    }

    public void DrawTexture(TextureHandle texture, Rect rect, Rect uv, Color tint)
    {
        if (texture.IsNone || !KnownTexture(texture))
        {
            InvalidHandleDraws++;
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawTexture, Texture = texture, Rect = rect, HasRect = true, Color = tint });
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        drawCalls++;
        Record(new RenderCommand { Kind = RenderCommandKind.DrawText, Font = font, Text = text, Position = topLeft, Size = size, Color = color });
    }

    public Vector2 MeasureText(FontHandle font, string text, float size)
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

    public void End2D() => Record(new RenderCommand { Kind = RenderCommandKind.End2D });

    public void SetScissor(Rect? rect) =>
        Record(new RenderCommand { Kind = RenderCommandKind.SetScissor, Rect = rect ?? default, HasRect = rect.HasValue });

    public void SetStencil(StencilMode mode, int reference, bool writeColor = true) =>
        Record(new RenderCommand { Kind = RenderCommandKind.SetStencil, Stencil = mode, Reference = reference, Count = writeColor ? 1 : 0 });

    public void ClearStencil() => Record(new RenderCommand { Kind = RenderCommandKind.ClearStencil });

    private static void CheckPixels(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width < 0 || height < 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} texels given for a {width}x{height} texture", nameof(pixels));
        }
    }

    private bool KnownTexture(TextureHandle texture) => texture.IsNone || textures.ContainsKey(texture.Id);

    private void Record(in RenderCommand command)
    {
        if (RecordCommands)
        {
            current.Add(command);
        }
    }
}
