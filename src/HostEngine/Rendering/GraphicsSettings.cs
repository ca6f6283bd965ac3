namespace HostEngine;

/// <summary>
/// The render pipeline in use: the one chosen for the current quality level, else the registered
/// global settings, else the built-in defaults. The frame renderer applies a change before the next
/// frame is drawn (the backend gets it through <see cref="IRenderPipelineTarget"/>). Main thread only.
/// </summary>
public static class GraphicsSettings
{
    private static readonly RenderPipelineAsset BuiltIn = new() { name = "Built-in" };
    private static RenderPipelineAsset? global;
    private static RenderPipelineAsset? current;
    private static RenderPipelineAsset? applied;

    /// <summary>The global settings (registered once by the game); none for the built-in defaults.</summary>
    public static RenderPipelineAsset? defaultRenderPipeline
    {
        get => global;
        set => global = value;
    }

    /// <summary>The pipeline of the current quality level; none falls back to <see cref="defaultRenderPipeline"/>.</summary>
    public static RenderPipelineAsset? renderPipeline
    {
        get => current;
        set => current = value;
    }

    /// <summary>The settings drawing uses now.</summary>
    public static RenderPipelineAsset currentRenderPipeline =>
        current is { } c && !EngineObject.IsDestroyed(c) ? c : global is { } g && !EngineObject.IsDestroyed(g) ? g : BuiltIn;

    /// <summary>Hands changed settings to the renderer; called by the frame renderer before each frame.</summary>
    internal static void ApplyTo(IRenderer renderer)
    {
        var settings = currentRenderPipeline;
        if (ReferenceEquals(settings, applied))
            return;
        applied = settings;
        if (settings.shadows != ShadowQuality.Disable)
            Debug.LogWarning($"GraphicsSettings: {settings.name}: shadows ({settings.shadows}) are not drawn by this engine");
        if (renderer is IRenderPipelineTarget target)
            target.ApplyRenderPipeline(settings);
    }

    /// <summary>Back to the built-in defaults (a new engine session).</summary>
    internal static void Reset()
    {
        global = null;
        current = null;
        applied = null;
    }
}
