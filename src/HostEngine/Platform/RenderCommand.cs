namespace HostEngine;

/// <summary>
/// One drawing call as the headless renderer recorded it. Fields not used by a kind keep their
/// defaults: <see cref="Matrix"/> is the view (Begin3D) or model (DrawMesh) matrix, <see cref="Rect"/>
/// the viewport, rectangle or scissor, <see cref="Count"/> the index count of triangles or the light count of a mesh draw.
/// </summary>
public readonly record struct RenderCommand
{
    /// <summary>Which call this was.</summary>
    public RenderCommandKind Kind { get; init; }

    /// <summary>Clear colour, fill colour or tint.</summary>
    public Color Color { get; init; }

    /// <summary>The view matrix (Begin3D) or model matrix (DrawMesh).</summary>
    public Matrix4x4 Matrix { get; init; }

    /// <summary>The projection matrix (Begin3D).</summary>
    public Matrix4x4 Projection { get; init; }

    /// <summary>The viewport, rectangle or scissor, in pixels.</summary>
    public Rect Rect { get; init; }

    /// <summary>True when <see cref="Rect"/> holds a value; false for a scissor call that removed the scissor.</summary>
    public bool HasRect { get; init; }

    /// <summary>The mesh drawn (DrawMesh).</summary>
    public MeshHandle Mesh { get; init; }

    /// <summary>The texture sampled, or none for a plain colour.</summary>
    public TextureHandle Texture { get; init; }

    /// <summary>The font of a text draw.</summary>
    public FontHandle Font { get; init; }

    /// <summary>The render target begun (BeginRenderTarget).</summary>
    public RenderTargetHandle Target { get; init; }

    /// <summary>The text drawn (DrawText).</summary>
    public string? Text { get; init; }

    /// <summary>Text size in pixels (DrawText).</summary>
    public float Size { get; init; }

    /// <summary>The index count of triangles, or the light count of a mesh draw.</summary>
    public int Count { get; init; }

    /// <summary>The stencil mode set (SetStencil).</summary>
    public StencilMode Stencil { get; init; }

    /// <summary>The stencil reference value (SetStencil).</summary>
    public int Reference { get; init; }

    /// <summary>The 2D position of text (top-left) or the first vertex of triangles.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Whether triangles were drawn in grey scale.</summary>
    public bool Gray { get; init; }

    /// <summary>Copies of the vertices of triangles, kept only while <see cref="HeadlessRenderer.RecordGeometry"/> is on.</summary>
    public UIVertex[]? Vertices { get; init; }

    /// <summary>Copies of the indices of triangles, kept only while <see cref="HeadlessRenderer.RecordGeometry"/> is on.</summary>
    public int[]? Indices { get; init; }
}
