// The one buffer pool of the network code: 1024-byte buffers shared by the main thread and the
// socket completion threads. The platform's shared array pool does the pooling; this class only
// counts what is out, so a leak (a buffer rented and never given back) shows in tests.
using System.Buffers;

namespace VuziVevide;

/// <summary>The process-wide, thread-safe pool of network buffers.</summary>
public static class BufferPool
{
    /// <summary>The size every network buffer is rented with.</summary>
    public const int BufferSize = 1024;

    private static long outstanding;

    /// <summary>Buffers rented and not yet given back (any thread).</summary>
    public static long Outstanding => Interlocked.Read(ref outstanding);

    /// <summary>Rents one buffer of <see cref="BufferSize"/> bytes. Any thread.</summary>
    public static byte[] Rent()
    {
        byte[] bytes = ArrayPool<byte>.Shared.Rent(BufferSize);
        Interlocked.Increment(ref outstanding);
        return bytes;
    }

    /// <summary>Gives a buffer back; its holder must not touch it afterwards. Any thread.</summary>
    public static void Return(byte[] bytes)
    {
        Interlocked.Decrement(ref outstanding);
        ArrayPool<byte>.Shared.Return(bytes);
    }
}
