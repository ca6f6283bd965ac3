using System.Net;
using System.Net.Sockets;

namespace VuziVevide.Tests.Game;

/// <summary>The game's Game/Net module against the demo's real server script on loopback.</summary>
public sealed class NetTests
{
    [Fact]
    public void A_player_logs_in_sees_items_and_shop_buys_and_finds_its_state_again_after_a_reconnect()
    {
        using var f = new GameNetFixture();
        // The address comes from the SDK's "gameserver" event; an empty address field uses it.
        f.Boot.Activity.RaiseEvent($$"""{"event":"gameserver","address":"{{f.Address}}"}""");
        f.Until($"Net.defaultAddress == '{f.Address}'", "the SDK event");
        f.Await("login", "Net.Connect('', 'ann', record('login'))");
        Assert.True(f.Arg<bool>("login", 1), f.Get<string>("tostring(got.login[2])"));
        Assert.Equal("ann|1|0|100|120", f.Get<string>("string.format('%s|%d|%d|%d|%d', Net.player.name, Net.player.level, Net.player.xp, Net.player.xpNext, Net.player.gold)"));
        Assert.True(f.Get<bool>("Net.connected and math.type(Net.player.id) == 'integer'"));

        f.Await("items", "Net.Inventory(record('items'))");
        Assert.Equal("3 Potion 药水 x2 shop/potion.png 0.3; 7 Apple 苹果 x3 shop/apple.png 0.1", f.Get<string>("""
            (function()
                local parts = {}
                for _, it in ipairs(got.items[1]) do
                    parts[#parts + 1] = string.format('%d %s %s x%d %s %.1f', it.id, it.name, it.nameZh, it.count, it.icon, it.quality)
                end
                return table.concat(parts, '; ')
            end)()
            """));

        f.Await("shop", "Net.Shop(record('shop'))");
        Assert.Equal(6L, f.Get<long>("#got.shop[1]"));
        // Every good is complete in both languages and priced within 20–200, the cheapest within a new player's gold.
        Assert.True(f.Get<bool>("""
            (function()
                local cheapest = math.huge
                for _, g in ipairs(got.shop[1]) do
                    for _, k in ipairs({ 'name', 'nameZh', 'desc', 'descZh' }) do
                        if type(g[k]) ~= 'string' or g[k] == '' then return false end
                    end
                    if not g.icon:match('^shop/%a+%.png$') or g.price < 20 or g.price > 200 then return false end
                    cheapest = math.min(cheapest, g.price)
                end
                return cheapest <= 120
            end)()
            """));

        // A potion (good 1, 20 gold): gold and the stack change as changed data before done runs.
        f.Await("buy", "Net.Buy(1, function(ok, message) got.buy = { ok, message, Net.player.gold } end)");
        Assert.True(f.Arg<bool>("buy", 1));
        Assert.Equal(100L, f.Arg<long>("buy", 3));
        Assert.Equal(3L, f.Get<long>("(function() for _, it in ipairs(Net.items) do if it.id == 3 then return it.count end end end)()"));
        f.Until("(function() for _, e in ipairs(events) do if e:find('^notice:ann bought') then return true end end return false end)()", "the purchase notice");

        // The bow costs 200: refused, nothing paid; an unknown good is refused as well.
        f.Await("poor", "Net.Buy(6, record('poor'))");
        Assert.False(f.Arg<bool>("poor", 1));
        Assert.Equal("Not enough gold.", f.Arg<string>("poor", 2));
        f.Await("unknown", "Net.Buy(99, record('unknown'))");
        Assert.Equal("That is not sold here.", f.Arg<string>("unknown", 2));
        Assert.Equal(100L, f.Get<long>("Net.player.gold"));

        string events = f.Get<string>("table.concat(events, ',')");
        Assert.StartsWith("address,player,", events, StringComparison.Ordinal);
        Assert.Contains("notice:Welcome, ann!|欢迎，ann！", events, StringComparison.Ordinal);
        Assert.Contains("inventory:Potionx3,player", events, StringComparison.Ordinal);
        Assert.Contains("notice:ann bought Potion|ann 购买了药水", events, StringComparison.Ordinal);
        Assert.True(f.Boot.Logged("Game: notice Welcome, ann!"));
        Assert.True(f.Boot.Logged("Game: notice ann bought Potion"));

        // Leave and come back under the same name: the server kept the gold and the items.
        f.Lua("Net.Disconnect()");
        f.Await("again", "Net.Connect(Net.defaultAddress, 'ann', record('again'))");
        Assert.True(f.Arg<bool>("again", 1));
        Assert.Equal(100L, f.Get<long>("Net.player.gold"));
        f.Await("items2", "Net.Inventory(record('items2'))");
        Assert.Equal(3L, f.Get<long>("got.items2[1][1].count"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_purchase_is_told_to_every_player_and_a_login_under_a_name_in_use_ends_the_older_session()
    {
        using var f = new GameNetFixture();
        // A second player, speaking the protocol by hand: Enter (1004) as "zoe".
        using var zoe = new TcpClient();
        zoe.Connect(IPAddress.Loopback, f.Server!.EndPoint.Port);
        NetworkStream wire = zoe.GetStream();
        wire.ReadTimeout = 10_000;
        wire.Write(Network.Wire.Frame(Network.Wire.Body(w =>
        {
            w.Write((ushort)1);
            w.Write((ushort)1004);
            w.Write("zoe");
            w.Write(1);
        })));
        Assert.Equal((1, 1004, "0"), Frame(wire)!.Value);

        f.Await("login", $"Net.Connect('{f.Address}', 'ann', record('login'))");
        f.Await("buy", "Net.Buy(1, record('buy'))");
        Assert.True(f.Arg<bool>("buy", 1));
        var told = new List<string>();
        while (!told.Contains("ann bought Potion|ann 购买了药水"))
            told.Add(Frame(wire)!.Value.text);
        Assert.Equal(["Welcome, zoe!|欢迎，zoe！", "ann bought Potion|ann 购买了药水"], told);

        // The game client logs in as zoe on its own connection: the older session of zoe is closed.
        f.Await("zoe", $"Net.Connect('{f.Address}', 'zoe', record('zoe'))");
        Assert.True(f.Arg<bool>("zoe", 1));
        Assert.Equal(120L, f.Get<long>("Net.player.gold"));
        Assert.Null(Frame(wire));
        Assert.Empty(f.Errors);
    }

    /// <summary>The next frame from the raw player: (rpc, message id, error code) of an answer or the texts of a notice; none once the server closed.</summary>
    private static (int rpc, int msg, string text)? Frame(NetworkStream wire)
    {
        var length = new byte[4];
        try
        {
            if (wire.ReadAtLeast(length, 4, throwOnEndOfStream: false) < 4)
                return null;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // Closed by the server (a time-out of the read is a failure, not a close).
            return null;
        }
        var body = new byte[BitConverter.ToInt32(length) - 4];
        wire.ReadExactly(body);
        int rpc = BitConverter.ToUInt16(body, 0);
        int msg = BitConverter.ToUInt16(body, 2);
        if (rpc != 0)
            return (rpc, msg, BitConverter.ToUInt16(body, 4).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A notice holds its two texts and nothing else.
        string text = Network.Wire.Read(LuaManager.runtime!, body, r =>
        {
            r.ReadUInt16();
            r.ReadUInt16();
            return r.ReadString() + "|" + r.ReadString();
        });
        return (rpc, msg, text);
    }

    [Fact]
    public void Battle_results_pay_within_their_ranges_cap_what_a_client_claims_and_level_up_every_100_xp()
    {
        using var f = new GameNetFixture();
        f.Await("login", $"Net.Connect('{f.Address}', 'bea', record('login'))");
        Assert.True(f.Arg<bool>("login", 1));
        // won, kills, seconds -> the gold paid (lowest, highest) and the xp.
        (bool won, int kills, double seconds, long minGold, long maxGold, long xp)[] battles =
        [
            (true, 5, 40, 45, 55, 30),
            (false, 3, 20, 10, 10, 5),
            (true, 999, 90, 50, 60, 30),  // kills capped at ten
            (true, 8, 0.5, 10, 10, 5),    // a win faster than a battle can be fought is paid as a loss
            (true, 0, 30, 40, 50, 30),    // 100 xp: level 2
            (false, 0, 5, 10, 10, 5),
        ];
        long gold = 120, xpTotal = 0;
        foreach (var (won, kills, seconds, minGold, maxGold, xp) in battles)
        {
            string name = $"battle{won}{kills}{seconds}".Replace('.', '_');
            f.Await(name, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Net.BattleResult({{ won = {(won ? "true" : "false")}, kills = {kills}, seconds = {seconds} }}, record('{name}'))"));
            string case_ = $"battle (won {won}, kills {kills}, {seconds} s)";
            Assert.True(f.Get<bool>($"type(got.{name}[1]) == 'table'"), case_ + ": " + f.Get<string>($"tostring(got.{name}[2])"));
            long paid = f.Get<long>($"got.{name}[1].gold");
            Assert.InRange(paid, minGold, maxGold);
            Assert.Equal(xp, f.Get<long>($"got.{name}[1].xp"));
            long levelBefore = 1 + xpTotal / 100;
            xpTotal += xp;
            gold += paid;
            Assert.Equal(1 + xpTotal / 100, f.Get<long>($"got.{name}[1].level"));
            Assert.Equal(1 + xpTotal / 100 > levelBefore, f.Get<bool>($"got.{name}[1].levelUp"));
            // Drops come on wins only, one at a time.
            Assert.True(f.Get<bool>($"#got.{name}[1].items <= {(minGold >= 40 ? 1 : 0)}"), case_ + ": unexpected items");
            Assert.Equal($"{gold}|{1 + xpTotal / 100}|{xpTotal % 100}", f.Get<string>("string.format('%d|%d|%d', Net.player.gold, Net.player.level, Net.player.xp)"));
        }
        Assert.Contains("bea claimed a win in 0.5 s: paid as a loss", f.ServerLog, StringComparison.Ordinal);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("", false, "Please enter a name.")]
    [InlineData("   ", false, "Please enter a name.")]
    [InlineData("abcdefghijklmnopq", false, "The name is too long (at most 16 characters).")]
    [InlineData("tab\there", false, "The name has characters that cannot be used.")]
    [InlineData("abcdefghijklmnop", true, "")]
    [InlineData("星火小队星火小队星火小队星火小队", true, "")]  // sixteen characters, 48 bytes
    public void The_server_refuses_an_empty_or_over_long_name_and_counts_characters_not_bytes(string name, bool accepted, string message)
    {
        using var f = new GameNetFixture();
        f.Lua($"loginName = {LuaString(name)}");
        f.Await("login", $"Net.Connect('{f.Address}', loginName, record('login'))");
        Assert.Equal(accepted, f.Arg<bool>("login", 1));
        if (accepted)
        {
            Assert.Equal(name, f.Get<string>("Net.player.name"));
            return;
        }
        Assert.Equal(message, f.Arg<string>("login", 2));
        Assert.True(f.Get<bool>("Net.player == nil"));
        // Still connected: the next try with a good name logs in.
        f.Await("retry", $"Net.Connect('{f.Address}', 'cat', record('retry'))");
        Assert.True(f.Arg<bool>("retry", 1));
    }

    [Theory]
    [InlineData("closed", "No game server at 127.0.0.1:{port}.")]
    [InlineData("nowhere:7777", "Not a server address: nowhere:7777 (use host:port).")]
    [InlineData("127.0.0.1:70000", "Not a server address: 127.0.0.1:70000 (use host:port).")]
    [InlineData("127.0.0.1", "Not a server address: 127.0.0.1 (use host:port).")]
    public void Connecting_without_a_server_reports_why(string address, string message)
    {
        using var f = new GameNetFixture(server: false);
        int port = 0;
        if (address == "closed")
        {
            // A port that was free a moment ago: nothing listens there now.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            address = "127.0.0.1:" + port;
        }
        f.Await("login", $"Net.Connect('{address}', 'dan', record('login'))");
        Assert.False(f.Arg<bool>("login", 1));
        Assert.Equal(message.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), f.Arg<string>("login", 2));
        // Calls without a connection fail at once with a message.
        f.Await("items", "Net.Inventory(record('items'))");
        Assert.Equal("Not connected to the server.", f.Arg<string>("items", 2));
        // A link that never came up is no lost connection: the screens hear of it from done alone.
        f.Boot.Step(5);
        Assert.True(f.Get<bool>("#events == 0"), f.Get<string>("table.concat(events, ',')"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_a_dropped_link_fails_the_pending_call()
    {
        using var f = new GameNetFixture();
        // A listener that takes the connection and never answers: the login times out. Time-outs
        // are wall-clock time (a network wait), so the test waits for the callback.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            f.Lua("Net.timeout = 0.5");
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            f.Await("silent", $"Net.Connect('127.0.0.1:{port}', 'eve', record('silent'))");
            Assert.False(f.Arg<bool>("silent", 1));
            Assert.Equal("The server did not answer in time.", f.Arg<string>("silent", 2));
            Assert.True(waited.Elapsed.TotalSeconds >= 0.45, $"timed out after {waited.Elapsed.TotalSeconds} s");
        }
        finally
        {
            silent.Stop();
        }

        // The real server, then the link drops while the inventory is asked for.
        f.Await("login", $"Net.Connect('{f.Address}', 'eve', record('login'))");
        Assert.True(f.Arg<bool>("login", 1));
        // A caller's failing callback is logged and leaves Net working.
        f.Lua("Net.Shop(function() error('the panel broke') end)");
        f.Await("items", "Net.Inventory(record('items')); CS.VuziVevide.NetworkManager.DisconnectForTest()");
        Assert.Null(f.Get<object?>("got.items[1]"));
        Assert.Equal("The connection to the server was lost.", f.Arg<string>("items", 2));
        f.Until("events[#events] == 'disconnected' and not Net.connected", "the disconnected event");
        // The reason comes in both languages, for whichever the screen that shows it is in.
        Assert.Equal("The connection to the server was lost.", f.Get<string>("lost.en"));
        Assert.Equal("与服务器的连接已断开。", f.Get<string>("lost.zh"));
        Assert.Equal("eve", f.Get<string>("Net.player.name"));
        Assert.Contains(f.Errors, e => e.Contains("Net: a callback failed", StringComparison.Ordinal) && e.Contains("the panel broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Image_addresses_join_the_content_server_and_the_icon_with_one_slash()
    {
        using var f = new GameNetFixture(server: false);
        // The fixture's SDK answer names http://127.0.0.1:1 as the content server.
        Assert.Equal("http://127.0.0.1:1/shop/sword.png", f.Get<string>("Net.ImageUrl('shop/sword.png')"));
        Assert.Equal("http://127.0.0.1:1/shop/gem.png", f.Get<string>("Net.ImageUrl('/shop/gem.png')"));
        Assert.True(f.Get<bool>("Net.ImageUrl('') == nil and Net.ImageUrl(nil) == nil"));
        Assert.True(f.Get<bool>("Net.OnSdkEvent('{\"event\":\"other\"}') == false and Net.OnSdkEvent('not json') == false"));
        Assert.Equal("127.0.0.1:7777", f.Get<string>("Net.defaultAddress"));
    }

    private static string LuaString(string s) =>
        "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal) + "\"";
}
