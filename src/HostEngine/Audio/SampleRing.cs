namespace HostEngine;

/// <summary>
/// A ring of float samples for one writer thread and one reader thread, without locks (the mixer's
/// capture tap writes on the thread that mixes, the main thread reads). A write that does not fit
/// is cut and the lost samples are counted, so the writer never waits.
/// </summary>
internal sealed class SampleRing
{
    private readonly float[] samples;
    private readonly int mask;
    private long head;
    private long tail;
    private long dropped;

    public SampleRing(int capacity)
    {
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacity, 2));
        samples = new float[size];
        mask = size - 1;
    }

    /// <summary>Samples lost because the reader fell behind.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Writer side: appends what fits.</summary>
    public void Write(ReadOnlySpan<float> data)
    {
        var t = tail;
        var free = samples.Length - (int)(t - Volatile.Read(ref head));
        var n = Math.Min(free, data.Length);
        if (n < data.Length)
            Interlocked.Add(ref dropped, data.Length - n);
        var start = (int)(t & mask);
        var first = Math.Min(n, samples.Length - start);
        data[..first].CopyTo(samples.AsSpan(start));
        data[first..n].CopyTo(samples);
        Volatile.Write(ref tail, t + n);
    }

    /// <summary>Reader side: moves up to <paramref name="target"/>.Length samples out; returns how many.</summary>
    public int Read(Span<float> target)
    {
        var h = head;
        var n = (int)Math.Min(target.Length, Volatile.Read(ref tail) - h);
        var start = (int)(h & mask);
        var first = Math.Min(n, samples.Length - start);
        samples.AsSpan(start, first).CopyTo(target);
        samples.AsSpan(0, n - first).CopyTo(target[first..]);
        Volatile.Write(ref head, h + n);
        return n;
    }
}
