// Reassembles incoming frames from the segments the socket filled, and lets the reader decode
// straight out of them. A segment goes back to the pool as soon as its last byte is read, even in
// the middle of a frame. Reads never run past the current frame: the frame's declared length is
// checked against a limit before anything is kept for it, and a read beyond it fails. With
// packing on, a small segment is copied into the free room of the one before it, so a server
// sending in dribbles cannot make each byte cost a whole buffer. Main thread only.
using System.Buffers.Binary;

namespace VuziVevide;

/// <summary>
/// A read-only stream over received segments: <see cref="Enqueue"/> as bytes arrive; then per
/// frame <see cref="BeginReceive"/> (true), reads through <see cref="reader"/> (with
/// <see cref="CanReceive"/> to find the frame's end) and <see cref="EndReceive"/>. Not thread-safe.
/// </summary>
public sealed class ReceiveStream : Stream
{
    /// <summary>The default limit of a frame's declared length: 16 MiB.</summary>
    public const int DefaultMaxMessageSize = 16 * 1024 * 1024;

    /// <summary>The smallest frame: length, rpc id and message id.</summary>
    public const int HeaderSize = 8;

    private readonly Queue<Segment> segments = new();
    private int receiveSize;
    private Segment? segment;
    private Segment? newest;
    private int readIndex;
    private int readSize;
    private int? messageSize;

    /// <summary>Creates an empty stream with its reader.</summary>
    public ReceiveStream()
    {
        reader = new ProtocolReader(this);
    }

    /// <summary>The little-endian reader that reads from this stream.</summary>
    public ProtocolReader reader { get; }

    /// <summary>The largest declared frame length accepted; a larger one is a protocol violation.</summary>
    public int maxMessageSize { get; set; } = DefaultMaxMessageSize;

    /// <summary>Received bytes not yet read.</summary>
    public int bufferedSize => receiveSize;

    /// <summary>
    /// Whether <see cref="Enqueue"/> copies a segment into the room left in the previous one when it
    /// fits (its buffer then goes back to the pool at once). Off by default: segments are kept as given.
    /// </summary>
    public bool packSegments { get; set; }

    /// <summary>Pool buffers the stream holds: queued, being read, and the newest.</summary>
    public int heldBuffers => segments.Count + (segment is null ? 0 : 1) + (newest is null ? 0 : 1);

    /// <summary>The declared length of the frame whose length has been read (0 before that).</summary>
    public int openFrameLength => messageSize ?? 0;

    /// <summary>Bytes of the current frame not yet read (0 when no frame is open).</summary>
    public int remaining => messageSize is { } m ? m - readSize : 0;

    /// <inheritdoc/>
    public override bool CanRead => true;

    /// <inheritdoc/>
    public override bool CanSeek => false;

    /// <inheritdoc/>
    public override bool CanWrite => false;

    /// <summary>Not supported.</summary>
    public override long Length => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override long Position
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>Appends a received segment; the stream now owns its buffer.</summary>
    public void Enqueue(Segment received)
    {
        receiveSize += received.size;
        if (newest is { } last)
        {
            if (packSegments && received.size <= last.capacity - last.size)
            {
                received.bytes.AsSpan(0, received.size).CopyTo(last.bytes.AsSpan(last.size));
                newest = new Segment(last.bytes!, last.size + received.size);
                received.Return();
                return;
            }
            segments.Enqueue(last);
        }
        newest = received;
    }

    /// <summary>
    /// True when a whole frame is buffered and its length has been read. A declared length below
    /// 8 or above <see cref="maxMessageSize"/> throws <see cref="ProtocolViolationException"/>
    /// before any of the frame is kept.
    /// </summary>
    public bool BeginReceive()
    {
        if (messageSize is null)
        {
            if (receiveSize < HeaderSize)
            {
                return false;
            }
            Span<byte> length = stackalloc byte[4];
            ReadCore(length);
            int declared = BinaryPrimitives.ReadInt32LittleEndian(length);
            if (declared < HeaderSize || declared > maxMessageSize)
            {
                throw new ProtocolViolationException($"frame length {declared} outside {HeaderSize}..{maxMessageSize}");
            }
            messageSize = declared;
            readSize = 4;
        }
        return receiveSize + readSize >= messageSize;
    }

