namespace VuziVevide;

/// <summary>
/// A pooled buffer and how many of its bytes are used, copied freely. A rented buffer has exactly
/// one holder at a time; that holder calls <see cref="Return"/> once.
/// </summary>
public struct Segment
{
    /// <summary>The buffer (pool-owned while rented), or null once returned.</summary>
    public byte[]? bytes;

    /// <summary>Bytes used from the start of the buffer.</summary>
    public int size;

    /// <summary>Rents a fresh buffer with <paramref name="size"/> bytes counted as used.</summary>
    public Segment(int size)
    {
        bytes = BufferPool.Rent();
        this.size = size;
    }

    /// <summary>Wraps a buffer the caller rented.</summary>
    public Segment(byte[] bytes, int size)
    {
        this.bytes = bytes;
        this.size = size;
    }

    /// <summary>The length of the buffer (1024 for a pooled one).</summary>
    public readonly int capacity => bytes?.Length ?? 0;

    /// <summary>Gives the buffer back to the pool and clears it in this copy.</summary>
    public void Return()
    {
        if (bytes is not null)
        {
            BufferPool.Return(bytes);
            bytes = null;
        }
    }
}
