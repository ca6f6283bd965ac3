namespace HostEngine;

/// <summary>Whether text wraps at the rectangle's width or runs past it.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines longer than the rectangle wrap onto the next line.</summary>
    Wrap = 0,
    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow = 1,
}
