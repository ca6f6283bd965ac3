namespace HostEngine;

/// <summary>A named parameter of an animator controller, with the value each animator starts with.</summary>
public sealed class AnimatorControllerParameter
{
    /// <summary>The parameter's name, as scripts and conditions use it.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>The parameter's kind.</summary>
    public AnimatorControllerParameterType type { get; set; }

    /// <summary>Start value of a float parameter.</summary>
    public float defaultFloat { get; set; }

    /// <summary>Start value of an int parameter.</summary>
    public int defaultInt { get; set; }

    /// <summary>Start value of a bool parameter (triggers always start off).</summary>
    public bool defaultBool { get; set; }
}
