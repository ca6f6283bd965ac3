using System.Collections;

namespace VuziVevide;

/// <summary>
/// A set that may change while it is walked. Changes go to the membership at once (<see cref="Count"/>
/// sees them); a walk runs over a snapshot taken at its start, rebuilt only when the membership
/// changed since the last walk, so steady-state frame loops copy nothing. Main thread only.
/// </summary>
public sealed class UpdatableList<T> : IEnumerable<T>
{
    private readonly List<T> items = [];
    private readonly HashSet<T> latest = [];
    private bool changed;

    /// <summary>The number of members now, changes included.</summary>
    public int Count => latest.Count;

    /// <summary>Adds a member; false (and no change) when it is already one.</summary>
    public bool Add(T item)
    {
        if (!latest.Add(item))
            return false;
        changed = true;
        return true;
    }

    /// <summary>Removes a member; false when it was not one. A running walk still visits it.</summary>
    public bool Remove(T item)
    {
        if (!latest.Remove(item))
            return false;
        changed = true;
        return true;
    }

    /// <summary>Removes every member; an empty list stays unchanged.</summary>
    public void Clear()
    {
        if (latest.Count == 0)
            return;
        latest.Clear();
        changed = true;
    }

    /// <summary>Whether <paramref name="item"/> is a member now.</summary>
    public bool Contains(T item) => latest.Contains(item);

    /// <summary>Walks the snapshot; members added during the walk are first seen by the next one.</summary>
    public List<T>.Enumerator GetEnumerator()
    {
        if (changed)
        {
            items.Clear();
            items.AddRange(latest);
            changed = false;
        }
        return items.GetEnumerator();
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
