/*
 * Turns one canvas's walk into draw calls, keeping the built geometry for reuse while its inputs
 * stay the same. BeginWalk sets the previous list aside, Add records graphics in draw order, and
 * ItemsChanged compares the two lists to tell the caller whether Rebuild is needed. Rebuild
 * converts the list to screen space, and Issue sends the result, which it can do repeatedly
 * because it leaves the built data untouched. Batches are only ranges into the shared vertex,
 * index and text storage, so Rebuild resets all of it together.
 */
namespace HostEngine;

/// <summary>
/// The draw list of one canvas: the graphics met by this frame's walk, last frame's list to compare
/// with, and the batches (screen-space vertices and indices grouped by texture, material state and
/// clipping) built from it.
/// </summary>
internal sealed class CanvasBatches
{
    private readonly List<Item> items = [];
    private readonly List<Item> lastItems = [];
    private readonly List<Batch> batches = [];
    private readonly List<TextLine> textLines = [];
    /// <summary>
    /// Both arrays only grow; vertexCount and indexCount, not the lengths, mark how much is in use.
    /// </summary>
    private UIVertex[] vertexBuffer = new UIVertex[64];
    private int[] indexBuffer = new int[96];
    private int vertexCount;
    private int indexCount;
    /// <summary>
    /// Starts at -1 so that the first comparison with a non-negative global version reports a
    /// change, even for an empty list.
    /// </summary>
    private int builtVersion = -1;

    /// <summary>
    /// Version and Matrix are copied at walk time, so a later move or renderer change shows up as a
    /// difference in the next comparison. Pop marks an entry drawn with the renderer's pop
    /// material, which takes a mask's shape out of the stencil again.
    /// </summary>
    private readonly record struct Item(Graphic Graphic, float Alpha, Rect? Clip, bool Pop, int Version, Matrix4x4 Matrix);

    private enum BatchKind
    {
        Triangles,
        Text,
    }

    /// <summary>
    /// Kind decides which ranges count: triangles use the vertex and index ranges, text uses the
    /// text range and Font.
    /// </summary>
    private struct Batch
    {
        public BatchKind Kind;
        public Texture? Texture;
        public bool Gray;
        public StencilState Stencil;
        public Rect? Clip;
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        public int TextStart;
        public int TextCount;
        public Font? Font;
    }

    /// <summary>
    /// Position and size are already in screen space, and the colour has tint, alpha and gray
    /// applied.
    /// </summary>
    private readonly record struct TextLine(string Text, Vector2 TopLeft, float Size, Color Color);

    public int BatchCount => batches.Count;

    /// <summary>
    /// Must run before the first Add of a walk, or the new entries would be appended to the old
    /// ones.
    /// </summary>
    public void BeginWalk()
    {
        lastItems.Clear();
        lastItems.AddRange(items);
        items.Clear();
    }

    public void Add(Graphic graphic, float alpha, Rect? clip, bool pop)
    {
        var cr = graphic.canvasRenderer;
        items.Add(new Item(graphic, alpha, clip, pop, cr.version, graphic.transform.localToWorldMatrix));
    }

    /// <summary>Whether this frame's list differs from the one the batches were built from.</summary>
    public bool ItemsChanged(int globalVersion)
    {
        // Unequal counts return here, which lets the loop below index both lists with one counter.
        if (builtVersion != globalVersion || items.Count != lastItems.Count)
        {
            return true;
        }

        for (int i = 0; i < items.Count; i++)
        {
            var a = items[i];
            var b = lastItems[i];
            // Entries are compared by position, so two graphics swapping places counts as a change
            // even when neither changed itself.
            if (!ReferenceEquals(a.Graphic, b.Graphic) || a.Pop != b.Pop || a.Version != b.Version || a.Alpha != b.Alpha
                || a.Clip != b.Clip || !a.Matrix.Equals(b.Matrix))
            {
                return true;
            }
        }

        return false;
    }

