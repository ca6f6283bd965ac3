namespace HostEngine;

/// <summary>What a stencil-writing material does to the stencil value where it passes the test.</summary>
public enum StencilOp
{
    /// <summary>Keep the stored value.</summary>
    Keep = 0,
    /// <summary>Set the stored value to 0.</summary>
    Zero = 1,
    /// <summary>Replace the stored value with the reference.</summary>
    Replace = 2,
    /// <summary>Add 1, stopping at the maximum.</summary>
    IncrementSaturate = 3,
    /// <summary>Subtract 1, stopping at 0.</summary>
    DecrementSaturate = 4,
    /// <summary>Invert every bit of the stored value.</summary>
    Invert = 5,
    /// <summary>Add 1, wrapping from the maximum to 0.</summary>
    IncrementWrap = 6,
    /// <summary>Subtract 1, wrapping from 0 to the maximum.</summary>
    DecrementWrap = 7,
}
