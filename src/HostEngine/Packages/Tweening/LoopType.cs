namespace HostEngine;

/// <summary>How a looping tween of the tween runner repeats.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Cycles go forward and backward in turn.</summary>
    Yoyo = 1,
}
