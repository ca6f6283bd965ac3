namespace HostEngine;

/// <summary>A navigation direction.</summary>
public enum MoveDirection
{
    /// <summary>Toward the left.</summary>
    Left = 0,
    /// <summary>Upward.</summary>
    Up = 1,
    /// <summary>Toward the right.</summary>
    Right = 2,
    /// <summary>Downward.</summary>
    Down = 3,
    /// <summary>No move (input inside the dead zone).</summary>
    None = 4,
}
