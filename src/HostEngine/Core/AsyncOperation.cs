namespace HostEngine;

/// <summary>
/// A running operation (a scene opening, a bundle load, a web request): progress from 0 to 1 and
/// done once. A routine that yields it waits until it is done. Completed on the main thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    /// <summary>True once the operation has finished, whether it succeeded or failed; never goes back to false.</summary>
    public bool isDone { get; private set; }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float progress { get; private set; }

    /// <summary>The failure text when the operation failed; none on success.</summary>
    public string? error { get; private set; }

    /// <summary>While false, a scene opening stops at 0.9 progress and does not activate.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Scheduling hint among queued operations (higher first where the loader honours it); 0 by default.</summary>
    public int priority { get; set; }

    /// <summary>Raised once when done; a handler added after completion is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
                value(this);
            else
                completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Reports progress for the operation's owner; the value is clamped to 0..1. Main thread only.</summary>
    protected internal void SetProgress(float value) => progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Marks the operation done (with an error text on failure) and raises <see cref="completed"/>.</summary>
    protected internal void Complete(string? failure)
    {
        if (isDone)
            return;
        error = failure;
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static AsyncOperation Failed(string message)
    {
        var op = new AsyncOperation();
        op.Complete(message);
        return op;
    }
}
