// RaylibRenderer.Batch2D — 2D drawing: indexed triangles batched through rlgl under a y-up pixel
// projection over the whole current target, without depth test; rectangles and textures are
// quads of the same batch. The batch is flushed whenever the texture changes or the grey-scale
// shader comes in. Limits: at most 1024 triangles per rlgl draw (longer lists are cut into runs).
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HostEngine.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    // The texture of the triangles last batched; MaxValue when something else (text, a flush) came since.
    private uint batchTexture = uint.MaxValue;

    public override void Begin2D()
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
        Rlgl.DisableBackfaceCulling();
        in2D = true;
    }

    public override void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool gray = false)
    {
        if (indices.Length < 3)
        {
            return;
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

        uint textureId = texture.IsNone || !TryGetTexture(texture, out var t) ? Rlgl.GetTextureIdDefault() : t.Id;
        if (gray)
        {
            RL.BeginShaderMode(grayShader);
        }

        int count = indices.Length - (indices.Length % 3);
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

            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (int i = start; i < end; i++)
            {
                int index = indices[i];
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
            batchTexture = uint.MaxValue;
        }
    }

    public override void DrawRectangle(Rect rect, Color color) => DrawQuad(TextureHandle.None, rect, new Rect(0, 0, 1, 1), color);

    public override void DrawTexture(TextureHandle texture, Rect rect, Rect uv, Color tint) => DrawQuad(texture, rect, uv, tint);

    public override void End2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        in2D = false;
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
        ReadOnlySpan<int> indices = [0, 1, 2, 0, 2, 3];
        DrawTriangles(quad, indices, texture);
    }
}
