using System.Collections;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// A one-to-one map: every key and every value occurs at most once, and either side finds the
/// other. Main thread only.
/// </summary>
public sealed class Bijection<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
    where TValue : notnull
{
    private readonly Dictionary<TValue, TKey> keys = [];
    private readonly Dictionary<TKey, TValue> values = [];

    public int Count => values.Count;

    public void Clear()
    {
        keys.Clear();
        values.Clear();
    }

    public bool ContainsKey(TKey key) => values.ContainsKey(key);

    public bool ContainsValue(TValue value) => keys.ContainsKey(value);

    /// <summary>Adds the pair; when the key or the value is already present, logs "The same key k=v" and changes nothing.</summary>
    public void Add(TKey key, TValue value)
    {
        if (keys.ContainsKey(value) || values.ContainsKey(key))
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "The same key {0}={1}", key, value));
            return;
        }
        keys.Add(value, key);
        values.Add(key, value);
    }

    public void RemoveKey(TKey key)
    {
        if (values.Remove(key, out var value))
            keys.Remove(value);
    }

    public void RemoveValue(TValue value)
    {
        if (keys.Remove(value, out var key))
            values.Remove(key);
    }

    public bool TryGetKey(TValue value, out TKey key) => keys.TryGetValue(value, out key!);

    public bool TryGetValue(TKey key, out TValue value) => values.TryGetValue(key, out value!);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
