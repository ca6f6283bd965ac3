// Frames outgoing messages straight into pooled 1024-byte segments: the frame is never assembled
// in one contiguous buffer. The first four bytes of the first segment are reserved at BeginSend
// and receive the frame length at EndSend. Main thread only (one stream per session).
namespace VuziVevide;

/// <summary>
/// A write-only stream that turns one frame at a time into a queue of pooled segments:
/// <see cref="BeginSend"/>, writes through <see cref="writer"/>, <see cref="EndSend"/>, then
/// <see cref="TryDequeue"/> until it returns false. Not thread-safe.
/// </summary>
public sealed class SendStream : Stream
{
    private readonly Queue<Segment> segments = new();
    private byte[]? head;
    // The segment being filled (the tail), kept as two fields so the hot write path copies nothing.
    private byte[]? tailBytes;
    private int tailSize;
    private int size;

    /// <summary>Creates an idle stream with its writer.</summary>
    public SendStream()
    {
        writer = new ProtocolWriter(this);
    }

    /// <summary>The little-endian writer that writes into this stream.</summary>
    public ProtocolWriter writer { get; }

    /// <summary>Bytes of the current frame so far, the 4 length bytes included.</summary>
    public int frameSize => size;

    /// <inheritdoc/>
    public override bool CanRead => false;

    /// <inheritdoc/>
    public override bool CanSeek => false;

    /// <inheritdoc/>
    public override bool CanWrite => true;

    /// <summary>Not supported.</summary>
    public override long Length => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override long Position
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>
    /// Starts a frame. Whatever an earlier frame left without <see cref="EndSend"/> (a failed
    /// encode) is discarded and its buffers go back to the pool, so no half frame is ever sent.
    /// </summary>
    public void BeginSend()
    {
        DiscardAll();
        size = 4;
        tailBytes = BufferPool.Rent();
        tailSize = 4;
        head = tailBytes;
    }

    /// <summary>Finishes the frame: writes its length into the first segment and queues the last one.</summary>
    public void EndSend()
    {
        if (head is null)
        {
            throw new InvalidOperationException("EndSend without BeginSend");
        }
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, size);
        head = null;
        if (tailBytes is not null)
        {
            segments.Enqueue(new Segment(tailBytes, tailSize));
            tailBytes = null;
        }
    }

    /// <summary>Takes the oldest finished segment; false (and an empty segment) when none is left.</summary>
    public bool TryDequeue(out Segment segment)
    {
        if (head is null && segments.TryDequeue(out segment))
        {
            return true;
        }
        segment = default;
        return false;
    }

    /// <summary>Gives back every buffer the stream holds.</summary>
    public void Destroy() => DiscardAll();

    /// <inheritdoc/>
    public override void Write(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Write(buffer.AsSpan(offset, count));
    }

    /// <summary>Appends bytes to the current frame, filling segments and queueing each one as it becomes full.</summary>
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (head is null)
        {
            throw new InvalidOperationException("write outside BeginSend/EndSend");
        }
        while (buffer.Length > 0)
        {
            tailBytes ??= BufferPool.Rent();
            int space = tailBytes.Length - tailSize;
            if (buffer.Length < space)
            {
                buffer.CopyTo(tailBytes.AsSpan(tailSize));
                tailSize += buffer.Length;
                size += buffer.Length;
                return;
            }
            buffer[..space].CopyTo(tailBytes.AsSpan(tailSize));
            segments.Enqueue(new Segment(tailBytes, tailBytes.Length));
            tailBytes = null;
            tailSize = 0;
            size += space;
            buffer = buffer[space..];
        }
    }

    /// <summary>
    /// Where the next <paramref name="count"/> bytes go: straight into the current segment when
    /// they fit there, else <paramref name="scratch"/>. Hand the span to <see cref="Commit"/> once written.
    /// </summary>
    internal Span<byte> Reserve(int count, Span<byte> scratch) =>
        tailBytes is { } t && t.Length - tailSize > count ? t.AsSpan(tailSize, count) : scratch;

    /// <summary>Completes a <see cref="Reserve"/>: counts bytes written in place, or copies the scratch bytes in.</summary>
    internal void Commit(Span<byte> written)
    {
        if (tailBytes is { } t && t.Length - tailSize > written.Length && written.Overlaps(t.AsSpan(tailSize, written.Length)))
        {
            tailSize += written.Length;
            size += written.Length;
            return;
        }
        Write(written);
    }

    /// <inheritdoc/>
    public override void WriteByte(byte value)
    {
        Span<byte> one = [value];
        Write(one);
    }

    /// <summary>Nothing to flush: segments are taken with <see cref="TryDequeue"/>.</summary>
    public override void Flush() => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override int Read(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override void SetLength(long value) => throw new NotImplementedException();

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        DiscardAll();
        base.Dispose(disposing);
    }

    private void DiscardAll()
    {
        while (segments.TryDequeue(out Segment s))
        {
            s.Return();
        }
        if (tailBytes is not null)
        {
            BufferPool.Return(tailBytes);
            tailBytes = null;
        }
        tailSize = 0;
        head = null;
        size = 0;
    }
}
