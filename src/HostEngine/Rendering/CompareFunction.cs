namespace HostEngine;

/// <summary>How a material's stencil reference is compared with the stored stencil value.</summary>
public enum CompareFunction
{
    /// <summary>No test: the depth or stencil test is off.</summary>
    Disabled = 0,
    /// <summary>Never passes.</summary>
    Never = 1,
    /// <summary>Passes when the new value is less than the stored one.</summary>
    Less = 2,
    /// <summary>Passes when the values are equal.</summary>
    Equal = 3,
    /// <summary>Passes when the new value is less than or equal to the stored one.</summary>
    LessEqual = 4,
    /// <summary>Passes when the new value is greater than the stored one.</summary>
    Greater = 5,
    /// <summary>Passes when the values differ.</summary>
    NotEqual = 6,
    /// <summary>Passes when the new value is greater than or equal to the stored one.</summary>
    GreaterEqual = 7,
    /// <summary>Always passes.</summary>
    Always = 8,
}