    /// <summary>True while bytes of the current frame remain unread.</summary>
    public bool CanReceive() => messageSize is { } m && readSize < m;

    /// <summary>Closes the current frame; fails when it was not read exactly to its end (the state then stays as it was).</summary>
    public void EndReceive()
    {
        if (messageSize is not { } m || readSize != m)
        {
            throw new ProtocolViolationException(messageSize is null
                ? "EndReceive without a frame"
                : $"frame of {messageSize} bytes read to {readSize}");
        }
        readSize = 0;
        messageSize = null;
    }

    /// <summary>Reads and discards the rest of the current frame.</summary>
    public void SkipFrame()
    {
        Span<byte> scratch = stackalloc byte[256];
        int left = remaining;
        while (left > 0)
        {
            int n = Math.Min(left, scratch.Length);
            ReadCore(scratch[..n]);
            left -= n;
        }
    }

    /// <summary>Gives back every buffer the stream holds.</summary>
    public void Destroy()
    {
        while (segments.TryDequeue(out Segment s))
        {
            s.Return();
        }
        if (segment is { } current)
        {
            current.Return();
            segment = null;
        }
        if (newest is { } last)
        {
            last.Return();
            newest = null;
        }
        receiveSize = 0;
        readIndex = 0;
        readSize = 0;
        messageSize = null;
    }

    /// <inheritdoc/>
    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Read(buffer.AsSpan(offset, count));
    }

    /// <summary>Reads exactly <c>buffer.Length</c> bytes of the current frame; reading past the frame or the buffered bytes throws.</summary>
    public override int Read(Span<byte> buffer)
    {
        ReadBytes(buffer);
        return buffer.Length;
    }

    /// <summary>Reads exactly <c>buffer.Length</c> bytes of the current frame; reading past the frame or the buffered bytes throws.</summary>
    public void ReadBytes(Span<byte> buffer)
    {
        if (messageSize is { } m && readSize + buffer.Length > m)
        {
            throw new ProtocolViolationException($"read of {buffer.Length} bytes past the end of a {m}-byte frame (at {readSize})");
        }
        ReadCore(buffer);
    }

    /// <summary>
    /// The next <paramref name="count"/> bytes of the frame when they lie in the current segment
    /// (no copy), consumed; false when they straddle segments (then nothing is consumed).
    /// </summary>
    internal bool TryReadInPlace(int count, out ReadOnlySpan<byte> bytes)
    {
        if (segment is { } current && current.size - readIndex > count && (messageSize is not { } m || readSize + count <= m))
        {
            bytes = current.bytes.AsSpan(readIndex, count);
            readIndex += count;
            readSize += count;
            receiveSize -= count;
            return true;
        }
        bytes = default;
        return false;
    }

    /// <inheritdoc/>
    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        ReadBytes(one);
        return one[0];
    }

    /// <summary>Not supported.</summary>
    public override void Flush() => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    /// <summary>Not supported.</summary>
    public override void SetLength(long value) => throw new NotImplementedException();

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        Destroy();
        base.Dispose(disposing);
    }

    private void ReadCore(Span<byte> buffer)
    {
        if (buffer.Length > receiveSize)
        {
            throw new InvalidOperationException($"read of {buffer.Length} bytes with {receiveSize} buffered");
        }
        while (buffer.Length > 0)
        {
            if (segment is null)
            {
                if (segments.TryDequeue(out Segment next))
                {
                    segment = next;
                }
                else
                {
                    segment = newest ?? throw new InvalidOperationException("no received segment left to read");
                    newest = null;
                }
                readIndex = 0;
            }
            Segment current = segment.Value;
            int avail = current.size - readIndex;
            if (buffer.Length < avail)
            {
                current.bytes.AsSpan(readIndex, buffer.Length).CopyTo(buffer);
                readIndex += buffer.Length;
                readSize += buffer.Length;
                receiveSize -= buffer.Length;
                return;
            }
            current.bytes.AsSpan(readIndex, avail).CopyTo(buffer);
            readIndex = 0;
            readSize += avail;
            receiveSize -= avail;
            current.Return();
            segment = null;
            buffer = buffer[avail..];
        }
    }
}
