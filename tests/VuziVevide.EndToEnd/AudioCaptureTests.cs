using System.Buffers.Binary;

namespace VuziVevide.EndToEnd;

/// <summary>What the Player's mixer produced, written by --audio-capture and read back as a WAV file.</summary>
public sealed class AudioCaptureTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>The loudest sample of each 60th of a second of a 16-bit stereo 48 kHz WAV, from 0 to 1.</summary>
    private static float[] LoudestPerFrame(byte[] wav)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = (wav.Length - 44) / 2;
        var frames = samples / 1600;
        var loudest = new float[frames];
        for (var i = 0; i < frames * 1600; i++)
            loudest[i / 1600] = Math.Max(loudest[i / 1600], Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (i * 2)))) / 32768f);
        return loudest;
    }

    [Fact]
    public async Task A_headless_capture_holds_the_music_and_clicks_until_the_sound_toggle_turns_them_off()
    {
        var data = PlayerProcess.TempDir();
        var wav = Path.Combine(data, "heard.wav");
        var log = Path.Combine(data, "player.log");
        var input = Path.Combine(data, "input.txt");
        // The "Click me" button at (340, 470), then the "Sound" toggle at (270, 360): off.
        await File.WriteAllTextAsync(input, "20 click 340 470\n90 click 270 360\n");
        var content = await PlayerProcess.ShowcaseContent;
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--frames", "150", "--content", content, "--data", data, "--log", log, "--input-script", input, "--audio-capture", wav], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        Assert.Contains("Demo: sound off", written);
        Assert.DoesNotContain("[error]", written);
        Assert.DoesNotContain("without sound", written);

        // Headless, time moves 1/60 s per frame after the first: 149 × 1/60 s are mixed.
        var loudest = LoudestPerFrame(await File.ReadAllBytesAsync(wav));
        Assert.Equal(149, loudest.Length);
        Assert.True(loudest.Take(85).All(l => l > 0.01f), "music missing before the toggle: " + string.Join(" ", loudest.Take(85)));
        // The toggle's own click (0.14 s) sounds as it turns the sound off, before its callback mutes
        // the rest; once it has rung out, nothing more is heard.
        Assert.True(loudest.Skip(102).All(l => l == 0f), "sound after the toggle turned it off: " + string.Join(" ", loudest.Skip(102)));
        Assert.False(File.Exists(wav + ".part"));
    }

    [SkippableFact]
    public async Task In_a_window_the_capture_records_what_was_mixed_with_or_without_a_sound_device()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var data = PlayerProcess.TempDir();
        var wav = Path.Combine(data, "heard.wav");
        var log = Path.Combine(data, "player.log");
        var content = await PlayerProcess.ShowcaseContent;
        var result = await PlayerProcess.RunWindowAsync(["--frames", "60", "--content", content, "--data", data, "--log", log, "--audio-capture", wav], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var written = await File.ReadAllTextAsync(log);
        // A machine without a sound device says so once and plays on silently.
        Assert.True(written.Split('\n').Count(l => l.Contains("runs without sound", StringComparison.Ordinal)) <= 1, written);
        Assert.DoesNotContain("[error]", written);
        var loudest = LoudestPerFrame(await File.ReadAllBytesAsync(wav));
        Assert.True(loudest.Length > 10 && loudest.Any(l => l > 0.01f), "the captured music is silent");
    }

    [Fact]
    public async Task Help_lists_the_audio_capture_option()
    {
        var result = await PlayerProcess.RunAsync(["--help"], Timeout);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--audio-capture FILE.wav", result.Output);
    }
}
