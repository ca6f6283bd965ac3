using HostEngine;
using VuziVevide.Tests.UI;

namespace VuziVevide.Tests.Game;

/// <summary>
/// The demo game's flow headless on the demo content: boot (the patch check, no content server
/// here), login, lobby, settings and the way into the showcase. A stand-in server module answers
/// the login when a test tells it to and raises its events on demand.
/// </summary>
public sealed class ShellTests : IDisposable
{
    /// <summary>
    /// Connect only queues the request, so a test can look at the screen while a login is pending.
    /// Answer takes the oldest request and needs one to be there: with an empty queue it would
    /// index nil. It sets player before it calls done, and only on success, so the callback can
    /// already read the player. Emit walks a copy of the listeners, because a screen may remove its
    /// own listener while it handles an event, which would shift the list under the loop.
    /// </summary>
    private const string StandInNet = """
        local Net = { defaultAddress = "127.0.0.1:7777", player = nil, listeners = {}, connects = {}, sdkEvents = {} }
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
        function Net.OnSdkEvent(json) table.insert(Net.sdkEvents, json) end
        function Net.Connect(address, name, done)
            table.insert(Net.connects, { address = address, name = name, done = done })
        end
        function Net.Answer(ok, message)
            local c = table.remove(Net.connects, 1)
            if ok then Net.player = { id = 7, name = c.name, level = 3, xp = 40, xpNext = 100, gold = 120 } end
            c.done(ok, message)
        end
        return Net
        """;

