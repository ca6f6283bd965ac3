namespace HostEngine;

/// <summary>
/// The behaviours that receive one frame callback, sorted by (execution order, creation sequence).
/// Changes made while the list is being walked are held back until the walk ends, so a behaviour
/// enabled during a frame step is first called on the next walk and removals leave a hole that is
/// closed afterwards.
/// </summary>
internal sealed class CallbackList(int slot)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private readonly List<Behaviour> pending = [];
    private bool walking;

    public int Count => count - holes + pending.Count;

    public void Add(Behaviour b)
    {
        if (b.listSlots[slot] != -1)
            return;
        if (walking)
        {
            b.listSlots[slot] = -2;
            pending.Add(b);
            return;
        }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        var at = b.listSlots[slot];
        if (at == -1)
            return;
        b.listSlots[slot] = -1;
        if (at == -2)
        {
            pending.Remove(b);
            return;
        }
        var index = IndexOf(b);
        items[index] = null;
        holes++;
        if (!walking)
            Compact();
    }

    /// <summary>Calls <paramref name="call"/> for each member in order; failures are logged and do not stop the walk.</summary>
    public void Walk<TCall>(TCall call) where TCall : struct, IBehaviourCall
    {
        walking = true;
        var array = items;
        var n = count;
        var i = 0;
        // The guard sits outside the loop: a handler region inside it would cost every call.
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = array[i];
                    if (b is not null)
                        call.Invoke(b);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i++;
            }
        }
        walking = false;
        if (holes > 0)
            Compact();
        if (pending.Count > 0)
        {
            foreach (var b in pending)
            {
                b.listSlots[slot] = -1;
                Insert(b);
            }
            pending.Clear();
        }
    }

    private void Insert(Behaviour b)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        // Most behaviours are created in order, so appending is the common case.
        var index = count;
        while (index > 0 && Compare(items[index - 1]!, b) > 0)
            index--;
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = b;
        count++;
        b.listSlots[slot] = 0;
    }

    private int IndexOf(Behaviour b)
    {
        int lo = 0, hi = count - 1;
        // Binary search is not possible across holes, so walk outward from the sorted guess.
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var probe = mid;
            while (probe <= hi && items[probe] is null)
                probe++;
            if (probe > hi)
            {
                hi = mid - 1;
                continue;
            }
            var c = Compare(items[probe]!, b);
            if (c == 0)
                return probe;
            if (c < 0)
                lo = probe + 1;
            else
                hi = mid - 1;
        }
        throw new InvalidOperationException("behaviour missing from its callback list");
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            if (items[r] is { } b)
                items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private static int Compare(Behaviour a, Behaviour b) => Behaviour.CompareRunOrder(a, b);
}

/// <summary>A frame callback as a struct, so walking a list calls it without a delegate.</summary>
internal interface IBehaviourCall
{
    void Invoke(Behaviour behaviour);
}

internal readonly struct UpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.Update();
}

internal readonly struct LateUpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.LateUpdate();
}

internal readonly struct FixedUpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.FixedUpdate();
}
