/*
 * Checks how SoftwareCanvas rasterises a recorded frame and that its PNG output decodes to the
 * same pixels. The drawing tests record into a HeadlessRenderer with RecordGeometry on, call
 * FinishFrame so that the commands appear in LastFrameCommands, and replay them into a canvas.
 * They then count pixels by colour, so each expected number is an area in pixels.
 */
using HostEngine;

namespace HostEngine.Tests.Platform;

public sealed class SoftwareCanvasTests
{
    private static UIVertex V(float x, float y, Color32 c) => new(new Vector3(x, y, 0), c, Vector2.zero);

    /// <summary>
    /// The two triangles meet along the diagonal from (x0, y0) to (x1, y1), where a pixel could be
    /// covered twice.
    /// </summary>
    private static void Quad(HeadlessRenderer r, float x0, float y0, float x1, float y1, Color32 c) =>
        r.DrawTriangles([V(x0, y0, c), V(x0, y1, c), V(x1, y1, c), V(x1, y0, c)], [0, 1, 2, 2, 3, 0], TextureHandle.None);

    private static int Count(SoftwareCanvas canvas, Func<Color32, bool> match) => canvas.pixels.Count(match);

    [Fact]
    public void Triangles_cover_each_pixel_once_and_blend_by_alpha()
    {
        var r = new HeadlessRenderer(() => new Vector2Int(20, 20)) { RecordGeometry = true };
        r.Clear(Color.black);
        Quad(r, 2, 2, 12, 12, new Color32(255, 0, 0, 255));

        // Two half-transparent quads sharing an edge: no pixel is blended twice.
        Quad(r, 12, 2, 16, 12, new Color32(0, 0, 255, 128));
        Quad(r, 16, 2, 20, 12, new Color32(0, 0, 255, 128));
        r.FinishFrame();
        var canvas = new SoftwareCanvas(20, 20);
        canvas.Replay(r.LastFrameCommands, r);
        Assert.Equal(100, Count(canvas, p => p.r == 255));
        // Blue at alpha 128 over black gives about 128, and the quads cover 40 + 40 pixels. A
        // second blend would give about 192, which the next check would catch.
        Assert.Equal(80, Count(canvas, p => p.b is >= 126 and <= 130));
        Assert.Equal(0, Count(canvas, p => p.b > 130));
    }

    [Fact]
    public void Scissor_and_nested_stencil_limit_drawing()
    {
        var r = new HeadlessRenderer(() => new Vector2Int(20, 20)) { RecordGeometry = true };
        r.Clear(Color.black);
        r.SetStencil(StencilMode.Increment, 1, writeColor: false);
        Quad(r, 0, 0, 10, 20, new Color32(255, 255, 255, 255));
        r.SetStencil(StencilMode.Increment, 2, writeColor: false);
        Quad(r, 5, 0, 20, 20, new Color32(255, 255, 255, 255));
        r.SetStencil(StencilMode.TestEqual, 2);
        Quad(r, 0, 0, 20, 20, new Color32(0, 255, 0, 255));
        r.SetStencil(StencilMode.Off, 0);
        r.SetScissor(Rect.MinMaxRect(0, 0, 2, 2));
        Quad(r, 0, 0, 20, 20, new Color32(255, 0, 0, 255));
        r.FinishFrame();
        var canvas = new SoftwareCanvas(20, 20);
        canvas.Replay(r.LastFrameCommands, r);

        // Only x 5..10 lies in both masks.
        Assert.Equal(5 * 20, Count(canvas, p => p.g == 255 && p.r == 0));
        Assert.Equal(4, Count(canvas, p => p.r == 255));
    }

    [Fact]
    public void Png_round_trip_keeps_the_pixels()
    {
        var canvas = new SoftwareCanvas(3, 2);
        canvas.pixels[0] = new Color32(1, 2, 3, 4);
        // Indices 0 and 5 are the first and last of the 3 x 2 pixels, and their unequal channel
        // values would expose swapped channels or a lost alpha.
        canvas.pixels[5] = new Color32(250, 251, 252, 253);
        var (w, h, pixels) = PngDecoder.Decode(canvas.EncodePng());
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(canvas.pixels, pixels);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode([1, 2, 3]));
    }
}
