using System.Collections.Concurrent;
using HostEngine;
using HostEngine.Lua;
using VuziVevide.Bindings;

namespace VuziVevide.Tests.Network;

/// <summary>A component that only hosts routines (the time-out sweep) in tests.</summary>
internal sealed class RoutineHost : Behaviour
{
}

/// <summary>
/// A headless engine on a manual clock, a script runtime of its own, and the networking facade
/// wired to them: tables go into this runtime, main-thread work into a queue the test drains, and
/// the time-out sweep runs on a host component. Records the log.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly Application.LogCallback onLog;
    private readonly long poolBefore;
    private readonly string dataPath;

    public NetFixture()
    {
        poolBefore = BufferPool.Outstanding;
        Clock = new ManualClock();
        dataPath = Directory.CreateTempSubdirectory("vuzivevide-net-").FullName;
        Engine = Engine.Create(new HeadlessBackend(Clock), new EngineOptions { persistentDataPath = dataPath, packagedDataPath = dataPath });
        Lua = new LuaRuntime(ScriptBindings.Create());
        Host = new GameObject("Entrance").AddComponent<RoutineHost>();
        NetworkManager.ResetForLua();
        NetworkManager.timeoutManager.SetTimeout(600);
        NetworkManager.logNetwork = false;
        NetworkManager.runtimeSource = () => Lua;
        NetworkManager.mainThreadQueue = mainThread.Enqueue;
        NetworkManager.routineHost = () => Host;
        onLog = (condition, _, type) =>
        {
            lock (Log)
            {
                Log.Add((type, condition));
            }
        };
        Application.logMessageReceived += onLog;
    }

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    public LuaRuntime Lua { get; }

    public RoutineHost Host { get; }

    public List<(LogType type, string text)> Log { get; } = [];

    public string[] Errors
    {
        get
        {
            lock (Log)
            {
                return Log.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();
            }
        }
    }

    public long PoolBaseline => poolBefore;

    /// <summary>Runs the queued main-thread work, then one network pump.</summary>
    public void Pump()
    {
        while (mainThread.TryDequeue(out Action? action))
        {
            action();
        }
        NetworkManager.Update();
    }

    /// <summary>Pumps until <paramref name="done"/> holds; fails after 10 s of real time (socket I/O is real).</summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        if (!Steps.Until(Pump, done))
        {
            throw new TimeoutException("waited in vain for " + what);
        }
    }

    /// <summary>Pumps for a short real-time while (to show that something does not happen).</summary>
    public void PumpFor(TimeSpan span)
    {
        var until = DateTime.UtcNow + span;
        while (DateTime.UtcNow < until)
        {
            Pump();
            Thread.Yield();
        }
    }

    /// <summary>Advances the manual clock and runs one engine frame (routines included), then pumps.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
        Pump();
    }

    public LuaTable Table(string lua) => (LuaTable)Lua.DoString("return " + lua)[0]!;

    /// <summary>Compiles the test schema into the facade.</summary>
    public void InitProtocols(string messages, string datas = "{}") => NetworkManager.InitProtocols(Table(messages), Table(datas));

    /// <summary>Connects to the server and waits for the result.</summary>
    public void Connect(int port)
    {
        bool? result = null;
        NetworkManager.Connect("127.0.0.1:" + port, ok => result = ok);
        PumpUntil(() => result is not null, "connect");
        Assert.True(result, "connect to the loopback server");
    }

    /// <summary>Waits until every network buffer rented since the fixture started is back in the pool.</summary>
    public void AssertPoolBalanced()
    {
        Steps.Until(Pump, () => BufferPool.Outstanding == poolBefore);
        Assert.Equal(poolBefore, BufferPool.Outstanding);
    }

    public void Dispose()
    {
        NetworkManager.ResetForLua();
        Application.logMessageReceived -= onLog;
        while (mainThread.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception)
            {
                // Callbacks into a test that already ended.
            }
        }
        NetworkManager.runtimeSource = static () => LuaManager.runtime;
        NetworkManager.mainThreadQueue = LuaManager.AddMainThreadAction;
        NetworkManager.routineHost = static () => Entrance.Instance;
        Engine.Dispose();
        Lua.Dispose();
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a late callback; the system's temporary folder sweeps it.
        }
    }
}
