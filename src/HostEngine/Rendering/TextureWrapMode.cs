namespace HostEngine;

/// <summary>How a texture is sampled outside the 0..1 texture-coordinate range.</summary>
public enum TextureWrapMode
{
    /// <summary>Tiles the texture outside 0..1.</summary>
    Repeat = 0,
    /// <summary>Repeats the edge texels outside 0..1.</summary>
    Clamp = 1,
    /// <summary>Tiles the texture, mirroring every other tile.</summary>
    Mirror = 2,
    /// <summary>Mirrors once about 0, then repeats the edge texels.</summary>
    MirrorOnce = 3,
}
