namespace HostEngine;

/// <summary>A UI event carrying one value (see <see cref="UIEvent"/> for the calling rules).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    /// <summary>Number of subscriptions.</summary>
    public int listenerCount => listeners.Count;

    /// <summary>Adds a subscription; the listener is called at each <see cref="Invoke"/>, after those added before it.</summary>
    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    /// <summary>Removes one subscription of <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T> call) => listeners.Remove(call);

    /// <summary>Removes every subscription.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners present when it began with the value, in order; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        if (listeners.Count == 1)
        {
            Call(listeners[0], value);
            return;
        }

        foreach (var l in listeners.ToArray())
        {
            Call(l, value);
        }
    }

    private static void Call(Action<T> l, T value)
    {
        try
        {
            l(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
