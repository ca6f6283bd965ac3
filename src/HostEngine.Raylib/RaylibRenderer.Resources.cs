// RaylibRenderer.Resources — the GPU side of textures, meshes and render targets behind the
// handle tables of RendererBase, and fonts through FontAtlases. Limits: raylib indexes meshes with
// 16 bits (bigger ones are drawn unindexed); render targets have a colour texture and a depth
// buffer but no stencil.
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace HostEngine.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    public override FontHandle LoadFont(byte[] data, string name) => fontAtlases.Load(data, name);

    protected override RTexture CreateTextureResource(int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
        var texture = Upload(width, height, pixels);
        ApplySampling(texture, filter, wrap);
        return texture;
    }

    /// <summary>
    /// With an unchanged size the pixels are overwritten in place and the GL id survives. Otherwise
    /// the old texture is freed and a new one made, so the caller must keep the returned value.
    /// </summary>
    protected override RTexture UpdateTextureResource(RTexture existing, int width, int height, ReadOnlySpan<Color32> pixels, FilterMode filter, TextureWrapMode wrap)
    {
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

        // Needed on both paths: a new texture has no sampling set yet, and an old one may be given
        // another filter or wrap mode.
        ApplySampling(existing, filter, wrap);
        return existing;
    }

    protected override void DestroyTextureResource(RTexture texture) => RL.UnloadTexture(texture);

    protected override RMesh CreateMeshResource(in MeshData data) => Build(data);

    /// <summary>
    /// The buffers are rebuilt rather than patched, because vertex and index counts may differ from
    /// the old mesh.
    /// </summary>
    protected override RMesh UpdateMeshResource(RMesh existing, in MeshData data)
    {
        RL.UnloadMesh(existing);
        return Build(data);
    }

    protected override void DestroyMeshResource(RMesh mesh) => RL.UnloadMesh(mesh);

    /// <summary>
    /// The colour texture handed out belongs to the target: RL.UnloadRenderTexture frees it
    /// together with the framebuffer, so it must not be unloaded separately.
    /// </summary>
    protected override RenderTexture2D CreateTargetResource(int width, int height, int depthBits, out RTexture colour)
    {
        var rt = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        colour = rt.Texture;
        return rt;
    }

    protected override void DestroyTargetResource(RenderTexture2D target) => RL.UnloadRenderTexture(target);

    protected override Vector2Int SizeOf(RenderTexture2D target) => new(target.Texture.Width, target.Texture.Height);

    protected override void OnBeginRenderTarget(RenderTargetHandle requested)
    {
        // Batched geometry belongs to the framebuffer bound until now and has to reach it before
        // the switch.
        Rlgl.DrawRenderBatchActive();
        if (TryGetActiveTarget(out var rt))
        {
            Rlgl.EnableFramebuffer(rt.Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        var size = TargetSize;
        // Binding a framebuffer leaves GL's viewport as it was, so it is set to the new target's
        // size here.
        Rlgl.Viewport(0, 0, size.x, size.y);
    }

    protected override void OnEndRenderTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.x, size.y);
    }

    /// <summary>
    /// Pixels are used only if their count matches the clamped size; otherwise the texture starts
    /// as transparent black. A 0 by 0 request with no pixels gives a blank 1 by 1 texture, since 0
    /// is not 1.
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
        // Anything but Point becomes bilinear; Upload creates a single mip level, so there is
        // nothing to blend between levels.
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
    /// Turns engine mesh data into an uploaded raylib mesh, sharing vertices through indices where
    /// 16 bits suffice and repeating them per triangle corner where not.
    /// </summary>
    private static RMesh Build(in MeshData data)
    {
        var v = data.Vertices;
        var tris = data.Triangles;

        // Raylib indexes with 16 bits; bigger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        // 70,000 vertices with 300,000 indices become 300,000 unindexed vertices, still 100,000
        // triangles.
        int count = indexed ? v.Length : tris.Length;
        var mesh = new RMesh(count, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        for (int i = 0; i < count; i++)
        {
            // The source vertex is i itself when indexed, or the one that corner i of the triangle
            // list names.
            int s = indexed ? i : tris[i];
            var p = v[s];
            mesh.Vertices[(i * 3) + 0] = p.x;
            mesh.Vertices[(i * 3) + 1] = p.y;
            mesh.Vertices[(i * 3) + 2] = p.z;
            // Normals, UVs and colours are optional: a stream whose length differs from the vertex
            // count is ignored and replaced by up, zero or white.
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
                // The cast loses nothing for valid indices, since at most 65,535 vertices means a
                // highest index of 65,534.
                mesh.Indices[i] = (ushort)tris[i];
            }
        }

        // Passed by ref because raylib writes the GL buffer ids into the struct, so the copy
        // returned must be taken after this call. False asks for static buffers.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
