using System.Collections;

namespace VuziVevide;

/// <summary>
/// Runs a routine with nested routines on the script host's routine host: a nested routine's first
/// step runs in the frame it is yielded, and its parent goes on in the frame it ends. A script
/// restart stops the driver (then <see cref="running"/> stays true although nothing advances).
/// </summary>
public sealed class CoroutineTask
{
    /// <summary>True from creation until the task finishes or is stopped.</summary>
    public bool running;

    private readonly Stack<IEnumerator?> standby = new();
    private IEnumerator? enumerator;

    /// <summary>Starts the task at once.</summary>
    public CoroutineTask(IEnumerator enumerator)
    {
        standby.Push(enumerator);
        running = true;
        LuaManager.StartCoroutine(Drive());
    }

    /// <summary>Stops advancing; the driver ends at its next resumption. The current routine is not disposed.</summary>
    public void Stop() => running = false;

    private IEnumerator Drive()
    {
        while (true)
        {
            if (!running)
                yield break;
            if (enumerator is null)
            {
                if (standby.Count == 0)
                {
                    running = false;
                    yield break;
                }
                enumerator = standby.Pop();
                continue;
            }
            if (!enumerator.MoveNext())
            {
                enumerator = null;
                continue;
            }
            if (enumerator.Current is IEnumerator nested)
            {
                standby.Push(enumerator);
                enumerator = nested;
                continue;
            }
            yield return enumerator.Current;
        }
    }
}
