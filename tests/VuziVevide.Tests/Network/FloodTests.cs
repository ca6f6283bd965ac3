using Xunit.Abstractions;
using static VuziVevide.Tests.Network.LoopbackGameServer;

namespace VuziVevide.Tests.Network;

/// <summary>
/// A hostile server that pushes faster than the main thread decodes: the session holds a bounded
/// amount, stops reading at the bound, loses nothing once the server stops, and drops a server
/// that keeps it behind.
/// </summary>
public sealed class FloodTests : IDisposable
{
    private const string Schema = "{ [1002] = { Name = 'Chat', Request = {}, Response = {}, Notify = { {name='text', code=10} }, NotifyEventId = 77 } }";
    private const string Datas = "{ {id=1, code=3} }";

    /// <summary>What the session may hold: the default bound, one receive in flight (8 buffers) and the pump's own 8 buffers, with room for a few sends.</summary>
    private const long PoolBound = (1024 * 1024) + (32 * 1024);

    private readonly ITestOutputHelper output;
    private readonly NetFixture f = new();
    private readonly LoopbackGameServer server = new();
    private readonly CancellationTokenSource stop = new();
    private readonly int savedBound = NetworkManager.maxReceiveBuffered;
    private long notified;
    private long itemsPushed;
    private int disconnections;
    private Task? flood;
    private long poolPeak;

    public FloodTests(ITestOutputHelper output)
    {
        this.output = output;
        f.InitProtocols(Schema, Datas);
        NetworkManager.SetNotifyListener((id, n, c) =>
        {
            if (id == 77)
            {
                notified++;
            }
            else if (c is not null)
            {
                itemsPushed += c.Length;
            }
        });
        NetworkManager.SetDisconnectedListener(() => disconnections++);
    }

    public void Dispose()
    {
        stop.Cancel();
        f.Dispose();
        server.Dispose();
        flood?.Wait(TimeSpan.FromSeconds(10));
        stop.Dispose();
        NetworkManager.maxReceiveBuffered = savedBound;
    }

    /// <summary>1000 notifications of 111 bytes each, ready to send as one block.</summary>
    private static byte[] Block()
    {
        byte[] one = Frame(0, 1002, Str(new string('x', 100)));
        var block = new byte[one.Length * 1000];
        for (int i = 0; i < 1000; i++)
        {
            one.CopyTo(block, i * one.Length);
        }
        return block;
    }

    /// <summary>Pushes <paramref name="block"/> from a worker thread, <paramref name="times"/> times or until stopped.</summary>
    private void Flood(byte[] block, int times = int.MaxValue) => flood = Task.Run(() =>
    {
        try
        {
            for (int i = 0; i < times && !stop.IsCancellationRequested; i++)
            {
                server.Send(block);
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // The client went away: the flood is over.
        }
    });

    /// <summary>Samples the network buffers out of the pool on a worker thread until stopped; <see cref="poolPeak"/> is the peak above the baseline, in bytes.</summary>
    private Thread SamplePeak(CancellationToken until)
    {
        var sampler = new Thread(() =>
        {
            while (!until.IsCancellationRequested)
            {
                long now = (BufferPool.Outstanding - f.PoolBaseline) * BufferPool.BufferSize;
                if (now > Interlocked.Read(ref poolPeak))
                {
                    Interlocked.Exchange(ref poolPeak, now);
                }
                Thread.Yield();
            }
        }) { IsBackground = true };
        sampler.Start();
        return sampler;
    }

    private void Connect()
    {
        f.Connect(server.Port);
        server.WaitForClient();
    }

    [Fact]
    public void A_flood_faster_than_the_main_thread_is_held_under_the_bound_and_arrives_whole()
    {
        Connect();
        const int Blocks = 300;
        byte[] block = Block();
        using var sampling = new CancellationTokenSource();
        Thread sampler = SamplePeak(sampling.Token);
        Flood(block, Blocks);
        long heldPeak = 0;
        bool paused = false;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (notified < Blocks * 1000L && DateTime.UtcNow < deadline && NetworkManager.session is { } session)
        {
            heldPeak = Math.Max(heldPeak, session.heldBuffers);
            paused |= session.isReceivePaused;
            f.Pump();
            // A slow frame: the server outruns the main thread.
            Thread.Sleep(2);
        }
        sampling.Cancel();
        Assert.True(sampler.Join(TimeSpan.FromSeconds(10)));
        output.WriteLine($"flood of {Blocks * (long)block.Length / (1024 * 1024)} MiB: peak held {heldPeak * BufferPool.BufferSize / 1024} KiB, peak pool {poolPeak / 1024} KiB (bound {PoolBound / 1024} KiB)");
        Assert.Equal(Blocks * 1000L, notified);
        Assert.True(paused, "the receive pump stopped at the bound");
        Assert.InRange(poolPeak, 0, PoolBound);
        Assert.Equal(0, disconnections);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_server_that_keeps_the_session_behind_is_dropped_with_a_reason()
    {
        Connect();
        Flood(Block());
        float start = HostEngine.Time.unscaledTime;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (disconnections == 0 && DateTime.UtcNow < deadline)
        {
            f.Step(0.25);
            // The frame's real time, in which the server pushes again.
            Thread.Sleep(5);
        }
        float behind = HostEngine.Time.unscaledTime - start;
        output.WriteLine($"dropped after {behind:0.00} s of frame time");
        Assert.Equal(1, disconnections);
        // Never before the backlog limit; a little after it, or later on a loaded machine, where the
        // server can miss a frame's refill and so restart the count once or twice.
        Assert.InRange(behind, NetworkManager.maxReceiveBacklogSeconds, NetworkManager.maxReceiveBacklogSeconds * 3);
        Assert.Contains(f.Errors, e => e.StartsWith("网络会话[127.0.0.1:", StringComparison.Ordinal) && e.Contains("接收积压", StringComparison.Ordinal));
        Assert.Null(NetworkManager.session);
        f.AssertPoolBalanced();
    }

    [Fact]
    public void Closing_a_session_whose_reading_stopped_still_reports_the_loss()
    {
        Connect();
        Flood(Block());
        NetworkManager.Session session = NetworkManager.session!;
        Steps.Until(() => { }, () => session.isReceivePaused);
        Assert.True(session.isReceivePaused, "the flood filled the bound");
        NetworkManager.DisconnectForTest();
        f.PumpUntil(() => disconnections == 1, "the loss");
        f.AssertPoolBalanced();
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(100)]
    public void A_frame_larger_than_the_bound_arrives_whole_even_in_dribbles(int piece)
    {
        NetworkManager.maxReceiveBuffered = 16 * 1024;
        Connect();
        const int Items = 6_600;
        var items = new List<byte[]>();
        for (int i = 0; i < Items; i++)
        {
            items.Add(U16(1));
            items.Add(I32(i));
        }
        byte[] push = Frame(0, 0, [.. items]);
        for (long at = 0; at < push.Length; at += piece)
        {
            server.Send(push[(int)at..(int)Math.Min(push.Length, at + piece)]);
            if (piece < push.Length)
            {
                // Each dribble its own receive, taken in as it comes: unpacked, every 100 bytes would hold a whole buffer.
                f.Pump();
                Thread.Sleep(1);
            }
        }
        f.PumpUntil(() => itemsPushed > 0 || disconnections > 0, "the large push");
        Assert.Equal(Items, itemsPushed);
        Assert.Empty(f.Errors);
    }
}
