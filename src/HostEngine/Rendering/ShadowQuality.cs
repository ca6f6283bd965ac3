namespace HostEngine;

/// <summary>Which shadows a render pipeline asks for.</summary>
public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    Disable = 0,
    /// <summary>Hard-edged shadows only (asked for, not drawn: this engine draws no shadows and logs a warning).</summary>
    HardOnly = 1,
    /// <summary>Hard and soft shadows (asked for, not drawn: this engine draws no shadows and logs a warning).</summary>
    All = 2,
}
