/*
 * Replay walks the recorded commands in order and passes each drawing command to a helper for
 * triangles, rectangles, texture quads or text boxes. These helpers work out which pixels a shape
 * covers and the colour of each, then hand them to Plot, the one place that applies the scissor,
 * the stencil and blending. The order of commands matters, because scissor and stencil commands
 * set fields that later draws read. Those fields and the image outlive a Replay call, so a second
 * call draws on top of the first with the state it left. EncodePng and SavePng export the result,
 * and DifferingFraction compares two images.
 */
namespace HostEngine;

/// <summary>
/// A software rasteriser for the 2D commands a <see cref="HeadlessRenderer"/> recorded (with
/// <see cref="HeadlessRenderer.RecordGeometry"/> on): clears, textured and tinted triangles (nearest
/// texel, alpha blending, grey scale), rectangles, textures, scissor and the nesting stencil. Text
/// is drawn as one box per character with the headless renderer's widths, since headless has no
/// glyphs. 3D drawing and off-screen targets are skipped. Lets UI tests draw headless into an image
/// and compare it with a stored reference.
/// </summary>
public sealed class SoftwareCanvas
{
    /// <summary>
    /// Mask depth of each pixel, indexed like pixels. A byte per pixel holds depths up to 255.
    /// </summary>
    private readonly byte[] stencil;
    private Rect? scissor;
    private StencilMode stencilMode;
    private int stencilRef;
    /// <summary>
    /// When false, Plot still updates the stencil but leaves the image alone, so a mask can be laid
    /// down unseen.
    /// </summary>
    private bool writeColor = true;

    /// <summary>A canvas of the given size in pixels (each more than 0), cleared to transparent black.</summary>
    public SoftwareCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
        stencil = new byte[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>The image, bottom row first.</summary>
    public Color32[] pixels { get; }

    /// <summary>Replays <paramref name="commands"/>; textures are read from <paramref name="source"/>.</summary>
    public void Replay(IReadOnlyList<RenderCommand> commands, HeadlessRenderer source)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(source);
        // These two start afresh in each call, unlike the scissor and stencil fields, which carry
        // over.
        int offscreen = 0;
        bool in3D = false;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.BeginRenderTarget:
                    // A flag, not a nesting depth: a single EndRenderTarget, or beginning the None
                    // target, brings drawing back to the canvas.
                    offscreen = c.Target.IsNone ? 0 : 1;
                    continue;
                case RenderCommandKind.EndRenderTarget:
                    offscreen = 0;
                    continue;
            }

            // State commands are dropped here too, so a scissor or stencil set while drawing
            // off-screen doesn't leak into the canvas.
            if (offscreen > 0)
            {
                continue;
            }

