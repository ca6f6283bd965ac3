// RaylibRenderer.Capture — the screen's pixels for screenshots: the frame just drawn is copied into
// a texture of RaylibBackend's before it is presented (reading the back buffer after the swap is
// undefined). Needs the system GL library; without it there is no capture.
using Raylib_cs;

namespace HostEngine.Raylib;

internal sealed partial class RaylibRenderer
{
    /// <summary>The screen's pixels of the frame just drawn (bottom row first), read before presenting.</summary>
    public bool CaptureScreen(uint captureTexture, int width, int height)
    {
        if (!GlNative.Available || captureTexture == 0)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        GlNative.CopyToTexture(captureTexture, width, height);
        return true;
    }
}
