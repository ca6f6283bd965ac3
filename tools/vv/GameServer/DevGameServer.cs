// The development game server: the protocol's framing and coders (the shell's own classes) driven
// by a Lua script. One loop thread owns the script runtime and every session's streams; sockets
// are read and written on I/O threads that hand segments over through a lock-free inbox.
//
// Script contract: the script calls server:InitProtocols(messages, datas) with the same schema
// tables the client hands to NetworkManager.InitProtocols, and defines
//   on_call(session, msgId, request) -> errorCode, response, changedDatas   (required)
//   on_connect(session), on_disconnect(session)                            (optional)
// A global `server` offers Broadcast, BroadcastData, Every, InitProtocols and sessionCount.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HostEngine.Lua;
using VuziVevide.Bindings;

namespace VuziVevide.Tool.GameServer;

/// <summary>A game server for client teams, whose handlers are Lua scripts sharing the client's protocol schema.</summary>
public sealed class DevGameServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly TextWriter log;
    private readonly bool verbose;
    private readonly IReadOnlyList<string> roots;
    private readonly ConcurrentQueue<(ServerSession? session, Socket? accepted, Segment segment)> inbox = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Dictionary<ushort, MessageCoder> messageCoders = new();
    private readonly Dictionary<ushort, IBinaryCoder> dataCoders = new();
    private readonly List<ServerSession> sessions = new();
    private readonly List<Timer> timers = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource stop = new();
    private LuaRuntime? lua;
    private LuaFunction? dispatch;
    private int nextId;
    private long calls;

    /// <summary>A server listening on <paramref name="address"/>:<paramref name="port"/> (0: a free port) once <see cref="Start"/> ran.</summary>
    public DevGameServer(string script, IPAddress address, int port, TextWriter log, bool verbose, string? luaRoot = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        this.log = log;
        this.verbose = verbose;
        Script = Path.GetFullPath(script);
        var list = new List<string> { Path.GetDirectoryName(Script)! };
        if (luaRoot is not null)
        {
            list.Add(Path.GetFullPath(luaRoot));
        }
        roots = list;
        listener = new TcpListener(address, port);
    }

    /// <summary>The handler script's full path.</summary>
    public string Script { get; }

    /// <summary>The address and port listened on, once started.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Calls handled so far.</summary>
    public long CallCount => Interlocked.Read(ref calls);

    /// <summary>Script-facing (as <c>server</c>). Sessions open now.</summary>
    public int sessionCount => sessions.Count;

    /// <summary>
    /// Loads the script (it must define <c>on_call</c>) and starts listening. Script errors throw
    /// <see cref="LuaScriptException"/>; a taken port throws <see cref="SocketException"/>.
    /// </summary>
    public void Start()
    {
        var bindings = ScriptBindings.Create();
        bindings.Class<DevGameServer>().Members(nameof(InitProtocols), nameof(Broadcast), nameof(BroadcastData), nameof(Every), nameof(sessionCount));
        bindings.Class<ServerSession>().Members(nameof(ServerSession.id), nameof(ServerSession.address), nameof(ServerSession.isOpen),
            nameof(ServerSession.Notify), nameof(ServerSession.PushData), nameof(ServerSession.Close));
        lua = new LuaRuntime(bindings, new LuaRuntimeOptions { Print = text => Write(text) });
        lua.AddLoader(LoadModule);
        lua.SetGlobal("server", this);
        lua.DoBytes(File.ReadAllBytes(Script), "@" + Path.GetFileName(Script));
        if (lua.GetGlobal<LuaFunction?>("on_call") is null)
        {
            throw new LuaScriptException($"{Path.GetFileName(Script)} defines no function on_call(session, msgId, request)", null);
        }
        // Lua functions called from C# give one result; this wrapper packs on_call's three.
        dispatch = (LuaFunction)lua.DoString("return function(s, m, r) local e, res, ch = on_call(s, m, r) return { e or 0, res, ch } end")[0]!;
        listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>Runs the loop on the calling thread until <paramref name="token"/> is cancelled; this thread then owns the script runtime.</summary>
    public void Run(CancellationToken token)
    {
        using CancellationTokenRegistration reg = token.Register(() => wake.Release());
        while (!token.IsCancellationRequested)
        {
            RunOnce();
            int wait = NextTimerDelay();
            try
            {
                wake.Wait(wait, token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Handles everything received so far and runs due timers (loop thread).</summary>
    public void RunOnce()
    {
        LuaRuntime rt = lua ?? throw new InvalidOperationException("Start the server first");
        while (inbox.TryDequeue(out var item))
        {
            if (item.accepted is { } socket)
            {
                Open(socket);
            }
            else if (item.session is { } session)
            {
                if (item.segment.bytes is null)
                {
                    session.Shutdown();
                }
                else if (!session.isOpen)
                {
                    item.segment.Return();
                }
                else
                {
                    if (!session.Announced)
                    {
                        // A connection shows in the log once it speaks: a readiness probe that only
                        // opens and closes the port is not a client.
                        session.Announced = true;
                        Write($"{session}: connected");
                    }
                    session.Incoming.Enqueue(item.segment);
                    Receive(session);
                }
            }
        }
        RunTimers();
        rt.Tick();
    }

    /// <summary>Script-facing. Compiles the schema tables (the same ones the client uses) into the server's own registries.</summary>
    public void InitProtocols(LuaTable messages, LuaTable datas) => NetworkManager.CompileProtocols(messages, datas, messageCoders, dataCoders);

    /// <summary>Script-facing. Sends the notification to every open session.</summary>
    public void Broadcast(int msgId, LuaTable? notify, LuaTable? changed)
    {
        foreach (ServerSession s in sessions.ToArray())
        {
            SendNotify(s, msgId, notify, changed);
        }
    }

    /// <summary>Script-facing. Sends a data push to every open session.</summary>
    public void BroadcastData(LuaTable? changed) => Broadcast(0, null, changed);

    /// <summary>Script-facing. Runs <paramref name="action"/> every <paramref name="seconds"/> seconds on the loop thread.</summary>
    public void Every(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        double period = Math.Max(0.01, seconds);
        timers.Add(new Timer(period, clock.Elapsed.TotalSeconds + period, action));
    }

    /// <summary>Stops listening, closes every session and releases the runtime.</summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (ServerSession s in sessions.ToArray())
        {
            s.Shutdown();
        }
        while (inbox.TryDequeue(out var item))
        {
            item.segment.Return();
            item.accepted?.Dispose();
        }
        dispatch?.Dispose();
        lua?.Dispose();
    }

    internal void Post(ServerSession session, Segment segment)
    {
        if (stop.IsCancellationRequested)
        {
            // Stopped: nobody drains the inbox any more.
            segment.Return();
            return;
        }
        inbox.Enqueue((session, null, segment));
        wake.Release();
    }

    internal void Closed(ServerSession session)
    {
        if (sessions.Remove(session))
        {
            if (session.Announced)
            {
                Write($"{session}: closed");
            }
            CallOptional("on_disconnect", session);
        }
    }

    internal void SendNotify(ServerSession session, int msgId, LuaTable? notify, LuaTable? changed)
    {
        if (!session.isOpen)
        {
            return;
        }
        SendStream stream = session.Outgoing;
        stream.BeginSend();
        stream.writer.Write((ushort)0);
        stream.writer.Write((ushort)msgId);
        if (msgId != 0)
        {
            if (!messageCoders.TryGetValue((ushort)msgId, out MessageCoder? coder) || coder.notify is null)
            {
                throw new InvalidOperationException($"message {msgId} has no Notify layout");
            }
            coder.notify.Encode(stream.writer, notify);
        }
        WriteChanged(stream.writer, changed);
        stream.EndSend();
        session.Queue();
    }

    private void Open(Socket socket)
    {
        socket.NoDelay = true;
        var session = new ServerSession(this, socket, ++nextId);
        session.Incoming.maxMessageSize = ReceiveStream.DefaultMaxMessageSize;
        sessions.Add(session);
        session.Start();
        CallOptional("on_connect", session);
    }

    private void Receive(ServerSession session)
    {
        ReceiveStream stream = session.Incoming;
        stream.reader.runtime = lua;
        while (session.isOpen)
        {
            ushort rpc;
            ushort msg;
            LuaTable request;
            MessageCoder? coder;
            try
            {
                if (!stream.BeginReceive())
                {
                    return;
                }
                rpc = stream.reader.ReadUInt16();
                msg = stream.reader.ReadUInt16();
                if (!messageCoders.TryGetValue(msg, out coder) || coder.request is not StructCoder layout)
                {
                    throw new ProtocolViolationException($"call of message {msg}, which has no Request layout");
                }
                request = layout.DecodeTable(stream.reader);
                stream.EndReceive();
            }
            catch (Exception e) when (e is InvalidOperationException or LuaBridgeException)
            {
                Write($"{session}: protocol error {e.Message}; closing");
                session.Shutdown();
                return;
            }
            Handle(session, rpc, msg, coder, request);
        }
    }

    private void Handle(ServerSession session, ushort rpc, ushort msg, MessageCoder coder, LuaTable request)
    {
        long started = Stopwatch.GetTimestamp();
        ushort errorCode;
        LuaTable? response = null;
        LuaTable? changed = null;
        try
        {
            using LuaTable results = dispatch!.Invoke<ServerSession, int, LuaTable, LuaTable>(session, msg, request);
            errorCode = checked((ushort)results.Get<long>(1));
            results.TryGet(2, out response);
            results.TryGet(3, out changed);
        }
        catch (Exception e) when (e is LuaScriptException or LuaBridgeException or OverflowException)
        {
            // The client must not wait for a time-out because a handler failed: answer error code 1.
            Write($"{session}: on_call({msg}) failed: {e.Message}");
            errorCode = 1;
        }
        Interlocked.Increment(ref calls);
        SendStream stream = session.Outgoing;
        try
        {
            stream.BeginSend();
            stream.writer.Write(rpc);
            stream.writer.Write(msg);
            stream.writer.Write(errorCode);
            coder.response?.Encode(stream.writer, response);
            WriteChanged(stream.writer, changed);
            stream.EndSend();
            session.Queue();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or LuaBridgeException)
        {
            Write($"{session}: response to {msg} not sent: {e.Message}");
            stream.BeginSend();
            stream.writer.Write(rpc);
            stream.writer.Write(msg);
            stream.writer.Write((ushort)1);
            coder.response?.Encode(stream.writer, null);
            stream.EndSend();
            session.Queue();
        }
        finally
        {
            // Released only now: a handler may answer with the request table itself.
            response?.Dispose();
            changed?.Dispose();
            request.Dispose();
        }
        if (verbose)
        {
            Write(string.Create(CultureInfo.InvariantCulture,
                $"{session}: call {msg} ({coder.name}) rpc {rpc} -> {errorCode} in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.###} ms"));
        }
    }

    private void WriteChanged(ProtocolWriter writer, LuaTable? changed)
    {
        if (changed is null)
        {
            return;
        }
        int n = changed.Length;
        for (long i = 1; i <= n; i++)
        {
            using LuaTable item = changed.Get<LuaTable>(i);
            ushort id = item.Get<ushort>("id");
            if (!dataCoders.TryGetValue(id, out IBinaryCoder? coder) || coder is not DataCoder data)
            {
                throw new InvalidOperationException($"changed data id {id} is not in the data definitions");
            }
            writer.Write(id);
            data.EncodeItem(writer, item);
        }
    }

    private void CallOptional(string name, ServerSession session)
    {
        if (lua is null || lua.IsDisposed)
        {
            return;
        }
        try
        {
            using LuaFunction? f = lua.GetGlobal<LuaFunction?>(name);
            f?.Call(session);
        }
        catch (Exception e) when (e is LuaScriptException or LuaBridgeException or InvalidOperationException)
        {
            Write($"{session}: {name} failed: {e.Message}");
        }
    }

    private void RunTimers()
    {
        double now = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < timers.Count; i++)
        {
            Timer t = timers[i];
            if (now < t.Due)
            {
                continue;
            }
            timers[i] = t with { Due = Math.Max(t.Due + t.Period, now) };
            try
            {
                t.Action();
            }
            catch (Exception e) when (e is LuaScriptException or LuaBridgeException or InvalidOperationException)
            {
                Write("timer failed: " + e.Message);
            }
        }
    }

    private int NextTimerDelay()
    {
        if (timers.Count == 0)
        {
            return 1000;
        }
        double now = clock.Elapsed.TotalSeconds;
        double next = timers.Min(t => t.Due) - now;
        return (int)Math.Clamp(next * 1000, 0, 1000);
    }

    private byte[]? LoadModule(string name)
    {
        string relative = name.Replace('.', '/');
        if (relative.Split('/').Any(part => part is "" or ".." or ".") || Path.IsPathRooted(relative))
        {
            return null;
        }
        foreach (string root in roots)
        {
            string path = Path.Combine(root, relative + ".lua");
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }
        return null;
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
                inbox.Enqueue((null, socket, default));
                wake.Release();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped listening.
        }
    }

    private void Write(string line)
    {
        lock (log)
        {
            log.WriteLine("vv gameserver: " + line);
            log.Flush();
        }
    }

    private readonly record struct Timer(double Period, double Due, Action Action);
}
