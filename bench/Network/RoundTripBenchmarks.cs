// Pipelined round trips on loopback against the development game server (in this process, on its
// own loop thread): the shell's client with the main thread pumping every frame, against the floor
// of a minimal C# client that writes the same pre-encoded frames and reads the replies on one
// socket. Target: at least 0.5x the floor's call rate, with no buffer lost.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Lua;
using VuziVevide;
using VuziVevide.Bindings;
using VuziVevide.Tool.GameServer;

namespace Bench.Network;

[MemoryDiagnoser]
public class RoundTripBenchmarks
{
    private const int Batch = 256;
    private const string Schema = "{ [1] = { Name = 'Echo', Request = { {name='n', code=3}, {name='s', code=10} }, Response = { {name='n', code=3}, {name='s', code=10} } } }";

    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly CancellationTokenSource stop = new();
    private DevGameServer server = null!;
    private Thread loop = null!;
    private string folder = null!;
    private LuaRuntime rt = null!;
    private LuaTable request = null!;
    private Action<LuaTable?, LuaTable?> callback = null!;
    private Socket raw = null!;
    private byte[] frames = null!;
    private byte[] replies = null!;

    [GlobalSetup]
    public void Setup()
    {
        LogSinks.Console = false;
        NetworkManager.standardOutput = static () => TextWriter.Null;
        folder = Path.Combine(Path.GetTempPath(), "vv-bench-roundtrip-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "echo.lua"), $"server:InitProtocols({Schema}, {{}})\nfunction on_call(session, msgId, request) return 0, request end\n");
        server = new DevGameServer(Path.Combine(folder, "echo.lua"), IPAddress.Loopback, 0, TextWriter.Null, verbose: false);
        using var started = new ManualResetEventSlim();
        loop = new Thread(() =>
        {
            server.Start();
            started.Set();
            server.Run(stop.Token);
        });
        loop.Start();
        started.Wait(TimeSpan.FromSeconds(10));

        rt = new LuaRuntime(ScriptBindings.Create());
        NetworkManager.runtimeSource = () => rt;
        NetworkManager.mainThreadQueue = mainThread.Enqueue;
        NetworkManager.routineHost = static () => null;
        NetworkManager.InitProtocols((LuaTable)rt.DoString("return " + Schema)[0]!, rt.CreateTable());
        request = (LuaTable)rt.DoString("return { n = 42, s = 'a short text' }")[0]!;
        callback = ((LuaFunction)rt.DoString("return function(response, changed) answered = answered + 1 end")[0]!).ToDelegate<Action<LuaTable?, LuaTable?>>();
        rt.SetGlobal("answered", 0L);
        bool? connected = null;
        NetworkManager.Connect("127.0.0.1:" + server.EndPoint.Port, ok => connected = ok);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (connected is null && DateTime.UtcNow < deadline)
        {
            Frame();
        }
        if (connected != true)
        {
            throw new InvalidOperationException("the client did not connect");
        }

        // The floor's frames: the same call, encoded once by the same coder.
        using (var stream = new SendStream())
        {
            var all = new List<byte>();
            for (int i = 0; i < Batch; i++)
            {
                stream.BeginSend();
                stream.writer.Write((ushort)(i + 1));
                stream.writer.Write((ushort)1);
                NetworkManager.messageCoders[1].request!.Encode(stream.writer, request);
                stream.EndSend();
                while (stream.TryDequeue(out Segment s))
                {
                    all.AddRange(s.bytes.AsSpan(0, s.size));
                    s.Return();
                }
            }
            frames = [.. all];
        }
        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(server.EndPoint);
        // A reply echoes the request body after the error code: 2 bytes longer than the call.
        replies = new byte[frames.Length + (2 * Batch)];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this, rt.MainState);
        raw.Dispose();
        NetworkManager.ResetForLua();
        stop.Cancel();
        loop.Join(TimeSpan.FromSeconds(10));
        server.Dispose();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (BufferPool.Outstanding != 0 && DateTime.UtcNow < deadline)
        {
            Frame();
        }
        Console.WriteLine($"// network buffers lost: {BufferPool.Outstanding}");
        rt.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void RawSocketClient()
    {
        raw.Send(frames);
        int got = 0;
        while (got < replies.Length)
        {
            got += raw.Receive(replies, got, replies.Length - got, SocketFlags.None);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch), Target(2.0, Text = "≥ 0.5× call rate")]
    public void ShellClient()
    {
        long target = rt.GetGlobal<long>("answered") + Batch;
        for (int i = 0; i < Batch; i++)
        {
            NetworkManager.Call(1, request, callback);
        }
        while (rt.GetGlobal<long>("answered") < target)
        {
            if (NetworkManager.session is null)
            {
                throw new InvalidOperationException("lost the connection");
            }
            Frame();
            // A frame loop does not spin: leave the core to the socket threads and the server between frames.
            Thread.Yield();
        }
        rt.Tick();
    }

    /// <summary>One frame's network work: the main-thread queue, then the pump.</summary>
    private void Frame()
    {
        while (mainThread.TryDequeue(out Action? action))
        {
            action();
        }
        NetworkManager.Update();
    }
}
