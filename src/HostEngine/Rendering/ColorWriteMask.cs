namespace HostEngine;

/// <summary>Which colour channels a material writes; 0 writes none (stencil-only drawing).</summary>
[Flags]
public enum ColorWriteMask
{
    /// <summary>Write the opacity channel.</summary>
    Alpha = 1,
    /// <summary>Write the blue channel.</summary>
    Blue = 2,
    /// <summary>Write the green channel.</summary>
    Green = 4,
    /// <summary>Write the red channel.</summary>
    Red = 8,
    /// <summary>Write every channel.</summary>
    All = 15,
}
