namespace HostEngine;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the previous frame.</summary>
    Moved = 1,
    /// <summary>The finger is on the screen and did not move.</summary>
    Stationary = 2,
    /// <summary>The finger left the screen this frame.</summary>
    Ended = 3,
    /// <summary>The system took the touch away (no tap or release should follow from it).</summary>
    Canceled = 4,
}
