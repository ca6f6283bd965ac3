namespace HostEngine;

/// <summary>
/// What 2D drawing does with the stencil buffer. Masks nest: a mask at depth n increments pixels
/// whose stencil value is n − 1; content inside it tests for n; the mask is removed by decrementing.
/// </summary>
public enum StencilMode
{
    /// <summary>No stencil test or write.</summary>
    Off = 0,

    /// <summary>Where the stencil equals reference − 1, increment it (mask drawn at depth reference).</summary>
    Increment = 1,

    /// <summary>Draw only where the stencil equals the reference.</summary>
    TestEqual = 2,

    /// <summary>Where the stencil equals the reference, decrement it (mask removed).</summary>
    Decrement = 3,
}
