using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;
using VuziVevide.Tool.Serving;

namespace Bench.Patch;

/// <summary>
/// A patch of 200 files totalling 256 MiB from a loopback content server (the content tool's static
/// server): the patcher's check, download, verification and install, driven by the frame loop,
/// against a plain HttpClient stream-to-file copy of the same files. Targets: at least 0.7× the
/// copy's throughput, peak working-set growth below 64 MiB, and no frame longer than twice the
/// median frame of the same run (printed after the run as "patch frames: ...").
/// </summary>
[MemoryDiagnoser]
public class PatchBench
{
    private const int Files = 200;
    private const long TotalBytes = 256L << 20;

    // A frame's own work besides the patch, so frame times compare against a frame, not an empty loop.
    private static readonly TimeSpan FrameWork = TimeSpan.FromMilliseconds(0.2);

    private string root = "";
    private string data = "";
    private string copy = "";
    private string[] paths = [];
    private StaticFileServer? server;
    private HttpClient client = null!;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private string url = "";
    private readonly List<double> frameMs = [];
    private long peakGrowth;
    private int runs;
    private (double ms, string when) slowest;
    private double slowestWithoutGc;
    private int framesWithGc;
    private double idleMax;

    public sealed class FrameLoad : Behaviour
    {
        protected internal override void Update()
        {
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start) < FrameWork)
            {
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "vv-bench-patch-" + Environment.ProcessId);
        var packaged = Path.Combine(root, "packaged");
        data = Path.Combine(root, "data");
        copy = Path.Combine(root, "copy");
        // The packaged content is only a manifest: every served file is new to it. The boot
        // component is there as the routine host; without scripts its script start just logs.
        Directory.CreateDirectory(Path.Combine(packaged, "bundles"));
        File.WriteAllText(Path.Combine(packaged, "bundles", "manifest"), "1.0.0\n");

        // 200 files of random sizes around the mean, adding up to exactly 256 MiB.
        var random = new System.Random(11);
        var sizes = new long[Files];
        var mean = TotalBytes / Files;
        // In pairs around the mean (between half and one and a half of it), so the sum is exact.
        for (var i = 0; i < Files; i += 2)
        {
            var offset = random.NextInt64(mean / 2);
            sizes[i] = mean + offset;
            sizes[i + 1] = mean - offset;
        }
        sizes[^1] += TotalBytes - sizes.Sum();
        var bundles = Path.Combine(root, "server", "bundles");
        Directory.CreateDirectory(bundles);
        var manifest = new System.Text.StringBuilder("1.0.1\n");
        paths = new string[Files];
        var buffer = new byte[sizes.Max()];
        for (var i = 0; i < Files; i++)
        {
            var bytes = buffer.AsSpan(0, (int)sizes[i]);
            random.NextBytes(bytes);
#pragma warning disable CA5351 // The manifest's checksum.
            var sum = Convert.ToHexStringLower(MD5.HashData(bytes));
#pragma warning restore CA5351
            var name = "patch" + i.ToString("000", CultureInfo.InvariantCulture);
            File.WriteAllBytes(Path.Combine(bundles, name + "." + sum), bytes.ToArray());
            manifest.Append(sum).Append('|').Append(sizes[i]).Append('|').Append(name).Append('\n');
            paths[i] = "/bundles/" + name + "." + sum;
        }
        File.WriteAllText(Path.Combine(bundles, "manifest.1.0.1"), manifest.ToString());

        server = new StaticFileServer(Path.Combine(root, "server"), IPAddress.Loopback, 0, TextWriter.Null);
        server.Start();
        url = "http://127.0.0.1:" + server.EndPoint.Port;
        client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

