/*
 * Runs the built Player as a separate process with a small input script, then checks its exit
 * code, log and error output. RunShowcaseAsync writes the script into a fresh folder, waits for
 * the shared content build, starts the Player headless or in a window, and returns what the tests
 * assert on. The exit codes checked are 0 for a script that plays to its quit, 1 for a wait left
 * unanswered and 2 for a line that is malformed or cannot be carried out. Frames and line numbers
 * are read from the Player's messages, so rewording those messages means changing the patterns
 * here.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace VuziVevide.EndToEnd;

/// <summary>The input script's waits, widget clicks, screenshots and quit, on the showcase's demo panel.</summary>
public sealed class InputScriptTests
{
    /// <summary>
    /// Limits each launch of the Player, not the whole test: the content build is awaited before
    /// it, and each retry in RunWindowAsync starts with the full two minutes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Folder holds the script, so relative paths in it, such as a screenshot's, are looked for
    /// there. Log is empty when the Player left no log file.
    /// </summary>
    private sealed record Run(PlayerProcess.Result Result, string Log, string Folder);

    private static async Task<Run> RunShowcaseAsync(string script, int frames, bool window = false)
    {
        var data = PlayerProcess.TempDir();
        var log = Path.Combine(data, "player.log");
        var input = Path.Combine(data, "input.txt");
        await File.WriteAllTextAsync(input, script);
        // One lazily started build serves every caller, so the first test pays for it and a failed
        // build fails each test that awaits it.
        var content = await PlayerProcess.ShowcaseContent;
        List<string> args = ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--content", content,
            "--data", Path.Combine(data, "data"), "--log", log, "--input-script", input];
        if (!window)
            args.Insert(0, "--headless");
        var result = window ? await PlayerProcess.RunWindowAsync(args, Timeout) : await PlayerProcess.RunAsync(args, Timeout);
        return new Run(result, File.Exists(log) ? await File.ReadAllTextAsync(log) : string.Empty, data);
    }

    /// <summary>
    /// Reads group 1 of the first match as a frame number. A pattern that matches nothing leaves
    /// that group empty and int.Parse throws FormatException, so a missing log line fails the test
    /// as well.
    /// </summary>
    private static int FrameOf(string log, string pattern) =>
        int.Parse(Regex.Match(log, pattern).Groups[1].Value, CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_wait_holds_the_script_until_its_line_is_logged_and_the_lines_after_it_keep_their_spacing()
    {
        // The panel slides in over its first frames; the clicks come after the wait, by name, not by pixel.
        var run = await RunShowcaseAsync("""
            1 wait Demo: panel shown
            30 click DemoPanel/ClickButton
            31 wait Demo: panel button clicked
            40 click DemoPanel/Rows>ClickButton
            41 wait Demo: panel button clicked
            50 move DemoPanel/ClickButton
            51 down 0
            52 up 0
            53 wait Demo: panel button clicked 3
            100 quit
            """, frames: 5000);

        Assert.True(run.Result.ExitCode == 0, run.Result.All);
        // The third click is the pointer moved onto the button by name and pressed there.
        Assert.Contains("Demo: panel button clicked 3", run.Log);
        var shown = FrameOf(run.Log, "line 1: \"Demo: panel shown\" seen, going on at frame (\\d+)");
        // The wait stands on frame 1, so going on later than that shows it really held the script.
        Assert.True(shown > 1, run.Log);
        // The second wait looked only at what came after the line the first one matched.
        var second = FrameOf(run.Log, "line 5: \"Demo: panel button clicked\" seen, going on at frame (\\d+)");
        Assert.True(second > FrameOf(run.Log, "line 3: \"Demo: panel button clicked\" seen, going on at frame (\\d+)"), run.Log);
        // A wait ends on the frame its line is seen, which counts as the wait's own: the quit keeps its 47 frames.
        var third = FrameOf(run.Log, "line 9: \"Demo: panel button clicked 3\" seen, going on at frame (\\d+)");
        // The script has its wait at 53 and quit at 100: if the wait ends at frame 400, quit must
        // run at 447.
        Assert.Equal(third + 47, FrameOf(run.Log, "line 10: quit at frame (\\d+)"));
        Assert.DoesNotContain("[error]", run.Log);
    }

    [Fact]
    public async Task A_scripted_backspace_deletes_in_a_text_field_as_the_keyboard_does()
    {
        var run = await RunShowcaseAsync("""
            1 wait Demo: panel shown
            30 click DemoPanel/NameInput
            32 text Mingo
            34 keydown Backspace
            35 keyup Backspace
            36 keydown Return
            37 keyup Return
            38 wait Demo: name
            40 quit
            """, frames: 5000);

        Assert.True(run.Result.ExitCode == 0, run.Result.All);
        // The line end in the expected text matters: without it a lost backspace would pass, since
        // "Mingo" also contains "Ming". Line endings are made alike first so that this holds on
        // Windows too.
        Assert.Contains("Demo: name Ming\n", run.Log.ReplaceLineEndings("\n"));
    }

    [Fact]
    public async Task A_wait_still_waiting_when_the_frames_run_out_is_reported_with_its_line_and_exit_1()
    {
        // One click logs "clicked 1" once: the second wait for it finds nothing after the first one's line.
        var run = await RunShowcaseAsync("""
            1 wait Demo: panel shown
            30 click DemoPanel/ClickButton
            31 wait Demo: panel button clicked
            40 wait Demo: panel button clicked
            """, frames: 200);

        Assert.True(run.Result.ExitCode == 1, run.Result.All);
        Assert.Contains("input script: still waiting for \"Demo: panel button clicked\" (line 4)", run.Result.Error);
        Assert.Contains("input script: still waiting for \"Demo: panel button clicked\" (line 4)", run.Log);
    }

    [Theory]
    [InlineData("20 click Nowhere/Button", "click Nowhere/Button: no panel \"Nowhere\" is open")]
    [InlineData("20 click DemoPanel/NoSuchWidget", "click DemoPanel/NoSuchWidget: the panel \"DemoPanel\" has no widget \"NoSuchWidget\"")]
    [InlineData("20 click DemoPanel/ReplayButton\n22 click DemoPanel/ClickButton", "click DemoPanel/ClickButton: the panel \"DemoPanel\" is not shown")]
    public async Task A_click_on_a_widget_that_is_not_there_stops_the_Player_with_its_line_and_exit_2(string lines, string reason)
    {
        var run = await RunShowcaseAsync("1 wait Demo: panel shown\n" + lines + "\n", frames: 5000);

        Assert.True(run.Result.ExitCode == 2, run.Result.All);
        var line = lines.Split('\n').Length + 1;
        Assert.Contains($"input.txt:{line}: {reason}", run.Result.Error);
        // It stopped at once, not when the frames ran out.
        Assert.DoesNotContain("Demo: frame 600:", run.Log);
    }

    [Theory]
    [InlineData("5 click DemoPanel/", "input.txt:1: expected \"click PANEL/WIDGET\"")]
    [InlineData("5 click 10", "input.txt:1: expected \"click X Y\" or \"click PANEL/WIDGET\"")]
    [InlineData("5 wait", "input.txt:1: \"wait\" needs the text")]
    [InlineData("5 screenshot", "input.txt:1: \"screenshot\" needs the PNG file")]
    [InlineData("# a comment\n5 quit now", "input.txt:2: \"quit\" takes nothing after it")]
    [InlineData("10 wait Demo: panel shown\n12 click 1 2\n8 click 3 4", "input.txt:3: frame 8 comes before the wait on line 1 (frame 10)")]
    public async Task A_malformed_new_action_line_names_its_line_and_exits_2(string script, string message)
    {
        var data = PlayerProcess.TempDir();
        var input = Path.Combine(data, "input.txt");
        await File.WriteAllTextAsync(input, script + "\n");
        var result = await PlayerProcess.RunAsync(["--headless", "--frames", "5", "--data", Path.Combine(data, "data"), "--input-script", input], Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error);
    }

    [SkippableFact]
    public async Task In_a_window_a_screenshot_line_saves_that_frame_beside_the_script()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        // The test does not create "shots", so the Player has to make that folder as well as the
        // file.
        var run = await RunShowcaseAsync("""
            1 wait Demo: panel shown
            20 screenshot shots/panel.png
            21 quit
            """, frames: 5000, window: true);

        Assert.True(run.Result.ExitCode == 0, run.Result.All);
        var shot = Path.Combine(run.Folder, "shots", "panel.png");
        Assert.True(File.Exists(shot), run.Log);
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        // The "Click me" button: a blue nine-slice image left of the middle, the dark panel around it.
        var i = ((240 * image.Width) + 300) * 3;
        // Pixels are three bytes each, row by row from the top: in an image 1280 wide, (300, 240)
        // starts at (240 * 1280 + 300) * 3 = 922500, and + 2 is its blue byte. Blue must also beat
        // red by more than 60, so white or grey does not pass.
        Assert.True(image.Data[i + 2] > 180 && image.Data[i + 2] > image.Data[i] + 60, $"no blue button at (300, 240) in {shot}");
        var p = ((400 * image.Width) + 200) * 3;
        // The ceiling of 120 keeps the dark panel apart from the button, whose blue is above 180.
        Assert.True(image.Data[p + 2] > image.Data[p] && image.Data[p + 2] < 120, $"no panel at (200, 400) in {shot}");
    }
}
