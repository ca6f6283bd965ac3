using StbImageSharp;

namespace VuziVevide.EndToEnd;

public sealed class PlayerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_headless_run_of_120_frames_shows_the_start_scene_and_exits_0()
    {
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var content = await PlayerProcess.DemoContent;
        var result = await PlayerProcess.RunAsync(["--headless", "--frames", "120", "--content", content, "--data", data, "--log", log], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        foreach (var text in new[] { result.Output, written })
        {
            Assert.Contains("Game boot success", text);
            // The demo scripts log every 60th frame from their RefresLuaUI callback: both lines prove the loop drives them.
            Assert.Contains("Demo: frame 60: Update 60, LateUpdate 60, RefresLuaUI 60", text);
            Assert.Contains("Demo: frame 120: Update 120, LateUpdate 120, RefresLuaUI 120", text);
        }
        Assert.DoesNotContain("VnpEZW1vSzE=", result.All);
    }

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

    [Fact]
    public async Task Help_lists_every_option()
    {
        var result = await PlayerProcess.RunAsync(["--help"], Timeout);
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--content", "--data", "--sdk", "--headless", "--frames", "--screenshot", "--width", "--height", "--log", "--crash-id", "--crash-key", "--allow-binary-chunks", "--sdk-event", "--input-script", "--debug-draw", "--help" })
            Assert.Contains(option, result.Output);
    }

    [Fact]
    public async Task A_scripted_click_on_the_demo_panel_button_runs_the_script_callback()
    {
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var input = Path.Combine(data, "input.txt");
        // The panel's "Click me" button sits at (340, 470) on the 1280×720 screen (origin bottom left);
        // the name field at (610, 270).
        await File.WriteAllTextAsync(input, """
            # two clicks on the button, then a name typed into the text field
            20 click 340 470
            24 click 340 470
            30 click 610 270
            34 text 小明 Ming
            36 keydown Return
            37 keyup Return
            """);
        var content = await PlayerProcess.DemoContent;
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", "45", "--content", content, "--data", data, "--log", log, "--input-script", input], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        Assert.Contains("Demo: panel shown", written);
        Assert.Contains("Demo: panel button clicked 1", written);
        Assert.Contains("Demo: panel button clicked 2", written);
        Assert.Contains("Demo: name 小明 Ming", written);
        Assert.DoesNotContain("[error]", written);
    }

    [Fact]
    public async Task The_key_B_opens_the_Battle_scene_from_its_bundle_and_a_click_picks_a_crate()
    {
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var input = Path.Combine(data, "input.txt");
        // The scene camera settles on the still hero; the crate "Crate3" then shows at (740, 255).
        await File.WriteAllTextAsync(input, """
            10 keydown B
            11 keyup B
            60 click 740 255
            70 keydown B
            71 keyup B
            """);
        var content = await PlayerProcess.DemoContent;
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", "80", "--debug-draw", "--content", content, "--data", data, "--log", log, "--input-script", input], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        Assert.Contains("Demo: Battle opened from its bundle", written);
        Assert.Contains("Demo: Battle picked Crate3 (1)", written);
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
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var data = PlayerProcess.TempDir();
        var shot = Path.Combine(data, "panel.png");
        var log = Path.Combine(data, "player.log");
        var content = await PlayerProcess.DemoContent;
        var result = await PlayerProcess.RunWindowAsync(["--frames", "30", "--screenshot", shot, "--data", data, "--content", content, "--log", log], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.Contains("Demo: panel shown", await File.ReadAllTextAsync(log));
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        (byte R, byte G, byte B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 3; // rows from the top
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The "Click me" button: a blue nine-slice image left of the middle, with its lighter edge above it.
        var button = Pixel(300, 240);
        Assert.True(button.B > 180 && button.B > button.R + 60, $"no blue button at (300, 240): {button}");
        // The window's dark panel around it, and the scroll view's darker box on the right.
        var panel = Pixel(200, 400);
        var list = Pixel(900, 590);
        Assert.True(panel.B > panel.R && panel.B < 120, $"no panel at (200, 400): {panel}");
        Assert.True(list.R < panel.R && list.B < panel.B, $"no scroll view at (900, 590): {list} against the panel {panel}");
    }

    [SkippableFact]
    public async Task In_a_window_the_screenshot_shows_the_lit_cube_and_the_status_text()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var data = PlayerProcess.TempDir();
        var shot = Path.Combine(data, "out.png");
        var result = await PlayerProcess.RunWindowAsync(["--frames", "30", "--screenshot", shot, "--data", data], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.True(File.Exists(shot), "no screenshot written\n" + result.All);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        (byte R, byte G, byte B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 3; // rows from the top
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        var background = Pixel(image.Width - 5, image.Height - 5);

        // The lit cube sits in the middle: warm, clearly not the background; its faces face the light
        // differently, so the frame holds more than one warm tone.
        bool Warm((byte R, byte G, byte B) p) => p.R > p.B + 60 && p != background;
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
    }
}
