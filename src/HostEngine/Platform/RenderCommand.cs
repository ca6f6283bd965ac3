namespace HostEngine;

/// <summary>
/// One drawing call as the headless renderer recorded it. Fields not used by a kind keep their
/// defaults: <see cref="Matrix"/> is the view (Begin3D) or model (DrawMesh) matrix, <see cref="Rect"/>
/// the viewport, rectangle or scissor, <see cref="Count"/> the index count of triangles or the light count of a mesh draw.
/// </summary>
public readonly record struct RenderCommand
{
    public RenderCommandKind Kind { get; init; }

    public Color Color { get; init; }

    public Matrix4x4 Matrix { get; init; }

    public Matrix4x4 Projection { get; init; }

    public Rect Rect { get; init; }

    public bool HasRect { get; init; }

    public MeshHandle Mesh { get; init; }

    public TextureHandle Texture { get; init; }

    public FontHandle Font { get; init; }

    public RenderTargetHandle Target { get; init; }

    public string? Text { get; init; }

    public float Size { get; init; }

    public int Count { get; init; }

    public StencilMode Stencil { get; init; }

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
