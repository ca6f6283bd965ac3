namespace HostEngine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel: sharp, blocky when magnified.</summary>
    Point = 0,
    /// <summary>Blends the four nearest texels.</summary>
    Bilinear = 1,
    /// <summary>Blends texels and between mipmap levels.</summary>
    Trilinear = 2,
}
