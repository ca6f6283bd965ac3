namespace HostEngine;

/// <summary>A backend texture. <see cref="None"/> means untextured (plain colour). Handles are only meaningful to the renderer that issued them.</summary>
public readonly record struct TextureHandle(int Id)
{
    /// <summary>No object.</summary>
    public static TextureHandle None => default;

    /// <summary>True for <see cref="None"/>.</summary>
    public bool IsNone => Id == 0;
}
