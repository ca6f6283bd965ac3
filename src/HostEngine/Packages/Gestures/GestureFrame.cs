namespace HostEngine;

/// <summary>One frame of input as the recognisers read it: the touches (read once per frame), the wheel, the pointer and the time.</summary>
public readonly ref struct GestureFrame(ReadOnlySpan<Touch> touches, Vector2 scrollDelta, Vector2 pointer, double time)
{
    /// <summary>This frame's touches.</summary>
    public ReadOnlySpan<Touch> touches { get; } = touches;

    /// <summary>Wheel movement this frame (y: notches, up positive).</summary>
    public Vector2 scrollDelta { get; } = scrollDelta;

    /// <summary>The pointer, pixels.</summary>
    public Vector2 pointer { get; } = pointer;

    /// <summary>Seconds (unscaled) at this frame.</summary>
    public double time { get; } = time;
}
