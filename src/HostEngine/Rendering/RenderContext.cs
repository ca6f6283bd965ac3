namespace HostEngine;

/// <summary>
/// The renderer of the running engine, for assets that create backend objects on request
/// (render textures). Set by the engine when it starts and cleared when it stops.
/// </summary>
public static class RenderContext
{
    /// <summary>The running engine's renderer, or null when no engine runs.</summary>
    public static IRenderer? CurrentRenderer { get; internal set; }
}
