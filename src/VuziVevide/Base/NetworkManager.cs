// The networking facade: the one game-server session, its calls, listeners and time-outs, and the
// protocol registries. Everything here runs on the main thread; only the socket completions inside
// Session run on I/O threads, and they reach the main thread through lock-free queues.
//
// Depends on: the script host's runtime (tables are created in it) and main-thread queue, and the
// boot component, on which the time-out sweep runs so that a script restart does not stop it.
using System.Globalization;
using System.Net;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// Static facade through which scripts use the game server: compile the protocol, connect, call,
/// and listen for notifications and for loss of the connection. Main thread only.
/// </summary>
public static partial class NetworkManager
{
    private static TimeoutManager? timeoutManagerValue;
    private static Behaviour? sweepHost;
    private static Action? disconnectedListener;
    private static Action<int, LuaTable?, LuaTable?>? notifyListener;

    /// <summary>The runtime decoded tables are created in: the script host's (none during a restart).</summary>
    internal static Func<LuaRuntime?> runtimeSource = static () => LuaManager.runtime;

    /// <summary>Hands work from I/O threads to the main thread: the script host's main-thread queue.</summary>
    internal static Action<Action> mainThreadQueue = LuaManager.AddMainThreadAction;

    /// <summary>The long-lived component the time-out sweep runs on: the boot component.</summary>
    internal static Func<Behaviour?> routineHost = static () => Entrance.Instance;

    /// <summary>Where the per-response "耗时" line goes when the log is not on the console: standard output (a benchmark may discard it).</summary>
    internal static Func<TextWriter> standardOutput = static () => Console.Out;

    /// <summary>Script-facing. Verbose connection and byte-count warnings; off by default.</summary>
    public static bool logNetwork { get; set; }

    /// <summary>Script-facing. The time-out period in seconds (default 600; a value below 10 is stored as 10).</summary>
    public static int networkTimeout
    {
        get => timeoutManager.networkTimeout;
        set => timeoutManager.SetTimeout(value);
    }

    /// <summary>The largest frame accepted from the server, in bytes (16 MiB by default); a larger declared length drops the session.</summary>
    public static int maxMessageSize { get; set; } = ReceiveStream.DefaultMaxMessageSize;

    /// <summary>
    /// Received bytes (counted in whole 1024-byte buffers) a session holds undecoded before it stops
    /// reading from the socket: 1 MiB by default. A frame in progress that is larger is let in whole,
    /// up to twice its declared length. Read when a session is created.
    /// </summary>
    public static int maxReceiveBuffered { get; set; } = 1024 * 1024;

    /// <summary>The most frames one session update decodes (4096 by default); the rest wait for the next update.</summary>
    public static int maxFramesPerUpdate { get; set; } = 4096;

    /// <summary>
    /// Seconds of frame time a session may stay behind the server without a break (updates leaving
    /// complete frames undecoded, or the receive bound reached again between updates) before it is
    /// dropped as flooding: 10 by default. Read when a session is created.
    /// </summary>
    public static float maxReceiveBacklogSeconds { get; set; } = 10f;

    /// <summary>The one time-out manager; its sweep runs on the boot component for the life of the process.</summary>
    public static TimeoutManager timeoutManager => timeoutManagerValue ??= new TimeoutManager();

    /// <summary>The current session, or none.</summary>
    public static Session? session { get; private set; }

    /// <summary>The notification listener (eventId, notify table, changed-data list), or none.</summary>
    internal static Action<int, LuaTable?, LuaTable?>? NotifyListener => notifyListener;

    /// <summary>Script-facing. Stores the listener run after a lost connection has completed the pending calls; nil clears it.</summary>
    public static void SetDisconnectedListener(Action? listener) => disconnectedListener = listener;

    /// <summary>Script-facing. Stores the listener of notifications and data pushes; nil clears it.</summary>
    public static void SetNotifyListener(Action<int, LuaTable?, LuaTable?>? listener) => notifyListener = listener;

