using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace VuziVevide.EndToEnd;

/// <summary>
/// The demo game played through by an input script, as a person would with the mouse: boot with a
/// patch from a content server, log in on a game server, the lobby, the inventory scrolled, a battle
/// walked and won, its result, back to the lobby. Each run has its own servers on free loopback
/// ports and its own data folder; the content, the published patch and the shop images are built
/// once per test run.
/// </summary>
public sealed class GameTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    private static readonly string Demo = Path.Combine(PlayerProcess.RepoRoot, "samples", "Demo");

    /// <summary>The game's start module is in the demo's sources (the showcase alone is not the game).</summary>
    private static bool GameInSources =>
        File.Exists(Path.Combine(Demo, "Assets", "Lua", "Game", "App.lua"))
        && File.ReadAllText(Path.Combine(Demo, "Assets", "Lua", "Startup.lua")).Contains("Game/App", StringComparison.Ordinal);

    private const string NoGame = "the demo sources hold no game yet (Startup does not start Game/App)";

    // (frame, action, in a window only). Waits let the game take its time (downloads, the server,
    // the battle); the frames after each wait leave the panels' entrance tweens (0.3–0.4 s) time to end.
    private static readonly (int Frame, string Action, bool WindowOnly)[] PlayScript =
    [
        (1, "wait Game: boot done", false),
        (1, "wait Game: login shown", false),
        (40, "click GameLogin/NameInput", false),
        (45, "text Ming", false),
        (50, "click GameLogin/ConnectButton", false),
        (51, "wait Game: logged in as Ming", false),
        (51, "wait Game: lobby shown", false),
        (90, "screenshot lobby.png", true),
        (100, "click GameLobby/InventoryButton", false),
        (101, "wait Game: inventory shown", false),
        (140, "move GameInventory/List", false),
        (141, "scroll 0 -1", false),
        (170, "screenshot inventory.png", true),
        (180, "click GameInventory/CloseButton", false),
        (230, "click GameLobby/BattleButton", false),
        (231, "wait Game: battle started", false),
        // Open ground to the right of and below the hero, where the camera starts; then to its left.
        // Monsters start at random points and a tap on one shoots it instead of walking, so a second
        // tap makes sure the hero walks somewhere (it arrives at the second point, or at the first
        // when the second shot a monster).
        (270, "click 900 260", false),
        (298, "click 380 260", false),
        (299, "wait Game: hero arrived", false),
        (300, "screenshot battle.png", true),
        (301, "wait Game: battle won", false),
        (301, "wait Game: result shown", false),
        (350, "screenshot result.png", true),
        (360, "click GameResult/ContinueButton", false),
        (361, "wait Game: lobby shown", false),
        (400, "screenshot back.png", true),
        (401, "quit", false),
    ];

    private sealed record Played(PlayerProcess.Result Result, string Log, string Folder, string ContentServerLog);

    /// <summary>The content server's folder: the patch 1.0.1 published (the demo with another greeting) and the shop images.</summary>
    private static readonly Lazy<Task<string>> ContentServerFolder = new(async () =>
    {
        var patch = await PlayerProcess.BuildChangedDemoContentAsync(assets =>
        {
            var config = Path.Combine(assets, "Arts", "Others", "Config.txt");
            File.WriteAllText(config, Regex.Replace(File.ReadAllText(config), "^greeting=.*$", "greeting=Hello from the patched content 1.0.1", RegexOptions.Multiline));
        }, version: "1.0.1");
        var folder = Path.Combine(PlayerProcess.TempDir(), "cdn");
        await PlayerProcess.RunToolAsync([PlayerProcess.VvDll, "publish", patch, "--out", folder], TimeSpan.FromMinutes(2));
        var images = Path.Combine(Demo, "tools", "ShopImages.cs");
        if (File.Exists(images))
            await PlayerProcess.RunToolAsync(["run", images, "--", folder], TimeSpan.FromMinutes(3));
        return folder;
    });

    private static string PlayText(bool window)
    {
        var script = new StringBuilder();
        foreach (var (frame, action, windowOnly) in PlayScript)
        {
            if (window || !windowOnly)
                script.Append(CultureInfo.InvariantCulture, $"{frame} {action}\n");
        }
        return script.ToString();
    }

    private static async Task<Played> PlayAsync(string script, bool window)
    {
        var content = await PlayerProcess.DemoContent;
        var cdn = await ContentServerFolder.Value;
        var dir = PlayerProcess.TempDir();
        await using var contentServer = await ServerProcess.StartAsync("serve", cdn);
        await using var gameServer = await ServerProcess.StartAsync("gameserver", "--script", Path.Combine(Demo, "Server", "server.lua"), "--lua", Path.Combine(Demo, "Assets", "Lua"));

        // The SDK answer names this run's content server; the SDK event its game server.
        var sdk = Path.Combine(dir, "sdk.json");
        var answer = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(Demo, "sdk.json")))!.AsObject();
        answer["url"] = $"http://127.0.0.1:{contentServer.Port}";
        await File.WriteAllTextAsync(sdk, answer.ToJsonString());
        var events = Path.Combine(dir, "sdk-events.jsonl");
        var gameServerEvent = $"{{\"event\":\"gameserver\",\"address\":\"127.0.0.1:{gameServer.Port}\"}}\n";
        await File.WriteAllTextAsync(events, gameServerEvent);

        var input = Path.Combine(dir, "play.txt");
        await File.WriteAllTextAsync(input, script);
        var log = Path.Combine(dir, "player.log");
        List<string> args = ["--frames", "200000", "--content", content, "--sdk", sdk, "--sdk-event", events,
            "--data", Path.Combine(dir, "data"), "--log", log, "--input-script", input];
        if (!window)
            args.Insert(0, "--headless");

        var result = window ? await PlayerProcess.RunWindowAsync(args, Timeout) : await PlayerProcess.RunAsync(args, Timeout);
        return new Played(result, File.Exists(log) ? await File.ReadAllTextAsync(log) : string.Empty, dir, contentServer.Output);
    }

    /// <summary>The run ended well, its log shows the play-through's steps in order, and the patch came from the content server.</summary>
    private static void AssertPlayedThrough(Played played)
    {
        var all = $"exit {played.Result.ExitCode}\n{Digest(played.Log)}";
        Assert.True(played.Result.ExitCode == 0, all);
        var at = 0;
        foreach (var step in new[]
        {
            "Game: patch", "Game: boot done", "Game: login shown", "Game: logged in as Ming (level ", "Game: lobby shown",
            "Game: inventory shown (", "Game: battle started", "Game: hero arrived", "Game: battle won in ", "Game: result shown (gold +", "Game: battle closed", "Game: lobby shown",
        })
        {
            var found = played.Log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{step}\" not logged after position {at}\n{all}");
            at = found + step.Length;
        }
        // The hero's bolts kill monsters from the start, while it still walks.
        var started = played.Log.IndexOf("Game: battle started", StringComparison.Ordinal);
        Assert.True(played.Log.IndexOf("Game: monster killed (1 of ", started, StringComparison.Ordinal) > started, $"no monster killed in the battle\n{all}");
        Assert.DoesNotContain("[error]", played.Log);
        Assert.DoesNotContain("[exception]", played.Log);

        // The patch: the server was asked for version 1.0.1, and what it serves is what got installed.
        Assert.Contains("manifest.1.0.1", played.ContentServerLog);
        var cdn = ContentServerFolder.Value.Result;
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(cdn, "bundles", "manifest.1.0.1")),
            File.ReadAllBytes(Path.Combine(played.Folder, "data", "bundles", "manifest")));
    }

    [SkippableFact]
    public async Task Headless_the_game_is_played_through_from_the_patch_to_a_won_battle_and_back_to_the_lobby()
    {
        Skip.IfNot(GameInSources, NoGame);
        AssertPlayedThrough(await PlayAsync(PlayText(window: false), window: false));
    }

    [SkippableFact]
    public async Task The_README_game_example_logs_in_and_scrolls_the_inventory()
    {
        Skip.IfNot(GameInSources, NoGame);
        var readme = await File.ReadAllTextAsync(Path.Combine(PlayerProcess.RepoRoot, "README.md"));
        var section = readme[readme.IndexOf("Actions that let a script play a game", StringComparison.Ordinal)..];
        var start = section.IndexOf("```text\n", StringComparison.Ordinal) + "```text\n".Length;
        var example = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];
        Assert.Contains("click GameLogin/ConnectButton", example);

        // Headless its screenshots are the background colour only; the run is what counts.
        var played = await PlayAsync(example, window: false);
        Assert.True(played.Result.ExitCode == 0, $"exit {played.Result.ExitCode}\n{Digest(played.Log)}");
        Assert.Contains("Game: inventory shown (", played.Log);
        Assert.True(File.Exists(Path.Combine(played.Folder, "inventory.png")), Digest(played.Log));
    }

    [SkippableFact]
    public async Task In_a_window_each_step_of_the_play_through_shows_its_panel()
    {
        Skip.IfNot(GameInSources, NoGame);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var played = await PlayAsync(PlayText(window: true), window: true);
        AssertPlayedThrough(played);

        var lobby = Shot(played, "lobby.png");
        var inventory = Shot(played, "inventory.png");
        var battle = Shot(played, "battle.png");
        var result = Shot(played, "result.png");
        var back = Shot(played, "back.png");
        foreach (var shot in new[] { lobby, inventory, battle, result, back })
        {
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            var (colours, commonest) = shot.Variety();
            Assert.True(colours >= 40 && commonest < 0.9, $"{shot}: {colours} colours, the commonest covers {commonest:P0}: a flat picture");
        }

        // The lobby's buttons stand out from the background where the script clicked them.
        var background = Screenshot.Near(0.06f, 0.09f, 0.15f, 18);
        foreach (var (shot, widget) in new[] { (lobby, "GameLobby/InventoryButton"), (back, "GameLobby/InventoryButton"), (lobby, "GameLobby/BattleButton") })
        {
            var (x, y) = ClickedAt(played.Log, widget);
            var share = shot.Share(x - 40, y - 12, 80, 24, p => !background(p));
            Assert.True(share > 0.6, $"{shot}: the {widget} at ({x}, {y}) is only {share:P0} unlike the background");
        }

        // The popups: an 880×560 window in the middle in the panel's colour, its close or continue button inside it.
        var panel = Screenshot.Near(0.13f, 0.18f, 0.28f, 24);
        foreach (var (shot, button) in new[] { (inventory, "GameInventory/CloseButton"), (result, "GameResult/ContinueButton") })
        {
            var share = shot.Share(200, 80, 880, 560, panel);
            Assert.True(share > 0.2, $"{shot}: only {share:P0} of the middle window shows the panel colour");
            var (x, y) = ClickedAt(played.Log, button);
            Assert.True(x is > 200 and < 1080 && y is > 80 and < 640, $"{shot}: {button} at ({x}, {y}) lies outside the window");
        }
        // The battle's HUD across the top: the hero's health bar fills in the "good" green.
        var health = battle.Share(0, 24, 1280, 80, Screenshot.Near(0.35f, 0.80f, 0.45f, 40));
        Assert.True(health > 0.003, $"{battle}: no hero health bar in the HUD ({health:P2} of the top strip)");

        // The result's title, across the top of its window, in the accent (victory) colour.
        var gold = result.Share(200, 100, 880, 110, Screenshot.Near(1.00f, 0.78f, 0.25f, 40));
        Assert.True(gold > 0.002, $"{result}: no title in the accent colour at the top of the window ({gold:P2})");
    }

    /// <summary>What a failure shows of a long log: the game's and the script's lines, the errors, and its end.</summary>
    private static string Digest(string log)
    {
        var lines = log.Split('\n');
        var steps = lines.Where(l => l.Contains("Game:", StringComparison.Ordinal) || l.Contains("input script", StringComparison.Ordinal)
            || l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal));
        return string.Join('\n', steps) + "\n--- the log's last lines ---\n" + string.Join('\n', lines.TakeLast(25));
    }

    private static Screenshot Shot(Played played, string name)
    {
        var path = Path.Combine(played.Folder, name);
        Assert.True(File.Exists(path), $"no screenshot {name}\n{Digest(played.Log)}");
        return Screenshot.Load(path);
    }

    /// <summary>Where the script's click on <paramref name="widget"/> landed, as the image's pixel (rows from the top).</summary>
    private static (int X, int Y) ClickedAt(string log, string widget)
    {
        var m = Regex.Match(log, $@"click {Regex.Escape(widget)} at \((\d+), (\d+)\)");
        Assert.True(m.Success, $"no click on {widget} in the log");
        var x = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var y = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return (x, 720 - y);
    }
}
