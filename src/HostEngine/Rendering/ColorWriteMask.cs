namespace HostEngine;

/// <summary>Which colour channels a material writes; 0 writes none (stencil-only drawing).</summary>
[Flags]
public enum ColorWriteMask
{
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
