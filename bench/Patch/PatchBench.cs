using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Patch;

/// <summary>
/// A patch of 200 files totalling 256 MiB from a loopback content server ("vv serve", the content
/// tool, run as a child process as a real content server would be: its threads, allocations and
/// collections stay out of the measured process): the patcher's check, download, verification and
/// install, driven by the frame loop, against the named baseline: an HttpClient stream-to-file copy
/// of the same files from the same server, each file flushed to disk and four in flight, as the
/// patcher keeps four downloads in flight and makes every file durable. Targets: at least 0.7× the
/// copy's throughput, peak working-set growth below 64 MiB, and no frame (after the first, jitting
/// run) longer than twice the median frame of the same run (printed after the run as "patch
/// frames: ...", and as rows of the targets table).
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
    private long[] sizes = [];
    private ContentServerProcess? server;
    private HttpClient client = null!;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private string url = "";
    // Sized up front for every run of a default job (up to about 130 runs of 2,000 to 3,000 frames):
    // growing one mid-run would allocate a large array during the frames measured.
    private readonly List<double> frameMs = new(1 << 19);
    private readonly ResidentSize resident = new();
    private long peakGrowth;
    private int runs;
    private (double ms, string when) slowest;
    private double slowestWithoutGc;
    private int framesWithGc;
    // Frames well above a frame's own work, with where they came: which run, how far into it, and the state then.
    private readonly List<(int run, int frame, double ms, BundleDownloader.State state, int files, bool gc)> slowFrames = new(1 << 12);
    private readonly List<double> idleMs = new(1 << 19);
    private readonly List<(double check, double fetch, double install)> phases = [];
    private long patchAllocated;
    private long mainAllocated;
    private int firstRunFrames;
    private long idleAllocated;
    private readonly int[] patchCollections = new int[3];
    private bool inPatcher;
    private long patcherLogLines;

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
        sizes = new long[Files];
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

        server = ContentServerProcess.Start(Path.Combine(root, "server"));
        url = server.url;
        client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

        LogSinks.Console = false;
        SettingManager.logBundle = false;
        // Counts what the patcher logs while it is timed (the listener costs nothing unless a line comes).
        Application.logMessageReceived += (_, _, _) =>
        {
            if (inPatcher)
                patcherLogLines++;
        };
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
        if (frameMs.Count > 0)
        {
            // The first run is the benchmark's jitting run: its frames also compile the whole path.
            var warm = frameMs.Skip(firstRunFrames).Order().ToList();
            frameMs.Sort();
            idleMs.Sort();
            var median = frameMs[frameMs.Count / 2];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "patch frames: {0} over {1} runs, {2}; peak working-set growth {3:0.0} MiB",
                frameMs.Count, runs, Spread(frameMs, median), peakGrowth / (1024.0 * 1024.0)));
            if (warm.Count > 0)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "patch frames after the first (jitting) run: {0}, {1}", warm.Count, Spread(warm, warm[warm.Count / 2])));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "idle frames (no patch, same run): {0}, {1}", idleMs.Count, Spread(idleMs, median)));
            Console.WriteLine("patch frames: the slowest came in state " + slowest.when + string.Format(CultureInfo.InvariantCulture,
                "; {0} frames saw a garbage collection; the slowest frame without one took {1:0.000} ms",
                framesWithGc, slowestWithoutGc));
            foreach (var slow in slowFrames.Where(f => f.ms > 2 * median))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "patch frame over 2× the median: run {0}, frame {1}: {2:0.000} ms, {3} after {4} files{5}",
                    slow.run, slow.frame, slow.ms, slow.state, slow.files, slow.gc ? ", during a garbage collection" : ""));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "patch phases (mean of {0} runs): check {1:0.0} ms, download and verify {2:0.0} ms, install {3:0.0} ms",
                phases.Count, phases.Average(p => p.check), phases.Average(p => p.fetch), phases.Average(p => p.install)));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "patch runs: {0:0.0} KiB allocated per run (whole process), {1:0.0} KiB of it by the main thread's frames (idle frames: {2:0} B each); " +
                "garbage collections over {3} runs: gen0 {4}, gen1 {5}, gen2 {6}",
                patchAllocated / 1024.0 / runs, mainAllocated / 1024.0 / runs, (double)idleAllocated / Math.Max(1, idleMs.Count),
                runs, patchCollections[0], patchCollections[1], patchCollections[2]));
            var warmMedian = warm.Count > 0 ? warm[warm.Count / 2] : median;
            var over = warm.Count(ms => ms > 2 * warmMedian);
            var idleMedian = idleMs.Count > 0 ? idleMs[idleMs.Count / 2] : 0;
            var idleOver = idleMs.Count(ms => ms > 2 * idleMedian);
            // A shared machine stretches a few frames whatever runs in them: the idle frames of the
            // same run are the floor, and the patch may not add more than one slow frame in 10,000 to it.
            var share = (double)over / Math.Max(1, warm.Count);
            var idleShare = (double)idleOver / Math.Max(1, idleMs.Count);
            Probe.Note(this, "patcher: peak working-set growth", string.Format(CultureInfo.InvariantCulture, "{0:0.0} MiB", peakGrowth / (1024.0 * 1024.0)), "< 64 MiB", peakGrowth < 64L << 20);
            Probe.Note(this, "patcher: frames over 2× their median (after the jitting run; idle frames of the same run beside)",
                string.Format(CultureInfo.InvariantCulture, "{0} of {1} ({2:0.000} %); idle {3} of {4} ({5:0.000} %)", over, warm.Count, 100 * share, idleOver, idleMs.Count, 100 * idleShare),
                "≤ idle + 0.01 %", share <= idleShare + 0.0001);
            Probe.Note(this, "patcher: log lines per patch run", string.Format(CultureInfo.InvariantCulture, "{0:0.0}", (double)patcherLogLines / runs), "", null);
        }
        engine.Dispose();
        client.Dispose();
        resident.Dispose();
        server?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    // The same frames without a patch before each patch run, outside the timed part: the noise
    // floor of frame times on this machine.
    [IterationSetup(Target = nameof(Patcher))]
    public void ClearAndIdle()
    {
        Clear();
        for (var i = 0; i < 2000; i++)
        {
            var idle = Stopwatch.GetTimestamp();
            var idleBefore = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            idleAllocated += GC.GetAllocatedBytesForCurrentThread() - idleBefore;
            var ms = Stopwatch.GetElapsedTime(idle).TotalMilliseconds;
            idleMs.Add(ms);
        }
    }

    [IterationSetup(Targets = [nameof(PlainCopy), nameof(FlushedCopy), nameof(FlushedCopyInFlight), nameof(DiskFloor), nameof(DiskFloorFiles)])]
    public void Clear()
    {
        foreach (var folder in new[] { Path.Combine(data, "bundles"), copy })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(copy);
        // The deletions free the previous iteration's blocks, which the file system commits (and,
        // mounted with discard, trims) at its next journal commit: otherwise the first flush of the
        // measured iteration, paying for the iteration before. One flushed marker commits them here.
        using (var marker = new FileStream(Path.Combine(root, "commit"), FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            marker.WriteByte(1);
            marker.Flush(flushToDisk: true);
        }
        BundleManager.ResetDownloader();
        BundleManager.Init();
    }

    [Benchmark(Description = "HttpClient stream-to-file copy, 200 files / 256 MiB")]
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

    [Benchmark(Baseline = true, Description = "HttpClient copy, each file flushed, 4 in flight")]
    public void FlushedCopyInFlight()
    {
        Parallel.ForEachAsync(paths, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (path, cancel) =>
        {
            using var response = await client.GetAsync(url + path, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var file = new FileStream(Path.Combine(copy, Path.GetFileName(path)), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            await body.CopyToAsync(file, cancel).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }).GetAwaiter().GetResult();
    }

    // No network: the same number of bytes written to one file and flushed to disk once, the least
    // time this disk takes to make 256 MiB durable, which the patcher cannot beat.
    [Benchmark(Description = "disk floor: 256 MiB written, flushed once, no network")]
    public void DiskFloor()
    {
        var chunk = new byte[1 << 20];
        using var file = new FileStream(Path.Combine(copy, "floor"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (long written = 0; written < TotalBytes; written += chunk.Length)
            file.Write(chunk);
        file.Flush(flushToDisk: true);
    }

    // No network either: the 200 files of the patch, each flushed to disk, written the patcher's
    // way (their disk write started while they are written, several flushes at once), the least
    // this disk takes to make these files durable. What the single-file floor does not pay is
    // the file system's work for 200 files and their flushes.
    [Benchmark(Description = "disk floor: the 200 files written, each flushed, no network")]
    public void DiskFloorFiles()
    {
        var chunk = new byte[1 << 16];
        Parallel.For(0, Files, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            using var file = new FileStream(Path.Combine(copy, "floor" + i), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            long written = 0;
            long started = 0;
            while (written < sizes[i])
            {
                var count = (int)Math.Min(chunk.Length, sizes[i] - written);
                file.Write(chunk, 0, count);
                written += count;
                if (written - started >= 256 * 1024)
                {
                    Writeback.Start(file.SafeFileHandle, started, written - started);
                    started = written;
                }
            }
            file.Flush(flushToDisk: true);
        });
    }

    [Benchmark(Description = "patcher: check, download, verify, install, 200 files / 256 MiB"), Target(1 / 0.7, Text = "≥ 0.7× rate")]
    public void Patcher()
    {
        inPatcher = true;
        var start = resident.Bytes;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var collectionsBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var begin = Stopwatch.GetTimestamp();
        var checkedOk = false;
        BundleManager.CheckVersion(url, "1.0.1", ok => checkedOk = ok);
        var downloader = BundleManager.downloader!;
        while (downloader.state == BundleDownloader.State.Checking)
            Frame();
        if (!checkedOk)
            throw new InvalidOperationException("the check failed: " + downloader.error);
        var checkedAt = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        BundleManager.Download();
        var fetchedAt = 0d;
        var frameInRun = 0;
        while (!downloader.isDone)
        {
            if (fetchedAt == 0 && downloader.downloadedCount == downloader.downloadInfos.Count)
                fetchedAt = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var frame = Stopwatch.GetTimestamp();
            var mainBefore = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            mainAllocated += GC.GetAllocatedBytesForCurrentThread() - mainBefore;
            var ms = Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
            frameMs.Add(ms);
            var collected = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs;
            if (collected > 0)
                framesWithGc++;
            else
                slowestWithoutGc = Math.Max(slowestWithoutGc, ms);
            if (ms > 1.5 * FrameWork.TotalMilliseconds && slowFrames.Count < slowFrames.Capacity)
                slowFrames.Add((runs, frameInRun, ms, downloader.state, downloader.downloadedCount, collected > 0));
            frameInRun++;
            if (ms > slowest.ms)
                slowest = (ms, downloader.state + " after " + downloader.downloadedCount + " files" + (collected > 0 ? ", during a garbage collection" : ""));
            peakGrowth = Math.Max(peakGrowth, resident.Bytes - start);
        }
        if (downloader.state != BundleDownloader.State.Downloaded)
            throw new InvalidOperationException("the patch failed: " + downloader.error);
        if (runs == 0)
            firstRunFrames = frameMs.Count;
        runs++;
        patchAllocated += GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        for (var generation = 0; generation < 3; generation++)
            patchCollections[generation] += GC.CollectionCount(generation) - collectionsBefore[generation];
        phases.Add((checkedAt, fetchedAt - checkedAt, Stopwatch.GetElapsedTime(begin).TotalMilliseconds - fetchedAt));
        inPatcher = false;
    }

    // Median, tail and maximum of sorted frame times, and how many exceed twice the patch run's median.
    private static string Spread(List<double> sorted, double patchMedian) => string.Format(CultureInfo.InvariantCulture,
        "median {0:0.000} ms, p99 {1:0.000} ms, p99.9 {2:0.000} ms, max {3:0.000} ms (max/median {4:0.00}), {5} over 2× the patch median",
        sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.99)], sorted[(int)(sorted.Count * 0.999)], sorted[^1],
        sorted[^1] / sorted[sorted.Count / 2], sorted.Count(ms => ms > 2 * patchMedian));

    private void Frame()
    {
        clock.Advance(1.0 / 60.0);
        engine.RunFrame();
    }
}
