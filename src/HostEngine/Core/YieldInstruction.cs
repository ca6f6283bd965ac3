namespace HostEngine;

/// <summary>Base of the wait objects a routine yields to the routine runner.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given number of seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>Seconds of scaled time to wait.</summary>
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    /// <summary>Seconds of real time to wait; read when the wait starts.</summary>
    public float waitTime { get; set; } = seconds;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Waits until after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A wait asked once per frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the routine should keep waiting; read on the main thread once per frame.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until the predicate answers true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    /// <inheritdoc/>
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the predicate answers true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    /// <inheritdoc/>
    public override bool keepWaiting => predicate();
}
