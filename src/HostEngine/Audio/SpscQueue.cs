namespace HostEngine;

/// <summary>
/// A bounded queue for exactly one producer thread and one consumer thread, without locks: the
/// producer publishes a slot by moving the tail after writing it, the consumer frees it by moving
/// the head after reading it. Each index is written by one side only, so plain volatile reads and
/// writes order everything. Capacity is a power of two.
/// </summary>
internal sealed class SpscQueue<T>
{
    private readonly T[] items;
    private readonly int mask;
    private long head;
    private long tail;

    public SpscQueue(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);
        items = new T[size];
        mask = size - 1;
    }

    /// <summary>Producer side: adds <paramref name="item"/>; false when the queue is full.</summary>
    public bool TryEnqueue(in T item)
    {
        var t = tail;
        if (t - Volatile.Read(ref head) >= items.Length)
            return false;
        items[t & mask] = item;
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>Consumer side: takes the oldest item; false when the queue is empty.</summary>
    public bool TryDequeue(out T item)
    {
        var h = head;
        if (h == Volatile.Read(ref tail))
        {
            item = default!;
            return false;
        }

        ref var slot = ref items[h & mask];
        item = slot;
        // The slot's references are dropped so a finished clip can be collected.
        slot = default!;
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
