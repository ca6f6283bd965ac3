// One TCP connection to the game server. Two pumps run on the socket's completion threads: the
// send pump takes framed segments off a lock-free queue one at a time (at most one send in
// flight), the receive pump keeps exactly one receive outstanding and queues every filled buffer.
// On the main thread, Call frames requests into pooled segments and Update decodes and dispatches
// every complete frame. A rented buffer has one holder at a time; whoever consumes it returns it,
// and closing the session returns whatever is still queued.
//
// Back-pressure: the session holds at most receiveLimit buffers received and not yet decoded (1 MiB
// by default, more only while one larger frame is arriving). At the limit the receive pump stops
// asking the socket for bytes, so a fast server fills its own send window instead of our memory;
// the main thread restarts the pump once it has decoded enough. A server that keeps the session
// behind (complete frames left undecoded after an update, or the bound reached again between two
// updates) for maxReceiveBacklogSeconds of frame time without a break is dropped.
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

public static partial class NetworkManager
{
    /// <summary>A TCP session with the game server. Created by <see cref="NetworkManager.Connect"/>; never reconnected.</summary>
    public sealed class Session
    {
        /// <summary>The most queued segments one send carries.</summary>
        private const int MaxSegmentsPerSend = 64;

        private static readonly byte[] IdKey = "id"u8.ToArray();
        private static readonly byte[] ErrorCodeKey = "errorCode"u8.ToArray();
        private static readonly byte[] ValueKey = "value"u8.ToArray();
        private readonly Socket socket;
        private readonly SendStream sendStream = new();
        private readonly ReceiveStream receiveStream = new();
        private readonly ConcurrentQueue<Segment> sendSegments = new();
        private readonly ConcurrentQueue<Segment> receiveSegments = new();
        private readonly SocketAsyncEventArgs sendSAEA = new();
        private readonly List<Segment> inFlight = new();
        private readonly List<ArraySegment<byte>> gather = new();
        private readonly List<ArraySegment<byte>> scatter = new();
        private readonly byte[]?[] receiveBuffers = new byte[]?[8];
        private readonly SocketAsyncEventArgs receiveSAEA = new();
        private readonly string name;
        private int state;
        private int sendWait;
        private int sendScheduled;
        private int closed;
        private readonly int softLimit;
        private readonly int framesPerUpdate;
        private readonly float backlogSeconds;
        private int receiveLimit;
        private int queuedBuffers;
        private int streamBuffers;
        private int receivePaused;
        private float? backlogSince;
        private int pauses;
        private int pausesSeen;

        /// <summary>Creates the session with a non-blocking, no-delay TCP socket of the endpoint's family; state <c>None</c>.</summary>
        public Session(string address, IPEndPoint endPoint)
        {
            ArgumentNullException.ThrowIfNull(endPoint);
            this.address = address;
            this.endPoint = endPoint;
            name = endPoint.ToString();
            socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                Blocking = false,
            };
            receiveStream.maxMessageSize = maxMessageSize;
            receiveStream.packSegments = true;
            softLimit = Math.Max(1, maxReceiveBuffered / BufferPool.BufferSize);
            receiveLimit = softLimit;
            framesPerUpdate = Math.Max(1, maxFramesPerUpdate);
            backlogSeconds = maxReceiveBacklogSeconds;
        }

        /// <summary>The address text the session was created for.</summary>
        public string address { get; }

        /// <summary>The server's IP address and port.</summary>
        public IPEndPoint endPoint { get; }

        /// <summary>The state; written by the main thread and the completion threads.</summary>
        public SessionState sessionState
        {
            get => (SessionState)Volatile.Read(ref state);
            private set => Volatile.Write(ref state, (int)value);
        }

        /// <summary>Whether the state is <c>Connected</c>.</summary>
        public bool isConnected => sessionState == SessionState.Connected;

        /// <summary>The last rpc id handed out (1 … 65535, wrapping to 1; 0 before the first call).</summary>
        public ushort rpcId { get; private set; }

        /// <summary>Pool buffers received and not yet decoded: queued for the main thread or held by the receive stream.</summary>
        public int heldBuffers => Volatile.Read(ref queuedBuffers) + Volatile.Read(ref streamBuffers);

        /// <summary>Whether the receive pump is stopped until the main thread has decoded what is held.</summary>
        public bool isReceivePaused => Volatile.Read(ref receivePaused) != 0;

