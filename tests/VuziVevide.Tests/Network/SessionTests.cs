/*
 * Drives NetworkManager and its session against a loopback server and checks what scripts would
 * see. A test usually connects, issues calls, lets the server send hand-built frames, and pumps
 * the fixture until a callback has filled responses, notifications or disconnections. Socket
 * traffic runs in real time, while time-outs follow the manual clock and move only through Step.
 * NetworkManager holds static state, so each test builds a fresh fixture, which resets the facade
 * at both ends.
 */
using HostEngine;
using HostEngine.Lua;
using static VuziVevide.Tests.Network.LoopbackGameServer;

namespace VuziVevide.Tests.Network;

/// <summary>The session and the facade against a real loopback server written here.</summary>
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// The entries differ on purpose: 1001 has no Notify, 1002 raises event 77, and 1003 has
    /// neither Request nor Notify, which the failure tests rely on.
    /// </summary>
    private const string Schema = """
        {
          [1001] = { Name = 'Login', Request = { {name='user', code=10} }, Response = { {name='level', code=3} } },
          [1002] = { Name = 'Chat', Request = {}, Response = {}, Notify = { {name='text', code=10} }, NotifyEventId = 77 },
          [1003] = { Name = 'NoRequest', Response = {} },
        }
        """;

    private const string Datas = "{ {id=1, code=3}, {id=2, fields={ {name='hp', code=2} }} }";

    private readonly NetFixture f = new();
    private readonly LoopbackGameServer server = new();
    private readonly List<(LuaTable? response, LuaTable? changed)> responses = [];
    private readonly List<(int eventId, LuaTable? notify, LuaTable? changed)> notifications = [];
    private int disconnections;

    public SessionTests()
    {
        f.InitProtocols(Schema, Datas);
        // Keep has to run inside the callback, while the decoded tables are still alive.
        NetworkManager.SetNotifyListener((id, n, c) => notifications.Add((id, Keep(n), Keep(c))));
        NetworkManager.SetDisconnectedListener(() => disconnections++);
    }

    /// <summary>
    /// The facade is reset and unhooked from this fixture before the server goes away.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    /// <summary>Decoded tables are released after the callback; keep a Lua-side copy of what the test reads.</summary>
    private LuaTable? Keep(LuaTable? t)
    {
        if (t is null)
        {
            return null;
        }
        // The global is only a stepping stone. The next Keep overwrites it, and tests go on
        // reading through the handle that GetGlobal returned.
        f.Lua.SetGlobal("kept", t);
        return f.Lua.GetGlobal<LuaTable>("kept");
    }

    private void Respond(LuaTable? response, LuaTable? changed) => responses.Add((Keep(response), Keep(changed)));

    private void Login(string user = "ann") => NetworkManager.Call(1001, f.Table($"{{ user = '{user}' }}"), Respond);

    /// <summary>
    /// Returns once both ends have the connection, so a test may send from the server at once.
    /// </summary>
    private NetworkManager.Session Connected()
    {
        f.Connect(server.Port);
        server.WaitForClient();
        return NetworkManager.session!;
    }

    [Fact]
    public void A_call_goes_out_framed_and_its_response_reaches_the_callback()
    {
        Connected();
        Login("ann");
        var (rpc, msg, body) = server.NextFrame();
        Assert.Equal((1, 1001), (rpc, msg));
        Assert.Equal(Str("ann"), body);

        // A response body starts with a two-byte error code, which the schema does not list; it
        // turns up in the table as errorCode. The level follows as four bytes.
        server.Send(Frame(1, 1001, U16(0), I32(12)));
        f.PumpUntil(() => responses.Count == 1, "the response");
        Assert.Equal(12, responses[0].response!.Get<long>("level"));
        Assert.Equal(0, responses[0].response!.Get<long>("errorCode"));
        Assert.Null(responses[0].changed);
        Assert.Empty(NetworkManager.session!.sources);
        // The fixture's log handler adds to this list under the same lock.
        lock (f.Log)
        {
            Assert.Contains(f.Log, l => l.type == LogType.Log && l.text.StartsWith("消息[1001]: 耗时 00:00:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Changed_data_items_notifications_and_data_pushes_are_dispatched()
    {
        Connected();
        Login();
        server.NextFrame();
        // Five frames in one send. The first carries error code 5, level 3, then data id 1 with -9
        // and id 2 with hp 250. Message id 0 is a push of changed data alone, reported as event 0
        // with a null notify. The empty push raises nothing, so the four frames with rpc id 0 give
        // three notifications, and "bye" is the third.
        server.Send([
            .. Frame(1, 1001, U16(5), I32(3), U16(1), I32(-9), U16(2), U16(250)),
            .. Frame(0, 1002, Str("hi"), U16(1), I32(4)),
            .. Frame(0, 0, U16(2), U16(7)),
            .. Frame(0, 0),
            .. Frame(0, 1002, Str("bye")),
        ]);
        f.PumpUntil(() => notifications.Count == 3, "the notifications");
        var (response, changed) = responses.Single();
        Assert.Equal(5, response!.Get<long>("errorCode"));
        f.Lua.SetGlobal("c", changed);
        f.Lua.DoString("assert(#c == 2 and c[1].id == 1 and c[1].value == -9 and c[2].id == 2 and c[2].value.hp == 250)");

        Assert.Equal(77, notifications[0].eventId);
        Assert.Equal("hi", notifications[0].notify!.Get<string>("text"));
        Assert.Equal(1, notifications[0].changed!.Length);
        Assert.Equal((0, null), (notifications[1].eventId, notifications[1].notify));
        Assert.Equal(1, notifications[1].changed!.Length);
        Assert.Equal("bye", notifications[2].notify!.Get<string>("text"));
        // Without data entries the listener gets null, not an empty table.
        Assert.Null(notifications[2].changed);
    }

    [Fact]
    public void An_unknown_data_id_ends_the_list_but_not_the_session()
    {
        Connected();
        Login();
        server.NextFrame();
        // Id 99 is not in Datas, so its size is unknown and the rest of that frame cannot be read.
        // The entry before it is kept, and the next frame is still found because the declared
        // length bounds the skip.
        server.Send([.. Frame(1, 1001, U16(0), I32(1), U16(1), I32(8), U16(99), I32(1), I32(2)), .. Frame(0, 1002, Str("after"))]);
        f.PumpUntil(() => notifications.Count == 1, "the notification after the bad list");
        Assert.Equal(1, responses.Single().changed!.Length);
        Assert.Contains("changedDatas error: 99", f.Errors);
        Assert.True(NetworkManager.session!.isConnected);
    }

    [Fact]
    public void A_response_nobody_waits_for_is_skipped_whole()
    {
        Connected();
        // Only rpc ids handed out by a call have a waiter, and no call was made, so 9 has none.
        // The second frame shows that the skip covered the changed data too.
        server.Send([.. Frame(9, 1001, U16(0), I32(1), U16(1), I32(1)), .. Frame(0, 1002, Str("next"))]);
        f.PumpUntil(() => notifications.Count == 1, "the frame after the skipped one");
        Assert.Empty(responses);
        Assert.Equal("next", notifications[0].notify!.Get<string>("text"));
    }

    /// <summary>
    /// Each frame breaks one rule. For example, the third leaves two bytes where level needs four,
    /// the fourth leaves one byte, too few for a data id, and the sixth announces a string of 127
    /// bytes but holds one.
    /// </summary>
    public static TheoryData<string, byte[]> Violations => new()
    {
        { "length below 8", [7, 0, 0, 0, 0, 0, 0, 0] },
        { "length above the limit", [0, 0, 0, 0x7F, 0, 0, 0, 0] },
        { "decodes past its end", Frame(1, 1001, U16(0), U16(1)) },
        { "stops short", Frame(1, 1001, U16(0), I32(1), [0xAA]) },
        { "unknown notification", Frame(0, 4242) },
        { "string longer than the frame", Frame(0, 1002, [0x7F, 0x61]) },
        { "response without a layout", Frame(0, 1003) },
    };

    [Theory]
    [MemberData(nameof(Violations))]
    public void A_frame_that_breaks_the_protocol_drops_the_session_like_a_lost_connection(string what, byte[] frame)
    {
        // The pending login makes the loss visible: it is answered with errorCode 2, the same
        // answer a closed connection gives, before the session is gone and the pool is even again.
        Connected();
        Login();
        server.NextFrame();
        server.Send(frame);
        f.PumpUntil(() => disconnections == 1, what);
        Assert.Equal(2, responses.Single().response!.Get<long>("errorCode"));
        Assert.Null(NetworkManager.session);
        Assert.Contains(f.Errors, e => e.StartsWith($"网络会话[127.0.0.1:{server.Port}]: 协议错误", StringComparison.Ordinal));
        f.AssertPoolBalanced();
    }

    [Fact]
    public void The_server_closing_the_connection_completes_pending_calls_then_runs_the_listener()
    {
        Connected();
        Login();
        Login("bob");
        server.NextFrame();
        server.CloseClient();
        // Both answers are checked right after the listener has run, without another pump, so
        // pending calls must be completed by then.
        f.PumpUntil(() => disconnections == 1, "the disconnection");
        Assert.Equal([2L, 2L], responses.Select(r => r.response!.Get<long>("errorCode")));
        Assert.All(responses, r => Assert.Null(r.changed));
        Assert.Contains(f.Errors, e => e.StartsWith($"网络会话[127.0.0.1:{server.Port}]: SocketError", StringComparison.Ordinal));
        f.AssertPoolBalanced();
    }

    [Fact]
    public void DisconnectForTest_is_handled_as_a_loss_and_a_new_connect_works()
    {
        Connected();
        Login();
        NetworkManager.DisconnectForTest();
        f.PumpUntil(() => disconnections == 1, "the loss");
        Assert.Equal(2, responses.Single().response!.Get<long>("errorCode"));

        f.Connect(server.Port);
        server.WaitForClient(2);
        Login();
        // The new session starts its rpc ids again; whether the first call reached the server before the drop does not matter.
        Assert.Equal(1, NetworkManager.session!.rpcId);
        server.Send(Frame(1, 1001, U16(0), I32(2)));
        f.PumpUntil(() => responses.Count == 2, "the response on the new session");
        f.Lua.DoString("collectgarbage()");
    }

    /// <summary>
    /// Unlike a loss, a deliberate Disconnect runs no listener and gives pending calls no errorCode
    /// 2. They stay registered with the time-out sweep, which later answers them with two nulls.
    /// </summary>
    [Fact]
    public void Disconnect_forgets_the_session_and_its_calls_end_only_by_time_out()
    {
        NetworkManager.networkTimeout = 10;
        Connected();
        Login();
        NetworkManager.Disconnect();
        Assert.Null(NetworkManager.session);
        f.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(responses);
        Assert.Equal(0, disconnections);
        // 90 steps of 0.25 s make 22.5 s, past two periods of 10 s, the latest a call may time
        // out.
        for (int i = 0; i < 90; i++)
        {
            f.Step(0.25);
        }
        Assert.Equal((null, null), responses.Single());
        Assert.Contains("OnTimeout <1>", f.Errors);
        f.AssertPoolBalanced();
    }

    [Fact]
    public void Calls_time_out_between_one_and_two_periods_and_late_responses_are_dropped()
    {
        NetworkManager.networkTimeout = 10;
        Connected();
        f.Step(0.25);
        Login();
        server.NextFrame();
        // 40 steps cover 10 s, one full period, and nothing may have timed out yet. The 44 steps
        // after them bring the total to 21 s, past the second period.
        for (int i = 0; i < 4 * 10; i++)
        {
            f.Step(0.25);
        }
        Assert.Empty(responses);
        for (int i = 0; i < 4 * 11; i++)
        {
            f.Step(0.25);
        }
        Assert.Equal((null, null), responses.Single());
        // The time-out has removed rpc id 1, so this response is skipped; the notification behind
        // it proves that it was processed before the count is checked.
        server.Send([.. Frame(1, 1001, U16(0), I32(1)), .. Frame(0, 1002, Str("x"))]);
        f.PumpUntil(() => notifications.Count == 1, "the frame after the late response");
        Assert.Single(responses);
        Assert.Equal(0, NetworkManager.timeoutManager.count);
    }

    [Fact]
    public void A_time_out_callback_that_resets_the_scripts_does_not_break_the_sweep()
    {
        NetworkManager.networkTimeout = 10;
        Connected();
        var timedOut = new List<int>();
        // The first callback clears the pending calls while the sweep is still going through them.
        // The second call must then be forgotten, not run, which is why timedOut holds a single
        // entry.
        NetworkManager.Call(1001, f.Table("{}"), (_, _) =>
        {
            timedOut.Add(1);
            NetworkManager.ResetForLua();
        });
        NetworkManager.Call(1001, f.Table("{}"), (_, _) => timedOut.Add(2));
        for (int i = 0; i < 90; i++)
        {
            f.Step(0.25);
        }
        Assert.Single(timedOut);
        Assert.Equal(0, NetworkManager.timeoutManager.count);
        // The sweep goes on: a later call on a new session still times out.
        f.InitProtocols(Schema, Datas);
        // The reset emptied the message coders, so the schema had to be loaded again before this
        // connect and call.
        f.Connect(server.Port);
        NetworkManager.Call(1001, f.Table("{}"), (_, _) => timedOut.Add(3));
        for (int i = 0; i < 90; i++)
        {
            f.Step(0.25);
        }
        Assert.Equal([1, 3], timedOut);
    }

    [Fact]
    public void A_failing_disconnection_listener_is_logged()
    {
        NetworkManager.SetDisconnectedListener(() => throw new InvalidOperationException("listener broke"));
        Connected();
        NetworkManager.DisconnectForTest();
        // The replaced listener does not touch disconnections, so the wait is on the session,
        // which must become null even though the listener throws.
        f.PumpUntil(() => NetworkManager.session is null, "the loss");
        Assert.Contains("disconnectedListener: 异常 listener broke", f.Errors);
    }

    [Fact]
    public void ResetForLua_drops_pending_calls_without_running_them()
    {
        Connected();
        Login();
        Login();
        NetworkManager.ResetForLua();
        f.PumpFor(TimeSpan.FromMilliseconds(100));
        // 130 steps of 10 s make 1300 s, more than two periods of the 600 s time-out set by the
        // fixture, so a surviving call would have been answered.
        for (int i = 0; i < 4 * 1300; i += 40)
        {
            f.Step(10);
        }
        Assert.Empty(responses);
        Assert.Equal(0, disconnections);
        Assert.Empty(NetworkManager.messageCoders);
        f.AssertPoolBalanced();
    }

    [Fact]
    public void Rpc_ids_wrap_after_65535_calls_and_a_reused_id_completes_the_old_call()
    {
        NetworkManager.Session session = Connected();
        // Takes rpc id 1 and stays pending, since the server never answers. The loop then uses up
        // ids 2 to 65535.
        NetworkManager.Call(1001, f.Table("{ user = 'first' }"), (r, _) => responses.Add((Keep(r), null)));
        for (int i = 2; i <= 65535; i++)
        {
            NetworkManager.Call(1002, f.Table("{}"), null);
            if (i % 4096 == 0)
            {
                f.Lua.Tick();
            }
        }
        Assert.Equal(65535, session.rpcId);
        Assert.Empty(responses);
        // The next id skips 0, which marks frames the server sends unasked, and lands on 1. The
        // old holder is answered with errorCode 2 inside this call, as no pump runs in between,
        // and the new call takes its place, so the count of sources stays 65535.
        Login("again");
        Assert.Equal(1, session.rpcId);
        Assert.Equal(2, responses.Single().response!.Get<long>("errorCode"));
        Assert.Equal(65535, session.sources.Count);
        Assert.All(session.sources.Keys, k => Assert.NotEqual(0, k));
    }

    /// <summary>
    /// Accepted is a numeric IPv4 address and a numeric port; a host name, a missing or non-numeric
    /// port and an IPv6 address are refused.
    /// </summary>
    public static TheoryData<string> BadAddresses => new() { "127.0.0.1", "localhost:80", "127.0.0.1:port", "fe80::1:80", "" };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void A_bad_address_is_logged_and_answered_false(string address)
    {
        bool? result = null;
        NetworkManager.Connect(address, ok => result = ok);
        // No pump is needed: a bad address is answered before Connect returns.
        Assert.False(result);
        Assert.Contains("网络地址错误: " + address, f.Errors);
    }

    [Fact]
    public void Connecting_again_to_the_same_address_answers_from_the_current_session()
    {
        var results = new List<bool>();
        // A doubled colon before the port is accepted as well.
        string address = "127.0.0.1::" + server.Port;
        NetworkManager.Connect(address, results.Add);
        // While the first connect is still under way, a second one gets false at once and does not
        // disturb it. Once connected, a repeat gets true at once, and the server has accepted a
        // single client.
        NetworkManager.Connect(address, results.Add);
        Assert.Equal([false], results);
        f.PumpUntil(() => results.Count == 2, "the first connect");
        Assert.Equal([false, true], results);
        NetworkManager.Connect(address, results.Add);
        Assert.Equal([false, true, true], results);
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public void Calls_that_cannot_go_out_are_answered_as_the_facade_says()
    {
        var answers = new List<string>();
        NetworkManager.Call(1001, f.Table("{}"), (r, c) => answers.Add(r is null ? "nil" : "table"));
        Assert.Equal(["nil"], answers);
        // A null request is logged and its callback not run, although without a session a proper
        // request is answered with nil. The null check therefore comes first.
        NetworkManager.Call(1001, null, (r, c) => answers.Add("called"));
        Assert.Contains("Call<1001>(null)", f.Errors);

        Connected();
        NetworkManager.Call(5555, f.Table("{}"), (r, c) => answers.Add("called"));
        Assert.Equal(2, f.Errors.Count(e => e == "Call<5555>(null)" || e == "Call<1001>(null)"));
        // 1003 exists but has no Request layout, so the call is logged with further text after the
        // prefix and, like the unknown id 5555, never answered.
        NetworkManager.Call(1003, f.Table("{}"), (r, c) => answers.Add("called"));
        Assert.Contains(f.Errors, e => e.StartsWith("Call<1003>(null) ", StringComparison.Ordinal));
        Assert.Equal(["nil"], answers);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_session_goes_on()
    {
        Connected();
        NetworkManager.Call(1001, f.Table("{ user = 'x' }"), (_, _) => throw new InvalidOperationException("boom"));
        Login();
        server.NextFrame();
        // The log entry starts with the rpc id of the failing callback. The second response
        // arrives in the same send and must still be dispatched.
        server.Send([.. Frame(1, 1001, U16(0), I32(1)), .. Frame(2, 1001, U16(0), I32(2))]);
        f.PumpUntil(() => responses.Count == 1, "the second response");
        Assert.Contains("1 : boom", f.Errors);
    }

    [Fact]
    public void Scripts_drive_the_facade_with_functions()
    {
        Connected();
        f.Lua.DoString("""
            local N = CS.VuziVevide.NetworkManager
            got = nil
            N.SetNotifyListener(function(id, notify, changed) got = notify.text end)
            N.Call(1001, { user = 'lua' }, function(response, changed) level = response.level end)
            """);
        Assert.Equal(Str("lua"), server.NextFrame().body);
        server.Send([.. Frame(1, 1001, U16(0), I32(33)), .. Frame(0, 1002, Str("from server"))]);
        // Frames are dispatched in order, so once the notification has set got, the response
        // before it has already set level.
        f.PumpUntil(() => f.Lua.GetGlobal<object?>("got") is not null, "the script listener");
        Assert.Equal(33, f.Lua.GetGlobal<long>("level"));
        Assert.Equal("from server", f.Lua.GetGlobal<string>("got"));
    }
}
