using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using HostEngine;

namespace VuziVevide.Tests.Bundles;

/// <summary>
/// A booted shell (packaged content built by the content tool, version 1.0.0) on a manual clock, a
/// loopback content server, and helpers to publish versions, run the patch operations frame by
/// frame (with a real-time bound for the I/O) and start the registry again on the data folder.
/// </summary>
internal sealed class PatchFixture : IAsyncDisposable
{
    public PatchFixture(IReadOnlyDictionary<string, string>? modules = null)
    {
        Boot = new BootFixture(modules ?? new Dictionary<string, string>
        {
            ["Base/Base"] = "HostCallbacks = {}",
            ["Startup"] = "started = true",
            ["Game/Extra"] = "extra = 1",
        });
        Boot.Boot();
        BundleManager.ResetDownloader();
        BundleDownloader.installStep = null;
        BundleDownloader.timeout = TimeSpan.FromSeconds(10);
    }

    public BootFixture Boot { get; }

    public LoopbackServer Server { get; } = new();

    public string Installed => Path.Combine(Boot.Data, "bundles");

    public string Staging => Path.Combine(Installed, "downloading");

    public Manifest Packaged => BundleManager.streamingManifest;

    public static string Md5(byte[] bytes) =>
#pragma warning disable CA5351 // The manifest's checksum.
        Convert.ToHexStringLower(MD5.HashData(bytes));
#pragma warning restore CA5351

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Publishes <paramref name="version"/> under <paramref name="root"/> ("/bundles/..." below it):
    /// the packaged entries, with <paramref name="changes"/> replacing or adding bundles. Returns the manifest text.
    /// </summary>
    public string Publish(string version, IReadOnlyDictionary<string, byte[]> changes, string root = "")
    {
        var entries = Packaged.infos.Values.Where(i => !changes.ContainsKey(i.bundle)).ToList();
        foreach (var (name, bytes) in changes)
        {
            var info = new Manifest.Info(name, bytes.Length, Md5(bytes), false);
            entries.Add(info);
            Server.Answer(root + "/bundles/" + name + "." + info.sum, bytes);
        }
        var text = Manifest.Write(version, entries);
        Server.Answer(root + "/bundles/manifest." + version, Bytes(text));
        return text;
    }

    /// <summary>Writes an installed version straight into the data folder: its manifest and its patched files.</summary>
    public string Install(string version, IReadOnlyDictionary<string, byte[]> changes)
    {
        Directory.CreateDirectory(Installed);
        var entries = Packaged.infos.Values.Where(i => !changes.ContainsKey(i.bundle)).ToList();
        foreach (var (name, bytes) in changes)
        {
            entries.Add(new Manifest.Info(name, bytes.Length, Md5(bytes), false));
            File.WriteAllBytes(Path.Combine(Installed, name), bytes);
        }
        var text = Manifest.Write(version, entries);
        File.WriteAllText(Path.Combine(Installed, "manifest"), text);
        Restart();
        return text;
    }

    /// <summary>Starts the registry again on the data folder, as the next launch or script restart does.</summary>
    public void Restart() => BundleManager.Init();

    /// <summary>Calls CheckVersion and steps frames until the callback ran (null when it never did).</summary>
    public async Task<bool?> Check(string version, string? url = null)
    {
        bool? answer = null;
        BundleManager.CheckVersion(url ?? Server.Root, version, ok => answer = ok);
        await StepUntil(() => answer is not null, allowTimeout: true);
        return answer;
    }

    /// <summary>Calls Download and steps frames until the run is done.</summary>
    public async Task Download()
    {
        BundleManager.Download();
        var run = BundleManager.downloader!;
        await StepUntil(() => run.isDone);
    }

    public async Task StepUntil(Func<bool> done, bool allowTimeout = false)
    {
        if (!await Steps.UntilAsync(() => Boot.Step(), done, TimeSpan.FromSeconds(20)) && !allowTimeout)
            throw new TimeoutException("the patch run did not end in time");
    }

    /// <summary>Steps a few frames (with real time for I/O) without waiting for anything.</summary>
    public async Task Idle(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Boot.Step();
            await Task.Delay(5);
        }
    }

    /// <summary>A snapshot of the data folder's bundle files (not the staging folder): name → bytes.</summary>
    public Dictionary<string, byte[]> InstalledFiles() =>
        Directory.Exists(Installed)
            ? Directory.GetFiles(Installed).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes)
            : [];

    public string[] StagedFiles() =>
        Directory.Exists(Staging) ? Directory.GetFiles(Staging).Select(f => Path.GetFileName(f)!).Order().ToArray() : [];

    /// <summary>
    /// What a start sees must be complete: with an installed version, every entry that differs from
    /// the packaged one is in the data folder with its length and MD5; returns that version (null: packaged content).
    /// </summary>
    public string? AssertCompleteVersion()
    {
        Restart();
        var installed = BundleManager.rersistentManifest;
        if (string.IsNullOrEmpty(installed.version))
        {
            Assert.Null(BundleManager.BUNDLE_PATH);
            return null;
        }
        Assert.NotNull(BundleManager.BUNDLE_PATH);
        foreach (var info in installed.infos.Values)
        {
            if (Packaged.infos.TryGetValue(info.bundle, out var packaged) && packaged.Equals(info))
                continue;
            var file = Path.Combine(Installed, info.bundle);
            Assert.True(File.Exists(file), $"{installed.version}: {info.bundle} is missing");
            Assert.Equal(info.sum, Md5(File.ReadAllBytes(file)));
        }
        return installed.version;
    }

    public async ValueTask DisposeAsync()
    {
        BundleDownloader.installStep = null;
        BundleDownloader.timeout = TimeSpan.FromSeconds(30);
        BundleManager.ResetDownloader();
        await Server.DisposeAsync();
        Boot.Dispose();
    }
}
