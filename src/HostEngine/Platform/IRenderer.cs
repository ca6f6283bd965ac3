namespace HostEngine;

/// <summary>
/// The drawing half of a backend. Called on the main thread between
/// <see cref="IPlatformBackend.BeginFrame"/> and <see cref="IPlatformBackend.EndFrame"/>.
/// Coordinates of 2D drawing, viewports and scissor rectangles are pixels of the current target
/// with the origin at the bottom-left and y up. 3D uses the engine's left-handed world, a view
/// matrix looking down −Z and a projection mapping to clip space with depth −1..1.
/// Handles returned here belong to this renderer only.
/// </summary>
public interface IRenderer
{
    /// <summary>Whether <see cref="SetStencil"/> really masks; when false it degrades to a scissor of the mask's bounds.</summary>
    bool SupportsStencil { get; }

    /// <summary>Pixel size of the current target (the screen, or the render target being drawn).</summary>
    Vector2Int TargetSize { get; }

    /// <summary>Creates a texture from RGBA32 texels (bottom row first).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap);

    /// <summary>Replaces a texture's texels (the size may change).</summary>
    void UpdateTexture(TextureHandle texture, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap);

    /// <summary>Frees a texture; unknown handles are ignored.</summary>
    void DestroyTexture(TextureHandle texture);

    /// <summary>Uploads a mesh.</summary>
    MeshHandle CreateMesh(in MeshData data);

    /// <summary>Replaces a mesh's geometry.</summary>
    void UpdateMesh(MeshHandle mesh, in MeshData data);

    /// <summary>Frees a mesh; unknown handles are ignored.</summary>
    void DestroyMesh(MeshHandle mesh);

    /// <summary>Creates an off-screen colour target with a depth buffer of <paramref name="depthBits"/> (0 for none).</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, int depthBits);

    /// <summary>The colour texture of a render target, for sampling it.</summary>
    TextureHandle GetRenderTargetTexture(RenderTargetHandle target);

    /// <summary>Frees a render target; unknown handles are ignored.</summary>
    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>Draws into <paramref name="target"/> until <see cref="EndRenderTarget"/>; <see cref="RenderTargetHandle.None"/> is the screen.</summary>
    void BeginRenderTarget(RenderTargetHandle target);

    /// <summary>Returns drawing to the screen.</summary>
    void EndRenderTarget();

    /// <summary>Loads a TTF/OTF/TTC font from its file bytes; glyphs are rasterised on demand.</summary>
    FontHandle LoadFont(byte[] data, string name);

    /// <summary>Clears colour and depth of the whole current target (or of the viewport inside 3D mode).</summary>
    void Clear(Color color);

    /// <summary>Clears only the depth buffer of the current target.</summary>
    void ClearDepth();

    /// <summary>Starts 3D drawing into <paramref name="viewportPixels"/> of the current target.</summary>
    void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Rect viewportPixels);

    /// <summary>Draws a mesh with a model matrix, tint, optional texture and lighting (depth tested).</summary>
    void DrawMesh(MeshHandle mesh, in Matrix4x4 model, Color tint, TextureHandle texture, in LightingState lighting);

    /// <summary>Ends 3D drawing.</summary>
    void End3D();

    /// <summary>Starts 2D drawing over the whole current target in pixels (origin bottom-left), without depth test.</summary>
    void Begin2D();

    /// <summary>Draws indexed triangles; <paramref name="texture"/> may be <see cref="TextureHandle.None"/> for colour only.
    /// When <paramref name="gray"/> the colours are turned to grey scale.</summary>
    void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool gray = false);

    /// <summary>Fills a rectangle.</summary>
    void DrawRectangle(Rect rect, Color color);

    /// <summary>Draws the part <paramref name="uv"/> (0..1 coordinates, origin bottom-left) of a texture into <paramref name="rect"/>.</summary>
    void DrawTexture(TextureHandle texture, Rect rect, Rect uv, Color tint);

    /// <summary>
    /// Draws text (lines split at '\n') with its top-left corner at <paramref name="topLeft"/>; lines run downwards,
    /// <paramref name="size"/> pixels apart. Codepoints the font lacks draw as nothing.
    /// </summary>
    void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Color color);

    /// <summary>The pixel size of <paramref name="text"/> as <see cref="DrawText"/> would draw it (widest line, lines × size).</summary>
    Vector2 MeasureText(FontHandle font, string text, float size);

    /// <summary>Ends 2D drawing.</summary>
    void End2D();

    /// <summary>Restricts drawing to a rectangle of the current target, or lifts the restriction (null).</summary>
    void SetScissor(Rect? rect);

    /// <summary>Sets how following 2D draws use the stencil; <paramref name="writeColor"/> false draws into the stencil only.</summary>
    void SetStencil(StencilMode mode, int reference, bool writeColor = true);

    /// <summary>Clears the stencil buffer of the current target to zero.</summary>
    void ClearStencil();
}
