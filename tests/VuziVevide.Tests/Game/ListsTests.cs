/*
 * Boots the demo content headless and drives its inventory, shop and result windows through Lua,
 * checking their texts, pictures, buttons and log lines. A test builds a Game, opens a window, and
 * then settles the request that window left in the scripted Net module with Net.Answer, which runs
 * the window's callback before it returns; many assertions therefore follow without a frame step.
 * Anything animated or downloaded needs frames, so those checks come after Step or Until. Texts
 * are Chinese until a test calls Lang.Set('en'). Answer raises a Lua error when no call of that
 * kind is pending, so the window has to ask first.
 */
using HostEngine;
using VuziVevide.Tests.UI;

namespace VuziVevide.Tests.Game;

/// <summary>
/// The game's inventory, shop and result windows on the demo content, headless: a stand-in game-server
/// module answers when the test says so, a stand-in sound module records what played, and the item
/// pictures come from a loopback HTTP server.
/// </summary>
public sealed class ListsTests
{
    /// <summary>
    /// Goes with a template name into DemoFixture.Find; the inventory, shop and result windows are
    /// all looked up under this value.
    /// </summary>
    private const int Popups = 30;

    // Calls are kept until the test answers them, as a real server answers later.
    private const string NetStandIn = """
        local Net = { player = { id = 1, name = "Ada", level = 2, xp = 0, xpNext = 100, gold = 120 }, listeners = {}, calls = {}, root = "" }
        function Net.ImageUrl(icon) return Net.root .. "/" .. icon end
        function Net.Listen(fn)
            table.insert(Net.listeners, fn)
            return function()
                for i, l in ipairs(Net.listeners) do
                    if l == fn then table.remove(Net.listeners, i) return end
                end
            end
        end
        function Net.Emit(event, data)
            for _, l in ipairs({ table.unpack(Net.listeners) }) do l(event, data) end
        end
        function Net.Inventory(done) table.insert(Net.calls, { kind = "inventory", done = done }) end
        function Net.Shop(done) table.insert(Net.calls, { kind = "shop", done = done }) end
        function Net.Buy(id, done) table.insert(Net.calls, { kind = "buy", done = done, id = id }) end
        function Net.Pending(kind)
            local n = 0
            for _, c in ipairs(Net.calls) do if c.kind == kind then n = n + 1 end end
            return n
        end
        function Net.Answer(kind, ...)
            for i, c in ipairs(Net.calls) do
                if c.kind == kind then
                    table.remove(Net.calls, i)
                    c.done(...)
                    return c.id or true
                end
            end
            error("no pending " .. kind .. " call")
        end
        return Net
        """;

    /// <summary>
    /// Keeps the names in the order they were played, so a test can read played[1] as the first
    /// sound.
    /// </summary>
    private const string AudioStandIn = """
        local Audio = { played = {} }
        function Audio.Play(name) table.insert(Audio.played, name) end
        return Audio
        """;

    // Twelve items, more than the list shows at once; every third has no picture on the server.
    private const string Items = """
        local icons = { "shop/sword.png", "shop/potion.png", "shop/missing.png" }
        return function()
            local items = {}
            for i = 1, 12 do
                items[i] = { id = i, name = "Item " .. i, nameZh = "物品" .. i, count = i * 2, quality = (i - 1) / 11, icon = icons[(i - 1) % 3 + 1] }
            end
            return items
        end
        """;

    /// <summary>
    /// Prices rise from 20 to 150 around the player's starting 120 gold, so each change of gold
    /// moves the line between enabled and disabled buy buttons: 120 affords three goods, 100 two
    /// and 50 one. Unlike Test/Items this module returns the table itself, so tests pass it on
    /// without calling it.
    /// </summary>
    private const string Goods = """
        return {
            { id = 11, name = "Healing Potion", nameZh = "治疗药水", desc = "Restores 50 health points in the middle of a battle.", descZh = "在战斗中恢复 50 点生命值。", price = 20, icon = "shop/potion.png" },
            { id = 12, name = "Iron Sword", nameZh = "铁剑", desc = "A sturdy blade that hits a little harder than your old one.", descZh = "结实的铁剑，比旧武器更有力。", price = 80, icon = "shop/sword.png" },
            { id = 13, name = "Oak Shield", nameZh = "橡木盾", desc = "Blocks some of the damage monsters deal.", descZh = "挡住怪物的一部分伤害。", price = 120, icon = "shop/sword.png" },
            { id = 14, name = "Hunter's Longbow", nameZh = "猎人长弓", desc = "Shoots faster and farther; for heroes who keep their distance.", descZh = "射得更快更远。", price = 150, icon = "shop/potion.png" },
        }
        """;

