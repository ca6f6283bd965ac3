/*
 * Listens on a loopback port, cuts what clients send into length-prefixed frames, and sends raw
 * bytes to the client accepted last. The constructor starts the accept loop, which starts one read
 * loop for each client; those loops fill Frames, and a test takes from it with NextFrame. Send and
 * CloseClient need a client, so WaitForClient comes first. The client list is shared between the
 * accept loop and the test's threads and is used under its own lock. Dispose cancels the one token
 * that all loops watch.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace VuziVevide.Tests.Network;

/// <summary>
/// A bare game server on loopback for session tests: it accepts any number of clients, collects
/// the frames they send, and writes whatever raw bytes the test hands it to the latest client.
/// </summary>
internal sealed class LoopbackGameServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Socket> clients = [];
    private readonly Task acceptLoop;

    public LoopbackGameServer()
    {
        // Must run before Port is read: the listener was made with port 0, and the system assigns
        // the real one here.
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Every whole frame received, in order, as (rpc id, message id, body).</summary>
    public ConcurrentQueue<(ushort rpc, ushort msg, byte[] body)> Frames { get; } = new();

    /// <summary>
    /// Raised only after the client is in the list, so a caller that has seen the count can rely on
    /// Latest.
    /// </summary>
    public int Accepted { get; private set; }

    private Socket Latest
    {
        get
        {
            lock (clients)
            {
                // Throws when no client was ever accepted. A closed client stays in the list and
                // remains the latest until another one connects.
                return clients[^1];
            }
        }
    }

    /// <summary>Waits (real time, bounded) until a client is connected.</summary>
    public void WaitForClient(int count = 1)
    {
        // Compares with the total accepted so far, not with the clients still open: to wait for a
        // reconnect after one client, pass 2.
        if (!Steps.Until(() => { }, () => Accepted >= count))
        {
            throw new TimeoutException("no client connected");
        }
    }

    /// <summary>Takes the next received frame, waiting for it.</summary>
    public (ushort rpc, ushort msg, byte[] body) NextFrame()
    {
        (ushort rpc, ushort msg, byte[] body) frame = default;
        // The condition itself takes the frame out of the queue, so each frame is handed out once.
        if (!Steps.Until(() => { }, () => Frames.TryDequeue(out frame)))
        {
            throw new TimeoutException("no frame arrived");
        }
        return frame;
    }

    /// <summary>
    /// Adds no header, so a test can send part of a frame or many at once. It blocks while the
    /// client does not read and the socket buffers are full.
    /// </summary>
    public void Send(byte[] bytes) => Latest.Send(bytes);

    /// <summary>Closes the latest client's connection from the server side.</summary>
    public void CloseClient()
    {
        Socket s = Latest;
        s.Shutdown(SocketShutdown.Both);
        s.Close();
    }

    /// <summary>A frame: length (counting itself), rpc id, message id, body.</summary>
    public static byte[] Frame(ushort rpc, ushort msg, params byte[][] parts)
    {
        // The 8 header bytes count too: a U16 and an I32 as parts give 8 + 2 + 4 = 14.
        int length = 8 + parts.Sum(p => p.Length);
        var frame = new byte[length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), rpc);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(6), msg);
        int at = 8;
        foreach (byte[] p in parts)
        {
            p.CopyTo(frame, at);
            at += p.Length;
        }
        return frame;
    }

    public static byte[] U16(int v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        return b;
    }

    public static byte[] I32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    public static byte[] Str(string s)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(s);
        // The prefix is a single byte and counts UTF-8 bytes, not characters: "hello" becomes 5
        // and then its five bytes.
        if (text.Length >= 128)
        {
            throw new ArgumentException("test strings stay below 128 bytes");
        }
        return [(byte)text.Length, .. text];
    }

    public void Dispose()
    {
        // Cancelling and stopping end the pending accept, and disposing the sockets ends the
        // reads. The wait is bounded, and a fault of the accept loop is swallowed so that cleanup
        // does not fail a test.
        stop.Cancel();
        listener.Stop();
        lock (clients)
        {
            foreach (Socket c in clients)
            {
                c.Dispose();
            }
        }
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket client = await listener.AcceptSocketAsync(stop.Token);
                client.NoDelay = true;
                lock (clients)
                {
                    clients.Add(client);
                }
                Accepted++;
                // Not awaited, so the next client can be accepted while this one is read;
                // ReadAsync handles the usual ends of a connection itself.
                _ = ReadAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task ReadAsync(Socket client)
    {
        // TCP keeps no message borders, so bytes of an unfinished frame wait here for the next
        // receive.
        var pending = new List<byte>();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int n = await client.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                // Zero bytes means the client closed its side; an unfinished frame is dropped.
                if (n == 0)
                {
                    return;
                }
                pending.AddRange(buffer.AsSpan(0, n));
                // One receive may complete several frames. With 18 bytes pending and a first
                // length of 10, that frame is queued with a 2-byte body and the other 8 bytes are
                // examined at once.
                while (pending.Count >= 8)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(pending.GetRange(0, 4).ToArray());
                    if (pending.Count < length)
                    {
                        break;
                    }
                    byte[] frame = pending.GetRange(0, length).ToArray();
                    pending.RemoveRange(0, length);
                    Frames.Enqueue((BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4)), BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(6)), frame[8..]));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The connection ended.
        }
    }
}