    /// <summary>
    /// Script-facing. Connects to "IP:port" (an IP literal, no name lookup); <paramref name="callback"/>
    /// later gets true or false on the main thread. The same address while connecting answers false
    /// at once, while connected true at once; another address drops the current session first.
    /// </summary>
    public static void Connect(string address, Action<bool>? callback)
    {
        EnsureSweep();
        if (session is { } current)
        {
            if (current.address == address)
            {
                switch (current.sessionState)
                {
                    case SessionState.None or SessionState.Connecting:
                        callback?.Invoke(false);
                        return;
                    case SessionState.Connected:
                        callback?.Invoke(true);
                        return;
                }
                // Disconnected: a fresh session replaces it; its calls are dropped with it.
                current.Disconnect();
            }
            else
            {
                current.Disconnect();
            }
            session = null;
        }
        string[] parts = (address ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port)
            && IPAddress.TryParse(parts[0], out IPAddress? ip))
        {
            var created = new Session(address!, new IPEndPoint(ip, port));
            session = created;
            created.Connect(callback);
            return;
        }
        Debug.LogError("网络地址错误: " + address);
        callback?.Invoke(false);
    }

    /// <summary>Script-facing. Closes and forgets the current session; its pending calls end by time-out, the disconnection listener is not run.</summary>
    public static void Disconnect()
    {
        if (session is { } current)
        {
            current.Disconnect();
            session = null;
        }
    }

    /// <summary>Script-facing. Closes the socket but keeps the session, so the loss is handled like a real one on the next frames.</summary>
    public static void DisconnectForTest() => session?.Disconnect();

    /// <summary>
    /// Script-facing. Sends a call; <paramref name="callback"/>(response, changedDatas) runs when the
    /// response arrives, with (nil, nil) on time-out or at once when not connected, and with a table
    /// holding only "errorCode" = 2 when the connection is lost. No request: an error, no callback.
    /// </summary>
    public static void Call(int msgId, LuaTable? request, Action<LuaTable?, LuaTable?>? callback)
    {
        EnsureSweep();
        if (request is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Call<{0}>(null)", msgId));
            return;
        }
        if (session is not { isConnected: true } current)
        {
            callback?.Invoke(null, null);
            return;
        }
        current.Call(msgId, request, callback);
    }

    /// <summary>
    /// Per-frame drive, twice a frame (boot component): pumps a connected session, and turns a lost
    /// one into completed calls ("errorCode" 2) followed by the disconnection listener.
    /// </summary>
    public static void Update()
    {
        EnsureSweep();
        if (session is not { } current)
        {
            return;
        }
        switch (current.sessionState)
        {
            case SessionState.Disconnected:
                current.Disconnect();
                LuaRuntime? runtime = runtimeSource();
                foreach (Source source in current.sources.Values.ToArray())
                {
                    LuaTable? lost = runtime?.CreateTable(0, 1);
                    lost?.Set("errorCode", 2L);
                    source.OnResponse(lost, null);
                    ReleaseAfter(source.callback, lost);
                }
                current.sources.Clear();
                session = null;
                if (disconnectedListener is { } listener)
                {
                    try
                    {
                        listener();
                    }
                    catch (Exception e)
                    {
                        Debug.LogError("disconnectedListener: 异常 " + e.Message);
                    }
                }
                break;
            case SessionState.Connected:
                current.Update();
                break;
        }
    }

    /// <summary>
    /// Script reset (script host, boot component): clears the time-outs, the protocol registries and
    /// both listeners, drops the session's pending calls without running them and disconnects it.
    /// </summary>
    public static void ResetForLua()
    {
        timeoutManager.Clear();
        messageCoders.Clear();
        dataCoders.Clear();
        disconnectedListener = null;
        notifyListener = null;
        if (session is { } current)
        {
            current.sources.Clear();
            current.Disconnect();
            session = null;
        }
    }

    /// <summary>Releases a table handed to <paramref name="receiver"/> when that was a script function (it kept the table on its own stack); a C# receiver may hold the handle on.</summary>
    internal static void ReleaseAfter(Delegate? receiver, LuaTable? table)
    {
        if (receiver is null || receiver.Target is LuaFunction)
        {
            table?.Dispose();
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread (any thread).</summary>
    internal static void Post(Action action) => mainThreadQueue(action);

    /// <summary>Logs from any thread: the line is written on the main thread, where log listeners may call scripts.</summary>
    internal static void PostLog(LogType type, string text) => Post(() =>
    {
        switch (type)
        {
            case LogType.Warning:
                Debug.LogWarning(text);
                break;
            case LogType.Log:
                Debug.Log(text);
                break;
            default:
                Debug.LogError(text);
                break;
        }
    });

    /// <summary>Starts the sweep on the boot component once one exists (again after the engine was replaced).</summary>
    private static void EnsureSweep()
    {
        if (sweepHost is not null && !EngineObject.IsDestroyed(sweepHost))
        {
            return;
        }
        sweepHost = null;
        if (routineHost() is { } host && !EngineObject.IsDestroyed(host))
        {
            sweepHost = host;
            host.StartCoroutine(timeoutManager.Execute());
        }
    }
}