        /// <summary>The calls waiting for a response, by rpc id. Main thread only.</summary>
        public Dictionary<ushort, Source> sources { get; } = new();

        /// <summary>Starts connecting; <paramref name="callback"/> gets the result later on the main thread.</summary>
        public void Connect(Action<bool>? callback) => _ = ConnectAsync(callback);

        /// <summary>
        /// Frames and queues a call (main thread). Failures are logged, never thrown: a call that
        /// cannot be framed stays pending and ends by time-out or disconnection.
        /// </summary>
        public void Call(int msgId, LuaTable request, Action<LuaTable?, LuaTable?>? callback)
        {
            if (session != this || !isConnected)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "会话未连接状态无法发送消息: {0}", msgId));
                return;
            }
            if (msgId is < 0 or > ushort.MaxValue || !messageCoders.TryGetValue((ushort)msgId, out MessageCoder? coder))
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Call<{0}>(null)", msgId));
                return;
            }
            try
            {
                rpcId = rpcId == ushort.MaxValue ? (ushort)1 : (ushort)(rpcId + 1);
                if (sources.Remove(rpcId, out Source? stale))
                {
                    LuaTable? reused = runtimeSource()?.CreateTable(0, 1) ?? request.Runtime.CreateTable(0, 1);
                    reused.Set("errorCode", 2L);
                    stale.OnResponse(reused, null);
                    ReleaseAfter(stale.callback, reused);
                }
                sources[rpcId] = new Source(this, rpcId, (ushort)msgId, callback);
                IBinaryCoder body = coder.request ?? throw new InvalidOperationException("the message has no request layout");
                sendStream.BeginSend();
                sendStream.writer.Write(rpcId);
                sendStream.writer.Write((ushort)msgId);
                body.Encode(sendStream.writer, request);
                sendStream.EndSend();
                while (sendStream.TryDequeue(out Segment segment))
                {
                    sendSegments.Enqueue(segment);
                }
                KickSend();
                if (Volatile.Read(ref closed) != 0)
                {
                    ReturnQueued();
                }
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Call<{0}>(null) {1}", msgId, e.Message));
            }
        }

        /// <summary>
        /// Decodes and dispatches the complete frames received so far, at most
        /// <see cref="maxFramesPerUpdate"/> of them (main thread). A frame that breaks the protocol,
        /// or a server that keeps the session behind for too long, is logged with the session's
        /// address and drops the session as <c>Disconnected</c>; errors raised by the notification
        /// listener propagate.
        /// </summary>
        public void Update()
        {
            if (Volatile.Read(ref closed) != 0)
            {
                return;
            }
            int moved = 0;
            while (receiveSegments.TryDequeue(out Segment segment))
            {
                receiveStream.Enqueue(segment);
                moved++;
            }
            // Counted on the stream's side before leaving the queue's, so the pump never sees too few.
            Volatile.Write(ref streamBuffers, streamBuffers + moved);
            Interlocked.Add(ref queuedBuffers, -moved);
            // Stays none when nothing could be decoded or a listener failed: neither counts as falling behind.
            bool? drained = null;
            try
            {
                if (runtimeSource() is not { } runtime)
                {
                    // No runtime while the scripts restart: frames stay buffered (up to the limit) until there is one.
                    return;
                }
                receiveStream.reader.runtime = runtime;
                for (int budget = framesPerUpdate; isConnected; budget--)
                {
                    Dispatch dispatch;
                    try
                    {
                        if (!receiveStream.BeginReceive())
                        {
                            drained = true;
                            return;
                        }
                        if (budget == 0)
                        {
                            drained = false;
                            return;
                        }
                        dispatch = ReadFrame();
                    }
                    catch (Exception e)
                    {
                        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "网络会话[{0}]: 协议错误 {1}", name, e.Message));
                        Disconnect();
                        sessionState = SessionState.Disconnected;
                        return;
                    }
                    dispatch.Run();
                }
            }
            finally
            {
                AfterDecode(drained);
            }
        }

        /// <summary>
        /// After an update (main thread): publishes what the stream holds, sets the limit (room for
        /// the whole of a frame still arriving), checks for a flood and restarts a stopped receive
        /// pump once enough was decoded. <paramref name="drained"/>: every complete frame was decoded
        /// (true), the frame budget left some (false), decoding could not run or was cut short (none).
        /// </summary>
        private void AfterDecode(bool? drained)
        {
            if (Volatile.Read(ref closed) != 0)
            {
                return;
            }
            int limit = softLimit;
            int open = receiveStream.openFrameLength;
            if (drained == true && open > 0)
            {
                // Packed segments are at least half full, so twice the frame's buffers always hold it.
                limit = Math.Max(limit, (2 * ((open + BufferPool.BufferSize - 1) / BufferPool.BufferSize)) + 2);
            }
            Volatile.Write(ref receiveLimit, limit);
            // A full fence: the pump's pause and this publication must not pass each other.
            Interlocked.Exchange(ref streamBuffers, receiveStream.heldBuffers);
            // Behind: frames were left undecoded, or the pump hit the bound since the last update.
            // Caught up: everything decoded and the pump kept under the bound for a whole update.
            int pausedNow = Volatile.Read(ref pauses);
            bool pausedSince = pausedNow != pausesSeen || isReceivePaused;
            pausesSeen = pausedNow;
            if (!isConnected || (drained == true && !pausedSince))
            {
                backlogSince = null;
            }
            else if (drained is not null)
            {
                float now = Time.unscaledTime;
                backlogSince ??= now;
                if (now - backlogSince.Value > backlogSeconds)
                {
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                        "网络会话[{0}]: 接收积压 服务器发送过快, {1} 秒内未能处理完 ({2} 字节待处理), 断开连接",
                        name, backlogSeconds, receiveStream.bufferedSize + ((long)Volatile.Read(ref queuedBuffers) * BufferPool.BufferSize)));
                    Disconnect();
                    sessionState = SessionState.Disconnected;
                    return;
                }
            }
            int held = heldBuffers;
            if (Volatile.Read(ref receivePaused) != 0 && held < limit && (drained == true || held <= limit / 2)
                && Interlocked.CompareExchange(ref receivePaused, 0, 1) == 1)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static session => session.ReceiveAsync(), this, preferLocal: false);
            }
        }

        /// <summary>
        /// Closes the socket (shut down, close, release; each step's failure ignored) and gives back
        /// every buffer still queued. The state is left to the failing receive, which sets <c>Disconnected</c>.
        /// </summary>
        public void Disconnect()
        {
            Volatile.Write(ref closed, 1);
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Not connected (or already closed): nothing to shut down.
            }
            try
            {
                socket.Close();
            }
            catch (Exception)
            {
                // Closing twice is harmless.
            }
            try
            {
                socket.Dispose();
            }
            catch (Exception)
            {
                // Released already.
            }
            if (sessionState is SessionState.None)
            {
                sessionState = SessionState.Disconnected;
            }
            if (Interlocked.CompareExchange(ref receivePaused, 0, 1) == 1)
            {
                // No receive is outstanding to fail and report the loss: report it here.
                sessionState = SessionState.Disconnected;
            }
            ReturnQueued();
            sendStream.Destroy();
            receiveStream.Destroy();
        }

        /// <summary>Forgets <paramref name="source"/> when it is still the call registered under its rpc id.</summary>
        internal void RemoveSource(Source source)
        {
            if (sources.TryGetValue(source.rpcId, out Source? registered) && registered == source)
            {
                sources.Remove(source.rpcId);
            }
        }

        private async Task ConnectAsync(Action<bool>? callback)
        {
            if (logNetwork)
            {
                Debug.LogWarning($"网络会话[{name}]: 发起连接开始");
            }
            sessionState = SessionState.Connecting;
            try
            {
                await socket.ConnectAsync(endPoint).ConfigureAwait(false);
                if (Volatile.Read(ref closed) != 0)
                {
                    throw new ObjectDisposedException(nameof(Session), "the session was closed while connecting");
                }
                sessionState = SessionState.Connected;
                if (logNetwork)
                {
                    PostLog(LogType.Warning, $"网络会话[{name}]: 发起连接完成");
                }
                sendSAEA.RemoteEndPoint = socket.RemoteEndPoint;
                receiveSAEA.RemoteEndPoint = socket.RemoteEndPoint;
                sendSAEA.Completed += OnSendCompleted;
                receiveSAEA.Completed += OnReceiveCompleted;
                SendAsync();
                ReceiveAsync();
                Post(() => callback?.Invoke(true));
            }
            catch (Exception e)
            {
                if (logNetwork)
                {
                    PostLog(LogType.Warning, $"网络会话[{name}]: 发起连接失败 {e.Message}");
                }
                PostLog(LogType.Error, $"网络会话[{name}]: 异常 {e.Message}");
                Post(() => callback?.Invoke(false));
                sessionState = SessionState.Disconnected;
            }
        }

        /// <summary>
        /// Runs a send pump step on a worker thread, so the main thread never waits on the socket and
        /// calls made in the same burst leave together in one gathered send.
        /// </summary>
        private void KickSend()
        {
            if (Volatile.Read(ref sendWait) == 0 && Interlocked.CompareExchange(ref sendScheduled, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static session =>
                {
                    Volatile.Write(ref session.sendScheduled, 0);
                    session.SendAsync();
                }, this, preferLocal: false);
            }
        }

        /// <summary>
        /// One send pump step: unless a send is in flight, starts one carrying the queued segments
        /// (up to <see cref="MaxSegmentsPerSend"/>, in queue order, as one gathered send). Any thread.
        /// </summary>
        private void SendAsync()
        {
            while (Interlocked.CompareExchange(ref sendWait, 1, 0) == 0)
            {
                while (inFlight.Count < MaxSegmentsPerSend && isConnected && sendSegments.TryDequeue(out Segment segment))
                {
                    inFlight.Add(segment);
                }
                if (inFlight.Count == 0)
                {
                    Volatile.Write(ref sendWait, 0);
                    // A segment queued between the empty dequeue and the release would wait for the
                    // next call; look again so the pump never stalls with work queued.
                    if (isConnected && !sendSegments.IsEmpty)
                    {
                        continue;
                    }
                    return;
                }
                gather.Clear();
                int length = 0;
                foreach (Segment queued in inFlight)
                {
                    gather.Add(new ArraySegment<byte>(queued.bytes!, 0, queued.size));
                    length += queued.size;
                }
                if (logNetwork)
                {
                    PostLog(LogType.Warning, $"网络会话网络会话[{name}]: 发送字节开始 length={length}");
                }
                sendSAEA.BufferList = gather;
                if (!StartSend())
                {
                    return;
                }
            }
        }

        /// <summary>Issues sends of the gathered buffers until one is pending; true when it finished synchronously and the pump may go on.</summary>
        private bool StartSend()
        {
            try
            {
                while (!socket.SendAsync(sendSAEA))
                {
                    switch (FinishSend())
                    {
                        case SendProgress.Done:
                            return true;
                        case SendProgress.Failed:
                            return false;
                    }
                }
                return false;
            }
            catch (Exception e)
            {
                ReturnSendBuffers();
                Fail(e);
                return false;
            }
        }

        private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
        {
            try
            {
                switch (FinishSend())
                {
                    case SendProgress.Done:
                        SendAsync();
                        break;
                    case SendProgress.More:
                        if (StartSend())
                        {
                            SendAsync();
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }

        /// <summary>Ends one completed send: what a partial send left goes out next; a whole one gives its buffers back and opens the gate.</summary>
        private SendProgress FinishSend()
        {
            if (inFlight.Count == 0)
            {
                return SendProgress.Failed;
            }
            if (sendSAEA.SocketError != SocketError.Success)
            {
                // The send pump stops here; the receive pump reports the broken connection.
                ReturnSendBuffers();
                return SendProgress.Failed;
            }
            int sent = sendSAEA.BytesTransferred;
            int total = 0;
            foreach (ArraySegment<byte> part in gather)
            {
                total += part.Count;
            }
            if (sent < total)
            {
                // Keep the unsent tail, in order; the buffers stay in flight until all of it left.
                var rest = new List<ArraySegment<byte>>();
                foreach (ArraySegment<byte> part in gather)
                {
                    if (sent >= part.Count)
                    {
                        sent -= part.Count;
                        continue;
                    }
                    rest.Add(part.Slice(sent));
                    sent = 0;
                }
                gather.Clear();
                gather.AddRange(rest);
                sendSAEA.BufferList = gather;
                return SendProgress.More;
            }
            if (logNetwork)
            {
                PostLog(LogType.Warning, $"网络会话网络会话[{name}]: 发送字节完成");
            }
            ReturnSendBuffers();
            Volatile.Write(ref sendWait, 0);
            return SendProgress.Done;
        }

        private void ReturnSendBuffers()
        {
            sendSAEA.BufferList = null;
            gather.Clear();
            foreach (Segment segment in inFlight)
            {
                segment.Return();
            }
            inFlight.Clear();
        }

        /// <summary>
        /// One receive pump step: keeps exactly one receive outstanding while connected. The receive
        /// scatters into several pooled 1024-byte buffers, so a burst arrives in one completion;
        /// buffers it did not fill stay for the next receive. Any thread.
        /// </summary>
        private void ReceiveAsync()
        {
            while (isConnected)
            {
                if (heldBuffers >= Volatile.Read(ref receiveLimit) && PauseReceive())
                {
                    return;
                }
                scatter.Clear();
                for (int i = 0; i < receiveBuffers.Length; i++)
                {
                    receiveBuffers[i] ??= BufferPool.Rent();
                    scatter.Add(new ArraySegment<byte>(receiveBuffers[i]!));
                }
                if (logNetwork)
                {
                    PostLog(LogType.Warning, $"网络会话网络会话[{name}]: 接收字节开始");
                }
                try
                {
                    receiveSAEA.BufferList = scatter;
                    if (socket.ReceiveAsync(receiveSAEA))
                    {
                        return;
                    }
                }
                catch (Exception e)
                {
                    ReturnReceiveBuffers();
                    Fail(e);
                    return;
                }
                if (!FinishReceive())
                {
                    return;
                }
            }
            ReturnReceiveBuffers();
        }

        private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs args)
        {
            try
            {
                if (FinishReceive())
                {
                    ReceiveAsync();
                }
            }
            catch (Exception e)
            {
                ReturnReceiveBuffers();
                Fail(e);
            }
        }

        /// <summary>Queues the filled buffers for the main thread; false (pump stops) when the receive failed or the server closed.</summary>
        private bool FinishReceive()
        {
            int received = receiveSAEA.BytesTransferred;
            if (receiveSAEA.SocketError != SocketError.Success || received == 0)
            {
                ReturnReceiveBuffers();
                // Logged before the state changes, so the line precedes the loss handling on the main thread.
                PostLog(LogType.Error, $"网络会话[{name}]: SocketError {receiveSAEA.SocketError}");
                sessionState = SessionState.Disconnected;
                return false;
            }
            if (logNetwork)
            {
                PostLog(LogType.Warning, $"网络会话网络会话[{name}]: 接收字节完成 length={received}");
            }
            Interlocked.Add(ref queuedBuffers, (received + BufferPool.BufferSize - 1) / BufferPool.BufferSize);
            for (int i = 0; i < receiveBuffers.Length && received > 0; i++)
            {
                byte[] buffer = receiveBuffers[i]!;
                int n = Math.Min(received, buffer.Length);
                receiveSegments.Enqueue(new Segment(buffer, n));
                receiveBuffers[i] = null;
                received -= n;
            }
            if (Volatile.Read(ref closed) != 0)
            {
                // Closed meanwhile: nobody will read this queue again.
                ReturnQueued();
            }
            return true;
        }

        /// <summary>
        /// Stops the receive pump at the limit; the main thread restarts it. False when the main thread
        /// drained meanwhile and the pump goes on (exactly one of the two wins the flag).
        /// </summary>
        private bool PauseReceive()
        {
            ReturnReceiveBuffers();
            Interlocked.Exchange(ref receivePaused, 1);
            if (Volatile.Read(ref closed) == 0 && heldBuffers < Volatile.Read(ref receiveLimit)
                && Interlocked.CompareExchange(ref receivePaused, 0, 1) == 1)
            {
                return false;
            }
            if (Volatile.Read(ref closed) != 0 && Interlocked.CompareExchange(ref receivePaused, 0, 1) == 1)
            {
                // Closed while pausing: nobody would restart the pump to see the loss.
                sessionState = SessionState.Disconnected;
            }
            Interlocked.Increment(ref pauses);
            return true;
        }

        /// <summary>Gives back the receive buffers not yet handed to the main thread (the receive pump's thread).</summary>
        private void ReturnReceiveBuffers()
        {
            receiveSAEA.BufferList = null;
            for (int i = 0; i < receiveBuffers.Length; i++)
            {
                if (receiveBuffers[i] is { } buffer)
                {
                    receiveBuffers[i] = null;
                    BufferPool.Return(buffer);
                }
            }
        }

        private void Fail(Exception e)
        {
            PostLog(LogType.Error, $"网络会话[{name}]: 异常 {e.Message}");
            sessionState = SessionState.Disconnected;
        }

        /// <summary>Gives back every queued segment (any thread; each one is dequeued by exactly one caller).</summary>
        private void ReturnQueued()
        {
            while (sendSegments.TryDequeue(out Segment s))
            {
                s.Return();
            }
            while (receiveSegments.TryDequeue(out Segment s))
            {
                Interlocked.Decrement(ref queuedBuffers);
                s.Return();
            }
        }

        private Dispatch ReadFrame()
        {
            ProtocolReader reader = receiveStream.reader;
            ushort rpc = reader.ReadUInt16();
            ushort msg = reader.ReadUInt16();
            if (rpc != 0)
            {
                if (!sources.TryGetValue(rpc, out Source? source))
                {
                    // No call waits for it (timed out, say): skip it whole.
                    receiveStream.SkipFrame();
                    receiveStream.EndReceive();
                    return default;
                }
                ushort errorCode = reader.ReadUInt16();
                MessageCoder coder = Known(msg);
                IBinaryCoder layout = coder.response ?? throw new ProtocolViolationException($"message {msg} has no response layout");
                LuaTable response;
                if (layout is StructCoder structure)
                {
                    using LuaTableView view = reader.runtime!.CreateTableView(0, structure.coders.Length + 1);
                    structure.DecodeView(reader, view);
                    view.Set(ErrorCodeKey, (long)errorCode);
                    response = view.ToTable();
                }
                else
                {
                    response = (LuaTable)layout.Decode(reader)!;
                    response.Set("errorCode", (long)errorCode);
                }
                LuaTable? changed = ReadChangedDatas();
                receiveStream.EndReceive();
                return new Dispatch(source, 0, response, changed);
            }
            if (messageCoders.TryGetValue(msg, out MessageCoder? message))
            {
                IBinaryCoder layout = message.notify ?? throw new ProtocolViolationException($"message {msg} has no notify layout");
                var notify = (LuaTable)layout.Decode(reader)!;
                LuaTable? changed = ReadChangedDatas();
                receiveStream.EndReceive();
                return new Dispatch(null, message.notifyEventId, notify, changed);
            }
            if (msg != 0)
            {
                throw new ProtocolViolationException($"notification for unknown message id {msg}");
            }
            LuaTable? pushed = ReadChangedDatas();
            receiveStream.EndReceive();
            return pushed is null ? default : new Dispatch(null, 0, null, pushed);
        }

        private static MessageCoder Known(ushort msg) =>
            messageCoders.TryGetValue(msg, out MessageCoder? coder) ? coder : throw new ProtocolViolationException($"response for unknown message id {msg}");

        /// <summary>
        /// The changed-data items up to the frame's end, or nothing when none follow. An unknown data
        /// id cannot be stepped over (values carry no length), so the rest of the frame is skipped
        /// and the items read so far are delivered.
        /// </summary>
        private LuaTable? ReadChangedDatas()
        {
            if (!receiveStream.CanReceive())
            {
                return null;
            }
            ProtocolReader reader = receiveStream.reader;
            LuaRuntime runtime = reader.runtime ?? throw new InvalidOperationException("no script runtime to decode into");
            using LuaTableView list = runtime.CreateTableView();
            long index = 1;
            while (receiveStream.CanReceive())
            {
                ushort id = reader.ReadUInt16();
                if (!dataCoders.TryGetValue(id, out IBinaryCoder? coder))
                {
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, "changedDatas error: {0}", id));
                    receiveStream.SkipFrame();
                    break;
                }
                LuaTableView item = list.CreateTable(0, 2);
                try
                {
                    item.Set(IdKey, (long)id);
                    if (coder is DataCoder data)
                    {
                        data.DecodeInto(reader, item);
                    }
                    else if (coder.Decode(reader) is { } value)
                    {
                        item.Set(ValueKey, value);
                    }
                    list.SetTable(index++, ref item);
                }
                finally
                {
                    item.Dispose();
                }
            }
            return list.ToTable();
        }

        private enum SendProgress
        {
            Done,
            More,
            Failed,
        }

        /// <summary>What one decoded frame asks for, run after the frame is closed so a failing callback leaves the stream consistent.</summary>
        private readonly struct Dispatch(Source? source, int eventId, LuaTable? body, LuaTable? changed)
        {
            public void Run()
            {
                Delegate? receiver = null;
                try
                {
                    if (source is not null)
                    {
                        receiver = source.callback;
                        source.OnResponse(body, changed);
                    }
                    else if ((body is not null || changed is not null) && NotifyListener is { } listener)
                    {
                        receiver = listener;
                        listener(eventId, body, changed);
                    }
                }
                finally
                {
                    ReleaseAfter(receiver, body);
                    ReleaseAfter(receiver, changed);
                }
            }
        }
    }
}
