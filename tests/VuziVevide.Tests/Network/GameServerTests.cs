/*
 * Runs a DevGameServer with a Lua script on its own thread and talks to it over loopback, either
 * through the real NetworkManager client or through raw TCP sockets, then checks answers, pushes,
 * log lines and exit codes. A test locates or writes a script, calls Start, and connects to the
 * port the server reports. Tests that use NetworkManager register the protocol tables before they
 * connect, and pump the client until their callbacks have run. The server logs into a shared
 * StringWriter, which the tests read back through Log. Dispose ends the server loop before it
 * tears down what the loop uses.
 */
using System.Net;
using HostEngine.Lua;
using VuziVevide.Tests.ContentTool;
using VuziVevide.Tool;
using VuziVevide.Tool.GameServer;

namespace VuziVevide.Tests.Network;

/// <summary>The development game server with the demo's script, and with small scripts written here, talking to the real client.</summary>
public sealed class GameServerTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly TempFolder temp = new();
    private readonly StringWriter output = new();
    private readonly CancellationTokenSource stop = new();
    private DevGameServer? server;
    private Thread? loop;

    public void Dispose()
    {
        // Cancelling makes Run return and the join waits for that, so the loop thread is normally
        // done with the server when it is disposed. The token source goes last because the loop
        // holds its token.
        stop.Cancel();
        loop?.Join(TimeSpan.FromSeconds(10));
        server?.Dispose();
        f.Dispose();
        temp.Dispose();
        stop.Dispose();
    }

    private static string DemoFolder()
    {
        // Walks up from the test binaries to the first ancestor that holds samples/Demo, so the
        // depth of the build output does not matter. Parent is null above the root, which ends the
        // search in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "Demo");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("samples/Demo");
    }

    private string Log
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>
    /// Hands back the server only after its own Start has returned on the loop thread, so EndPoint
    /// can be read at once. A null luaRoot still lets a script require a module lying beside it, as
    /// the schema test does.
    /// </summary>
    private DevGameServer Start(string script, string? luaRoot, bool verbose = true)
    {
        // Port 0 lets the system pick a free port, so tests cannot collide on a fixed one; callers
        // read the real port from EndPoint.
        server = new DevGameServer(script, IPAddress.Loopback, 0, TextWriter.Synchronized(output), verbose, luaRoot);
        var started = new ManualResetEventSlim();
        Exception? failure = null;
        loop = new Thread(() =>
        {
            try
            {
                server.Start();
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the whole test process, so it is kept
                // for the test thread. It is stored before the event is set, so the waiting thread
                // is sure to see it.
                failure = e;
                started.Set();
                return;
            }
            started.Set();
            server.Run(stop.Token);
        });
        loop.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        if (failure is not null)
        {
            throw failure;
        }
        return server;
    }

    private LuaTable DemoSchema()
    {
        string lua = Path.Combine(DemoFolder(), "Assets", "Lua");
        // The module name is used as a relative path: 'Protocol/Schema' becomes
        // Assets/Lua/Protocol/Schema.lua. Null tells the Lua side that this loader does not have
        // the module.
        f.Lua.AddLoader(name => File.Exists(Path.Combine(lua, name + ".lua")) ? File.ReadAllBytes(Path.Combine(lua, name + ".lua")) : null);
        return (LuaTable)f.Lua.DoString("return require 'Protocol/Schema'")[0]!;
    }

    [Fact]
    public void The_demo_server_answers_login_and_inventory_and_relays_chat()
    {
        string demo = DemoFolder();
        // The server gets the same Lua folder from which the client's schema is loaded below.
        DevGameServer s = Start(Path.Combine(demo, "Server", "server.lua"), Path.Combine(demo, "Assets", "Lua"));
        LuaTable schema = DemoSchema();
        NetworkManager.InitProtocols(schema.Get<LuaTable>("Messages"), schema.Get<LuaTable>("Datas"));
        var notes = new List<string>();
        // The notify table can be null, hence the null-safe read; such an event is noted with an
        // empty text and matches nothing awaited here.
        NetworkManager.SetNotifyListener((id, notify, _) => notes.Add(id + ":" + notify?.Get<string>("text")));
        f.Connect(s.EndPoint.Port);

        LuaTable? login = null;
        LuaTable? gold = null;
        // The callback's second argument is the data changes sent along with the answer, here the
        // gold entry checked below.
        NetworkManager.Call(1001, f.Table("{ user = 'ann', version = 1 }"), (r, c) => (login, gold) = (r, c));
        LuaTable? inventory = null;
        NetworkManager.Call(1002, f.Table("{}"), (r, _) => inventory = r);
        NetworkManager.Call(1003, f.Table("{ text = 'hello' }"), null);
        // Login is not awaited by name: it is the first call sent, so its answer is expected to be
        // in once the inventory has arrived.
        f.PumpUntil(() => inventory is not null && notes.Contains("100:hello"), "the demo server's answers");

        Assert.Equal(0, login!.Get<long>("errorCode"));
        Assert.Equal("ann", login.Get<string>("name"));
        Assert.Equal(7, login.Get<long>("level"));
        Assert.Equal(DateTimeKind.Utc, login.Get<DateTime>("serverTime").Kind);
        f.Lua.SetGlobal("gold", gold);
        f.Lua.SetGlobal("inv", inventory);
        // The nested tables are checked in Lua, where a false assert raises an error. The quality
        // has a tolerance because 0.9 has no exact binary form.
        f.Lua.DoString("""
            assert(#gold == 1 and gold[1].id == 1 and gold[1].value == 110)
            assert(#inv.items == 3 and inv.items[2].name == 'Potion' and inv.items[3].count == 250)
            assert(math.abs(inv.items[1].quality - 0.9) < 1e-6)
            """);
        // The rpc number counts the client's calls from 1, and the number after the arrow is the
        // error code the handler returned.
        Assert.Contains("call 1001 (Login) rpc 1 -> 0", Log, StringComparison.Ordinal);
        Assert.Contains("call 1002 (Inventory) rpc 2 -> 0", Log, StringComparison.Ordinal);
    }

    [Fact]
    public void Handlers_push_to_one_or_all_sessions_on_a_timer_and_failures_answer_error_code_1()
    {
        File.WriteAllText(temp["schema.lua"], """
            return {
              messages = { [5] = { Name = 'Echo', Request = { {name='n', code=3} }, Response = { {name='n', code=3} },
                                   Notify = { {name='who', code=3} }, NotifyEventId = 9 } },
              datas = { {id=1, code=10} },
            }
            """);
        // The handler covers three paths: a raised error for a negative n, a notification to the
        // calling session ahead of the answer, and an answer that carries a data change. The timer
        // pushes to all sessions without any call.
        File.WriteAllText(temp["server.lua"], """
            local schema = require 'schema'
            server:InitProtocols(schema.messages, schema.datas)
            function on_call(session, msgId, request)
              if request.n < 0 then error('negative') end
              session:Notify(5, { who = session.id }, nil)
              return 0, { n = request.n * 2 }, { { id = 1, value = 'doubled' } }
            end
            server:Every(0.05, function() server:BroadcastData({ { id = 1, value = 'beat' } }) end)
            """);
        DevGameServer s = Start(temp["server.lua"], null);
        // The field lists must match schema.lua above, since each end encodes and decodes by its
        // own copy.
        NetworkManager.InitProtocols(
            f.Table("{ [5] = { Request = { {name='n', code=3} }, Response = { {name='n', code=3} }, Notify = { {name='who', code=3} }, NotifyEventId = 9 } }"),
            f.Table("{ {id=1, code=10} }"));
        var events = new List<string>();
        // Event 9 is the NotifyEventId of message 5. Any other event is read as a data push, and
        // the value of its first entry is recorded, such as 'beat'.
        NetworkManager.SetNotifyListener((id, notify, changed) =>
            events.Add(id == 9 ? "who" : changed!.Get<LuaTable>(1).Get<string>("value")));
        f.Connect(s.EndPoint.Port);

        var answers = new List<(long error, long n)>();
        NetworkManager.Call(5, f.Table("{ n = 21 }"), (r, _) => answers.Add((r!.Get<long>("errorCode"), r.Get<long>("n"))));
        NetworkManager.Call(5, f.Table("{ n = -1 }"), (r, _) => answers.Add((r!.Get<long>("errorCode"), r.Get<long>("n"))));
        f.PumpUntil(() => answers.Count == 2 && events.Contains("beat"), "answers and a timed push");
        // For n = 21 the handler returns 0 and 42. For n = -1 it raises, so the client gets error
        // code 1 and reads n as 0.
        Assert.Equal([(0L, 42L), (1L, 0L)], answers);
        Assert.Contains("who", events);
        Assert.Contains("on_call(5) failed", Log, StringComparison.Ordinal);
        // The failed handler did not cost the client its session.
        Assert.Equal(1, s.sessionCount);
    }

    [Fact]
    public void Several_clients_are_served_at_once()
    {
        File.WriteAllText(temp["server.lua"], """
            server:InitProtocols({ [1] = { Request = {}, Response = { {name='id', code=3} } } }, {})
            function on_call(session) return 0, { id = session.id } end
            """);
        DevGameServer s = Start(temp["server.lua"], null, verbose: false);
        using var a = new System.Net.Sockets.TcpClient();
        using var b = new System.Net.Sockets.TcpClient();
        a.Connect(IPAddress.Loopback, s.EndPoint.Port);
        b.Connect(IPAddress.Loopback, s.EndPoint.Port);
        // A whole call in raw bytes: length 8 counting itself, rpc 1, message 1 and no body, all
        // little-endian.
        byte[] call = [8, 0, 0, 0, 1, 0, 1, 0];
        a.GetStream().Write(call);
        b.GetStream().Write(call);
        var reply = new byte[14];
        a.GetStream().ReadExactly(reply);
        // The 14 bytes are the length 0x0E, rpc 1, message 1, two zero bytes and the session id as
        // four bytes. The first client to connect has id 1, the second id 2; both may use rpc 1,
        // as the numbers belong to a connection.
        Assert.Equal("0E00000001000100000001000000", Convert.ToHexString(reply));
        b.GetStream().ReadExactly(reply);
        Assert.Equal("0E00000001000100000002000000", Convert.ToHexString(reply));
        Assert.Equal(2, s.CallCount);
    }

    [Fact]
    public void A_connection_that_sends_nothing_is_not_logged_as_a_session()
    {
        File.WriteAllText(temp["server.lua"], """
            server:InitProtocols({ [1] = { Request = {}, Response = {} } }, {})
            function on_call(session) return 0, {} end
            """);
        DevGameServer s = Start(temp["server.lua"], null);
        // What a readiness probe does: open the port and close it again.
        using (var probe = new System.Net.Sockets.TcpClient())
        {
            // The probe uses up session number 1 although it is never logged, so the real client
            // below is session 2.
            probe.Connect(IPAddress.Loopback, s.EndPoint.Port);
        }

        using (var client = new System.Net.Sockets.TcpClient())
        {
            client.Connect(IPAddress.Loopback, s.EndPoint.Port);
            client.GetStream().Write([8, 0, 0, 0, 1, 0, 1, 0]);
            // An empty response takes 10 bytes, the 8-byte header and two more. Reading them all
            // proves the call was served before the client closes.
            client.GetStream().ReadExactly(new byte[10]);
        }

        // The server notices the close on its own thread, so the log is complete only after this
        // wait.
        Steps.Until(() => { }, () => Log.Contains(": closed", StringComparison.Ordinal) && s.sessionCount == 0);

        string[] lines = Log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.Contains("session 1 ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("vv gameserver: session 2 (", StringComparison.Ordinal) && l.EndsWith(": connected", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("vv gameserver: session 2 (", StringComparison.Ordinal) && l.EndsWith(": closed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_may_answer_with_the_request_table_itself()
    {
        // Request and Response have the same field list, so the one table fits both.
        File.WriteAllText(temp["server.lua"], """
            server:InitProtocols({ [1] = { Request = { {name='s', code=10} }, Response = { {name='s', code=10} } } }, {})
            function on_call(session, msgId, request) return 0, request end
            """);
        DevGameServer s = Start(temp["server.lua"], null, verbose: false);
        NetworkManager.InitProtocols(f.Table("{ [1] = { Request = { {name='s', code=10} }, Response = { {name='s', code=10} } } }"), f.Table("{}"));
        f.Connect(s.EndPoint.Port);
        string? echoed = null;
        NetworkManager.Call(1, f.Table("{ s = 'echo' }"), (r, _) => echoed = r!.Get<string>("s"));
        f.PumpUntil(() => echoed is not null, "the echo");
        Assert.Equal("echo", echoed);
    }

    [Fact]
    public void The_command_checks_its_arguments_and_a_script_without_on_call()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["gameserver", "--help"], o, e));
        Assert.Contains("on_call(session, msgId, request)", o.ToString(), StringComparison.Ordinal);
        // Exit code 2 stands for unusable arguments, here a missing script and a port that is no
        // number; 1 stands for a script that cannot be served. No token can stop these runs, so
        // each must fail before it starts serving.
        Assert.Equal(2, GameServerCommand.Run(["--port", "1"], o, e, CancellationToken.None));
        Assert.Equal(2, GameServerCommand.Run(["--script", "x.lua", "--port", "http"], o, e, CancellationToken.None));
        Assert.Equal(1, GameServerCommand.Run(["--script", temp["missing.lua"], "--port", "0"], o, e, CancellationToken.None));
        File.WriteAllText(temp["empty.lua"], "x = 1");
        Assert.Equal(1, GameServerCommand.Run(["--script", temp["empty.lua"], "--port", "0"], o, e, CancellationToken.None));
        Assert.Contains("defines no function on_call", e.ToString(), StringComparison.Ordinal);
    }
}
