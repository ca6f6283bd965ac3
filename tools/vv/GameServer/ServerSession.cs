using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using HostEngine.Lua;

namespace VuziVevide.Tool.GameServer;

/// <summary>
/// One client of the development game server. Its socket is read and written on I/O threads; its
/// streams and everything scripts call run on the server's loop thread. Scripts receive it as the
/// first argument of <c>on_call</c> and push to it with <see cref="Notify"/> and <see cref="PushData"/>.
/// </summary>
public sealed class ServerSession
{
    private readonly DevGameServer server;
    private readonly Socket socket;
    private readonly ConcurrentQueue<Segment> outbox = new();
    private readonly SemaphoreSlim outboxSignal = new(0);
    private readonly CancellationTokenSource stop = new();
    private int closed;

    internal ServerSession(DevGameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        this.id = id;
        address = (socket.RemoteEndPoint as IPEndPoint)?.ToString() ?? "?";
    }

    /// <summary>A number unique within this server run (1, 2, …).</summary>
    public int id { get; }

    /// <summary>The client's address and port.</summary>
    public string address { get; }

    /// <summary>Whether the connection is still open.</summary>
    public bool isOpen => Volatile.Read(ref closed) == 0;

    /// <summary>Whether the log has shown this session: from its first received bytes (loop thread).</summary>
    internal bool Announced { get; set; }

    internal SendStream Outgoing { get; } = new();

    internal ReceiveStream Incoming { get; } = new();

    /// <summary>Script-facing. Sends the notification <paramref name="msgId"/> with its table and optional changed-data items.</summary>
    public void Notify(int msgId, LuaTable? notify, LuaTable? changed) => server.SendNotify(this, msgId, notify, changed);

    /// <summary>Script-facing. Sends a data push: changed-data items only (a list of { id = …, value = … }).</summary>
    public void PushData(LuaTable? changed) => server.SendNotify(this, 0, null, changed);

    /// <summary>Script-facing. Closes the connection from the server side.</summary>
    public void Close() => Shutdown();

    /// <inheritdoc/>
    public override string ToString() => $"session {id} ({address})";

    internal void Start()
    {
        _ = ReceiveLoopAsync();
        _ = SendLoopAsync();
    }

    /// <summary>Queues the segments of a finished frame for the send loop (loop thread).</summary>
    internal void Queue()
    {
        while (Outgoing.TryDequeue(out Segment segment))
        {
            outbox.Enqueue(segment);
        }
        outboxSignal.Release();
        if (!isOpen)
        {
            DrainOutbox();
        }
    }

    /// <summary>Closes the socket and gives back every buffer (loop thread; repeated calls do nothing).</summary>
    internal void Shutdown()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        stop.Cancel();
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        socket.Dispose();
        DrainOutbox();
        Outgoing.Destroy();
        Incoming.Destroy();
        server.Closed(this);
    }

    private void DrainOutbox()
    {
        while (outbox.TryDequeue(out Segment s))
        {
            s.Return();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (isOpen)
            {
                byte[] buffer = BufferPool.Rent();
                int n;
                try
                {
                    n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, stop.Token).ConfigureAwait(false);
                }
                catch
                {
                    BufferPool.Return(buffer);
                    throw;
                }
                if (n == 0)
                {
                    BufferPool.Return(buffer);
                    break;
                }
                server.Post(this, new Segment(buffer, n));
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
        server.Post(this, default);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            while (isOpen)
            {
                await outboxSignal.WaitAsync(stop.Token).ConfigureAwait(false);
                while (outbox.TryDequeue(out Segment segment))
                {
                    try
                    {
                        await socket.SendAsync(segment.bytes.AsMemory(0, segment.size), SocketFlags.None, stop.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        segment.Return();
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed; Shutdown returns what is left.
        }
        if (!isOpen)
        {
            DrainOutbox();
        }
    }
}
