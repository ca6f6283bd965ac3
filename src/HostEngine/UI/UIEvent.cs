namespace HostEngine;

/// <summary>
/// An event of a UI control (a click, a changed value): listeners are called in the order they
/// were added; a listener that throws is logged and the rest still run. Adding one listener twice
/// calls it twice, as two subscriptions.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>Number of subscriptions.</summary>
    public int listenerCount => listeners.Count;

    /// <summary>Adds a subscription; the listener is called at each <see cref="Invoke"/>, after those added before it.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    /// <summary>Removes one subscription of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call) => listeners.Remove(call);

    /// <summary>Removes every subscription.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners present when it began, in order; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        // A listener may add or remove listeners; this call goes to those present when it began.
        if (listeners.Count == 0)
        {
            return;
        }

        var snapshot = listeners.Count == 1 ? null : listeners.ToArray();
        if (snapshot == null)
        {
            Call(listeners[0]);
            return;
        }

        foreach (var l in snapshot)
        {
            Call(l);
        }
    }

    private static void Call(Action l)
    {
        try
        {
            l();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
