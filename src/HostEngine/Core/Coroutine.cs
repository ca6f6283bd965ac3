using System.Collections;

namespace HostEngine;

/// <summary>
/// A resumable routine hosted by a behaviour. It runs on the main thread: once when started, up
/// to its first yield, then whenever what it yielded is satisfied. A nested routine it yields runs
/// inside it; a routine handle it yields is waited for.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour host;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal int yieldFrame;
    internal long yieldStamp;
    internal double resumeAt;

    internal Coroutine(Behaviour host, IEnumerator routine)
    {
        this.host = host;
        stack.Push(routine);
    }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool isDone { get; private set; }

    internal void Stop()
    {
        isDone = true;
        stack.Clear();
        waitingOn = null;
    }

    internal void Finish() => Stop();
}