    /// <summary>
    /// One booted client with its picture server, made afresh by each test and disposed with await
    /// using. Windows are opened by their own Lua modules; this class only steps frames, feeds
    /// mouse input and reads widgets.
    /// </summary>
    private sealed class Game : IAsyncDisposable
    {
        /// <summary>
        /// The picture answers are registered before the client boots, and the server's root
        /// reaches Net only after the boot, once Lua can run; both are done before a window can ask
        /// for a picture.
        /// </summary>
        public Game()
        {
            // The sprite manager is static and outlives a test, so it is reset first; the
            // inventory test expects an exact download count.
            UrlSpriteManager.Reset();
            // Only the sword and the potion get an answer. shop/missing.png has none on purpose,
            // which gives the failed download that AssertNoErrors lets pass.
            Server.Answer("/shop/sword.png", Http.UrlImageTests.Png(8, 8, new Color32(200, 200, 220, 255)));
            Server.Answer("/shop/potion.png", Http.UrlImageTests.Png(8, 8, new Color32(230, 70, 70, 255)));
            Fixture = new BootFixture(new Dictionary<string, string>
            {
                ["Startup"] = "CS.HostEngine.Debug.Log('Lists: ready')",
                ["Game/Net"] = NetStandIn,
                ["Game/Audio"] = AudioStandIn,
                ["Test/Items"] = Items,
                ["Test/Goods"] = Goods,
            }, contentFolder: DemoFixture.ContentFolder);
            Fixture.Boot();
            Fixture.Step(2);
            // require hands back the cached module table, so this sets root on the same Net the
            // windows use, and ImageUrl then builds addresses on the loopback server.
            Fixture.Lua($"require('Game/Net').root = '{Server.Root}'");
        }

        /// <summary>
        /// Set by its initializer, hence ready before the constructor body registers answers and
        /// reads Root.
        /// </summary>
        public LoopbackServer Server { get; } = new();

        public BootFixture Fixture { get; }

        public void Lua(string chunk) => Fixture.Lua(chunk);

        /// <summary>
        /// Takes a whole Lua expression, not just a global's name, as in
        /// "#require('Game/Net').listeners".
        /// </summary>
        public T Get<T>(string expression) => Fixture.Global<T>(expression);

        /// <summary>Opens a window by its Lua call and steps until its entrance tween has ended.</summary>
        public UIComponent Open(string call, string template)
        {
            // The window sends its request while opening, and that call stays pending through the
            // frames stepped here, so a caller sees the loading state until it answers.
            Lua(call);
            Fixture.Step(30);
            return DemoFixture.Find(Popups, template);
        }

        /// <summary>
        /// The list widget is taken as present; a panel without one fails at the caller with a null
        /// reference.
        /// </summary>
        public static ScrollList List(UIComponent panel) => panel.GetWidget<ScrollList>("List")!;

        /// <summary>The item view showing entry <paramref name="index"/> (no scrolling).</summary>
        public static UIComponent View(UIComponent panel, int index) =>
            List(panel).GetComponent(index)?.GetComponent<UIComponent>() ?? throw new Xunit.Sdk.XunitException($"entry {index} is not shown");

        public static string Text(UIComponent ui, string widget) => ui.GetWidget<Text>(widget)!.text;

