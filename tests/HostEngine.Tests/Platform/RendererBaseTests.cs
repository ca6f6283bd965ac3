/*
 * Issues calls straight to a HeadlessRenderer, with no backend or engine, and reads back live
 * counts, the target size and the recorded commands. The first test follows a render target from
 * creation to destruction. The other two send mask sequences with StencilBuffer off and at its
 * default: when off, scissor rectangles stand in for the masks, otherwise the mask draws are
 * recorded. No frame is finished, so the commands stay in CurrentFrameCommands.
 */
namespace HostEngine.Tests.Platform;

// The backend-neutral state every renderer shares, seen through the headless one.
public sealed class RendererBaseTests
{
    [Fact]
    public void A_render_targets_texture_belongs_to_the_target()
    {
        var r = new HeadlessRenderer(() => new Vector2Int(640, 480)) { RecordGeometry = true };
        var target = r.CreateRenderTarget(64, 32, 24);
        var colour = r.GetRenderTargetTexture(target);
        Assert.Equal(2, r.LiveTextureCount + r.LiveRenderTargetCount);

        // The texture calls leave a target's texture alone.
        r.UpdateTexture(colour, 1, 1, [new Color32(1, 2, 3, 4)], FilterMode.Point, TextureWrapMode.Clamp);
        r.DestroyTexture(colour);
        Assert.Equal(1, r.LiveTextureCount);
        // The 1 x 1 update above was dropped, so no texels can be read for the handle.
        Assert.False(r.TryGetTexels(colour, out _, out _, out _));

        r.BeginRenderTarget(target);
        Assert.Equal(new Vector2Int(64, 32), r.TargetSize);
        r.EndRenderTarget();
        Assert.Equal(new Vector2Int(640, 480), r.TargetSize);
        r.BeginRenderTarget(new RenderTargetHandle(999));
        Assert.Equal(new Vector2Int(640, 480), r.TargetSize);

        // Destroying the target releases its texture with it, and the dead handle then maps to
        // None.
        r.DestroyRenderTarget(target);
        Assert.Equal(0, r.LiveTextureCount);
        Assert.Equal(0, r.LiveRenderTargetCount);
        Assert.Equal(TextureHandle.None, r.GetRenderTargetTexture(target));
    }

    [Fact]
    public void Without_a_stencil_buffer_nested_masks_become_intersected_scissors()
    {
        var r = new HeadlessRenderer(() => new Vector2Int(640, 480)) { StencilBuffer = false };
        var user = new Rect(0, 0, 300, 300);
        var outer = new Rect(10, 10, 200, 100);
        var inner = new Rect(50, 0, 500, 60);
        r.Begin2D();
        r.SetScissor(user);
        r.SetStencil(StencilMode.Increment, 1, writeColor: false);
        r.DrawRectangle(outer, Color.white);
        r.SetStencil(StencilMode.TestEqual, 1);
        r.DrawRectangle(new Rect(0, 0, 640, 480), Color.red);
        r.SetStencil(StencilMode.Increment, 2, writeColor: false);
        r.DrawTexture(TextureHandle.None, inner, new Rect(0, 0, 1, 1), Color.white);
        r.SetStencil(StencilMode.TestEqual, 2);
        r.DrawText(FontHandle.Default, "clipped twice", new Vector2(60, 50), 10, Color.black);
        r.SetStencil(StencilMode.Decrement, 2, writeColor: false);
        r.DrawTexture(TextureHandle.None, inner, new Rect(0, 0, 1, 1), Color.white);
        r.SetStencil(StencilMode.TestEqual, 1);
        r.SetStencil(StencilMode.Off, 0);
        r.End2D();

        var scissors = r.CurrentFrameCommands.Where(c => c.Kind == RenderCommandKind.SetScissor).Select(c => c.HasRect ? c.Rect : (Rect?)null).ToList();
        // Outer spans x 10 to 210 and y 10 to 110, inner x 50 to 550 and y 0 to 60, so they share
        // x 50 to 210 and y 10 to 60. The user scissor, 0 to 300, cuts nothing more.
        Rect? both = new Rect(50, 10, 160, 50);
        // The eight entries equal in number the one SetScissor and seven SetStencil calls. Leaving
        // the masks ends with the caller's own scissor back in force.
        Assert.Equal<Rect?>([user, user, outer, outer, both, user, outer, user], scissors);

        // Only the two draws that write colour are kept and counted: the masks leave no pixels.
        Assert.Equal(
            [RenderCommandKind.DrawRectangle, RenderCommandKind.DrawText],
            r.CurrentFrameCommands.Where(c => c.Kind is RenderCommandKind.DrawRectangle or RenderCommandKind.DrawTexture or RenderCommandKind.DrawText).Select(c => c.Kind));
    }

    [Fact]
    public void With_a_stencil_buffer_masks_set_no_scissor()
    {
        var r = new HeadlessRenderer(() => new Vector2Int(640, 480));
        r.SetStencil(StencilMode.Increment, 1, writeColor: false);
        r.DrawRectangle(new Rect(10, 10, 20, 20), Color.white);
        r.SetStencil(StencilMode.TestEqual, 1);
        r.DrawRectangle(new Rect(0, 0, 640, 480), Color.red);
        r.ClearStencil();

        Assert.DoesNotContain(r.CurrentFrameCommands, c => c.Kind == RenderCommandKind.SetScissor);
        // Here the mask rectangle counts as well, because a stencil needs its shape drawn even
        // when it writes no colour.
        Assert.Equal(2, r.CurrentFrameCommands.Count(c => c.Kind == RenderCommandKind.DrawRectangle));
    }
}
