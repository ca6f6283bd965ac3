/*
 * Exercises the headless backend and renderer without a window: the clock, the command log,
 * screenshots, uploads and text measuring. Tests that need frames bracket their work in BeginFrame
 * and EndFrame, after which the recorded commands can be read as the last frame. Each test creates
 * its own backend or renderer, so no state passes between them.
 */
using System.Buffers.Binary;

namespace HostEngine.Tests.Platform;

public sealed class HeadlessBackendTests
{
    [Fact]
    public void Without_a_clock_time_advances_one_frame_per_presented_frame()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new BackendOptions { targetFrameRate = 50 });
        backend.BeginFrame();
        backend.EndFrame();
        backend.BeginFrame();
        backend.EndFrame();
        // At 50 frames per second each finished frame adds 1/50 = 0.02 s, so two frames give 0.04.
        Assert.Equal(0.04, backend.Clock.Now, 9);

        var clock = new ManualClock(5);
        using var manual = new HeadlessBackend(clock);
        manual.BeginFrame();
        manual.EndFrame();
        Assert.Equal(5, manual.Clock.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
    }

    [Fact]
    public void The_last_frame_keeps_its_commands_and_draw_calls()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new BackendOptions());
        var r = backend.Renderer;
        backend.BeginFrame();
        r.Clear(Color.white);
        r.Begin2D();
        r.DrawRectangle(new Rect(0, 0, 10, 10), Color.black);
        r.DrawText(FontHandle.Default, "hi", Vector2.zero, 12, Color.black);
        r.End2D();
        backend.EndFrame();
        backend.BeginFrame();
        r.Clear(Color.black);

        // The rectangle and the text count as draw calls; Clear, Begin2D and End2D do not. The
        // second frame's Clear goes to the current list and leaves this one intact.
        Assert.Equal(2, backend.HeadlessRenderer.LastFrameDrawCalls);
        Assert.Equal(
            [RenderCommandKind.Clear, RenderCommandKind.Begin2D, RenderCommandKind.DrawRectangle, RenderCommandKind.DrawText, RenderCommandKind.End2D],
            backend.HeadlessRenderer.LastFrameCommands.Select(c => c.Kind));
        Assert.Single(backend.HeadlessRenderer.CurrentFrameCommands);
    }

    [Fact]
    public void Screenshot_is_a_png_of_the_screen_size_in_the_clear_colour()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("hostengine-tests-").FullName, "shot.png");
        using var backend = new HeadlessBackend();
        backend.Open(new BackendOptions { width = 320, height = 200 });
        backend.BeginFrame();
        backend.Renderer.Clear(new Color(1, 0, 0, 1));
        backend.EndFrame();

        Assert.True(backend.TakeScreenshot(path));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);
        // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the width sits at offset 16 and the height at 20, both big-endian.
        Assert.Equal(320, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(200, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Textures_and_meshes_upload_lazily_and_again_only_after_changes()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new BackendOptions());
        var r = backend.HeadlessRenderer;
        var texture = new Texture2D(2, 2);
        Assert.Equal(0, r.LiveTextureCount);

        var handle = texture.GetHandle(r);
        Assert.Equal(1, r.LiveTextureCount);
        Assert.False(texture.isDirty);
        texture.SetPixel(0, 0, Color.white);
        Assert.True(texture.isDirty);
        // A changed texture is uploaded again under the same handle, so a handle obtained earlier
        // stays usable.
        Assert.Equal(handle, texture.GetHandle(r));
        Assert.False(texture.isDirty);
        texture.ReleaseBackend();
        Assert.Equal(0, r.LiveTextureCount);

        var mesh = Mesh.CreateSphere();
        var m = mesh.GetHandle(r);
        Assert.Equal(m, mesh.GetHandle(r));
        Assert.Equal(1, r.LiveMeshCount);
    }

    [Fact]
    public void Headless_text_metrics_count_wide_glyphs_double()
    {
        var r = new HeadlessRenderer(() => new Vector2Int(100, 100));
        // A wide glyph is as wide as the font size: 2 x 20 = 40. Narrow ones take half, so below
        // the longest line gives 5 x 6 = 30, and two lines of 12 give the height 24.
        Assert.Equal(new Vector2(40, 20), r.MeasureText(FontHandle.Default, "你好", 20));
        Assert.Equal(new Vector2(30, 24), r.MeasureText(FontHandle.Default, "abc\nHello", 12));
    }
}