        /// <summary>
        /// Clicks through the real input path rather than invoking the handler, so a disabled or
        /// covered button does not react. Each click costs three frames, which matters where a test
        /// checks a state in the middle of a tween.
        /// </summary>
        public void Click(Transform target)
        {
            // Aims at the middle of the rectangle: (0.5, 0.5) is the normalized centre, turned
            // into world and then screen coordinates.
            var point = UIManager.WorldToScreenPoint(((RectTransform)target).GetWorldPosition(new Vector2(0.5f, 0.5f)));
            Fixture.Backend.MoveMouse(point);
            // Move, press and release each get a frame of their own, so the input code sees them
            // as separate changes.
            Fixture.Step();
            Fixture.Backend.PressMouseButton(0);
            Fixture.Step();
            Fixture.Backend.ReleaseMouseButton(0);
            Fixture.Step();
        }

        public void Click(UIComponent ui, string widget) => Click(ui.GetWidget<Transform>(widget)!);

        /// <summary>
        /// Checks the condition between frames and, if it never holds, fails with the client's
        /// logged errors beside the description.
        /// </summary>
        public void Until(Func<bool> done, string what) =>
            Assert.True(Steps.Until(() => Fixture.Step(), done), what + " | " + string.Join(" | ", Fixture.Errors));

        /// <summary>No error was logged but the one of the picture the server does not have.</summary>
        public void AssertNoErrors() =>
            Assert.DoesNotContain(Fixture.Errors, e => !e.Contains("/shop/missing.png", StringComparison.Ordinal));

        public async ValueTask DisposeAsync()
        {
            // The client goes first, so it is no longer running when the server it downloads from
            // shuts down.
            Fixture.Dispose();
            await Server.DisposeAsync();
        }
    }

