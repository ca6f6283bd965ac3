// RaylibRenderer.Stencil — masks and scissors on the GL side: stencil state through the GL entry
// points of GlNative on the window's stencil buffer, scissors through rlgl. Needs the system GL
// library for the stencil; without it, and inside render targets (no stencil buffer), RendererBase
// degrades masks to scissors of their bounds and this file only applies those scissors.
using Raylib_cs;

namespace HostEngine.Raylib;

internal sealed partial class RaylibRenderer
{
    protected override bool HasStencilBuffer => GlNative.Available && ActiveTarget.IsNone;

    protected override void ApplyStencil(StencilMode mode, int reference, bool writeColor, bool stencilBuffer)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(writeColor, writeColor, writeColor, writeColor);
        if (!stencilBuffer)
        {
            return;
        }

        switch (mode)
        {
            case StencilMode.Off:
                GlNative.Disable(GlNative.StencilTest);
                break;
            case StencilMode.Increment:
                GlNative.Enable(GlNative.StencilTest);
                GlNative.StencilMask(0xFF);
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
                GlNative.StencilFunc(GlNative.Equal, reference, 0xFF);
                GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Decr);
                break;
        }
    }

    protected override void ClearStencilBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlNative.Available && ActiveTarget.IsNone)
        {
            GlNative.ClearStencilValue(0);
            GlNative.Clear(GlNative.StencilBufferBit);
        }
    }

    protected override void ApplyClip(Rect? clip)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }
}
