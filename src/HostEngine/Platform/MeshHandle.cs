namespace HostEngine;

/// <summary>A mesh uploaded to the backend. Handles are only meaningful to the renderer that issued them.</summary>
public readonly record struct MeshHandle(int Id)
{
    /// <summary>No object.</summary>
    public static MeshHandle None => default;

    /// <summary>True for <see cref="None"/>.</summary>
    public bool IsNone => Id == 0;
}
