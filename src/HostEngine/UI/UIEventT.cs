namespace HostEngine;

/// <summary>A UI event carrying one value (see <see cref="UIEvent"/> for the calling rules).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    public void RemoveListener(Action<T> call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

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
