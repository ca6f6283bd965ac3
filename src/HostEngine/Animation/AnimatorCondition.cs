namespace HostEngine;

/// <summary>One test of a transition: a parameter compared by a mode with a threshold.</summary>
public sealed class AnimatorCondition
{
    /// <summary>How the parameter is tested.</summary>
    public AnimatorConditionMode mode { get; set; }

    /// <summary>The parameter's name.</summary>
    public string parameter { get; set; } = string.Empty;

    /// <summary>The number compared with (floats and ints).</summary>
    public float threshold { get; set; }
}
