namespace HostEngine;

/// <summary>The headless renderer records the render-pipeline settings it was given.</summary>
public sealed partial class HeadlessRenderer : IRenderPipelineTarget
{
    /// <summary>The settings last applied, or none before any frame was drawn.</summary>
    public RenderPipelineAsset? AppliedRenderPipeline { get; private set; }

    /// <inheritdoc/>
    public void ApplyRenderPipeline(RenderPipelineAsset settings) => AppliedRenderPipeline = settings;
}
