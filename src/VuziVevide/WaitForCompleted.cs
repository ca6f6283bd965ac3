using HostEngine;

namespace VuziVevide;

/// <summary>
/// A wait that lasts until someone calls <see cref="Complete"/>: scripts create one, yield it in a
/// routine and complete it from a callback. Checked by the engine once per frame.
/// </summary>
public sealed class WaitForCompleted : CustomYieldInstruction
{
    private bool _keepWaiting = true;

    /// <summary>True until <see cref="Complete"/> was called.</summary>
    public override bool keepWaiting => _keepWaiting;

    /// <summary>Ends the wait at the next check; calling it again changes nothing.</summary>
    public void Complete() => _keepWaiting = false;
}
