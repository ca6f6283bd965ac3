namespace VuziVevide;

/// <summary>
/// When a tween waits its delay. UI tweens have no reverse play and look at the forward flags only;
/// the transform tweens use all four.
/// </summary>
[Flags]
public enum DelayAffects
{
    /// <summary>The delay is never waited.</summary>
    None = 0,

    /// <summary>Waited when a forward play starts.</summary>
    PlayForward = 1,

    /// <summary>Waited when a reverse play starts.</summary>
    PlayReverse = 2,

    /// <summary>Waited again before every repeated cycle of a forward play.</summary>
    LoopForward = 4,

    /// <summary>Waited again before every repeated cycle of a reverse play.</summary>
    LoopReverse = 8,
}
