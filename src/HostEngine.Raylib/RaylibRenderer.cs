/*
 * Draws the engine's meshes, 2D triangles and text through raylib and owns the GPU objects behind
 * integer handles. Initialise must run before drawing; a frame then goes from BeginFrame through
 * paired 3D, 2D and render-target calls to EndFrame, which closes what is still open. Since rlgl
 * batches geometry, methods that change GL state flush the batch first, or earlier triangles would
 * be drawn with the new state. SetStencil either drives the real stencil or has DrawTriangles and
 * DrawText record a mask's bounds, which ApplyScissor then turns into a clip. Dispose frees the
 * GPU objects and needs the GL context alive.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NMatrix = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace HostEngine.Raylib;

/// <summary>
/// The renderer over raylib's rlgl layer. 3D goes through raylib meshes with one lighting shader;
/// 2D is batched triangles under a y-up pixel projection; text through <see cref="FontAtlases"/>.
/// Stencil masks use the GL stencil buffer of the window; inside render targets (which have no
/// stencil) and where GL entry points are missing they degrade to a scissor of the mask's bounds.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Slot of the shader's Locs table in which raylib's DrawMesh expects the location of the model
    /// matrix.
    /// </summary>
    private const int LocMatrixModel = 9;
    private const int MaterialMapDiffuse = 0;

    /// <summary>
    /// Also lists the colour textures of render targets, so they can be drawn by handle like any
    /// other; their GL memory belongs to the target.
    /// </summary>
    private readonly Dictionary<int, RTexture> textures = [];
    private readonly Dictionary<int, RMesh> meshes = [];
    private readonly Dictionary<int, RenderTexture2D> targets = [];
    /// <summary>
    /// Maps a target's id to the id of its colour texture. Update, destroy and dispose search its
    /// values to spot textures that a target owns.
    /// </summary>
    private readonly Dictionary<int, int> targetTextures = [];
    private readonly FontAtlases fontAtlases = new();
    /// <summary>
    /// Bounds of the open masks when no stencil is usable, outermost first: the mask of level n is
    /// at index n - 1.
    /// </summary>
    private readonly List<Rect> maskRects = [];
    /// <summary>
    /// Scratch arrays for SetLighting, with three floats per light for positions, directions and
    /// colours.
    /// </summary>
    private readonly int[] lightTypes = new int[LightingState.MaxLights];
    private readonly float[] lightPositions = new float[LightingState.MaxLights * 3];
    private readonly float[] lightDirections = new float[LightingState.MaxLights * 3];
    private readonly float[] lightColors = new float[LightingState.MaxLights * 3];
    private readonly float[] lightRanges = new float[LightingState.MaxLights];
    private readonly float[] lightSpotCos = new float[LightingState.MaxLights];
    private RShader litShader;
    private RShader grayShader;
    private RMaterial material;
    private int locAmbient;
    private int locUnlit;
    private int locLightCount;
    private int locLightType;
    private int locLightPosition;
    private int locLightDirection;
    private int locLightColor;
    private int locLightRange;
    private int locLightSpotCos;
    /// <summary>
    /// One counter serves textures, meshes and render targets, and ids are not reused after a
    /// destroy, so a stale handle finds nothing instead of a newer object.
    /// </summary>
    private int nextHandle = 1;
    private RenderTargetHandle activeTarget;
    private Rect? userScissor;
    /// <summary>
    /// Makes DrawTriangles and DrawText return before drawing but after recording, so an invisible
    /// mask still yields its bounds.
    /// </summary>
    private bool skipDrawing;
    private bool recording;
    /// <summary>
    /// Bounding box of what is drawn while recording; meaningful only between a mask's start and
    /// the next SetStencil.
    /// </summary>
    private float recMinX;
    private float recMinY;
    private float recMaxX;
    private float recMaxY;
    private bool warnedStencil;
    private bool warnedFont;
    /// <summary>
    /// Set by the Begin methods and cleared by the End ones, so EndFrame can tell what was left
    /// open.
    /// </summary>
    private bool in2D;
    private bool in3D;

    // The texture of the triangles last batched; MaxValue when something else (text, a flush) came since.
    private uint batchTexture = uint.MaxValue;

    /// <summary>
    /// The size is asked for through a delegate at every use, so a resized window is followed
    /// without notice.
    /// </summary>
    public RaylibRenderer(Func<Vector2Int> screenSize)
    {
        ScreenSize = screenSize;
    }

    /// <summary>
    /// Tells only whether the GL entry points are there. SetStencil also requires that no render
    /// target is active before it uses the stencil buffer.
    /// </summary>
    public bool SupportsStencil => GlNative.Available;

    /// <summary>
    /// With no active target, or one that is no longer known, the screen's size is the answer.
    /// </summary>
    public Vector2Int TargetSize => activeTarget.IsNone || !targets.TryGetValue(activeTarget.Id, out var t)
        ? ScreenSize()
        : new Vector2Int(t.Texture.Width, t.Texture.Height);

    private Func<Vector2Int> ScreenSize { get; }

    /// <summary>Creates the GPU objects; called once the window (and GL context) exists.</summary>
    public void Initialise(byte[]? defaultFont, string defaultFontName, bool warnWithoutFont)
    {
        // The entry points loaded here serve the stencil, depth-only clears and screen capture;
        // each such use checks GlNative.Available.
        GlNative.Load();
        litShader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // The shader's own uniform name is entered by hand so that raylib's DrawMesh can supply
        // the model matrix.
        litShader.Locs[LocMatrixModel] = RL.GetShaderLocation(litShader, "matModel");
        locAmbient = RL.GetShaderLocation(litShader, "ambient");
        locUnlit = RL.GetShaderLocation(litShader, "unlit");
        locLightCount = RL.GetShaderLocation(litShader, "lightCount");
        locLightType = RL.GetShaderLocation(litShader, "lightType");
        locLightPosition = RL.GetShaderLocation(litShader, "lightPosition");
        locLightDirection = RL.GetShaderLocation(litShader, "lightDirection");
        locLightColor = RL.GetShaderLocation(litShader, "lightColor");
        locLightRange = RL.GetShaderLocation(litShader, "lightRange");
        locLightSpotCos = RL.GetShaderLocation(litShader, "lightSpotCos");
        // Null selects raylib's default vertex shader; only the fragment stage differs for grey
        // drawing.
        grayShader = RL.LoadShaderFromMemory((string)null!, Shaders.GrayFragment);
        material = RL.LoadMaterialDefault();
        // The default material comes with raylib's own shader, so meshes would ignore the lighting
        // uniforms without this assignment.
        material.Shader = litShader;
        if (defaultFont != null)
        {
            fontAtlases.SetDefault(defaultFont, defaultFontName);
        }
        else if (warnWithoutFont && !warnedFont)
        {
            warnedFont = true;
            Debug.LogWarning("no font given: text draws with the built-in font, which has no Chinese glyphs");
        }
    }

    /// <summary>Frame start: stencil cleared, scissor and masks reset.</summary>
    public void BeginFrame()
    {
        activeTarget = RenderTargetHandle.None;
        userScissor = null;
        maskRects.Clear();
        skipDrawing = false;
        recording = false;
        // GL clears only inside an enabled scissor, so a leftover one would keep parts of the
        // stencil from being reset.
        Rlgl.DisableScissorTest();
        if (GlNative.Available)
        {
            GlNative.ClearStencilValue(0);
            GlNative.Clear(GlNative.StencilBufferBit);
        }
    }

    /// <summary>Frame end: any open mode closed so raylib's own end of frame finds its state.</summary>
    public void EndFrame()
    {
        // The modes are closed before the render target, because End3D and End2D flush their last
        // geometry into whatever framebuffer is bound.
        if (in3D)
        {
            End3D();
        }

        if (in2D)
        {
            End2D();
        }

        // Leaving the target first also matters to the SetStencil call below, which reaches the
        // real stencil only when no target is active.
        if (!activeTarget.IsNone)
        {
            EndRenderTarget();
        }

        SetScissor(null);
        // Off also ends a recording in progress, lets drawing through again and switches colour
        // writes back on.
        SetStencil(StencilMode.Off, 0);
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        var texture = Upload(width, height, pixels);
        ApplySampling(texture, filter, wrap);
        int id = nextHandle++;
        textures[id] = texture;
        return new TextureHandle(id);
    }

    /// <summary>
    /// Unknown handles are ignored, and so are colour textures of render targets, whose GL texture
    /// must stay the one attached to the framebuffer.
    /// </summary>
    public void UpdateTexture(TextureHandle texture, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        if (!textures.TryGetValue(texture.Id, out var existing) || targetTextures.ContainsValue(texture.Id))
        {
            return;
        }

        // Same size: the pixels are replaced in place and the GL texture is kept. Any other size
        // needs a new GL texture.
        if (existing.Width == width && existing.Height == height && width > 0 && height > 0)
        {
            fixed (Color32* p = pixels)
            {
                Rlgl.UpdateTexture(existing.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        else
        {
            RL.UnloadTexture(existing);
            existing = Upload(width, height, pixels);
        }

        ApplySampling(existing, filter, wrap);
        // The dictionary holds a struct, so a replaced GL id has to be written back for the
        // caller's handle to go on working.
        textures[texture.Id] = existing;
    }

    /// <summary>
    /// A target's colour texture is refused before Remove runs, so its entry stays until
    /// DestroyRenderTarget takes it out.
    /// </summary>
    public void DestroyTexture(TextureHandle texture)
    {
        if (!targetTextures.ContainsValue(texture.Id) && textures.Remove(texture.Id, out var t))
        {
            RL.UnloadTexture(t);
        }
    }

    public MeshHandle CreateMesh(in MeshData data)
    {
        int id = nextHandle++;
        meshes[id] = Build(data);
        return new MeshHandle(id);
    }

    /// <summary>
    /// Frees the old buffers and builds new ones under the same handle, which copes with changed
    /// vertex counts.
    /// </summary>
    public void UpdateMesh(MeshHandle mesh, in MeshData data)
    {
        if (meshes.TryGetValue(mesh.Id, out var old))
        {
            RL.UnloadMesh(old);
            meshes[mesh.Id] = Build(data);
        }
    }

    public void DestroyMesh(MeshHandle mesh)
    {
        if (meshes.Remove(mesh.Id, out var m))
        {
            RL.UnloadMesh(m);
        }
    }

    /// <summary>
    /// Takes two ids, first for the colour texture and then for the target: on a new renderer these
    /// are 1 and 2. Sizes below 1 are raised to 1.
    /// </summary>
    public RenderTargetHandle CreateRenderTarget(int width, int height, int depthBits)
    {
        var rt = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        int texture = nextHandle++;
        textures[texture] = rt.Texture;
        int id = nextHandle++;
        targets[id] = rt;
        targetTextures[id] = texture;
        return new RenderTargetHandle(id);
    }

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        targetTextures.TryGetValue(target.Id, out var t) ? new TextureHandle(t) : TextureHandle.None;

    /// <summary>
    /// The texture entry is only dropped, not unloaded, because RL.UnloadRenderTexture frees the
    /// colour texture along with the framebuffer.
    /// </summary>
    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (targets.Remove(target.Id, out var rt))
        {
            if (targetTextures.Remove(target.Id, out var texture))
            {
                textures.Remove(texture);
            }

            RL.UnloadRenderTexture(rt);
        }
    }

    /// <summary>
    /// None or an unknown handle selects the screen. Targets do not nest: beginning another
    /// replaces the current one.
    /// </summary>
    public void BeginRenderTarget(RenderTargetHandle target)
    {
        Rlgl.DrawRenderBatchActive();
        if (!target.IsNone && targets.TryGetValue(target.Id, out var rt))
        {
            Rlgl.EnableFramebuffer(rt.Id);
            activeTarget = target;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            activeTarget = RenderTargetHandle.None;
        }

        // Read after activeTarget is set, since TargetSize depends on it; GL does not adapt the
        // viewport to a newly bound framebuffer.
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.x, size.y);
    }

    /// <summary>
    /// Goes back to the screen, whichever target was active before this one.
    /// </summary>
    public void EndRenderTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        activeTarget = RenderTargetHandle.None;
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.x, size.y);
    }

    public FontHandle LoadFont(byte[] data, string name) => fontAtlases.Load(data, name);

    /// <summary>
    /// Rlgl clears colour and depth together, limited to the scissor in force, such as the viewport
    /// that Begin3D sets.
    /// </summary>
    public void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Color32 c = color;
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        Rlgl.ClearScreenBuffers();
    }

    public void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlNative.Available)
        {
            // Goes to GL directly because rlgl's clear would wipe the colour as well; without the
            // library the depth stays as it is.
            GlNative.Clear(GlNative.DepthBufferBit);
        }
    }

    /// <summary>
    /// Saves the projection on rlgl's stack for End3D to pop, so each call needs its End3D;
    /// EndFrame supplies one that is missing.
    /// </summary>
    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Rect viewportPixels)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Round(viewportPixels.x);
        int y = (int)MathF.Round(viewportPixels.y);
        // A viewport thinner than half a pixel would round to 0, so at least one pixel is kept.
        int w = Math.Max(1, (int)MathF.Round(viewportPixels.width));
        int h = Math.Max(1, (int)MathF.Round(viewportPixels.height));
        Rlgl.Viewport(x, y, w, h);

        // Clears inside a camera touch only its viewport.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ToNumerics(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ToNumerics(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // The engine's front faces wind clockwise on screen; GL's default front is counter-clockwise.
        Rlgl.SetCullFace(0);
        in3D = true;
    }

    /// <summary>
    /// Draws at once, unlike the batched 2D calls, so texture, tint, lighting and culling must all
    /// be set before the last line. Unknown meshes are skipped.
    /// </summary>
    public void DrawMesh(MeshHandle mesh, in Matrix4x4 model, Color tint, TextureHandle texture, in LightingState lighting)
    {
        if (!meshes.TryGetValue(mesh.Id, out var m))
        {
            return;
        }

        // Without a usable texture, rlgl's default white one is bound, so the sampled colour does
        // not change the tint.
        var diffuse = texture.IsNone || !textures.TryGetValue(texture.Id, out var t)
            ? new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : t;
        material.Maps[MaterialMapDiffuse].Texture = diffuse;
        material.Maps[MaterialMapDiffuse].Color = ToRaylib(tint);
        SetLighting(lighting);

        // Lit meshes are solid and culled; unlit ones (sprites, flipped quads) show both faces.
        if (lighting.unlit)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        RL.DrawMesh(m, material, ToNumerics(model));
    }

    /// <summary>
    /// Flushes while the 3D state still holds, then restores matrix, depth test, culling and
    /// viewport for whatever follows.
    /// </summary>
    public void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.x, size.y);
        // Begin3D left its viewport as the scissor box; the caller's own scissor, if any, takes
        // over again.
        ApplyScissor();
        in3D = false;
    }

    /// <summary>
    /// Pushes a projection that End2D pops. One unit is one pixel with the origin at the bottom
    /// left: on an 800 by 600 target, (800, 600) is the top right corner.
    /// </summary>
    public void Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.x, size.y);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ToNumerics(Matrix4x4.Ortho(0, size.x, 0, size.y, -1, 1)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // DrawQuad winds its corners clockwise in this y-up space, which GL takes for a back face,
        // so culling would drop them.
        Rlgl.DisableBackfaceCulling();
        in2D = true;
    }

    /// <summary>
    /// Every rectangle, textured quad and free triangle list ends up here. It records bounds if a
    /// mask is open, then batches the triangles in chunks, flushing when the texture changes.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool gray = false)
    {
        if (indices.Length < 3)
        {
            return;
        }

        // Comes before the skipDrawing test, because a mask drawn without colour must still leave
        // its bounds.
        if (recording)
        {
            foreach (var v in vertices)
            {
                Record(v.position.x, v.position.y);
            }
        }

        if (skipDrawing)
        {
            return;
        }

        uint textureId = texture.IsNone || !textures.TryGetValue(texture.Id, out var t) ? Rlgl.GetTextureIdDefault() : t.Id;
        if (gray)
        {
            RL.BeginShaderMode(grayShader);
        }

        // Drops a trailing incomplete triangle: 8 indices are cut to 6.
        int count = indices.Length - (indices.Length % 3);
        // Chunks are multiples of three, so no triangle is split between two. 6,999 indices go out
        // as 3,072, 3,072 and 855.
        for (int start = 0; start < count; start += 3 * 1024)
        {
            int end = Math.Min(count, start + (3 * 1024));

            // rlgl starts a new draw with the default texture when the mode changes, and a texture change
            // inside a run of triangles can leave the new draw in another mode: flush on every texture
            // change, then set the texture after Begin.
            if (batchTexture != textureId)
            {
                Rlgl.DrawRenderBatchActive();
                batchTexture = textureId;
            }

            // Flushes beforehand if the chunk would not fit in what is left of rlgl's vertex
            // buffer.
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (int i = start; i < end; i++)
            {
                int index = indices[i];
                // As uint a negative index becomes huge (-1 turns into 4,294,967,295), so one
                // comparison catches both ends of the range.
                if ((uint)index >= (uint)vertices.Length)
                {
                    continue;
                }

                var v = vertices[index];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
                Rlgl.Vertex2f(v.position.x, v.position.y);
            }

            Rlgl.End();
        }

        if (gray)
        {
            RL.EndShaderMode();
            // Ending the shader mode flushes the batch, so the next call must not assume that its
            // texture is still current.
            batchTexture = uint.MaxValue;
        }
    }

    /// <summary>
    /// With no texture given, DrawTriangles uses the default white one and the colour shows as it
    /// is.
    /// </summary>
    public void DrawRectangle(Rect rect, Color color) => DrawQuad(TextureHandle.None, rect, new Rect(0, 0, 1, 1), color);

    public void DrawTexture(TextureHandle texture, Rect rect, Rect uv, Color tint) => DrawQuad(texture, rect, uv, tint);

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }

        if (recording)
        {
            var extent = MeasureText(font, text, size);
            Record(topLeft.x, topLeft.y);
            // Text grows downwards from topLeft while y points up, so the height is subtracted:
            // two lines of size 20 from y 100 reach down to 60.
            Record(topLeft.x + extent.x, topLeft.y - extent.y);
        }

        if (skipDrawing)
        {
            return;
        }

        var f = fontAtlases.Get(font, text, size);
        var tint = ToRaylib(color);
        // DrawTextEx binds the font's atlas behind the renderer's back; this makes the next
        // DrawTriangles flush and set its texture again.
        batchTexture = uint.MaxValue;
        int line = 0;
        foreach (var part in text.Split('\n'))
        {
            if (part.Length > 0)
            {
                // Raylib lays glyphs out y-down; flip about the line's top edge into the y-up pixel space.
                Rlgl.PushMatrix();
                // Each line starts one font size below the last: line index 2 at size 20 from y
                // 100 has its top at 60.
                Rlgl.Translatef(topLeft.x, topLeft.y - (line * size), 0);
                Rlgl.Scalef(1, -1, 1);
                RL.DrawTextEx(f, part, NVector2.Zero, size, Spacing(size), tint);
                Rlgl.PopMatrix();
            }

            line++;
        }
    }

    /// <summary>
    /// The width is that of the widest line, and empty lines count towards the height: "ab"
    /// followed by a line break measures 40 high at size 20. Spacing must match DrawText's for the
    /// two to agree.
    /// </summary>
    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return Vector2.zero;
        }

        var f = fontAtlases.Get(font, text, size);
        float widest = 0;
        int lines = 0;
        foreach (var part in text.Split('\n'))
        {
            lines++;
            if (part.Length > 0)
            {
                widest = MathF.Max(widest, RL.MeasureTextEx(f, part, size, Spacing(size)).X);
            }
        }

        return new Vector2(widest, lines * size);
    }

    /// <summary>
    /// Flushes before popping, since batched triangles still need the pixel projection.
    /// </summary>
    public void End2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        in2D = false;
    }

    public void SetScissor(Rect? rect)
    {
        // Kept so that ApplyScissor can rebuild the clip after End3D or a mask change has altered
        // GL's scissor.
        userScissor = rect;
        ApplyScissor();
    }

    /// <summary>
    /// A mask of level n is drawn after Increment with reference n, its content after TestEqual
    /// with n, and the mask again after Decrement with n to remove it. With a stencil buffer this
    /// sets GL state; otherwise bounds recorded from the mask's geometry serve as scissors.
    /// </summary>
    public void SetStencil(StencilMode mode, int reference, bool writeColor = true)
    {
        // What is batched belongs to the previous mode and must be drawn before masks and colour
        // writes change.
        Rlgl.DrawRenderBatchActive();
        bool realStencil = GlNative.Available && activeTarget.IsNone;
        if (!realStencil && mode != StencilMode.Off && !warnedStencil)
        {
            warnedStencil = true;
            Debug.LogWarning("stencil masks not supported by this backend");
        }

        if (recording)
        {
            // The mask just drawn becomes the bounds content inside it is clipped to.
            recording = false;
            // If nothing was drawn, the maximum is still below the minimum and an empty rectangle
            // is stored, which hides all content of that mask.
            maskRects.Add(recMaxX >= recMinX ? new Rect(recMinX, recMinY, recMaxX - recMinX, recMaxY - recMinY) : new Rect(0, 0, 0, 0));
        }

        skipDrawing = false;
        Rlgl.ColorMask(writeColor, writeColor, writeColor, writeColor);
        if (realStencil)
        {
            switch (mode)
            {
                case StencilMode.Off:
                    GlNative.Disable(GlNative.StencilTest);
                    break;
                case StencilMode.Increment:
                    GlNative.Enable(GlNative.StencilTest);
                    GlNative.StencilMask(0xFF);
                    // Only pixels inside all enclosing masks hold reference - 1, so only they are
                    // raised. Level 1 starts from the cleared value 0; level 2 marks pixels only
                    // where level 1 did.
                    GlNative.StencilFunc(GlNative.Equal, reference - 1, 0xFF);
                    GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Incr);
                    break;
                case StencilMode.TestEqual:
                    GlNative.Enable(GlNative.StencilTest);
                    GlNative.StencilFunc(GlNative.Equal, reference, 0xFF);
                    GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Keep);
                    break;
                case StencilMode.Decrement:
                    GlNative.Enable(GlNative.StencilTest);
                    // Redrawing the mask takes its pixels from reference back to reference - 1, so
                    // the enclosing mask's content can be drawn on.
                    GlNative.StencilFunc(GlNative.Equal, reference, 0xFF);
                    GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Decr);
                    break;
            }

            return;
        }

        // Without a stencil buffer a mask becomes the scissor of its bounds.
        switch (mode)
        {
            case StencilMode.Increment:
                // Removes this level and deeper ones left by an earlier sibling: with reference 2
                // and two rectangles stored, one remains, and the new mask will land at index 1.
                while (maskRects.Count >= Math.Max(1, reference))
                {
                    maskRects.RemoveAt(maskRects.Count - 1);
                }

                recording = true;
                // The box starts inside out, so the first recorded point sets all four edges.
                recMinX = recMinY = float.PositiveInfinity;
                recMaxX = recMaxY = float.NegativeInfinity;
                skipDrawing = !writeColor;
                // The mask itself is clipped by its parents only; for reference 1 the depth is 0
                // and just the user's scissor applies.
                ApplyScissor(maskDepth: reference - 1);
                break;
            case StencilMode.TestEqual:
                ApplyScissor(maskDepth: reference);
                break;
            case StencilMode.Decrement:
                // The mask's second drawing exists to lower stencil values; with scissors there
                // are none, so its triangles are dropped.
                skipDrawing = true;
                // Keeps only the enclosing levels: reference 2 leaves one rectangle.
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

    public void ClearStencil()
    {
        Rlgl.DrawRenderBatchActive();
        // Forgets the recorded bounds too, so masks start from level 1 whichever method is in use.
        maskRects.Clear();
        if (GlNative.Available && activeTarget.IsNone)
        {
            GlNative.ClearStencilValue(0);
            GlNative.Clear(GlNative.StencilBufferBit);
        }
    }

    /// <summary>The screen's pixels of the frame just drawn (bottom row first), read before presenting.</summary>
    public bool CaptureScreen(uint captureTexture, int width, int height)
    {
        // Zero is no valid GL texture name, so it is taken to mean that there is nothing to copy
        // into.
        if (!GlNative.Available || captureTexture == 0)
        {
            return false;
        }

        // Geometry still batched has not reached the framebuffer and would be missing from the
        // copy.
        Rlgl.DrawRenderBatchActive();
        GlNative.CopyToTexture(captureTexture, width, height);
        return true;
    }

    public void Dispose()
    {
        fontAtlases.Dispose();
        foreach (var m in meshes.Values)
        {
            RL.UnloadMesh(m);
        }

        foreach (var (id, t) in textures)
        {
            // Colour textures of targets are left to RL.UnloadRenderTexture below; unloading them
            // here would free them twice.
            if (!targetTextures.ContainsValue(id))
            {
                RL.UnloadTexture(t);
            }
        }

        foreach (var rt in targets.Values)
        {
            RL.UnloadRenderTexture(rt);
        }

        meshes.Clear();
        textures.Clear();
        targets.Clear();
        targetTextures.Clear();
        // A zero id means Initialise never loaded the shaders.
        if (litShader.Id != 0)
        {
            RL.UnloadShader(litShader);
            RL.UnloadShader(grayShader);
        }
    }

    /// <summary>
    /// Each element keeps its row and column, with no transpose: m03 lands in M14. Raylib's matrix
    /// is laid out in memory that way, whereas System.Numerics' own helpers put a translation in
    /// M41.
    /// </summary>
    internal static NMatrix ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    private static RColor ToRaylib(Color color)
    {
        Color32 c = color;
        return new RColor(c.r, c.g, c.b, c.a);
    }

    /// <summary>
    /// Gap between glyphs, a twentieth of the size: 2 pixels at size 40. Drawing and measuring
    /// share it, so measured widths fit the drawn text.
    /// </summary>
    private static float Spacing(float size) => MathF.Max(0f, size / 20f);

    private void Record(float x, float y)
    {
        recMinX = MathF.Min(recMinX, x);
        recMinY = MathF.Min(recMinY, y);
        recMaxX = MathF.Max(recMaxX, x);
        recMaxY = MathF.Max(recMaxY, y);
    }

    /// <summary>
    /// Uses the pixels only when their count equals width times height after raising both to at
    /// least 1; 10 pixels for a 4 by 4 texture give a transparent black one instead.
    /// </summary>
    private static RTexture Upload(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        int w = Math.Max(1, width);
        int h = Math.Max(1, height);
        uint id;
        if (pixels.Length == w * h)
        {
            fixed (Color32* p = pixels)
            {
                id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        else
        {
            var blank = new Color32[w * h];
            fixed (Color32* p = blank)
            {
                id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }

        return new RTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void ApplySampling(RTexture texture, FilterMode filter, TextureWrapMode wrap)
    {
        RL.SetTextureFilter(texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, wrap switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Clamp,
        });
    }

    /// <summary>
    /// Copies the data into native arrays that the raylib mesh owns and RL.UnloadMesh frees, then
    /// uploads them.
    /// </summary>
    private static RMesh Build(in MeshData data)
    {
        var v = data.Vertices;
        var tris = data.Triangles;

        // Raylib indexes with 16 bits; bigger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        // Unindexed meshes need one vertex per triangle corner, so the index count decides: 70,000
        // vertices with 300,000 indices give 300,000.
        int count = indexed ? v.Length : tris.Length;
        var mesh = new RMesh(count, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : tris[i];
            var p = v[s];
            mesh.Vertices[(i * 3) + 0] = p.x;
            mesh.Vertices[(i * 3) + 1] = p.y;
            mesh.Vertices[(i * 3) + 2] = p.z;
            // A stream that does not have one entry per vertex counts as absent, and a fixed value
            // takes its place: up for normals, zero for UVs, white for colours.
            var n = data.Normals.Length == v.Length ? data.Normals[s] : Vector3.up;
            mesh.Normals[(i * 3) + 0] = n.x;
            mesh.Normals[(i * 3) + 1] = n.y;
            mesh.Normals[(i * 3) + 2] = n.z;
            var uv = data.Uv.Length == v.Length ? data.Uv[s] : Vector2.zero;
            mesh.TexCoords[(i * 2) + 0] = uv.x;
            mesh.TexCoords[(i * 2) + 1] = uv.y;
            Color32 c = data.Colors.Length == v.Length ? data.Colors[s] : Color.white;
            mesh.Colors[(i * 4) + 0] = c.r;
            mesh.Colors[(i * 4) + 1] = c.g;
            mesh.Colors[(i * 4) + 2] = c.b;
            mesh.Colors[(i * 4) + 3] = c.a;
        }

        if (indexed)
        {
            mesh.AllocIndices();
            for (int i = 0; i < tris.Length; i++)
            {
                mesh.Indices[i] = (ushort)tris[i];
            }
        }

        // Fills in the GL buffer ids through the ref, so the struct is returned only afterwards.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void DrawQuad(TextureHandle texture, Rect rect, Rect uv, Color color)
    {
        Color32 c = color;
        Span<UIVertex> quad =
        [
            new UIVertex(new Vector3(rect.x, rect.y, 0), c, new Vector2(uv.x, uv.y)),
            new UIVertex(new Vector3(rect.x, rect.y + rect.height, 0), c, new Vector2(uv.x, uv.y + uv.height)),
            new UIVertex(new Vector3(rect.x + rect.width, rect.y + rect.height, 0), c, new Vector2(uv.x + uv.width, uv.y + uv.height)),
            new UIVertex(new Vector3(rect.x + rect.width, rect.y, 0), c, new Vector2(uv.x + uv.width, uv.y)),
        ];
        // Two triangles share the diagonal from the bottom left corner (0) to the top right one
        // (2).
        ReadOnlySpan<int> indices = [0, 1, 2, 0, 2, 3];
        DrawTriangles(quad, indices, texture);
    }

    /// <summary>
    /// Sends the state for the next mesh. Unlit meshes report 0 lights and skip the arrays; lit
    /// ones may have at most LightingState.MaxLights.
    /// </summary>
    private void SetLighting(in LightingState lighting)
    {
        int unlit = lighting.unlit ? 1 : 0;
        int count = lighting.unlit ? 0 : lighting.lightCount;
        var ambient = lighting.ambient;
        var ambientValue = new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b);
        RL.SetShaderValue(litShader, locUnlit, unlit, ShaderUniformDataType.Int);
        RL.SetShaderValue(litShader, locLightCount, count, ShaderUniformDataType.Int);
        RL.SetShaderValue(litShader, locAmbient, ambientValue, ShaderUniformDataType.Vec3);
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            var l = lighting.GetLight(i);
            lightTypes[i] = (int)l.type;
            lightPositions[(i * 3) + 0] = l.position.x;
            lightPositions[(i * 3) + 1] = l.position.y;
            lightPositions[(i * 3) + 2] = l.position.z;
            var d = l.direction.normalized;
            lightDirections[(i * 3) + 0] = d.x;
            lightDirections[(i * 3) + 1] = d.y;
            lightDirections[(i * 3) + 2] = d.z;
            lightColors[(i * 3) + 0] = l.color.r;
            lightColors[(i * 3) + 1] = l.color.g;
            lightColors[(i * 3) + 2] = l.color.b;
            lightRanges[i] = l.range;
            lightSpotCos[i] = l.spotCosHalfAngle;
        }

        RL.SetShaderValueV(litShader, locLightType, lightTypes, ShaderUniformDataType.Int, count);
        RL.SetShaderValueV(litShader, locLightPosition, lightPositions, ShaderUniformDataType.Vec3, count);
        RL.SetShaderValueV(litShader, locLightDirection, lightDirections, ShaderUniformDataType.Vec3, count);
        RL.SetShaderValueV(litShader, locLightColor, lightColors, ShaderUniformDataType.Vec3, count);
        RL.SetShaderValueV(litShader, locLightRange, lightRanges, ShaderUniformDataType.Float, count);
        RL.SetShaderValueV(litShader, locLightSpotCos, lightSpotCos, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// Sets GL's scissor to the user's rectangle narrowed by the first maskDepth masks. A depth of
    /// 0 or less leaves the masks out.
    /// </summary>
    private void ApplyScissor(int maskDepth = -1)
    {
        Rlgl.DrawRenderBatchActive();
        Rect? clip = userScissor;
        if (maskDepth > 0)
        {
            for (int i = 0; i < Math.Min(maskDepth, maskRects.Count); i++)
            {
                // A null clip means no limit yet, so the first mask is taken whole and later ones
                // narrow it.
                clip = clip is { } c ? Intersect(c, maskRects[i]) : maskRects[i];
            }
        }

        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            // The origin is rounded down and the size up: x 10.6 with width 5.2 becomes 10 and 6.
            // A size of 0 stays 0 and hides everything.
            Rlgl.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x);
        float y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width);
        float y1 = MathF.Min(a.y + a.height, b.y + b.height);
        // Rectangles that do not meet give size 0 instead of a negative one: spans 0 to 10 and 20
        // to 30 yield x 20 and width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
