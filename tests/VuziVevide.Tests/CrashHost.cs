using System.Diagnostics;
using System.Globalization;
using VuziVevide.Tests.Bundles;

namespace VuziVevide.Tests;

/// <summary>
/// The entry point of this assembly when it runs as a program: the test runner never calls it;
/// <see cref="PatchCrashTests"/> starts it as a child process that installs a patch and dies at a
/// chosen step of the install.
/// </summary>
public static class CrashHost
{
    public const string Verb = "patch-crash-host";

    private static readonly byte[] Old = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] New1 = Enumerable.Range(0, 5000).Select(i => (byte)(i * 11)).ToArray();
    private static readonly byte[] New3 = Enumerable.Range(0, 9000).Select(i => (byte)(i * 13)).ToArray();

    /// <summary>Version 1.0.2 on the fixture's server: one bundle changed, one added.</summary>
    internal static void Publish(PatchFixture f) =>
        f.Publish("1.0.2", new Dictionary<string, byte[]> { ["extra1"] = New1, ["extra3"] = New3 });

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var killAt))
        {
            await Console.Error.WriteLineAsync($"usage: {Verb} STEP (0: run through and print the step count)");
            return 2;
        }
        // Installed 1.0.1 with a few bundles the patch drops, then the patch to 1.0.2.
        var f = new PatchFixture();
        Console.WriteLine("root " + f.Boot.Root);
        Console.WriteLine("data " + f.Boot.Data);
        var old = Enumerable.Range(0, 3).ToDictionary(i => "old" + i, _ => Old);
        old["extra1"] = Old;
        f.Install("1.0.1", old);
        Publish(f);
        var steps = 0;
        BundleDownloader.installStep = step =>
        {
            if (++steps != killAt)
                return;
            Console.WriteLine("killing before step " + steps + ": " + step);
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
        };
        if (await f.Check("1.0.2") != true)
            throw new InvalidOperationException("the check failed: " + BundleManager.Error());
        await f.Download();
        if (BundleManager.downloader!.state != BundleDownloader.State.Downloaded)
            throw new InvalidOperationException("the patch failed: " + BundleManager.Error());
        Console.WriteLine("steps " + steps);
        Console.WriteLine("version " + f.AssertCompleteVersion());
        await f.DisposeAsync();
        return 0;
    }
}
