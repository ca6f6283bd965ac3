namespace HostEngine;

/// <summary>One finger on the screen this frame (positions in pixels, origin bottom-left).</summary>
public struct Touch
{
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }

    public TouchPhase phase { get; set; }

    public int tapCount { get; set; }
}
