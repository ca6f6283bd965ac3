namespace HostEngine;

/// <summary>A font loaded by the backend. <see cref="Default"/> is the backend's built-in font. Handles are only meaningful to the renderer that issued them.</summary>
public readonly record struct FontHandle(int Id)
{
    /// <summary>No object.</summary>
    public static FontHandle None => default;

    /// <summary>The backend's built-in font (Latin only on most backends).</summary>
    public static FontHandle Default => default;

    /// <summary>True for <see cref="None"/>.</summary>
    public bool IsNone => Id == 0;
}
