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
        foreach (var option in new[] { "--content", "--data", "--sdk", "--headless", "--frames", "--screenshot", "--width", "--height", "--log", "--crash-id", "--crash-key", "--allow-binary-chunks", "--sdk-event", "--help" })
            Assert.Contains(option, result.Output);
    }

    [SkippableFact]
    public async Task In_a_window_the_screenshot_shows_the_lit_cube_and_the_status_text()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var data = PlayerProcess.TempDir();
        var shot = Path.Combine(data, "out.png");
        var result = await PlayerProcess.RunAsync(["--frames", "30", "--screenshot", shot, "--data", data], Timeout);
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
