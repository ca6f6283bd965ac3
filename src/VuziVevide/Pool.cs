namespace VuziVevide;

/// <summary>A stack of reusable items that keeps at most <c>maxCount</c> of them. Main thread only.</summary>
public sealed class Pool<T> where T : new()
{
    private readonly Stack<T> pool = new();
    private readonly int maxCount;

    /// <summary>A pool that keeps up to <paramref name="maxCount"/> returned items.</summary>
    public Pool(int maxCount) => this.maxCount = maxCount;

    /// <summary>Items waiting to be reused.</summary>
    public int Count => pool.Count;

    /// <summary>A returned item if there is one, else a new one.</summary>
    public T Create() => pool.Count > 0 ? pool.Pop() : new T();

    /// <summary>Keeps the item for reuse while the pool holds fewer than <c>maxCount</c>; drops it otherwise.</summary>
    public void Return(T item)
    {
        if (pool.Count < maxCount)
            pool.Push(item);
    }
}
