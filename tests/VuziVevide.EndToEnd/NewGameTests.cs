/*
 * Drives the vv tool and the Player as separate processes, from making a game folder to playing
 * the game. NewGameAsync makes the game, checks its key and README, and builds it; both tests
 * start from the folder it returns. One runs the template as it is, the other first applies the
 * edits it reads out of the getting-started guide, so a change to the guide or the panel template
 * can fail it. The Player is given the game's own sdk.json, the file whose key the build uses for
 * the Lua modules.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace VuziVevide.EndToEnd;

/// <summary>"vv new" makes a game folder that "vv build" builds and the Player runs.</summary>
public sealed class NewGameTests
{
    /// <summary>
    /// Takes the configuration from the Player's path, so tool and Player match; reading it throws
    /// FileNotFoundException when the Player is not built.
    /// </summary>
    internal static string VvDll
    {
        get
        {
            var config = PlayerProcess.PlayerDll.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return Path.Combine(PlayerProcess.RepoRoot, "tools", "vv", "bin", config, "net10.0", "vv.dll");
        }
    }

    /// <summary>
    /// Returns a failing exit code instead of throwing, unlike PlayerProcess.RunToolAsync, so a
    /// test can also check that vv refuses something.
    /// </summary>
    internal static async Task<(int code, string output, string error)> RunVv(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(VvDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("vv did not start");
        // Reading the errors starts before the output is awaited: read one after the other, a full
        // error pipe would block vv while this waits for its output to end.
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        return (process.ExitCode, output, await error);
    }

    /// <summary>Makes a game with "vv new" and builds it as its README says; returns the game folder.</summary>
    internal static async Task<string> NewGameAsync(string name)
    {
        var game = Path.Combine(PlayerProcess.TempDir(), name);
        var made = await RunVv("new", game);
        Assert.True(made.code == 0, made.error);
        var key = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "sdk.json"))).RootElement.GetProperty("key").GetString()!;
        Assert.Equal(8, Convert.FromBase64String(key).Length);
        // The README names the very command this test runs: the key comes from the sdk.json beside Assets/,
        // and is written nowhere else.
        var readme = File.ReadAllText(Path.Combine(game, "README.md"));
        Assert.Contains($"/Assets --out {game}/build/content --version 0.1.0", readme);
        Assert.DoesNotContain(key, readme);
        // No --key is passed, so vv has to find the key itself; the output line checked after the
        // build names the file it came from.
        var built = await RunVv("build", Path.Combine(game, "Assets"), "--out", Path.Combine(game, "build", "content"), "--version", "0.1.0");
        Assert.True(built.code == 0, built.error);
        Assert.Contains("Lua modules enciphered with the key of " + Path.Combine(game, "sdk.json"), built.output);
        Assert.DoesNotContain(key, built.output + built.error);
        return game;
    }

    [Fact]
    public async Task A_new_game_builds_and_runs_its_scripts_and_panel_in_the_player()
    {
        var game = await NewGameAsync("FirstGame");
        // Script coordinates count up from the bottom of the screen: the middle is y 360, and 80
        // below it is 360 - 80 = 280.
        var input = Path.Combine(PlayerProcess.TempDir(), "input.txt");
        // The panel's button sits 80 units below the centre of a 1280×720 screen.
        File.WriteAllText(input, "10 click 640 280\n");
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", "30", "--content", Path.Combine(game, "build", "content"), "--sdk", Path.Combine(game, "sdk.json"),
             "--data", PlayerProcess.TempDir(), "--input-script", input],
            TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, result.All);
        foreach (var line in new[] { "Game: Base loaded", "Game: main panel shown", "Game: Startup running on content 0.1.0", "Game: button clicked 1" })
            Assert.Contains(line, result.Output);
        Assert.DoesNotContain("[error]", result.All);

        // Each game gets its own key; a second folder is refused where one exists.
        var again = await RunVv("new", game);
        // This second "vv new" goes through RunVv directly, because NewGameAsync asserts an exit
        // code of 0.
        Assert.Equal(1, again.code);
        Assert.Contains("is not empty", again.error);
        var other = await NewGameAsync("SecondGame");
        Assert.NotEqual(File.ReadAllText(Path.Combine(game, "sdk.json")), File.ReadAllText(Path.Combine(other, "sdk.json")));
    }

    [Fact]
    public async Task The_guide_second_screen_plays_through_as_written()
    {
        // The getting-started guide's two screens, made exactly as it says: its template edits, its
        // Startup module and its input script. The title's text is the game's name, so the game is "Hello".
        var guide = File.ReadAllText(Path.Combine(PlayerProcess.RepoRoot, "docs", "getting-started.md"));
        // The headings, sentence openings and fences searched for are the guide's own wording, so
        // rewording them there breaks the cuts here. The guide also needs LF line ends, as Block
        // and the row pattern both expect a bare line feed.
        var section = guide[guide.IndexOf("## A second screen", StringComparison.Ordinal)..];
        static string Block(string text, string fence)
        {
            // Skips the fence line and stops at the next three backticks, so a block holding the
            // one line "x" comes back as "x" and its line feed.
            var start = text.IndexOf(fence + "\n", StringComparison.Ordinal) + fence.Length + 1;
            return text[start..text.IndexOf("```", start, StringComparison.Ordinal)];
        }

        var game = await NewGameAsync("Hello");
        var ui = Path.Combine(game, "Assets", "Arts", "Prefabs", "UI");
        var copy = File.ReadAllText(Path.Combine(ui, "MainPanel.prefab"));
        var table = section[..section.IndexOf("In `MainPanel.prefab`", StringComparison.Ordinal)];
        // A row such as "| title `Old` | `New` |" gives Old and New; one without backticked text
        // in both cells, such as a table heading, is passed over. The count checked next catches a
        // row the pattern has missed.
        var rows = Regex.Matches(table, @"^\s*\|[^`|]*`([^`]+)`[^|]*\|\s*`([^`]+)`\s*\|$", RegexOptions.Multiline);
        Assert.Equal(5, rows.Count);
        foreach (Match row in rows)
        {
            // Rows build on each other: each is looked for in the text the earlier ones have
            // changed, and replaces every occurrence.
            Assert.True(copy.Contains(row.Groups[1].Value, StringComparison.Ordinal), $"the template has no {row.Groups[1].Value}");
            copy = copy.Replace(row.Groups[1].Value, row.Groups[2].Value, StringComparison.Ordinal);
        }
        File.WriteAllText(Path.Combine(ui, "GamePanel.prefab"), copy);
        // The file is still the untouched template here, as the edits above were saved under
        // another name; both panels start from the same text.
        var main = File.ReadAllText(Path.Combine(ui, "MainPanel.prefab"));
        var sentence = section[section.IndexOf("In `MainPanel.prefab`", StringComparison.Ordinal)..section.IndexOf("2. Replace", StringComparison.Ordinal)];
        // The whitespace after "to" may be a line break, so the guide's sentence can wrap there.
        var edits = Regex.Matches(sentence, "`([^`]+)` to\\s+`([^`]+)`");
        Assert.Equal(3, edits.Count);
        foreach (Match edit in edits)
        {
            Assert.True(main.Contains(edit.Groups[1].Value, StringComparison.Ordinal), $"the template has no {edit.Groups[1].Value}");
            main = main.Replace(edit.Groups[1].Value, edit.Groups[2].Value, StringComparison.Ordinal);
        }
        File.WriteAllText(Path.Combine(ui, "MainPanel.prefab"), main);
        // Takes off one list indent of three spaces and keeps the Lua's own: a line indented by
        // seven spaces keeps four.
        var startup = string.Join('\n', Block(section, "```lua").Split('\n').Select(l => l.StartsWith("   ", StringComparison.Ordinal) ? l[3..] : l));
        File.WriteAllText(Path.Combine(game, "Assets", "Lua", "Startup.lua"), startup);
        // Builds again into the same folder, since NewGameAsync built the content before these
        // edits.
        var built = await RunVv("build", Path.Combine(game, "Assets"), "--out", Path.Combine(game, "build", "content"), "--version", "0.1.0");
        Assert.True(built.code == 0, built.error);

        var folder = PlayerProcess.TempDir();
        // Screenshots land beside the script, so this is the folder where the two images are
        // looked for at the end.
        var play = Path.Combine(folder, "play.txt");
        File.WriteAllText(play, Block(section, "```text"));
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", "2000", "--content", Path.Combine(game, "build", "content"), "--sdk", Path.Combine(game, "sdk.json"),
             "--data", Path.Combine(game, "build", "data"), "--input-script", play],
            TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, result.All);
        var shown = Regex.Matches(result.Output, "\\] Game: showing (\\w+)").Select(m => m.Groups[1].Value);
        // The whole sequence is compared, so a panel shown twice or out of turn fails too.
        Assert.Equal(["MainPanel", "GamePanel", "MainPanel"], shown);
        // The button copied from the template is found by name at the very spot the first test
        // clicks by coordinates.
        Assert.Contains("click GamePanel/BackButton at (640, 280)", result.Output);
        Assert.DoesNotContain("[error]", result.All);
        foreach (var shot in new[] { "title.png", "game.png" })
            Assert.True(File.Exists(Path.Combine(folder, shot)), shot);
    }
}
