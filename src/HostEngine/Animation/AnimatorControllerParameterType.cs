namespace HostEngine;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>A number compared with Greater or Less.</summary>
    Float,
    /// <summary>A whole number compared with Greater, Less, Equals or NotEqual.</summary>
    Int,
    /// <summary>A switch tested with If or IfNot.</summary>
    Bool,
    /// <summary>A switch that stays on until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}
