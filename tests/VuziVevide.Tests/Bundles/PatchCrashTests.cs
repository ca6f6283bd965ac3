using System.Diagnostics;
using System.Globalization;

namespace VuziVevide.Tests.Bundles;

/// <summary>
/// The install of a patch, killed for real: a child process (this test assembly, started by
/// <see cref="CrashHost"/>'s entry point) installs a patch and kills itself with SIGKILL right
/// before step K of the install — no finally block, no flush, no dispose runs. The next start, on
/// a copy of its data folder, must see a complete version and finish the patch.
/// </summary>
public sealed class PatchCrashTests
{
    [Fact]
    public async Task A_process_killed_at_any_install_step_leaves_a_complete_version_that_the_next_start_finishes()
    {
        var (steps, survivor) = await RunHost(0);
        Assert.Equal(0, survivor.ExitCode);
        Assert.True(steps >= 6, "the install should have several steps, saw " + steps);

        for (var k = 1; k <= steps; k++)
        {
            var (_, killed) = await RunHost(k);
            Assert.True(killed.ExitCode != 0, $"step {k}: the host was to be killed but exited {killed.ExitCode}: {killed.Output}");
            Assert.Contains("killing before step " + k, killed.Output, StringComparison.Ordinal);

            await using var f = new PatchFixture();
            CrashHost.Publish(f);
            CopyFolder(killed.Data, f.Boot.Data);
            var version = f.AssertCompleteVersion();
            // Before the old manifest goes, the old version; from then until the new one is written, the packaged content.
            Assert.True(k == 1 ? version == "1.0.1" : version is null, $"killed before step {k}: the next start sees version {version ?? "(packaged)"}");

            Assert.True(await f.Check("1.0.2"));
            await f.Download();
            Assert.Equal(BundleDownloader.State.Downloaded, BundleManager.downloader!.state);
            Assert.Equal("1.0.2", f.AssertCompleteVersion());
            Directory.Delete(killed.Root, recursive: true);
        }
    }

    private sealed record Host(int ExitCode, string Output, string Root, string Data);

    private static async Task<(int Steps, Host Host)> RunHost(int killAt)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(PatchCrashTests).Assembly.Location, CrashHost.Verb, killAt.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the crash host did not start");
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        var all = output + await error;
        string Line(string tag) => all.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(tag + " ", StringComparison.Ordinal))?[(tag.Length + 1)..]
            ?? throw new InvalidOperationException($"the crash host printed no '{tag}' line: {all}");
        var steps = killAt == 0 ? int.Parse(Line("steps"), CultureInfo.InvariantCulture) : 0;
        return (steps, new Host(process.ExitCode, all, Line("root"), Line("data")));
    }

    private static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to))
            Directory.Delete(to, recursive: true);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