    public void Rebuild(IRenderer renderer, Camera? camera, int globalVersion)
    {
        builtVersion = globalVersion;
        batches.Clear();
        textLines.Clear();
        vertexCount = 0;
        indexCount = 0;
        int drawIndex = 0;
        foreach (var item in items)
        {
            var g = item.Graphic;
            var cr = g.canvasRenderer;
            // Pop entries take no number: for A, B, pop of A, C the depths are 0, 1 and 2, and A
            // keeps the 0 from its regular entry. Numbering comes before the cull test, so culled
            // graphics use up a number too.
            if (!item.Pop)
            {
                g.depth = drawIndex++;
            }

            if (cr.cull)
            {
                continue;
            }

            var material = item.Pop ? cr.popMaterial : cr.material;
            if (material == null)
            {
                continue;
            }

            // The UI shaders multiply by the material's colour; read when the batch is rebuilt
            // (after changing a material in use, mark the graphic's material dirty).
            var tint = cr.GetColor();
            if (material.HasProperty("_Color"))
            {
                tint *= material.color;
            }

            float alpha = item.Alpha * cr.GetAlpha() * tint.a;
            // Invisible graphics are dropped only when they leave the stencil alone; a fully
            // transparent mask must still write its shape, and a pop entry must still remove it.
            if (alpha <= 0f && !item.Pop && StencilState.From(material).Mode == StencilMode.Off)
            {
                continue;
            }

            var stencil = StencilState.From(material);
            bool gray = material.shader.isGray;
            if (!item.Pop && g is Text text)
            {
                AddText(text, item, camera, tint, alpha, stencil, gray);
                continue;
            }

            if (cr.vertices.Count == 0 || cr.indices.Count == 0)
            {
                continue;
            }

            AddTriangles(cr, item, camera, tint, alpha, stencil, gray);
        }
    }

    private void AddTriangles(CanvasRenderer cr, Item item, Camera? camera, Color tint, float alpha, StencilState stencil, bool gray)
    {
        var texture = cr.texture;
        int last = batches.Count - 1;
        // Only the last batch is a candidate, since joining an earlier one would change what
        // overlaps what. Textures X, X, Y, X therefore give three batches, and a text batch in
        // between also splits a run.
        bool merge = last >= 0 && batches[last].Kind == BatchKind.Triangles && batches[last].Texture == texture
            && batches[last].Gray == gray && batches[last].Stencil == stencil && batches[last].Clip == item.Clip;
        if (!merge)
        {
            batches.Add(new Batch
            {
                Kind = BatchKind.Triangles,
                Texture = texture,
                Gray = gray,
                Stencil = stencil,
                Clip = item.Clip,
                VertexStart = vertexCount,
                IndexStart = indexCount,
            });
            last = batches.Count - 1;
        }

        var batch = batches[last];
        // Indices count from the batch's first vertex because Issue passes a slice starting there.
        // If the batch already holds 4 vertices, a mesh's 0, 1, 2 become 4, 5, 6.
        int baseVertex = vertexCount - batch.VertexStart;
        EnsureCapacity(vertexCount + cr.vertices.Count, indexCount + cr.indices.Count);
        var m = item.Matrix;
        bool plainTint = tint.r == 1f && tint.g == 1f && tint.b == 1f && alpha == 1f;
        foreach (var v in cr.vertices)
        {
            var world = m.MultiplyPoint3x4(v.position);
            var screen = camera == null ? world : camera.WorldToScreenPoint(world);
            var outV = v;
            outV.position = new Vector3(screen.x, screen.y, 0f);
            if (!plainTint)
            {
                var c = v.color;
                // The alpha argument already includes tint.a, so the vertex alpha is scaled by it
                // alone: 200 at 0.5 gives 100.
                outV.color = new Color32(
                    (byte)(c.r * tint.r),
                    (byte)(c.g * tint.g),
                    (byte)(c.b * tint.b),
                    (byte)Math.Clamp(MathF.Round(c.a * alpha), 0f, 255f));
            }

            vertexBuffer[vertexCount++] = outV;
        }

        foreach (int i in cr.indices)
        {
            indexBuffer[indexCount++] = i + baseVertex;
        }

        batch.VertexCount = vertexCount - batch.VertexStart;
        batch.IndexCount = indexCount - batch.IndexStart;
        // Batch is a struct and the local is a copy, so the new counts are lost unless stored
        // back.
        batches[last] = batch;
    }

