namespace HostEngine;

/// <summary>Implemented by renderers that apply render-pipeline settings (anti-aliasing); called on the main thread between frames' drawing.</summary>
public interface IRenderPipelineTarget
{
    /// <summary>Takes the settings into use from the next drawing on; what the renderer cannot do it ignores, logging it once.</summary>
    void ApplyRenderPipeline(RenderPipelineAsset settings);
}
