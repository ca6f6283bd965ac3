/*
 * Runs the Player as a separate process and judges it from outside, by its exit code, its output
 * and error text, its log file and, for windowed runs, the pixels of a screenshot it saved. A
 * typical test takes a temporary folder, awaits the built content, passes both on the command line
 * through PlayerProcess and then looks for texts the demo's scripts log. Exit code 0 stands for a
 * completed run, 1 for a failed boot or an unusable log or data path, and 2 for refused arguments
 * or input. Tests that read pixels need a display and are skipped without one. Input scripts count
 * y from the bottom of the screen, while screenshots are read from the top.
 */
using StbImageSharp;

namespace VuziVevide.EndToEnd;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, and there are no instance
/// fields, so Timeout is all the tests share here. Click positions and pixel checks are tied to the
/// demo's layout at 1280×720; moving a control means changing both.
/// </summary>
public sealed class PlayerTests
{
    /// <summary>
    /// Handed to each process run separately, so a test that starts the Player twice has this
    /// allowance twice.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs the Player headless on the demo content for <paramref name="frames"/> frames with the
    /// timed input <paramref name="script"/> (and any further options), in a data folder of its own;
    /// checks it exited 0 and returns its log file's text.
    /// </summary>
    private static async Task<string> RunDemoHeadlessAsync(int frames, string script, params string[] options)
    {
        // The script and the log are put inside the folder that is also passed as --data, so one
        // folder holds everything about the run.
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var input = Path.Combine(data, "input.txt");
        await File.WriteAllTextAsync(input, script);
        var content = await PlayerProcess.ShowcaseContent;
        // The invariant culture keeps the number's text independent of the machine's settings.
        // Further options go in before the fixed ones, so an option that takes a value must bring
        // it along as the next element.
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options,
             "--content", content, "--data", data, "--log", log, "--input-script", input], Timeout);
        // Assert.True rather than Assert.Equal, because it takes a message: a failure then shows
        // what the Player printed and not just two numbers.
        Assert.True(result.ExitCode == 0, result.All);
        return await File.ReadAllTextAsync(log);
    }

    [Fact]
    public async Task A_headless_run_of_120_frames_shows_the_start_scene_and_exits_0()
    {
        // RunDemoHeadlessAsync does not fit here: it needs a script and returns only the log,
        // while this test also compares the process output.
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var content = await PlayerProcess.ShowcaseContent;
        var result = await PlayerProcess.RunAsync(["--headless", "--frames", "120", "--content", content, "--data", data, "--log", log], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        // The same texts must turn up in the process output and in the log file, so losing either
        // one fails the test.
        foreach (var text in new[] { result.Output, written })
        {
            Assert.Contains("Game boot success", text);
            // The demo scripts log every 60th frame from their RefresLuaUI callback: both lines prove the loop drives them.
            Assert.Contains("Demo: frame 60: Update 60, LateUpdate 60, RefresLuaUI 60", text);
            // 120 is both a multiple of 60 and the number of frames asked for, so this line also
            // shows that the last frame ran in full. With --frames 119 it could not appear.
            Assert.Contains("Demo: frame 120: Update 120, LateUpdate 120, RefresLuaUI 120", text);
        }
        Assert.DoesNotContain("VnpEZW1vSzE=", result.All);
    }

    /// <summary>
    /// The values of a row are gathered into the params array, so a row can hold an option alone or
    /// an option with its value. The rows cover an unknown option, a value that is no number, a
    /// missing value, a number that is refused and a value given to a switch.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--width", "5")]
    [InlineData("--headless=yes")]
    public async Task A_bad_command_line_prints_the_usage_and_exits_2(params string[] args)
    {
        var result = await PlayerProcess.RunAsync(args, Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage: VuziVevide.Player", result.Error);
    }

    // {dir} is an existing folder, {file} an existing file; /sys refuses new entries even to root.
    [Theory]
    [InlineData(1, "--log", "{dir}", "is a folder, not a file")]
    [InlineData(1, "--log", "{file}/player.log", "{file}\" is a file, not a folder")]
    [InlineData(1, "--log", "/sys/vv-e2e.log", "denied")]
    [InlineData(1, "--data", "{file}", "is a file, not a folder")]
    [InlineData(1, "--data", "{file}/data", "{file}\" is a file, not a folder")]
    [InlineData(1, "--data", "/sys/vv-e2e-data", "denied")]
    [InlineData(1, "--data", "/sys", "cannot be written")]
    [InlineData(2, "--content", "{file}", "is a file, not a folder")]
    [InlineData(2, "--sdk", "{dir}", "is a folder, not a file")]
    [InlineData(2, "--input-script", "{dir}", "is a folder, not a file")]
    [InlineData(2, "--sdk-event", "{dir}", "is a folder, not a file")]
    [InlineData(2, "--sdk-event", "{dir}/missing/events.jsonl", "does not exist")]
    [InlineData(2, "--screenshot", "{dir}", "is a folder, not a file")]
    [InlineData(2, "--audio-capture", "{dir}", "is a folder, not a file")]
    public async Task A_path_the_Player_cannot_use_is_named_with_the_reason(int exitCode, string option, string path, string reason)
    {
        var dir = PlayerProcess.TempDir();
        var file = Path.Combine(dir, "a-file");
        await File.WriteAllTextAsync(file, "x");
        // Used on the path and on the expected reason alike. For "{file}/player.log" the Player
        // must quote the whole path, yet give the reason as `a-file" is a file, not a folder`; the
        // quote right after a-file pins the message to the parent that is in the way, not to the
        // longer path.
        string Fill(string text) => text.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal);
        var given = Fill(path);
        // A name below the temporary folder that is not created here, so that the data folder is
        // neither {dir} nor {file} and only the option under test is at fault.
        var data = Path.Combine(dir, "data");
        // When --data is itself under test it must not be given a second time with a usable
        // folder.
        string[] args = option == "--data" ? ["--headless", "--frames", "2", option, given] : ["--headless", "--frames", "2", "--data", data, option, given];

        var result = await PlayerProcess.RunAsync(args, Timeout);

        // The code depends on the option: rows for --log and --data expect 1, the rows for the
        // other paths expect 2. The message names the option and the filled-in path, since the row
        // itself shows only placeholders.
        Assert.True(result.ExitCode == exitCode, $"{option} {given}: exit {result.ExitCode}\n{result.All}");
        Assert.Contains($"{option}: \"{given}\"", result.Error);
        Assert.Contains(Fill(reason), result.Error);
        // The .NET runtime prints this when an exception escapes the program. Such a dump could
        // contain the expected reason too, so the checks above would not be enough to tell a crash
        // from a proper report.
        Assert.DoesNotContain("Unhandled exception", result.All);
    }

    /// <summary>
    /// The first text of a row picks the set-up in the switch below. The wrong key is handled by
    /// the default branch, so a new row without a case of its own would run as that one.
    /// </summary>
    [Theory]
    [InlineData("an empty content folder", "module 'Base/Base' not found")]
    [InlineData("an error in the first module", "Startup broke on purpose")]
    [InlineData("a malformed SDK answer", "is not a JSON object of texts")]
    [InlineData("a wrong script key", "the script key does not match")]
    public async Task A_failed_boot_is_reported_and_a_run_of_N_frames_exits_1(string what, string reason)
    {
        var dir = PlayerProcess.TempDir();
        var sdk = Path.Combine(dir, "sdk.json");
        var demoSdk = await File.ReadAllTextAsync(Path.Combine(PlayerProcess.RepoRoot, "samples", "Demo", "sdk.json"));
        // Read from the demo's own file so that the replacement further down finds it. That
        // replacement works on the raw JSON, so the key has to be written there without escapes.
        var key = System.Text.Json.JsonDocument.Parse(demoSdk).RootElement.GetProperty("key").GetString()!;
        List<string> args = ["--headless", "--frames", "10", "--data", Path.Combine(dir, "data")];
        switch (what)
        {
            case "an empty content folder":
                // The folder is created and left empty, so the boot gets past the folder and fails
                // on the first module it looks for.
                args.AddRange(["--content", Directory.CreateDirectory(Path.Combine(dir, "empty")).FullName]);
                break;
            // The appended call runs after the module's own top-level code, and the line break
            // before it keeps it apart from the file's last line.
            case "an error in the first module":
                // A run-time error: one that content building cannot catch beforehand.
                args.AddRange(["--content", await PlayerProcess.BuildChangedDemoContentAsync(assets =>
                    File.AppendAllText(Path.Combine(assets, "Lua", "Startup.lua"), "\nerror(\"Startup broke on purpose\")\n"))]);
                break;
            case "a malformed SDK answer":
                // The cut has to reach the closing brace to spoil the object; five or more
                // characters of white space at the end of the file would leave it whole.
                await File.WriteAllTextAsync(sdk, demoSdk[..^5]);
                args.AddRange(["--content", await PlayerProcess.DemoContent, "--sdk", sdk]);
                // Attribute arguments must be constants, so the full message with the temporary
                // path can only be put together here. It replaces the shorter text of the row.
                reason = $"SDKInit: the SDK answer in \"{sdk}\" is not a JSON object of texts";
                break;
            default:
                // Only the key's text changes and the JSON stays well formed, so the boot gets as
                // far as comparing keys.
                await File.WriteAllTextAsync(sdk, demoSdk.Replace(key, "QUJDREVGR0g=", StringComparison.Ordinal));
                args.AddRange(["--content", await PlayerProcess.DemoContent, "--sdk", sdk]);
                break;
        }

        var result = await PlayerProcess.RunAsync(args, Timeout);

        Assert.True(result.ExitCode == 1, $"{what}: exit {result.ExitCode}\n{result.All}");
        // The error text must hold the logged error, the program's closing message and the cause,
        // so a boot that fails for another reason does not pass.
        Assert.Contains("[error] Game boot faield: ", result.Error);
        Assert.Contains("VuziVevide.Player: the boot failed: ", result.Error);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public async Task Help_lists_every_option()
    {
        var result = await PlayerProcess.RunAsync(["--help"], Timeout);
        Assert.Equal(0, result.ExitCode);
        // Kept by hand: a new option is checked only once it is added here.
        foreach (var option in new[] { "--content", "--data", "--sdk", "--headless", "--frames", "--screenshot", "--width", "--height", "--log", "--crash-id", "--crash-key", "--allow-binary-chunks", "--sdk-event", "--input-script", "--audio-capture", "--watch", "--debug-draw", "--help" })
            Assert.Contains(option, result.Output);
    }

    [Fact]
    public async Task A_scripted_click_on_the_demo_panel_button_runs_the_script_callback()
    {
        // The panel's "Click me" button sits at (340, 470) on the 1280×720 screen (origin bottom left);
        // the name field at (610, 270).
        var written = await RunDemoHeadlessAsync(65, """
            # once the panel has slid in: two clicks on the button, then a name typed into the text field
            40 click 340 470
            44 click 340 470
            50 click 610 270
            54 text 小明 Ming
            56 keydown Return
            57 keyup Return
            """);
        Assert.Contains("Demo: panel shown", written);
        // The number in the text is the demo's own count, so the lines for 1 and 2 together show
        // that both clicks arrived as separate clicks. The last event has the number 57, which
        // leaves some of the 65 frames for its effect to be logged.
        Assert.Contains("Demo: panel button clicked 1", written);
        Assert.Contains("Demo: panel button clicked 2", written);
        Assert.Contains("Demo: name 小明 Ming", written);
        // The helper has already checked for exit code 0; this catches errors that were logged
        // although the run ended normally.
        Assert.DoesNotContain("[error]", written);
    }

    [Fact]
    public async Task The_key_B_opens_the_Battle_scene_from_its_bundle_and_a_click_picks_a_crate()
    {
        // The scene camera settles on the still hero; the crate "Crate3" then shows at (740, 255).
        var written = await RunDemoHeadlessAsync(80, """
            10 keydown B
            11 keyup B
            60 click 740 255
            70 keydown B
            71 keyup B
            """, "--debug-draw");
        // B is pressed twice: the press at 10 opens the scene and the one at 70 closes it, so the
        // click at 60 has to fall in between, once the camera has settled.
        Assert.Contains("Demo: Battle opened from its bundle", written);
        Assert.Contains("Demo: Battle picked Crate3 (1)", written);
        Assert.Contains("Demo: Battle closed", written);
        Assert.DoesNotContain("[error]", written);
    }

    [Fact]
    public async Task In_the_Battle_scene_a_tap_walks_the_hero_A_attacks_and_M_closes_the_scene()
    {
        // (300, 200) is open ground left of and behind the hero, some 7 units away: under 2 s of walking.
        var written = await RunDemoHeadlessAsync(250, """
            10 keydown B
            11 keyup B
            60 click 300 200
            70 keydown A
            71 keyup A
            230 keydown M
            231 keyup M
            """);
        // The hero has from the click at 60 until M at 230 to arrive. A farther target needs a
        // later M and more than 250 frames. Contains does not look at the order of the log lines,
        // only that each one is there.
        Assert.Contains("Demo: Battle opened from its bundle", written);
        Assert.Contains("Demo: Battle hero arrived", written);
        Assert.Contains("Demo: attack", written);
        Assert.Contains("Demo: Battle closed", written);
        Assert.DoesNotContain("[error]", written);
    }

    [Fact]
    public async Task A_malformed_input_script_names_its_line_and_exits_2()
    {
        var data = PlayerProcess.TempDir();
        var input = Path.Combine(data, "input.txt");
        await File.WriteAllTextAsync(input, "# fine\n10 move 1 2\n11 jump 3\n");
        var result = await PlayerProcess.RunAsync(["--headless", "--frames", "5", "--input-script", input], Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("input.txt:3: unknown action \"jump\"", result.Error);
    }

    [SkippableFact]
    public async Task In_a_window_the_demo_panel_shows_its_buttons_and_frame_counter()
    {
        // Skip.If ends the test by throwing, which only SkippableFact turns into a skipped result;
        // under a plain Fact it would count as a failure.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var data = PlayerProcess.TempDir();
        var shot = Path.Combine(data, "panel.png");
        var log = Path.Combine(data, "player.log");
        var content = await PlayerProcess.ShowcaseContent;
        var result = await PlayerProcess.RunWindowAsync(["--frames", "30", "--screenshot", shot, "--data", data, "--content", content, "--log", log], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.Contains("Demo: panel shown", await File.ReadAllTextAsync(log));
        // Asking for RGB gives three bytes a pixel whatever the PNG holds, and the index sums
        // below rely on that.
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        (byte R, byte G, byte B) Pixel(int x, int y)
        {
            // For (300, 240) in an image 1280 wide this is (240 * 1280 + 300) * 3 = 922500, the
            // red byte, with green and blue after it.
            var i = (y * image.Width + x) * 3; // rows from the top
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The "Click me" button: a blue nine-slice image left of the middle, with its lighter edge above it.
        var button = Pixel(300, 240);
        // Row 240 from the top is 480 from the bottom, close to the point (340, 470) that the
        // scripted click uses for the same button.
        Assert.True(button.B > 180 && button.B > button.R + 60, $"no blue button at (300, 240): {button}");
        // The window's dark panel around it, and the scroll view's darker box on the right.
        var panel = Pixel(200, 400);
        var list = Pixel(1085, 250);
        Assert.True(panel.B > panel.R && panel.B < 120, $"no panel at (200, 400): {panel}");
        // Compared with the panel's own pixel and not with fixed numbers, since what matters is
        // that the box is darker than its surroundings.
        Assert.True(list.R < panel.R && list.B < panel.B, $"no scroll view at (1085, 250): {list} against the panel {panel}");
    }

    [SkippableFact]
    public async Task In_a_window_the_README_input_script_clicks_types_and_scrolls()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        // The example exactly as the README shows it.
        var readme = await File.ReadAllTextAsync(Path.Combine(PlayerProcess.RepoRoot, "README.md"));
        // The search for the code fence starts at this heading, so an earlier text block in the
        // README is not picked up. The fence is matched with a bare \n, so the README needs LF
        // line endings.
        var section = readme[readme.IndexOf("### Scripted input", StringComparison.Ordinal)..];
        var start = section.IndexOf("```text\n", StringComparison.Ordinal) + "```text\n".Length;
        var example = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];
        // Without a scroll line the two runs below would get the same script, and the comparison
        // would have nothing to measure.
        Assert.Contains(" scroll ", example);

        var content = await PlayerProcess.ShowcaseContent;
        // Each call has a data folder of its own, so the second run does not find what the first
        // one left. Content and frame count are the same for both, which leaves the script as the
        // only difference between the pictures.
        async Task<(string Log, ImageResult Shot)> Run(string script)
        {
            var data = PlayerProcess.TempDir();
            var input = Path.Combine(data, "input.txt");
            var log = Path.Combine(data, "player.log");
            var shot = Path.Combine(data, "shot.png");
            await File.WriteAllTextAsync(input, script);
            var result = await PlayerProcess.RunWindowAsync(
                ["--frames", "80", "--content", content, "--data", data, "--log", log, "--input-script", input, "--screenshot", shot], Timeout);
            Assert.True(result.ExitCode == 0, result.All);
            return (await File.ReadAllTextAsync(log), ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue));
        }

        var (written, scrolled) = await Run(example);
        Assert.Contains("Demo: panel button clicked 1", written);
        Assert.Contains("Demo: name 小明 Ming", written);
        // Drops just the scroll lines; the clicks and the typing stay, so the rest of the panel
        // ends up in the same state in both pictures.
        var withoutScroll = string.Join('\n', example.Split('\n').Where(l => !l.Contains(" scroll ", StringComparison.Ordinal)));
        var (_, still) = await Run(withoutScroll);

        // The scroll view's text (x 756..1094, rows 186..384 from the top): wheel down moves it up.
        // The shift that lines the two pictures up best is how far one notch scrolled.
        static int[] Profile(ImageResult image)
        {
            // One entry for each row of the whole image, holding its number of light pixels, so
            // the indexes used below are plain screen rows.
            var rows = new int[image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 756; x < 1094; x++)
                {
                    var i = (y * image.Width + x) * 3;
                    if (image.Data[i] > 150 && image.Data[i + 1] > 150 && image.Data[i + 2] > 150)
                        rows[y]++;
                }
            }
            return rows;
        }
        var after = Profile(scrolled);
        var before = Profile(still);
        // Two blank profiles would match at every shift, and MinBy would return the first, 0. This
        // check reports missing text as such instead of as a list that did not scroll.
        Assert.True(before[186..384].Sum() > 1000, "no text in the scroll view");
        // Text at row 230 before and at row 200 after gives a shift of 30. Rows 190 to 319 are
        // compared with shifts 0 to 59, so the highest row read is 319 + 59 = 378, still inside
        // the view. A scroll of 60 px or more lies outside the search.
        var best = Enumerable.Range(0, 60).MinBy(shift => Enumerable.Range(190, 130).Sum(y => Math.Abs(after[y] - before[y + shift])));
        Assert.True(best >= 20, $"one wheel notch scrolled the list {best} px");
    }

    [SkippableFact]
    public async Task In_a_window_the_screenshot_shows_the_lit_cube_and_the_status_text_with_the_failed_boot()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var data = PlayerProcess.TempDir();
        var shot = Path.Combine(data, "out.png");
        // No content: the start scene runs alone and the boot fails for want of scripts.
        var result = await PlayerProcess.RunWindowAsync(["--frames", "30", "--screenshot", shot, "--data", data, "--content", data], Timeout);
        // The failed boot decides the exit code, but the run must still go on to save its picture,
        // as the next checks require.
        Assert.True(result.ExitCode == 1, result.All);
        Assert.Contains("VuziVevide.Player: the boot failed: ", result.Error);
        Assert.True(File.Exists(shot), "no screenshot written\n" + result.All);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        // No --width or --height is passed, so these are the Player's defaults. The fixed text
        // areas further down count on them.
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        (byte R, byte G, byte B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 3; // rows from the top
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Taken 5 px in from the bottom right corner, away from both the cube in the middle and
        // the text at the top left.
        var background = Pixel(image.Width - 5, image.Height - 5);

        // The lit cube sits in the middle: warm, clearly not the background; its faces face the light
        // differently, so the frame holds more than one warm tone.
        bool Warm((byte R, byte G, byte B) p) => p.R > p.B + 60 && p != background;
        // An 80×80 px square around the centre, sampled every 4 px, gives 20 × 20 = 400 samples,
        // of which more than 320 must be warm.
        var centreWarm = 0;
        var samples = 0;
        for (var y = image.Height / 2 - 40; y < image.Height / 2 + 40; y += 4)
        {
            for (var x = image.Width / 2 - 40; x < image.Width / 2 + 40; x += 4)
            {
                samples++;
                if (Warm(Pixel(x, y)))
                    centreWarm++;
            }
        }
        Assert.True(centreWarm > samples * 0.8, $"the middle of the frame shows no cube ({centreWarm} of {samples} samples warm)");
        // Dividing by 8 merges close colours: 200 and 207 both give 25, while 208 gives 26. Tiny
        // differences within one step therefore do not count as separate tones.
        var tones = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 3)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var p = Pixel(x, y);
                if (Warm(p))
                    tones.Add(((byte)(p.R / 8), (byte)(p.G / 8), (byte)(p.B / 8)));
            }
        }
        Assert.True(tones.Count >= 2, $"the cube is not shaded: {tones.Count} warm tone(s)");

        // The status text sits at the top left: bright pixels over the dark panel.
        var bright = 0;
        // Light pixels are counted over an area instead of being read at fixed points, so the test
        // does not depend on the exact shape or place of a letter.
        for (var y = 5; y < 120; y++)
        {
            for (var x = 5; x < 700; x++)
            {
                var p = Pixel(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200)
                    bright++;
            }
        }
        Assert.True(bright > 200, $"no status text at the top left (bright pixels: {bright})");
        // Below it, the boot's failure in red.
        var red = 0;
        for (var y = 5; y < 160; y++)
        {
            for (var x = 5; x < 1275; x++)
            {
                var p = Pixel(x, y);
                // The white status text cannot count here, because it needs a green value above
                // 200 while red needs one below 130.
                if (p.R > 180 && p.G < 130 && p.B < 130)
                    red++;
            }
        }
        Assert.True(red > 100, $"no failed boot shown at the top left (red pixels: {red})");
    }

    [Fact]
    public async Task Scripted_touches_reach_the_gestures_and_a_bad_touch_line_is_refused()
    {
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var input = Path.Combine(data, "input.txt");
        // Away from the panel: a one-finger tap, then a two-finger pinch held between its events.
        await File.WriteAllTextAsync(input, """
            10 touch 0 began 1100 150
            11 touch 0 ended 1100 150
            20 touch 0 began 1000 150
            20 touch 1 began 1100 150
            22 touch 1 moved 1200 150
            30 touch 0 ended 1000 150
            30 touch 1 ended 1200 150
            """);
        var content = await PlayerProcess.ShowcaseContent;
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", "35", "--content", content, "--data", data, "--log", log, "--input-script", input], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        Assert.Contains("Demo: tap 1100 150", written);
        // The fingers land 100 apart (1000 and 1100), and the move to 1200 makes it 200. The begin
        // line must show 200, so the pinch is reported as begun with the move and not when the
        // second finger touches down.
        Assert.Contains("Demo: pinch begin distance 200", written);
        // No event changes the positions between 22 and 30, so the distance at the end must still
        // be 1200 - 1000 = 200.
        Assert.Contains("Demo: pinch end distance 200", written);
        Assert.DoesNotContain("[error]", written);

        await File.WriteAllTextAsync(input, "5 touch 0 pressed 1 2\n");
        result = await PlayerProcess.RunAsync(["--headless", "--frames", "5", "--input-script", input], Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("input.txt:1: the phase is began, moved, stationary, ended or canceled, not \"pressed\"", result.Error);
    }
}
