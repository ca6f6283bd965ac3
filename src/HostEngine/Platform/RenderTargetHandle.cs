namespace HostEngine;

/// <summary>An off-screen render target of the backend. Handles are only meaningful to the renderer that issued them.</summary>
public readonly record struct RenderTargetHandle(int Id)
{
    /// <summary>No object.</summary>
    public static RenderTargetHandle None => default;

    /// <summary>True for <see cref="None"/>.</summary>
    public bool IsNone => Id == 0;
}
