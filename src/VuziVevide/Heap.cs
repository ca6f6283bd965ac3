namespace VuziVevide;

/// <summary>
/// A binary min-heap ordered by a comparison: the item that compares lowest is on top; equal items
/// keep no particular order. Main thread only.
/// </summary>
public sealed class Heap<T>
{
    private readonly Comparison<T> comparer;

    // Used from index 1 so that a parent is n / 2 and the children 2n and 2n + 1.
    private T[] heap = new T[8];
    private int size;

    /// <summary>A heap ordered by <paramref name="comparer"/> (negative when the first comes first).</summary>
    public Heap(Comparison<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        this.comparer = comparer;
    }

    public int Count => size;

    /// <summary>The lowest item; <see cref="IndexOutOfRangeException"/> when the heap is empty.</summary>
    public T Peek() => size == 0 ? throw new IndexOutOfRangeException("the heap is empty") : heap[1];

    public void Enqueue(T value)
    {
        size++;
        if (size == heap.Length)
            Array.Resize(ref heap, heap.Length * 2);
        var n = size;
        while (n > 1 && comparer(value, heap[n / 2]) < 0)
        {
            heap[n] = heap[n / 2];
            n /= 2;
        }
        heap[n] = value;
    }

    /// <summary>Takes the lowest item out; <see cref="IndexOutOfRangeException"/> when the heap is empty.</summary>
    public T Dequeue()
    {
        if (size == 0)
            throw new IndexOutOfRangeException("the heap is empty");
        var result = heap[1];
        var last = heap[size];
        var c = 1;
        var b = 2;
        while (b <= size)
        {
            var a = b < size && comparer(heap[b], heap[b + 1]) > 0 ? b + 1 : b;
            if (comparer(last, heap[a]) <= 0)
                break;
            heap[c] = heap[a];
            c = a;
            b = 2 * a;
        }
        heap[c] = last;
        heap[size] = default!;
        size--;
        return result;
    }

    public void Clear()
    {
        Array.Clear(heap, 0, size + 1);
        size = 0;
    }

    /// <summary>The backing array's length (tests watch it grow).</summary>
    internal int Capacity => heap.Length;
}
