namespace HostEngine;

/// <summary>Which shadows a render pipeline asks for.</summary>
public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
