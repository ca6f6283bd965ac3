using System.Buffers.Binary;
using HostEngine.Lua;

namespace VuziVevide.Tests.Network;

/// <summary>Encodes through a send stream into plain bytes, and decodes plain bytes through a receive stream.</summary>
internal static class Wire
{
    /// <summary>The body bytes <paramref name="write"/> produces (the frame's 4 length bytes left out).</summary>
    public static byte[] Body(Action<ProtocolWriter> write)
    {
        using var stream = new SendStream();
        stream.BeginSend();
        write(stream.writer);
        stream.EndSend();
        byte[] frame = Drain(stream);
        Assert.Equal(frame.Length, BinaryPrimitives.ReadInt32LittleEndian(frame));
        return frame[4..];
    }

    /// <summary>Every finished segment of the stream concatenated; the buffers go back to the pool.</summary>
    public static byte[] Drain(SendStream stream)
    {
        var bytes = new List<byte>();
        while (stream.TryDequeue(out Segment s))
        {
            bytes.AddRange(s.bytes.AsSpan(0, s.size));
            s.Return();
        }
        return [.. bytes];
    }

    /// <summary>Runs <paramref name="read"/> over a frame whose body is <paramref name="body"/>, and checks it read the frame exactly.</summary>
    public static T Read<T>(LuaRuntime runtime, byte[] body, Func<ProtocolReader, T> read)
    {
        using var stream = Receive(Frame(body));
        stream.reader.runtime = runtime;
        Assert.True(stream.BeginReceive());
        T value = read(stream.reader);
        stream.EndReceive();
        return value;
    }

    /// <summary>A receive stream holding <paramref name="bytes"/> in pooled segments of at most <paramref name="chunk"/> bytes.</summary>
    public static ReceiveStream Receive(byte[] bytes, int chunk = 1024)
    {
        var stream = new ReceiveStream();
        for (int at = 0; at < bytes.Length; at += chunk)
        {
            int n = Math.Min(chunk, bytes.Length - at);
            var s = new Segment(n);
            bytes.AsSpan(at, n).CopyTo(s.bytes);
            stream.Enqueue(s);
        }
        return stream;
    }

    /// <summary>A frame around <paramref name="body"/> (the length counts itself).</summary>
    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
