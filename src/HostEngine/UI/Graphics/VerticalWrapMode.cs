namespace HostEngine;

/// <summary>Whether lines below the rectangle are dropped or drawn past it.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are not drawn.</summary>
    Truncate = 0,
    /// <summary>Lines run past the rectangle's bottom.</summary>
    Overflow = 1,
}
