/*
 * Checks SendStream, which cuts outgoing frames into pooled segments, and ReceiveStream, which
 * puts received segments together again. Sending goes BeginSend, writer, EndSend, and only then
 * can segments be dequeued; receiving goes Enqueue, BeginReceive, reader, EndReceive, once per
 * frame. Many tests compare BufferPool.Outstanding with an earlier value to show that segments
 * return to the pool. A frame opens with a four-byte little-endian length that counts itself.
 */
namespace VuziVevide.Tests.Network;

/// <summary>Framing into pooled segments and reassembly of received frames.</summary>
public sealed class StreamTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a frame of totalSize bytes: BeginSend reserves the four length bytes, so the body is
    /// four shorter. The caller owns the returned segments and must Return each of them, or the
    /// pool stays out of balance.
    /// </summary>
    private static List<Segment> Frame(int totalSize)
    {
        using var stream = new SendStream();
        stream.BeginSend();
        stream.writer.Write(new byte[totalSize - 4].AsSpan());
        stream.EndSend();
        var segments = new List<Segment>();
        while (stream.TryDequeue(out Segment s))
        {
            segments.Add(s);
        }
        return segments;
    }

    [Fact]
    public void A_call_frame_is_length_rpc_id_message_id_and_body()
    {
        f.InitProtocols("{ [1001] = { Request = { {name='v', code=3} } } }");
        byte[] frame;
        using (var stream = new SendStream())
        {
            stream.BeginSend();
            stream.writer.Write((ushort)1);
            stream.writer.Write((ushort)1001);
            NetworkManager.messageCoders[1001].request!.Encode(stream.writer, f.Table("{ v = 7 }"));
            stream.EndSend();
            frame = Wire.Drain(stream);
        }
        // 4 bytes of length, 2 of rpc id, 2 of message id and 4 of body make 12, or 0C; 1001 is
        // 0x03E9 and so appears as E903.
        Assert.Equal("0C000000" + "0100" + "E903" + "07000000", Wire.Hex(frame));
        f.AssertPoolBalanced();
    }

    /// <summary>
    /// 2500 splits into 1024 + 1024 + 452, and 1025 leaves a last segment of one byte. That segment
    /// still has the full capacity of 1024; only its size is smaller.
    /// </summary>
    [Theory]
    [InlineData(1024, new[] { 1024 })]
    [InlineData(2500, new[] { 1024, 1024, 452 })]
    [InlineData(1025, new[] { 1024, 1 })]
    [InlineData(8, new[] { 8 })]
    public void Frames_fill_whole_segments_and_carry_their_length_in_the_first(int size, int[] sizes)
    {
        List<Segment> segments = Frame(size);
        Assert.Equal(sizes, segments.Select(s => s.size));
        Assert.Equal(size, BitConverter.ToInt32(segments[0].bytes!, 0));
        Assert.All(segments, s => Assert.Equal(1024, s.capacity));
        segments.ForEach(s => s.Return());
        f.AssertPoolBalanced();
    }

    [Fact]
    public void The_2500_byte_frame_starts_with_its_length()
    {
        List<Segment> segments = Frame(2500);
        // 2500 is 0x09C4, lowest byte first.
        Assert.Equal("C4090000", Wire.Hex(segments[0].bytes![..4]));
        segments.ForEach(s => s.Return());
    }

    [Fact]
    public void An_abandoned_frame_leaves_nothing_behind()
    {
        using var stream = new SendStream();
        stream.BeginSend();
        // 3000 bytes already fill more than one segment, yet none may be dequeued before EndSend,
        // because the length in the first is not final. The next BeginSend discards them, so the
        // following frame holds just its length, 8, and the value 7.
        stream.writer.Write(new byte[3000].AsSpan());
        Assert.False(stream.TryDequeue(out _));
        stream.BeginSend();
        stream.writer.Write(7);
        stream.EndSend();
        Assert.Equal("0800000007000000", Wire.Hex(Wire.Drain(stream)));
        f.AssertPoolBalanced();
    }

    [Fact]
    public void BeginReceive_waits_for_eight_bytes_then_for_the_whole_frame()
    {
        // The header already declares 8, but only seven bytes are there. The segment enqueued
        // below brings the last one, the high byte of the second number.
        using var stream = Wire.Receive([8, 0, 0, 0, 1, 0, 2]);
        Assert.False(stream.BeginReceive());
        Assert.Equal(7, stream.bufferedSize);
        var last = new Segment(1);
        last.bytes![0] = 0;
        stream.Enqueue(last);
        Assert.True(stream.BeginReceive());
        Assert.Equal(1, stream.reader.ReadUInt16());
        // True while the open frame has unread bytes, false after the last.
        Assert.True(stream.CanReceive());
        Assert.Equal(2, stream.reader.ReadUInt16());
        Assert.False(stream.CanReceive());
        stream.EndReceive();

        using var partial = Wire.Receive([12, 0, 0, 0, 1, 0, 2, 0, 9]);
        Assert.False(partial.BeginReceive());
        // Asking again with 9 of 12 bytes present must give the same answer, so a failed attempt
        // may not lose the header.
        Assert.False(partial.BeginReceive());
    }

    [Fact]
    public void A_frame_split_across_segments_reads_seamlessly_and_returns_each_segment_when_read()
    {
        long before = BufferPool.Outstanding;
        byte[] frame = Wire.Frame([1, 0, 2, 0, .. new byte[] { 0x03, 0x61, 0x62, 0x63 }, 0x2A, 0, 0, 0]);
        // 16 bytes in pieces of 5 make four segments: 5, 5, 5 and 1. The length and the first
        // number use up bytes 0 to 7, which frees the first segment. The string covers bytes 8 to
        // 11 and so crosses from the second into the third.
        using var stream = Wire.Receive(frame, chunk: 5);
        Assert.Equal(before + 4, BufferPool.Outstanding);
        Assert.True(stream.BeginReceive());
        stream.reader.ReadUInt32();
        Assert.Equal(before + 3, BufferPool.Outstanding);
        Assert.Equal("abc", stream.reader.ReadString());
        Assert.Equal(42, stream.reader.ReadInt32());
        stream.EndReceive();
        Assert.Equal(before, BufferPool.Outstanding);
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public void Packing_copies_small_segments_into_the_room_before_them(bool pack, int held)
    {
        long before = BufferPool.Outstanding;
        // Frames of 12 and 8 bytes, 20 in all, arrive as four pieces of 5. Unpacked, each piece
        // holds its own buffer; packed, the later three are copied into the first and their
        // buffers go back.
        byte[] two = [.. Wire.Frame([1, 0, 2, 0, 0x2A, 0, 0, 0]), .. Wire.Frame([3, 0, 4, 0])];
        using var stream = new ReceiveStream { packSegments = pack };
        for (int at = 0; at < two.Length; at += 5)
        {
            var piece = new Segment(Math.Min(5, two.Length - at));
            two.AsSpan(at, piece.size).CopyTo(piece.bytes);
            stream.Enqueue(piece);
        }
        Assert.Equal(held, stream.heldBuffers);
        Assert.Equal(before + held, BufferPool.Outstanding);
        Assert.True(stream.BeginReceive());
        Assert.Equal(12, stream.openFrameLength);
        Assert.Equal(0x00020001u, stream.reader.ReadUInt32());
        Assert.Equal(42, stream.reader.ReadInt32());
        stream.EndReceive();
        Assert.True(stream.BeginReceive());
        Assert.Equal(0x00040003u, stream.reader.ReadUInt32());
        stream.EndReceive();
        Assert.False(stream.BeginReceive());
        stream.Destroy();
        Assert.Equal(before, BufferPool.Outstanding);
    }

    [Fact]
    public void Two_frames_in_one_segment_read_one_after_the_other()
    {
        byte[] two = [.. Wire.Frame([1, 0, 0, 0]), .. Wire.Frame([2, 0, 0, 0, 5])];
        using var stream = Wire.Receive(two);
        Assert.True(stream.BeginReceive());
        Assert.Equal(1u, stream.reader.ReadUInt32());
        stream.EndReceive();
        Assert.True(stream.BeginReceive());
        Assert.Equal(2u, stream.reader.ReadUInt32());
        Assert.Equal(5, stream.reader.ReadByte());
        stream.EndReceive();
        Assert.False(stream.BeginReceive());
    }

    [Fact]
    public void Reads_stop_at_the_frame_and_a_frame_left_short_cannot_end()
    {
        using var stream = Wire.Receive([.. Wire.Frame([1, 0, 0, 0, 7]), .. Wire.Frame([2, 0, 0, 0])]);
        Assert.True(stream.BeginReceive());
        stream.reader.ReadUInt32();
        // One byte is left in this frame. The next frame's bytes are buffered too, but a read may
        // not borrow them. The failed read consumes nothing and the refused EndReceive leaves the
        // frame open, so the 7 can still be read and the frame then ended.
        Assert.Throws<ProtocolViolationException>(() => stream.reader.ReadUInt16());
        Assert.Throws<ProtocolViolationException>(() => stream.EndReceive());
        Assert.Equal(7, stream.reader.ReadByte());
        stream.EndReceive();
    }

    /// <summary>
    /// The smallest legal length is 8 and the largest 16 MiB, or 16,777,216. Only eight bytes are
    /// supplied, so the refusal comes from the header, without waiting for a body.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(16 * 1024 * 1024 + 1)]
    public void A_declared_length_outside_the_limits_is_refused_at_the_header(int length)
    {
        long before = BufferPool.Outstanding;
        using var stream = Wire.Receive([.. BitConverter.GetBytes(length), 1, 0, 0, 0]);
        Assert.Throws<ProtocolViolationException>(() => stream.BeginReceive());
        stream.Destroy();
        Assert.Equal(before, BufferPool.Outstanding);
    }

    [Fact]
    public void Counts_larger_than_the_bytes_left_fail_before_anything_is_allocated()
    {
        // The three prefix bytes give a string length of 65,535 at seven bits each, with one byte
        // behind them. The second case has a prefix that runs on past five bytes, and the third an
        // array count of 65,535 with four bytes left.
        using var strings = Wire.Receive(Wire.Frame([1, 0, 0, 0, 0xFF, 0xFF, 0x03, 0x61]));
        Assert.True(strings.BeginReceive());
        strings.reader.ReadUInt32();
        Assert.Throws<ProtocolViolationException>(() => strings.reader.ReadString());

        using var prefix = Wire.Receive(Wire.Frame([1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]));
        Assert.True(prefix.BeginReceive());
        prefix.reader.ReadUInt32();
        Assert.Throws<ProtocolViolationException>(() => prefix.reader.ReadString());

        using var arrays = Wire.Receive(Wire.Frame([1, 0, 0, 0, 0xFF, 0xFF, 1, 0, 0, 0]));
        Assert.True(arrays.BeginReceive());
        arrays.reader.ReadUInt32();
        Assert.Throws<ProtocolViolationException>(() => arrays.reader.ReadCount(4));
    }

    [Fact]
    public void Unsupported_stream_operations_fail()
    {
        using var send = new SendStream();
        using var receive = new ReceiveStream();
        Assert.False(send.CanRead || send.CanSeek);
        Assert.True(send.CanWrite);
        Assert.True(receive.CanRead);
        Assert.False(receive.CanWrite || receive.CanSeek);
        // Assert.Throws matches the exact type, so changing these members to
        // NotSupportedException, common for streams, would fail here.
        Assert.Throws<NotImplementedException>(() => send.Length);
        Assert.Throws<NotImplementedException>(() => send.Position = 1);
        Assert.Throws<NotImplementedException>(() => send.Flush());
        Assert.Throws<NotImplementedException>(() => send.Read(new byte[1], 0, 1));
        Assert.Throws<NotImplementedException>(() => receive.Write(new byte[1], 0, 1));
        Assert.Throws<NotImplementedException>(() => receive.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => receive.SetLength(0));
    }
}
