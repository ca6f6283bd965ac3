namespace HostEngine;

/// <summary>How a texture is sampled outside the 0..1 texture-coordinate range.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}