    // The battle and the lists' popups count how often they were opened and closed.
    private const string StandInPart = """
        local Part = { opened = 0, closed = 0 }
        function Part.Open() Part.opened = Part.opened + 1 end
        function Part.Close() Part.closed = Part.closed + 1 end
        return Part
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// fixture and its own module counters.
    /// </summary>
    private readonly BootFixture f;

    public ShellTests()
    {
        // The keys are the names the tests later pass to require, which is how they reach the very
        // tables the game uses. The three entries that share one source still count apart, since
        // each module name is loaded for itself.
        var modules = new Dictionary<string, string>
        {
            ["Game/Net"] = StandInNet,
            ["Game/Battle"] = StandInPart,
            ["Game/Inventory"] = StandInPart,
            ["Game/Shop"] = StandInPart,
        };
        f = new BootFixture(modules, contentFolder: DemoFixture.ContentFolder);
        f.Boot();
    }

    /// <summary>
    /// xUnit calls this after each test case, whether it passed or failed.
    /// </summary>
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Matches the start of the name, so a suffix on the instance's name does no harm. Gives null
    /// both when the layer is missing and when no such panel is on it, which lets tests use it to
    /// check that a panel is gone. The tests look on layer 10 for the showcase, 20 for the game's
    /// screens, 30 for the settings and 50 for the way back.
    /// </summary>
    private static UIComponent? Open(int layer, string template) =>
        UIManager.GetLayer(layer)?.GetComponentsInChildren<UIComponent>().FirstOrDefault(c => c.name.StartsWith(template, StringComparison.Ordinal));

    /// <summary>
    /// Looks the panel up anew on each use, so after the login was closed and opened again a test
    /// gets the new panel and not a stale one.
    /// </summary>
    private static UIComponent Login => Open(20, "GameLogin") ?? throw new Xunit.Sdk.XunitException("the login is not open");

    private static UIComponent Lobby => Open(20, "GameLobby") ?? throw new Xunit.Sdk.XunitException("the lobby is not open");

    /// <summary>
    /// A path such as "ConnectButton &gt; Text" reaches a label inside another widget. A missing
    /// widget fails the test with a null reference, not with a message of its own.
    /// </summary>
    private static string TextOf(UIComponent panel, string widget) => panel.GetWidget<Text>(widget)!.text;

    private string Lines => string.Join("\n", f.Log.Select(l => l.text));

    /// <summary>
    /// The condition is the first argument and so runs before the message is built: the log in the
    /// message includes what was written during the wait.
    /// </summary>
    private void StepUntil(Func<bool> done, string what) => Assert.True(Steps.Until(() => f.Step(), done), what + "\n" + Lines);

    /// <summary>
    /// A line logged earlier in the test satisfies this as well. To prove that a screen came a
    /// second time, count the lines in the log instead, as the tests for the battle and the
    /// showcase do.
    /// </summary>
    private void WaitFor(string line) => StepUntil(() => f.Logged(line), "no line \"" + line + "\"");

    /// <summary>Moves the mouse to a point of the widget (its centre unless told) and clicks, a frame per step.</summary>
    private void Click(UIComponent panel, string widget, float x = 0.5f)
    {
        // x is a fraction of the widget's width from the left, so 0.25 on a slider sets it to
        // about a quarter of its range. The height is the middle in any case.
        var rect = (RectTransform)panel.GetWidget<Transform>(widget)!;
        f.Backend.MoveMouse(UIManager.WorldToScreenPoint(rect.GetWorldPosition(new Vector2(x, 0.5f))));
        f.Step();
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
    }

    private void Key(KeyCode key)
    {
        // Press and release fall in separate frames, so the game gets a frame in which the key is
        // down.
        f.Backend.PressKey(key);
        f.Step();
        f.Backend.ReleaseKey(key);
        f.Step();
    }

    // Entrance tweens last 0.3–0.4 s: after these frames a panel is where it rests.
    private void Settle() => f.Step(30);

    private void ReachLogin()
    {
        // The log line can come while the entrance tween still runs. Clicks are aimed at a
        // widget's current position, so the panel has to come to rest first.
        WaitFor("Game: login shown");
        Settle();
    }

    private void LogIn(string name = "Ming")
    {
        // The order matters: the click gives the name field the focus, the typed text goes to the
        // focused field, and the step lets the field take it in before the connect button reads
        // it.
        ReachLogin();
        Click(Login, "NameInput");
        f.Backend.TypeText(name);
        f.Step();
        Click(Login, "ConnectButton");
        // Has to follow the click on connect, which queued the request. The player that results
        // has the given name, level 3, 40 of 100 xp and 120 gold, numbers the tests rely on.
        f.Lua("require('Game/Net').Answer(true)");
        WaitFor("Game: lobby shown");
        Settle();
    }

    /// <summary>Every text of the panel fits its box on one line (the boxes are sized for the longer language).</summary>
    private static void AssertTextsFit(UIComponent panel)
    {
        foreach (var text in panel.GetComponentsInChildren<Text>())
        {
            var box = ((RectTransform)text.transform).rect.width;
            // Only texts set to overflow sideways are measured, since a wrapping text goes on to a
            // new line instead. The half unit allows for rounding: in a box of 100, a width of
            // 100.4 passes and 100.6 fails.
            if (text.horizontalOverflow == HorizontalWrapMode.Overflow)
                Assert.True(text.preferredWidth <= box + 0.5f, $"\"{text.text}\" ({text.preferredWidth:F0}) overflows its box ({box:F0}) in {panel.name}");
        }
    }

    [Fact]
    public void Without_a_content_server_the_boot_says_so_fills_its_bar_and_goes_on_to_the_login()
    {
        WaitFor("Game: boot done");
        // Fetched right after the boot's last line, because this panel is gone once the login has
        // come up.
        var boot = Open(20, "GameBoot")!;
        Assert.Equal("没有更新服务器，使用离线内容", TextOf(boot, "Status"));
        // The bar has to end full although the check failed, so that going offline does not look
        // like a boot that got stuck.
        Assert.Equal("100%", TextOf(boot, "Percent"));
        Assert.Equal(1f, boot.GetWidget<Image>("ProgressFill")!.fillAmount);
        Assert.True(f.Logged("Game: patch check failed"), Lines);

        ReachLogin();
        Assert.Null(Open(20, "GameBoot"));
        Assert.Equal("127.0.0.1:7777", Login.GetInput("AddressInput"));

        // SDK events reach the server module (it learns the game server's address from one).
        const string Event = """{"event":"gameserver","address":"127.0.0.1:7001"}""";
        f.Activity.RaiseEvent(Event);
        // Waits for exactly one event, so one that was delivered twice before the check would not
        // pass. The next line then shows that the JSON arrives unchanged.
        StepUntil(() => f.Global<long>("#require('Game/Net').sdkEvents") == 1, "the SDK event did not reach the server module");
        Assert.Equal(Event, f.Global<string>("require('Game/Net').sdkEvents[1]"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Return_in_the_name_field_logs_in_and_the_lobby_shows_the_player_and_follows_the_server()
    {
        ReachLogin();
        Click(Login, "NameInput");
        f.Backend.TypeText("小明");
        f.Step();
        // Return takes the place of the connect button here; the request it queues must carry the
        // name and the address from the fields.
        Key(KeyCode.Return);
        Assert.Equal(1, f.Global<long>("#require('Game/Net').connects"));
        Assert.Equal("小明", f.Global<string>("require('Game/Net').connects[1].name"));
        Assert.Equal("127.0.0.1:7777", f.Global<string>("require('Game/Net').connects[1].address"));
        Assert.StartsWith("正在连接", TextOf(Login, "Status"));
        Assert.False(Login.GetWidget<Button>("ConnectButton")!.interactable, "a second connect could start while the first runs");

        f.Lua("require('Game/Net').Answer(true)");
        // No frame is stepped after Answer: it calls the login's callback directly, so the line
        // must be in the log already.
        Assert.True(f.Logged("Game: logged in as 小明 (level 3, gold 120)"), Lines);
        WaitFor("Game: lobby shown");
        Settle();
        Assert.Equal("小明", PlayerPrefs.GetString("playerName", ""));
        Assert.Equal("小明", TextOf(Lobby, "PlayerName"));
        Assert.Equal("120", TextOf(Lobby, "Gold"));
        Assert.Equal("等级 3", TextOf(Lobby, "Level"));
        // 40 xp of the 100 needed for the next level fill 0.4 of the bar; the last argument
        // compares to three decimals.
        Assert.Equal(0.4f, Lobby.GetWidget<Image>("XpFill")!.fillAmount, 3);
        // The hero stands in the lobby's model view.
        Assert.StartsWith("Hero", Lobby.GetWidget<RawImageModel>("HeroView")!.root!.GetChild(0).name, StringComparison.Ordinal);

        // Changes the gold in the shared player table first and then raises the event, as the
        // lobby reads the new value when it is told. The checks below follow without a frame
        // between, so the listener has to set the texts at once.
        f.Lua("""
            local Net = require 'Game/Net'
            Net.player.gold = 75
            Net.Emit('player', Net.player)
            Net.Emit('notice', { text = 'Welcome, 小明!', textZh = '欢迎你，小明！' })
            """);
        Assert.Equal("75", TextOf(Lobby, "Gold"));
        Assert.Equal("欢迎你，小明！", TextOf(Lobby, "Notice"));

        // A lost connection goes back to the login with the reason; the name is filled in again.
        f.Lua("require('Game/Net').Emit('disconnected', { en = 'The server closed the link', zh = '服务器断开了连接' })");
        WaitFor("Game: login shown");
        Settle();
        Assert.Equal("服务器断开了连接", TextOf(Login, "Status"));
        Assert.Equal("小明", Login.GetInput("NameInput"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Reads a counter of StandInPart from the same module table the game calls Open and Close on.
    /// </summary>
    private long Count(string module, string field) => f.Global<long>($"require('{module}').{field}");

    [Fact]
    public void The_lobby_opens_the_popups_and_the_battle_and_a_connection_lost_in_battle_shows_on_the_login_after_it()
    {
        LogIn();
        Click(Lobby, "InventoryButton");
        Click(Lobby, "ShopButton");
        Assert.Equal(1, Count("Game/Inventory", "opened"));
        Assert.Equal(1, Count("Game/Shop", "opened"));

        Click(Lobby, "BattleButton");
        Assert.Equal(1, Count("Game/Battle", "opened"));
        Assert.Equal("battle", f.Global<string>("require('Game/App').state"));
        // The lobby goes, and the popups over it with it.
        Settle();
        Assert.Null(Open(20, "GameLobby"));
        Assert.Equal(1, Count("Game/Inventory", "closed"));
        Assert.Equal(1, Count("Game/Shop", "closed"));

        // The battle ends: back to the lobby.
        f.Lua("require('Game/App').Go('lobby')");
        Settle();
        // The first of the two lines comes from LogIn, the second from the return after the
        // battle.
        Assert.Equal(2, f.Log.Count(l => l.text.Contains("Game: lobby shown", StringComparison.Ordinal)));

        // A connection lost during a battle waits until the battle is over, then the login says why.
        Click(Lobby, "BattleButton");
        // The reason is a plain string here, not a table with en and zh as in the test above; the
        // login has to show such a string as it is, even in Chinese.
        f.Lua("require('Game/Net').Emit('disconnected', 'The server stopped')");
        Assert.Equal("battle", f.Global<string>("require('Game/App').state"));
        f.Lua("require('Game/App').Go('lobby')");
        // Go was asked for the lobby, but the lost connection kept from the battle turns it into
        // the login, and does so within the call, before a frame is stepped.
        Assert.Equal("login", f.Global<string>("require('Game/App').state"));
        Settle();
        Assert.Equal("The server stopped", TextOf(Login, "Status"));
        Assert.Null(Open(20, "GameLobby"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The two cases fail at different places. The empty name is refused by the login itself, so no
    /// request reaches Net and the count stays 0. "Ming" passes that check, queues one request and
    /// is refused by the answer.
    /// </summary>
    [Theory]
    [InlineData("", "Type a name first", "请先输入名字", 0)]
    [InlineData("Ming", "The name is taken", "名字已被占用", 1)]
    public void A_failed_login_shows_the_message_and_the_connect_button_works_again(string name, string english, string chinese, int connects)
    {
        ReachLogin();
        Click(Login, "NameInput");
        f.Backend.TypeText(name);
        f.Step();
        Click(Login, "ConnectButton");
        Assert.Equal(connects, f.Global<long>("#require('Game/Net').connects"));
        // With the empty name nothing is queued, so there is no request to answer.
        if (connects > 0)
            f.Lua($"require('Game/Net').Answer(false, {{ en = '{english}', zh = '{chinese}' }})");

        // The log has the English message although the screen shows the Chinese one, so log checks
        // do not depend on the language.
        Assert.True(f.Logged("Game: login failed: " + english), Lines);
        Assert.Equal(chinese, TextOf(Login, "Status"));
        Assert.True(Login.GetWidget<Button>("ConnectButton")!.interactable);
        Assert.False(f.Logged("Game: lobby shown"));

        // A language switch keeps the complaint; typing in a field takes it back to the hint.
        f.Lua("require('Game/Lang').Set('en')");
        Assert.Equal(english, TextOf(Login, "Status"));
        f.Lua("require('Game/Lang').Set('zh')");
        Click(Login, "NameInput");
        f.Backend.TypeText("x");
        f.Step();
        Assert.Equal("输入名字后按回车或点击“连接”", TextOf(Login, "Status"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Settings_save_the_volumes_and_the_language_switch_re_sets_every_open_text()
    {
        LogIn();
        Click(Lobby, "SettingsButton");
        WaitFor("Game: settings shown");
        Settle();
        var settings = Open(30, "GameSettings")!;
        Assert.Equal("60", TextOf(settings, "MusicValue"));
        Assert.Equal("80", TextOf(settings, "SoundValue"));

        Click(settings, "MusicSlider", 0.25f);
        Click(settings, "SoundSlider", 0.9f);
        var music = settings.GetWidget<Slider>("MusicSlider")!.value;
        var sound = settings.GetWidget<Slider>("SoundSlider")!.value;
        // Where a click lands depends on the slider's layout, so only a range is checked here. The
        // lines below compare with the value read back: a slider at 25 must save 0.25 and show
        // "25".
        Assert.InRange(music, 10, 40);
        Assert.InRange(sound, 81, 100);
        // The default of -1 lies outside the volume's range, so a preference that was never saved
        // fails the check.
        Assert.Equal(music / 100f, PlayerPrefs.GetFloat("musicVolume", -1), 3);
        Assert.Equal(sound / 100f, PlayerPrefs.GetFloat("soundVolume", -1), 3);
        Assert.Equal(music / 100f, AudioManager.musicVolume, 3);
        Assert.Equal(((int)music).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(settings, "MusicValue"));
        Assert.True(settings.GetWidget<Toggle>("ChineseToggle")!.isOn);

        Click(settings, "EnglishToggle");
        Assert.True(f.Logged("Game: language en"), Lines);
        Assert.Equal("en", PlayerPrefs.GetString("lang", ""));
        // The two language toggles exclude each other: turning English on must clear Chinese
        // without a click on it.
        Assert.False(settings.GetWidget<Toggle>("ChineseToggle")!.isOn);
        Assert.Equal("Settings", TextOf(settings, "Title"));
        Assert.Equal("Music volume", TextOf(settings, "MusicLabel"));
        // The lobby stays open below the settings, and its texts have to change at once too, not
        // only when it is next opened.
        Assert.Equal("Battle", TextOf(Lobby, "BattleButton > Text"));
        Assert.Equal("Level 3", TextOf(Lobby, "Level"));
        Assert.Equal("No news yet", TextOf(Lobby, "Notice"));

        Click(settings, "ChineseToggle");
        Assert.True(f.Logged("Game: language zh"), Lines);
        Assert.Equal("出战", TextOf(Lobby, "BattleButton > Text"));
        Click(settings, "CloseButton");
        Settle();
        Assert.Null(Open(30, "GameSettings"));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void The_screens_texts_fit_and_their_parts_lie_apart_in_both_languages(string language)
    {
        // Set before the boot is waited for, so that the boot panel's texts are measured in this
        // language as well.
        f.Lua($"require('Game/Lang').Set('{language}')");
        WaitFor("Game: boot done");
        AssertTextsFit(Open(20, "GameBoot")!);
        ReachLogin();
        AssertTextsFit(Login);
        PanelLayout.AssertApart(Login, "Window", "Heading", "NameLabel", "NameInput", "AddressLabel", "AddressInput", "ConnectButton", "Status");
        PanelLayout.AssertApart(Login, "Screen", "Title", "Window", "LanguageButton");
        Click(Login, "NameInput");
        f.Backend.TypeText("Ming");
        f.Step();
        Click(Login, "ConnectButton");
        f.Lua("require('Game/Net').Answer(true)");
        WaitFor("Game: lobby shown");
        Settle();
        AssertTextsFit(Lobby);
        PanelLayout.AssertApart(Lobby, "Screen", "TopBar", "Title", "Tagline", "BattleButton", "InventoryButton", "ShopButton", "NoticeBar", "ShowcaseButton", "HeroView");
        PanelLayout.AssertApart(Lobby, "TopBar", "Avatar", "PlayerName", "Level", "XpBar", "Xp", "Gold", "Coin", "SettingsButton");
        Click(Lobby, "SettingsButton");
        // The settings are still moving in after the click; positions measured before they rest
        // would not be the final layout.
        Settle();
        var settings = Open(30, "GameSettings")!;
        AssertTextsFit(settings);
        PanelLayout.AssertApart(settings, "Window", "Title", "CloseButton", "MusicLabel", "MusicSlider", "MusicValue", "SoundLabel", "SoundSlider",
            "SoundValue", "LanguageLabel", "ChineseToggle", "EnglishToggle", "Hint");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_login_language_button_switches_the_texts_and_the_showcase_button_restarts_into_the_showcase_and_back()
    {
        ReachLogin();
        Assert.Equal("连接", TextOf(Login, "ConnectButton > Text"));
        Click(Login, "LanguageButton");
        Assert.True(f.Logged("Game: language en"), Lines);
        Assert.Equal("Connect", TextOf(Login, "ConnectButton > Text"));
        Assert.Equal("Language: English", TextOf(Login, "LanguageButton > Text"));

        Click(Login, "NameInput");
        f.Backend.TypeText("Ming");
        f.Step();
        Click(Login, "ConnectButton");
        f.Lua("require('Game/Net').Answer(true)");
        WaitFor("Game: lobby shown");
        Settle();
        Click(Lobby, "ShowcaseButton");
        WaitFor("Demo: Startup running on content");
        StepUntil(() => Open(10, "DemoPanel") is not null, "the showcase's panel did not open");
        // The setting names the script that the restart runs, here the showcase. It is cleared
        // again on the way back, and nil then stands for the game.
        Assert.Equal("Demo/Showcase", f.Global<string>("AppSettings.start"));
        Assert.Null(Open(20, "GameLobby"));

        // The showcase leads back to the game, which does not ask for the patch again.
        StepUntil(() => Open(50, "GameBack") is not null, "the showcase has no way back to the game");
        Settle();
        Click(Open(50, "GameBack")!, "BackButton");
        WaitFor("Demo: back to the game");
        // The login line from the first start is still in the log, so only a count of two proves
        // that the login came back.
        StepUntil(() => f.Log.Count(l => l.text == "Game: login shown") == 2, "the login did not come back");
        Assert.True(f.Global<bool>("AppSettings.start == nil"));
        Assert.True(f.Logged("Game: patch checked already"), Lines);
        Assert.Null(Open(50, "GameBack"));
        Assert.Empty(f.Errors);
    }
}