    private void AddText(Text text, Item item, Camera? camera, Color tint, float alpha, StencilState stencil, bool gray)
    {
        var lines = text.DrawLines;
        if (lines.Count == 0)
        {
            return;
        }

        var m = item.Matrix;
        var batch = new Batch
        {
            Kind = BatchKind.Text,
            Font = text.font ?? Fonts.defaultFont,
            Gray = gray,
            Stencil = stencil,
            Clip = item.Clip,
            TextStart = textLines.Count,
        };
        foreach (var line in lines)
        {
            var topLeft = m.MultiplyPoint3x4(new Vector3(line.TopLeft.x, line.TopLeft.y, 0f));
            // A second point one line size lower is projected as well, and the on-screen distance
            // gives the drawn size, so scale and camera are accounted for: size 20 under a scale
            // of 2 becomes 40.
            var below = m.MultiplyPoint3x4(new Vector3(line.TopLeft.x, line.TopLeft.y - line.Size, 0f));
            Vector2 a = camera == null ? topLeft : camera.WorldToScreenPoint(topLeft);
            Vector2 b = camera == null ? below : camera.WorldToScreenPoint(below);
            float size = (a - b).magnitude;
            Color c = line.Color;
            var color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * alpha);
            // Gray is worked out here because DrawText, unlike DrawTriangles, takes no gray flag.
            if (gray)
            {
                float l = (0.299f * color.r) + (0.587f * color.g) + (0.114f * color.b);
                color = new Color(l, l, l, color.a);
            }

            textLines.Add(new TextLine(line.Text, a, size, color));
        }

        batch.TextCount = textLines.Count - batch.TextStart;
        batches.Add(batch);
    }

    /// <summary>Sends the batches to the renderer.</summary>
    public void Issue(IRenderer renderer)
    {
        // These locals mirror the renderer's state, assumed to start unclipped with the stencil
        // off, so that only changes are sent.
        Rect? scissor = null;
        var stencil = StencilState.Off;
        bool usesStencil = false;
        foreach (var b in batches)
        {
            if (b.Stencil.Mode != StencilMode.Off)
            {
                usesStencil = true;
                break;
            }
        }

        // Cleared once, before any drawing, so values left in the buffer cannot affect this
        // canvas's masks.
        if (usesStencil)
        {
            renderer.ClearStencil();
        }

        foreach (var b in batches)
        {
            if (b.Clip != scissor)
            {
                scissor = b.Clip;
                renderer.SetScissor(scissor);
            }

            if (b.Stencil != stencil)
            {
                stencil = b.Stencil;
                renderer.SetStencil(stencil.Mode, stencil.Reference, stencil.WriteColor);
            }

            if (b.Kind == BatchKind.Text)
            {
                var handle = b.Font!.GetHandle(renderer);
                for (int i = b.TextStart; i < b.TextStart + b.TextCount; i++)
                {
                    var line = textLines[i];
                    if (stencil.WriteColor)
                    {
                        renderer.DrawText(handle, line.Text, line.TopLeft, line.Size, line.Color);
                    }
                }

                continue;
            }

            // A destroyed texture (its sprite was replaced or destroyed) draws nothing rather than upload again.
            if (b.Texture is not null && EngineObject.IsDestroyed(b.Texture))
            {
                continue;
            }

            var texture = b.Texture?.GetHandle(renderer) ?? TextureHandle.None;
            renderer.DrawTriangles(
                vertexBuffer.AsSpan(b.VertexStart, b.VertexCount),
                indexBuffer.AsSpan(b.IndexStart, b.IndexCount),
                texture,
                b.Gray);
        }

        // Puts back the state that the next Issue assumes at its start.
        if (scissor != null)
        {
            renderer.SetScissor(null);
        }

        if (stencil != StencilState.Off)
        {
            renderer.SetStencil(StencilMode.Off, 0);
        }
    }

    /// <summary>
    /// Takes total counts, not additions. Doubling keeps copies rare, and the larger request wins:
    /// from 64, asking for 100 gives 128, asking for 200 gives 200.
    /// </summary>
    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > vertexBuffer.Length)
        {
            Array.Resize(ref vertexBuffer, Math.Max(vertices, vertexBuffer.Length * 2));
        }

        if (indices > indexBuffer.Length)
        {
            Array.Resize(ref indexBuffer, Math.Max(indices, indexBuffer.Length * 2));
        }
    }
}
