// RaylibRenderer — the renderer over raylib's rlgl layer, in one class split by concern:
// this file (set-up, frame start and end, teardown, value conversions), .Resources (textures,
// meshes, render targets, fonts), .Batch2D (y-up pixel 2D batching), .Lighting3D (meshes under the
// lighting shader), .Text (glyph atlases), .Stencil (GL stencil, scissors) and .Capture (screen
// read-back). Handle tables, target pairing and the mask-to-scissor fallback live in RendererBase.
// Needs a current GL 3.3 context (created by RaylibBackend) for everything after construction.
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NMatrix = System.Numerics.Matrix4x4;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace HostEngine.Raylib;

/// <summary>
/// The renderer over raylib's rlgl layer. 3D goes through raylib meshes with one lighting shader;
/// 2D is batched triangles under a y-up pixel projection; text through <see cref="FontAtlases"/>.
/// Stencil masks use the GL stencil buffer of the window; inside render targets (which have no
/// stencil) and where GL entry points are missing they degrade to a scissor of the mask's bounds.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : RendererBase<RTexture, RMesh, RenderTexture2D>, IDisposable
{
    private readonly FontAtlases fontAtlases = new();
    private bool warnedFont;
    private bool in2D;
    private bool in3D;

    public RaylibRenderer(Func<Vector2Int> screenSize)
        : base(screenSize)
    {
    }

    public override bool SupportsStencil => GlNative.Available;

    /// <summary>Creates the GPU objects; called once the window (and GL context) exists.</summary>
    public void Initialise(byte[]? defaultFont, string defaultFontName, bool warnWithoutFont)
    {
        GlNative.Load();
        LoadShaders();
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
        ResetFrameState();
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
        if (in3D)
        {
            End3D();
        }

        if (in2D)
        {
            End2D();
        }

        if (!ActiveTarget.IsNone)
        {
            EndRenderTarget();
        }

        SetScissor(null);
        SetStencil(StencilMode.Off, 0);
    }

    public override void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Color32 c = color;
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        Rlgl.ClearScreenBuffers();
    }

    public override void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlNative.Available)
        {
            GlNative.Clear(GlNative.DepthBufferBit);
        }
    }

    public void Dispose()
    {
        fontAtlases.Dispose();
        DestroyAllResources();
        UnloadShaders();
    }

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
}