        LogSinks.Console = false;
        SettingManager.logBundle = false;
        clock = new ManualClock();
        engine = Engine.Create(new HeadlessBackend(clock), new EngineOptions { packagedDataPath = packaged, persistentDataPath = data });
        Scenes.Register("Entrance", _ =>
        {
            new GameObject("Entrance").AddComponent<Entrance>();
            new GameObject("Load").AddComponent<FrameLoad>();
        });
        Scenes.LoadScene("Entrance");
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        frameMs.Sort();
        if (frameMs.Count > 0)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "patch frames: {0} over {1} runs, median {2:0.000} ms, p99 {3:0.000} ms, max {4:0.000} ms (max/median {5:0.00}); peak working-set growth {6:0.0} MiB",
                frameMs.Count, runs, frameMs[frameMs.Count / 2], frameMs[(int)(frameMs.Count * 0.99)], frameMs[^1],
                frameMs[^1] / frameMs[frameMs.Count / 2], peakGrowth / (1024.0 * 1024.0)));
            Console.WriteLine("patch frames: the slowest came in state " + slowest.when + string.Format(CultureInfo.InvariantCulture,
                "; {0} frames saw a garbage collection; the slowest frame without one took {1:0.000} ms; the slowest of 2000 frames before each patch (no patch running) took {2:0.000} ms",
                framesWithGc, slowestWithoutGc, idleMax));
        }
        engine.Dispose();
        client.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (var folder in new[] { Path.Combine(data, "bundles"), copy })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(copy);
        BundleManager.ResetDownloader();
        BundleManager.Init();
    }

    [Benchmark(Baseline = true, Description = "HttpClient stream-to-file copy, 200 files / 256 MiB")]
    public void PlainCopy()
    {
        foreach (var path in paths)
        {
            using var response = client.GetAsync(url + path, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            using var file = new FileStream(Path.Combine(copy, Path.GetFileName(path)), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            body.CopyTo(file);
        }
    }

    // The same copy with each file flushed to disk before the next, as the patcher must (the files are
    // renamed into place only once they are durable): the price of durability on this disk.
    [Benchmark(Description = "HttpClient copy, each file flushed to disk")]
    public void FlushedCopy()
    {
        foreach (var path in paths)
        {
            using var response = client.GetAsync(url + path, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            using var file = new FileStream(Path.Combine(copy, Path.GetFileName(path)), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            body.CopyTo(file);
            file.Flush(flushToDisk: true);
        }
    }

    [Benchmark(Description = "patcher: check, download, verify, install, 200 files / 256 MiB")]
    public void Patcher()
    {
        // The same frames without a patch: the noise floor of frame times on this machine.
        for (var i = 0; i < 2000; i++)
        {
            var idle = Stopwatch.GetTimestamp();
            Frame();
            idleMax = Math.Max(idleMax, Stopwatch.GetElapsedTime(idle).TotalMilliseconds);
        }
        var start = Environment.WorkingSet;
        var checkedOk = false;
        BundleManager.CheckVersion(url, "1.0.1", ok => checkedOk = ok);
        var downloader = BundleManager.downloader!;
        while (downloader.state == BundleDownloader.State.Checking)
            Frame();
        if (!checkedOk)
            throw new InvalidOperationException("the check failed: " + downloader.error);
        BundleManager.Download();
        while (!downloader.isDone)
        {
            var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var frame = Stopwatch.GetTimestamp();
            Frame();
            var ms = Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
            frameMs.Add(ms);
            var collected = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs;
            if (collected > 0)
                framesWithGc++;
            else
                slowestWithoutGc = Math.Max(slowestWithoutGc, ms);
            if (ms > slowest.ms)
                slowest = (ms, downloader.state + " after " + downloader.downloadedCount + " files" + (collected > 0 ? ", during a garbage collection" : ""));
            peakGrowth = Math.Max(peakGrowth, Environment.WorkingSet - start);
        }
        if (downloader.state != BundleDownloader.State.Downloaded)
            throw new InvalidOperationException("the patch failed: " + downloader.error);
        runs++;
    }

    private void Frame()
    {
        clock.Advance(1.0 / 60.0);
        engine.RunFrame();
    }
}