    /// <summary>Every active text below <paramref name="root"/> fits its box: one line within its width, wrapped text within its height.</summary>
    private static void AssertTextsFit(Transform root)
    {
        // Inactive texts are left out by GetComponentsInChildren, so a hidden status or empty
        // label is not measured.
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            var size = ((RectTransform)text.transform).rect.size;
            // Overflow means the text does not wrap, so only its width can go wrong; wrapped text
            // is held to its height instead. Half a unit is allowed for rounding: in a box 100
            // wide, 100.4 passes and 100.6 fails.
            if (text.horizontalOverflow == HorizontalWrapMode.Overflow)
                Assert.True(text.preferredWidth <= size.x + 0.5f, $"\"{text.text}\" ({text.preferredWidth:0}) is wider than {text.name} ({size.x:0})");
            else
                Assert.True(text.preferredHeight <= size.y + 0.5f, $"\"{text.text}\" ({text.preferredHeight:0}) is taller than {text.name} ({size.y:0})");
        }
    }

    /// <summary>
    /// Follows one inventory window from loading to closing, so each step builds on the state
    /// before it: the pick of item 2 has to survive scrolling, the language switch and the reload.
    /// </summary>
    [Fact]
    public async Task The_inventory_lists_the_items_with_pictures_selects_scrolls_and_follows_language_and_purchases()
    {
        await using var game = new Game();
        var panel = game.Open("require('Game/Inventory').Open()", "GameInventory");
        Assert.Equal("背包", Game.Text(panel, "Title"));
        // Nothing has answered the request yet, so the window still says it is loading, and the
        // empty hint stays hidden because an unanswered list is not an empty one.
        Assert.Equal("正在读取背包…", Game.Text(panel, "Status"));
        Assert.False(panel.GetWidget<Transform>("Empty")!.gameObject.activeSelf);

        game.Lua("require('Game/Net').Answer('inventory', require('Test/Items')())");
        // The line comes at once because Open has already stepped past the entrance tween; before
        // that it would be held back.
        Assert.True(game.Fixture.Logged("Game: inventory shown (12 items)"));
        Assert.False(panel.GetWidget<Transform>("Status")!.gameObject.activeSelf);
        var first = Game.View(panel, 0);
        Assert.Equal("物品1", Game.Text(first, "Name"));
        Assert.Equal("×2", Game.Text(first, "Count"));
        Assert.Equal("普通", Game.Text(first, "Quality"));
        // Pictures arrive from the server and only then show; a missing one leaves its slot clear.
        game.Until(() => Game.View(panel, 0).GetWidget<Image>("Icon")!.sprite is not null && Game.View(panel, 1).GetWidget<Image>("Icon")!.sprite is not null, "the pictures did not arrive");
        // The slot's alpha tells whether a picture is shown. Entry 2 is item 3, the first with the
        // missing picture, so its slot stays fully transparent.
        Assert.Equal(1f, Game.View(panel, 0).GetWidget<Image>("Icon")!.color.a);
        Assert.Equal(0f, Game.View(panel, 2).GetWidget<Image>("Icon")!.color.a);
        Assert.Equal(3, UrlSpriteManager.downloadsStarted); // one download per picture, however many slots show it
        // The first item is described until another is picked.
        Assert.Equal("物品1", Game.Text(panel, "DetailName"));
        // The count is twice the item number, so item 1 has 2.
        Assert.Equal("数量 2", Game.Text(panel, "DetailCount"));

        game.Click(Game.View(panel, 1).transform);
        Assert.Equal(1, Game.List(panel).GetSelectedIndex());
        Assert.Equal("物品2", Game.Text(panel, "DetailName"));
        // Item 2 has quality (2 - 1) / 11, about 0.0909, which is shown as 9%.
        Assert.Equal("普通 · 品质 9%", Game.Text(panel, "DetailQuality"));

        // The mouse wheel brings the last entries in; they are filled as they come.
        game.Fixture.Backend.MoveMouse(UIManager.WorldToScreenPoint(((RectTransform)Game.View(panel, 1).transform).GetWorldPosition(new Vector2(0.5f, 0.5f))));
        // One wheel movement per frame, twenty in all, to bring the list to its end.
        for (var i = 0; i < 20; i++)
        {
            game.Fixture.Backend.Scroll(new Vector2(0, -3));
            game.Fixture.Step();
        }
        // Gives the list time to come to rest before its rows are read.
        game.Fixture.Step(30);
        Assert.Equal("物品12", Game.Text(Game.View(panel, 11), "Name"));
        // An entry scrolled out has no view any more, so a view fetched before scrolling must not
        // be kept; Game.View looks it up anew by index.
        Assert.Null(Game.List(panel).GetComponent(0));
        // The detail pane follows the selection, not the rows in sight.
        Assert.Equal("物品2", Game.Text(panel, "DetailName"));

        // A language switch re-says every text of the open window.
        AssertTextsFit(panel.transform);
        // The window hears of the switch within this call, so its texts are read without stepping
        // a frame.
        game.Lua("require('Game/Lang').Set('en')");
        Assert.Equal("Inventory", Game.Text(panel, "Title"));
        Assert.Equal("Item 12", Game.Text(Game.View(panel, 11), "Name"));
        Assert.Equal("Common · quality 9%", Game.Text(panel, "DetailQuality"));
        AssertTextsFit(panel.transform);

        // A purchase changes the player: the list is asked for again and shows the new item, the pick kept.
        game.Lua("require('Game/Net').Emit('player')");
        // The first request was removed when it was answered, so the one counted here was caused
        // by the player event.
        Assert.Equal(1, game.Get<long>("require('Game/Net').Pending('inventory')"));
        // Test/Items returns a function that builds a new table on each call, so adding item 13
        // here does not leak into later answers. The gem has no Chinese name, which is enough as
        // the window is in English by now.
        game.Lua("local items = require('Test/Items')(); table.insert(items, { id = 13, name = 'Gem', count = 1, quality = 1, icon = 'shop/sword.png' }); require('Game/Net').Answer('inventory', items)");
        Assert.True(game.Fixture.Logged("Game: inventory shown (13 items)"));
        Assert.Equal(13, Game.List(panel).Count);
        Assert.Equal("Item 2", Game.Text(panel, "DetailName"));

        PanelLayout.AssertApart(panel, "Window", "Window > Title", "Window > CloseButton", "Window > List", "Window > Detail");
        game.Click(panel, "CloseButton");
        game.Until(() => EngineObject.IsDestroyed(panel), "the close button left the window open");
        // A closed window must have called the function Net.Listen gave it; a listener left behind
        // would go on receiving events for a destroyed panel.
        Assert.Equal(0, game.Get<long>("#require('Game/Net').listeners"));
        game.AssertNoErrors();
    }

    /// <summary>
    /// The answer is pasted into the Lua call as its arguments, so "nil, {...}" reaches the
    /// callback as no items plus an error. Errors come in two shapes, a table with en and zh or a
    /// plain string. In each case exactly one of status and empty is given, and the other label
    /// must be hidden.
    /// </summary>
    [Theory]
    [InlineData("{}", null, "背包是空的。\n去商店看看吧！")]
    [InlineData("nil, { en = 'not connected', zh = '未连接' }", "背包读取失败：未连接", null)]
    [InlineData("nil, 'timed out'", "背包读取失败：timed out", null)]
    public async Task An_empty_or_failed_inventory_says_so_in_place_of_the_list(string answer, string? status, string? empty)
    {
        await using var game = new Game();
        var panel = game.Open("require('Game/Inventory').Open()", "GameInventory");
        game.Lua($"require('Game/Net').Answer('inventory', {answer})");
        Assert.Equal(0, Game.List(panel).Count);
        var statusLabel = panel.GetWidget<Text>("Status")!;
        // A null expectation means the label is inactive, not that its text is empty.
        Assert.Equal(status is not null, statusLabel.gameObject.activeSelf);
        Assert.Equal(empty is not null, panel.GetWidget<Transform>("Empty")!.gameObject.activeSelf);
        if (status is not null)
        {
            Assert.Equal(status, statusLabel.text);
            Assert.Equal(new Color(0.90f, 0.30f, 0.30f, 1), statusLabel.color);
            Assert.True(game.Fixture.Logged("Game: inventory failed"));
            // The error is worded again on a switch: a table changes to its English text, while a
            // plain string such as 'timed out' stays as it is. The two checks below hold for both
            // shapes.
            game.Lua("require('Game/Lang').Set('en')");
            Assert.StartsWith("Could not load the inventory: ", statusLabel.text);
            Assert.DoesNotContain("未连接", statusLabel.text);
        }
        else
        {
            Assert.Equal(empty, Game.Text(panel, "Empty"));
            Assert.True(game.Fixture.Logged("Game: inventory shown (0 items)"));
        }
        // With no entries nothing can be picked, so the detail texts are hidden too.
        Assert.False(panel.GetWidget<Transform>("DetailName")!.gameObject.activeSelf);
        AssertTextsFit(panel.transform);
        game.AssertNoErrors();
    }

    /// <summary>
    /// Covers two answers that must not disturb the window: a failure after a good load, and a
    /// success that arrives after closing.
    /// </summary>
    [Fact]
    public async Task A_failed_refresh_keeps_the_items_shown_and_a_late_answer_to_a_closed_window_is_dropped()
    {
        await using var game = new Game();
        var panel = game.Open("require('Game/Inventory').Open()", "GameInventory");
        game.Lua("require('Game/Net').Answer('inventory', require('Test/Items')())");
        game.Lua("require('Game/Net').Emit('player')");
        game.Lua("require('Game/Net').Answer('inventory', nil, 'link lost')");
        // The failed reload neither clears the twelve items nor puts its error over them, unlike a
        // failed first load.
        Assert.Equal(12, Game.List(panel).Count);
        Assert.False(panel.GetWidget<Transform>("Status")!.gameObject.activeSelf);

        game.Lua("require('Game/Net').Emit('player')");
        // Closing does not withdraw the request, so it is still pending and the answer below
        // really calls the window's old callback.
        game.Lua("require('Game/Inventory').Close()");
        game.Lua("require('Game/Net').Answer('inventory', {})");
        game.Fixture.Step(30);
        Assert.True(EngineObject.IsDestroyed(panel));
        // Only the first load was logged; a second line would mean that the late answer was still
        // handled.
        Assert.Single(game.Fixture.Log, l => l.text.Contains("Game: inventory shown", StringComparison.Ordinal));
        game.AssertNoErrors();
    }

    /// <summary>
    /// Takes one shop through a purchase, a refusal and gold spent elsewhere, with the player's
    /// gold going from 120 to 100 to 50.
    /// </summary>
    [Fact]
    public async Task The_shop_shows_goods_with_downloaded_pictures_buys_refuses_and_disables_what_the_player_cannot_afford()
    {
        await using var game = new Game();
        var panel = game.Open("require('Game/Shop').Open()", "GameShop");
        Assert.Equal("正在读取商品…", Game.Text(panel, "Status"));
        game.Lua("require('Game/Net').Answer('shop', require('Test/Goods'))");
        Assert.True(game.Fixture.Logged("Game: shop shown (4 goods)"));
        Assert.Equal("金币 120", Game.Text(panel, "Gold"));
        game.Until(() => Enumerable.Range(0, 3).All(i => Game.View(panel, i).GetWidget<Image>("Icon")!.sprite is not null), "the pictures did not arrive");
        Assert.Contains("/shop/sword.png", game.Server.Requests);
        Assert.Contains("/shop/potion.png", game.Server.Requests);

        var potion = Game.View(panel, 0);
        Assert.Equal("治疗药水", Game.Text(potion, "Name"));
        Assert.Equal("在战斗中恢复 50 点生命值。", Game.Text(potion, "Desc"));
        Assert.Equal("20 金币", Game.Text(potion, "Price"));
        Assert.Equal("购买", Game.Text(potion, "BuyLabel"));
        bool Affordable(int i) => Game.View(panel, i).GetWidget<Button>("BuyButton")!.interactable;
        // A price equal to the gold is affordable: with 120 gold the shield at 120 can be bought,
        // the longbow at 150 cannot.
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(Affordable));

        // A purchase: the server takes the gold, the coin rings, the gold text bumps and settles.
        game.Click(potion, "BuyButton");
        // The shop request left the list when it was answered, so the purchase is the first call;
        // it carries the item's id, 11, not its row.
        Assert.Equal(11L, game.Get<long>("require('Game/Net').calls[1].id"));
        Assert.Equal("正在购买 治疗药水…", Game.Text(panel, "Status"));
        // The gold is lowered before the answer because the callback reads it at once; the other
        // way round the log line and the gold text would still say 120.
        game.Lua("require('Game/Net').player.gold = 100; require('Game/Net').Answer('buy', true)");
        Assert.True(game.Fixture.Logged("Game: bought Healing Potion (gold 100)"));
        Assert.Equal("coin", game.Get<string>("require('Game/Audio').played[1]"));
        Assert.Equal("金币 100", Game.Text(panel, "Gold"));
        Assert.Equal("已购买 治疗药水", Game.Text(panel, "Status"));
        var gold = panel.GetWidget<Text>("Gold")!.transform;
        // Read with no frame in between, since the bump starts at its full size and only shrinks
        // from there.
        Assert.True(gold.localScale.x > 1.1f);
        game.Fixture.Step(40);
        Assert.Equal(1f, gold.localScale.x, 3);
        // At 100 gold the shield at 120 is out of reach as well.
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(Affordable));

        // A refusal shows the server's reason and spends nothing.
        game.Click(Game.View(panel, 1), "BuyButton");
        // Row 1 costs 80 of the remaining 100, so its button is enabled and the refusal comes from
        // the answer alone.
        game.Lua("require('Game/Net').Answer('buy', false, { en = 'not enough gold', zh = '金币不足' })");
        Assert.Equal("无法购买：金币不足", Game.Text(panel, "Status"));
        Assert.Equal(new Color(0.90f, 0.30f, 0.30f, 1), panel.GetWidget<Text>("Status")!.color);
        Assert.Equal(1, game.Fixture.Log.Count(l => l.text.Contains("Game: bought", StringComparison.Ordinal)));

        AssertTextsFit(panel.transform);

        // Gold spent elsewhere reaches the open shop through the player event; the status follows a switch.
        game.Lua("require('Game/Net').player.gold = 50; require('Game/Net').Emit('player')");
        // Only the potion at 20 is within 50 gold.
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(0, 4).Select(Affordable));
        game.Lua("require('Game/Lang').Set('en')");
        Assert.Equal("Gold 50", Game.Text(panel, "Gold"));
        // The refusal outlasts the player event and is said again in the new language from its en
        // text.
        Assert.Equal("Could not buy: not enough gold", Game.Text(panel, "Status"));
        Assert.Equal("Buy", Game.Text(potion, "BuyLabel"));
        AssertTextsFit(panel.transform);
        PanelLayout.AssertApart(panel, "Window", "Window > Title", "Window > Gold", "Window > CloseButton", "Window > List", "Window > Status");
        PanelLayout.AssertApart(potion, "", "IconFrame", "Name", "Desc", "Price", "BuyButton");
        game.AssertNoErrors();
    }

    /// <summary>
    /// Opens the shop twice in one client: first with a failed load, then with goods and a purchase
    /// left unanswered.
    /// </summary>
    [Fact]
    public async Task A_shop_that_cannot_be_loaded_says_why_and_a_buy_click_while_buying_is_ignored()
    {
        await using var game = new Game();
        var panel = game.Open("require('Game/Shop').Open()", "GameShop");
        game.Lua("require('Game/Net').Answer('shop', nil, { en = 'not connected', zh = '未连接' })");
        Assert.Equal("商店读取失败：未连接", Game.Text(panel, "Status"));
        Assert.Equal(0, Game.List(panel).Count);
        game.Lua("require('Game/Shop').Close()");
        // Lets the closed window go before the next one opens, so that the lookup by template
        // finds the new panel.
        game.Fixture.Step(30);

        panel = game.Open("require('Game/Shop').Open()", "GameShop");
        // Reopening has to send a new request; without one this answer would raise an error.
        game.Lua("require('Game/Net').Answer('shop', require('Test/Goods'))");
        game.Click(Game.View(panel, 0), "BuyButton");
        // While the answer is awaited every buy button is off, and a second purchase cannot start.
        Assert.False(Game.View(panel, 1).GetWidget<Button>("BuyButton")!.interactable);
        // Calls the module directly because a click on a disabled button would not get this far;
        // the module itself must refuse while a purchase is pending.
        game.Lua("require('Game/Shop').Buy(1)");
        Assert.Equal(1, game.Get<long>("require('Game/Net').Pending('buy')"));
        game.AssertNoErrors();
    }

    /// <summary>
    /// Answers while the window is still moving in, and expects the log line to wait for the end of
    /// the movement.
    /// </summary>
    [Theory]
    [InlineData("Inventory", "GameInventory", "inventory", "require('Test/Items')()", "Game: inventory shown (12 items)")]
    [InlineData("Shop", "GameShop", "shop", "require('Test/Goods')", "Game: shop shown (4 goods)")]
    public async Task The_shown_line_waits_until_the_window_is_in_place(string module, string template, string call, string answer, string line)
    {
        await using var game = new Game();
        // Opens the window without Game.Open, which would step thirty frames and be past the
        // entrance.
        game.Lua($"require('Game/{module}').Open()");
        game.Fixture.Step();
        game.Lua($"require('Game/Net').Answer('{call}', {answer})");
        var window = (RectTransform)DemoFixture.Find(Popups, template).GetWidget<Transform>("Window")!;
        // The resting place is zero, so any other position shows the tween is still running;
        // without this check the test could pass without meeting the case.
        Assert.NotEqual(Vector2.zero, window.anchoredPosition);
        Assert.False(game.Fixture.Logged(line));
        game.Until(() => game.Fixture.Logged(line), "the window did not come in");
        // Until stops at the first frame with the line in the log, so the window must have arrived
        // by then.
        Assert.Equal(Vector2.zero, window.anchoredPosition);
        Assert.Single(game.Fixture.Log, l => l.text.Contains(line, StringComparison.Ordinal));
        game.AssertNoErrors();
    }

    /// <summary>
    /// Covers a win with a level-up, a loss without items, and a win with nil rewards, which the
    /// window reports as offline. The test reads gold and xp back out of the rewards text, so each
    /// must be written as "gold = 52," with a comma after the number.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Results => new()
    {
        // outcome, rewards, title, rewards text, level-up line
        { "{ won = true, kills = 7, seconds = 83.6 }", "{ gold = 52, xp = 30, level = 4, levelUp = true, items = { { name = 'Emerald', nameZh = '绿宝石', count = 1 } } }",
            "胜利！", "金币  +52\n经验  +30\n物品  绿宝石 ×1", "升级！现在是 4 级" },
        { "{ won = false, kills = 2, seconds = 40 }", "{ gold = 10, xp = 5, level = 3, levelUp = false, items = {} }",
            "战败", "金币  +10\n经验  +5\n物品  无", "" },
        { "{ won = true, kills = 5, seconds = 61 }", "nil", "胜利！", "离线：没有奖励", "" },
    };

    /// <summary>
    /// Result.Open gets all it needs as arguments, so nothing is pending in Net here; the callback
    /// counts in a Lua global how often it ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(Results))]
    public async Task The_result_counts_the_rewards_up_and_continue_closes_it_then_calls_back(string outcome, string rewards, string title, string text, string levelUp)
    {
        await using var game = new Game();
        game.Lua($"ResultContinued = 0; require('Game/Result').Open({outcome}, {rewards}, function() ResultContinued = ResultContinued + 1 end)");
        var panel = DemoFixture.Find(Popups, "GameResult");
        // Splitting "{ gold = 52, xp = 30, ..." after "gold = " and again at the comma leaves
        // "52". Nil rewards count as 0, and the log line then says +0.
        var gold = rewards == "nil" ? 0 : int.Parse(rewards.Split("gold = ")[1].Split(',')[0]);
        var xp = rewards == "nil" ? 0 : int.Parse(rewards.Split("xp = ")[1].Split(',')[0]);
        // Said once the window is in place; the counting starts there too.
        Assert.False(game.Fixture.Logged("Game: result shown"));
        game.Fixture.Step(30);
        Assert.True(game.Fixture.Logged($"Game: result shown (gold +{gold}, xp +{xp})"));
        Assert.Equal(title, Game.Text(panel, "Title"));
        // Red for a defeat, gold for a victory.
        Assert.Equal(title == "战败" ? new Color(0.90f, 0.30f, 0.30f, 1) : new Color(1.00f, 0.78f, 0.25f, 1), panel.GetWidget<Text>("Title")!.color);
        Assert.StartsWith("击杀 ", Game.Text(panel, "Stats"));
        if (rewards != "nil")
        {
            // Part way through, the numbers are still counting and the items are not said yet.
            game.Fixture.Step(6);
            // The items line is added only after the numbers have finished.
            Assert.DoesNotContain("物品", Game.Text(panel, "Rewards"));
            Assert.DoesNotContain($"+{gold}\n", Game.Text(panel, "Rewards"));
        }
        // Leaves time for the counting, the items line and the level-up animation to end.
        game.Fixture.Step(90);
        Assert.Equal(text, Game.Text(panel, "Rewards"));
        Assert.Equal(levelUp, Game.Text(panel, "LevelUp"));
        // The label must be back at normal size, also when there was no level-up and its text is
        // empty.
        Assert.Equal(1f, panel.GetWidget<Text>("LevelUp")!.transform.localScale.x, 3);
        AssertTextsFit(panel.transform);
        PanelLayout.AssertApart(panel, "Window", "Window > Title", "Window > Stats", "Window > RewardsFrame", "Window > LevelUp", "Window > ContinueButton");

        game.Lua("require('Game/Lang').Set('en')");
        Assert.Contains(Game.Text(panel, "Title"), new[] { "Victory!", "Defeat" });
        Assert.Equal("Continue", Game.Text(panel, "ContinueLabel"));
        AssertTextsFit(panel.transform);

        game.Click(panel, "ContinueButton");
        // The second click lands while the window is closing and must not lead to a second
        // callback.
        game.Click(panel, "ContinueButton");
        // Still zero after both clicks, because the callback waits until the window is gone.
        Assert.Equal(0L, game.Get<long>("ResultContinued"));
        game.Until(() => EngineObject.IsDestroyed(panel), "continue left the window open");
        Assert.Equal(1L, game.Get<long>("ResultContinued"));
        game.AssertNoErrors();
    }
}
