using System.Diagnostics;

namespace VuziVevide.EndToEnd;

/// <summary>The "./vv" script at the repository root: one way to run the content tool.</summary>
public sealed class VvScriptTests
{
    private static async Task<(int code, string output, string error)> RunVv(params string[] args)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(PlayerProcess.RepoRoot, "vv"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("bash did not start");
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        return (process.ExitCode, output, await error);
    }

    [Fact]
    public async Task Vv_at_the_root_runs_the_tool_and_builds_it_only_when_its_sources_changed()
    {
        // The first call may build (the tests' own build leaves no record of it); the second must not.
        var first = await RunVv("--help");
        Assert.True(first.code == 0, first.error);
        var second = await RunVv("--help");
        Assert.Equal(0, second.code);
        Assert.DoesNotContain("building", second.error);
        Assert.Contains("  gameserver  run a development game server", second.output);

        var failed = await RunVv("inspect", "/dev/zero");
        Assert.Equal(1, failed.code);
        Assert.Contains("vv inspect: error: /dev/zero:", failed.error);
    }
}
