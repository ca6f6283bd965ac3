namespace HostEngine;

/// <summary>One finger on the screen this frame (positions in pixels, origin bottom-left).</summary>
public struct Touch
{
    /// <summary>Identifies the finger for as long as it stays on the screen.</summary>
    public int fingerId { get; set; }

    /// <summary>Where the finger is, in pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>Where the finger is in its gesture this frame.</summary>
    public TouchPhase phase { get; set; }

    /// <summary>Number of quick taps in a row at this place (1 for a single tap).</summary>
    public int tapCount { get; set; }
}