            switch (c.Kind)
            {
                // Fills the whole image whatever the scissor and stencil say, and leaves the
                // stencil values as they are. Inside a 3D block it is ignored, so it can't wipe 2D
                // drawing that is already there.
                case RenderCommandKind.Clear when !in3D:
                    Array.Fill(pixels, (Color32)c.Color);
                    break;
                case RenderCommandKind.Begin3D:
                    in3D = true;
                    break;
                case RenderCommandKind.End3D:
                    in3D = false;
                    break;
                case RenderCommandKind.SetScissor:
                    // A command without a rectangle turns clipping off.
                    scissor = c.HasRect ? c.Rect : null;
                    break;
                case RenderCommandKind.SetStencil:
                    stencilMode = c.Stencil;
                    stencilRef = c.Reference;
                    // For this command Count carries the colour-write switch: 0 turns colour
                    // writes off.
                    writeColor = c.Count != 0;
                    break;
                case RenderCommandKind.ClearStencil:
                    Array.Clear(stencil);
                    break;
                case RenderCommandKind.DrawTriangles when c.Vertices != null && c.Indices != null:
                    DrawTriangles(c.Vertices, c.Indices, Texels(source, c.Texture), c.Gray);
                    break;
                case RenderCommandKind.DrawRectangle:
                    FillRect(c.Rect, c.Color);
                    break;
                case RenderCommandKind.DrawTexture:
                    DrawTextureQuad(c.Rect, Texels(source, c.Texture), c.Color);
                    break;
                case RenderCommandKind.DrawText when c.Text != null:
                    DrawGlyphBoxes(c.Text, c.Position, c.Size, c.Color);
                    break;
            }
        }
    }

    /// <summary>The image as PNG bytes.</summary>
    public byte[] EncodePng() => PngEncoder.Encode(width, height, pixels);

    /// <summary>Writes the canvas to the path as a PNG image.</summary>
    public void SavePng(string path) => PngEncoder.WriteFile(path, width, height, pixels);

    /// <summary>
    /// The share of pixels (0..1) whose largest channel difference exceeds <paramref name="channelTolerance"/>;
    /// images of different sizes differ entirely.
    /// </summary>
    public static float DifferingFraction(int w1, int h1, Color32[] a, int w2, int h2, Color32[] b, int channelTolerance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (w1 != w2 || h1 != h2 || a.Length != b.Length)
        {
            return 1f;
        }

        int differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Byte channels are subtracted as ints, so the difference can't wrap. With a tolerance
            // of 2, a pixel that is off by 2 in one channel matches and one off by 3 counts as
            // differing.
            int d = Math.Max(Math.Max(Math.Abs(a[i].r - b[i].r), Math.Abs(a[i].g - b[i].g)), Math.Max(Math.Abs(a[i].b - b[i].b), Math.Abs(a[i].a - b[i].a)));
            if (d > channelTolerance)
            {
                differing++;
            }
        }

        // Two empty images count as equal; the check also avoids dividing by zero.
        return a.Length == 0 ? 0f : differing / (float)a.Length;
    }

    private readonly record struct TexelSource(int Width, int Height, Color32[] Pixels);

    /// <summary>
    /// Gives null for the None handle, for one the renderer has no texels for, and for an empty
    /// texture. Callers then draw with the plain vertex colour or tint.
    /// </summary>
    private static TexelSource? Texels(HeadlessRenderer source, TextureHandle handle) =>
        !handle.IsNone && source.TryGetTexels(handle, out int w, out int h, out var p) && w > 0 && h > 0 ? new TexelSource(w, h, p) : null;

    private void DrawTriangles(UIVertex[] v, int[] idx, TexelSource? tex, bool gray)
    {
        // One or two left-over indices at the end are ignored: 7 indices draw two triangles.
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            DrawTriangle(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], tex, gray);
        }
    }

    private void DrawTriangle(UIVertex a, UIVertex b, UIVertex c, TexelSource? tex, bool gray)
    {
        // Twice the signed area, positive when the corners run counter-clockwise. The three edge
        // weights below add up to this same value.
        float area = Edge(a.position, b.position, c.position);
        // A triangle this thin covers nothing useful, and dividing by its area would blow up the
        // weights.
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }

        // Either winding draws; swap to counter-clockwise so the edge tests share one sign.
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }

        // Bounding box clipped to the canvas. A triangle wholly outside ends up with a start
        // beyond its end, so the loops don't run.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.position.x, MathF.Min(b.position.x, c.position.x))));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.position.x, MathF.Max(b.position.x, c.position.x))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.position.y, MathF.Min(b.position.y, c.position.y))));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.position.y, MathF.Max(b.position.y, c.position.y))));
        Color ca = a.color;
        Color cb = b.color;
        Color cc = c.color;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                // Each weight belongs to the corner opposite its edge: with p at corner a, w0
                // equals the area and the other two are 0.
                float w0 = Edge(b.position, c.position, p);
                float w1 = Edge(c.position, a.position, p);
                float w2 = Edge(a.position, b.position, p);

                // Top-left rule: a pixel centre exactly on a shared edge belongs to one triangle only.
                if (!Inside(w0, b.position, c.position) || !Inside(w1, c.position, a.position) || !Inside(w2, a.position, b.position))
                {
                    continue;
                }

                // Dividing by the area makes the weights sum to 1, so colours and texture
                // coordinates blend linearly between the corners.
                float l0 = w0 / area;
                float l1 = w1 / area;
                float l2 = w2 / area;
                var color = (ca * l0) + (cb * l1) + (cc * l2);
                if (tex is { } t)
                {
                    var uv = (a.uv0 * l0) + (b.uv0 * l1) + (c.uv0 * l2);
                    color *= Sample(t, uv);
                }

                // Grey is taken after tint and texture are combined, and alpha is kept: opaque
                // pure red becomes 0.299 in all three channels.
                if (gray)
                {
                    float g = (0.299f * color.r) + (0.587f * color.g) + (0.114f * color.b);
                    color = new Color(g, g, g, color.a);
                }

                Plot(x, y, color);
            }
        }
    }

    /// <summary>
    /// Relies on counter-clockwise corners, where the interior lies on the positive side of each
    /// edge.
    /// </summary>
    private static bool Inside(float w, Vector3 from, Vector3 to)
    {
        if (w > 0)
        {
            return true;
        }

        if (w < 0)
        {
            return false;
        }

        // On the edge: keep top edges (horizontal, going left) and left edges (going down).
        float dy = to.y - from.y;
        float dx = to.x - from.x;
        // Neighbouring triangles walk a shared edge in opposite directions, so just one of them
        // keeps it. An edge from (0,4) to (0,0) has dy = -4 and is kept; walked the other way it
        // is dropped. Without this, see-through shapes would show a seam blended twice.
        return (dy == 0 && dx < 0) || dy < 0;
    }

    /// <summary>
    /// Positive when p is to the left of the line from a to b. For a (0,0), b (4,0) and p (0,4) it
    /// gives 16, twice the triangle's area of 8.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.x - a.x) * (p.y - a.y)) - ((b.y - a.y) * (p.x - a.x));

    /// <summary>
    /// Coordinates outside 0..1 take the nearest border texel rather than repeating. With a width
    /// of 4, u = 1 gives column 4, clamped to 3.
    /// </summary>
    private static Color Sample(TexelSource t, Vector2 uv)
    {
        int x = Math.Clamp((int)MathF.Floor(uv.x * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(uv.y * t.Height), 0, t.Height - 1);
        return t.Pixels[(y * t.Width) + x];
    }

    /// <summary>
    /// The far edges are exclusive, so rectangles that share an edge neither overlap nor leave a
    /// gap. Halves round to the even number: 2.5 to 3.5 covers columns 2 and 3. A very thin
    /// rectangle can round away to nothing.
    /// </summary>
    private void FillRect(Rect r, Color color)
    {
        int x0 = Math.Max(0, (int)MathF.Round(r.xMin));
        int x1 = Math.Min(width, (int)MathF.Round(r.xMax));
        int y0 = Math.Max(0, (int)MathF.Round(r.yMin));
        int y1 = Math.Min(height, (int)MathF.Round(r.yMax));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Plot(x, y, color);
            }
        }
    }

    private void DrawTextureQuad(Rect r, TexelSource? tex, Color tint)
    {
        int x0 = Math.Max(0, (int)MathF.Round(r.xMin));
        int x1 = Math.Min(width, (int)MathF.Round(r.xMax));
        int y0 = Math.Max(0, (int)MathF.Round(r.yMin));
        int y1 = Math.Min(height, (int)MathF.Round(r.yMax));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Measured from the unrounded, unclipped rectangle, so a quad partly off the
                // canvas shows the right part of its texture. A zero-sized rectangle never gets
                // here, as its rounded edges coincide.
                var uv = new Vector2((x + 0.5f - r.xMin) / r.width, (y + 0.5f - r.yMin) / r.height);
                Plot(x, y, tex is { } t ? tint * Sample(t, uv) : tint);
            }
        }
    }

    private void DrawGlyphBoxes(string text, Vector2 topLeft, float size, Color color)
    {
        float y = topLeft.y;
        float x = topLeft.x;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // The y axis points up, so the next line is lower by one text size.
                y -= size;
                x = topLeft.x;
                continue;
            }

            // The high half of a surrogate pair has already drawn the box for the whole character.
            if (char.IsLowSurrogate(ch))
            {
                continue;
            }

            // Characters from 0x2E80 up, and surrogate pairs, are as wide as the text size; others
            // take half of it.
            float advance = ch >= 0x2E80 || char.IsHighSurrogate(ch) ? size : size * 0.5f;
            if (!char.IsWhiteSpace(ch))
            {
                // The margins keep neighbouring boxes apart. At size 20, a narrow character at (0,
                // 100) advances 10 and fills columns 1 to 8 and rows 83 to 96. White space only
                // advances.
                FillRect(Rect.MinMaxRect(x + (advance * 0.12f), y - (size * 0.85f), x + (advance * 0.88f), y - (size * 0.15f)), color);
            }

            x += advance;
        }
    }

    private void Plot(int x, int y, Color color)
    {
        // The unsigned casts turn negative coordinates into huge ones, so one comparison checks
        // both ends.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        // Tests the pixel centre, and before the stencil, so a clipped mask changes no stencil
        // values outside the scissor.
        if (scissor is { } s && (x + 0.5f < s.xMin || x + 0.5f > s.xMax || y + 0.5f < s.yMin || y + 0.5f > s.yMax))
        {
            return;
        }

        int i = (y * width) + x;
        switch (stencilMode)
        {
            case StencilMode.Increment:
                // With reference 1, a pixel at 0 becomes 1. A second shape of the same mask over
                // that pixel finds 1 and skips it, so overlaps count once.
                if (stencil[i] != stencilRef - 1)
                {
                    return;
                }

                stencil[i] = (byte)stencilRef;
                break;
            case StencilMode.TestEqual:
                if (stencil[i] != stencilRef)
                {
                    return;
                }

                break;
            case StencilMode.Decrement:
                // Undoes Increment for the same reference. Nested masks must come off innermost
                // first: 2 back to 1, then 1 back to 0.
                if (stencil[i] != stencilRef)
                {
                    return;
                }

                stencil[i] = (byte)(stencilRef - 1);
                break;
        }

        // Must come after the stencil step, or masks with colour writes off would have no effect.
        if (!writeColor)
        {
            return;
        }

        Color dst = pixels[i];
        // Blends the new colour over the old one. White at alpha 0.5 over opaque black gives 0.5
        // grey, with alpha 0.5 + 1 × 0.5 = 1.
        float a = Mathf.Clamp01(color.a);
        pixels[i] = new Color(
            (color.r * a) + (dst.r * (1 - a)),
            (color.g * a) + (dst.g * (1 - a)),
            (color.b * a) + (dst.b * (1 - a)),
            a + (dst.a * (1 - a)));
    }
}
