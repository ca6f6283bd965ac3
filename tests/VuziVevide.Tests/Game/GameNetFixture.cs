using System.Net;
using VuziVevide.Tool.GameServer;

namespace VuziVevide.Tests.Game;

/// <summary>
/// The game's real Game/Net module (with Lang, the schema and the demo's Base) booted headless,
/// and the demo's real server script run by the development game server on a free loopback port.
/// The start module records every done callback under a name ("got.NAME" = its packed
/// arguments) and every Net event into "events".
/// </summary>
internal sealed class GameNetFixture : IDisposable
{
    private const string Startup = """
        Net = require "Game/Net"
        Lang = require "Game/Lang"
        Lang.Set("en")
        Demo.onSdkEvent = Net.OnSdkEvent
        got = {}
        events = {}
        Net.Listen(function(event, data)
            if event == "notice" then
                events[#events + 1] = "notice:" .. data.text .. "|" .. data.textZh
            elseif event == "inventory" then
                events[#events + 1] = "inventory:" .. data.name .. "x" .. data.count
            elseif event == "disconnected" then
                events[#events + 1] = event
                lost = data
            else
                events[#events + 1] = event
            end
        end)
        function record(name)
            return function(...) got[name] = table.pack(...) end
        end
        """;

    private readonly StringWriter serverLog = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread? loop;
    private readonly int shellTimeout;

    /// <summary>Boots the client and, unless <paramref name="server"/> is false, starts the server.</summary>
    public GameNetFixture(bool server = true)
    {
        string lua = Path.Combine(RepoRoot, "samples", "Demo", "Assets", "Lua");
        var modules = new Dictionary<string, string> { ["Startup"] = Startup };
        foreach (string name in new[] { "Base/Base", "Game/Lang", "Game/Net", "Protocol/Schema" })
            modules[name] = File.ReadAllText(Path.Combine(lua, name + ".lua"));
        Boot = new BootFixture(modules);
        // The shell's own time-out sweep runs on engine time, and these frames, with nothing to
        // draw, step some 100 000 engine frames a real second while a test waits for the network:
        // its default 600 s would end the calls first. Net's time-outs (wall clock) are under test.
        shellTimeout = NetworkManager.networkTimeout;
        NetworkManager.networkTimeout = 100_000_000;
        Boot.Boot();
        Boot.Step();
        if (!server)
            return;
        Server = new DevGameServer(Path.Combine(RepoRoot, "samples", "Demo", "Server", "server.lua"), IPAddress.Loopback, 0,
            TextWriter.Synchronized(serverLog), verbose: true, luaRoot: lua);
        // The loop thread loads the script and then owns its runtime, as under `vv gameserver`.
        DevGameServer s = Server;
        Exception? failure = null;
        using var started = new ManualResetEventSlim();
        loop = new Thread(() =>
        {
            try
            {
                s.Start();
            }
            catch (Exception e)
            {
                failure = e;
                return;
            }
            finally
            {
                started.Set();
            }
            s.Run(stop.Token);
        }) { IsBackground = true };
        loop.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the game server did not start");
        if (failure is not null)
            throw new InvalidOperationException("the game server did not start", failure);
    }

    public static string RepoRoot => UI.Widgets.WidgetFixture.RepoRoot();

    public BootFixture Boot { get; }

    public DevGameServer? Server { get; }

    /// <summary>The server's "127.0.0.1:port".</summary>
    public string Address => "127.0.0.1:" + Server!.EndPoint.Port;

    public string ServerLog
    {
        get
        {
            lock (serverLog)
                return serverLog.ToString();
        }
    }

    /// <summary>
    /// Errors other than the shell's own session lines ("网络会话[…]"): the shell logs a refused
    /// connection, and the aborted receive of a session closed on purpose, as errors of its own.
    /// </summary>
    public IEnumerable<string> Errors => Boot.Errors.Where(e => !e.StartsWith("网络会话[", StringComparison.Ordinal));

    /// <summary>Runs a Lua chunk in the client.</summary>
    public object? Lua(string chunk) => Boot.Lua(chunk);

    public T Get<T>(string expression) => Boot.Global<T>(expression);

    /// <summary>Runs <paramref name="chunk"/>, which hands record(<paramref name="name"/>) to a Net call, and steps frames until that callback came.</summary>
    public void Await(string name, string chunk, TimeSpan? timeout = null)
    {
        Lua($"got['{name}'] = nil\n" + chunk);
        Until($"got['{name}'] ~= nil", $"the callback '{name}'", timeout);
    }

    /// <summary>Steps frames until the Lua condition holds; fails with the client's errors and the server's log otherwise.</summary>
    public void Until(string condition, string what, TimeSpan? timeout = null)
    {
        bool done = Steps.Until(() => Boot.Step(), () => Get<bool>(condition), timeout);
        Assert.True(done, $"{what} did not come: {string.Join(" | ", Boot.Errors)}\n{ServerLog}");
    }

    /// <summary>Argument <paramref name="index"/> (from 1) of the recorded callback, as Lua sees it.</summary>
    public T Arg<T>(string name, int index) => Get<T>($"got['{name}'][{index}]");

    public void Dispose()
    {
        stop.Cancel();
        loop?.Join(TimeSpan.FromSeconds(10));
        Server?.Dispose();
        stop.Dispose();
        Boot.Dispose();
        NetworkManager.networkTimeout = shellTimeout;
    }
}
