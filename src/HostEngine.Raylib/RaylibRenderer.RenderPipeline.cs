// Render-pipeline settings in the Raylib renderer. The light count per object is the engine's to
// honour (the frame renderer passes at most that many); shadows are drawn by neither backend. The
// window is opened without a multisample buffer, so anti-aliasing above 1 sample is declined here,
// with one line in the log per requested value.
namespace HostEngine.Raylib;

internal sealed partial class RaylibRenderer : IRenderPipelineTarget
{
    private int declinedSamples = 1;

    public void ApplyRenderPipeline(RenderPipelineAsset settings)
    {
        if (settings.antiAliasing > 1 && settings.antiAliasing != declinedSamples)
        {
            declinedSamples = settings.antiAliasing;
            Debug.LogWarning($"RaylibRenderer: {settings.name}: anti-aliasing with {settings.antiAliasing} samples is not available "
                + "(the window has no multisample buffer); drawing without");
        }
    }
}
