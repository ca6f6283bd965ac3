// One patch run: compares the content server's manifest of a version with the packaged manifest
// and the files already installed or staged, fetches the differing bundle files into a staging
// folder (a few at a time), verifies each (length, and the MD5 of the bytes as they were written),
// and installs them into the data folder's bundle folder. The installed manifest is the commit point: the old one is
// deleted before any other file of the folder changes and the new one is written last (temporary
// name, flushed, renamed), so every start sees either a complete patched version or the packaged
// content. Routines run as CoroutineTasks on the script host, so a script restart stops them.
using System.Globalization;
using System.Security.Cryptography;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// One patch run against a content server, created by <see cref="BundleManager.CheckVersion"/>.
/// Main thread only; its routines advance with the frame loop.
/// </summary>
public sealed class BundleDownloader
{
    /// <summary>Where a patch run stands.</summary>
    public enum State
    {
        None = 0,
        Checking = 1,
        Checked = 2,
        Downloading = 3,
        Downloaded = 4,
        Error = 5,
    }

    /// <summary>How long a request may go without receiving a byte before its file fails (30 s unless changed).</summary>
    public static TimeSpan timeout
    {
        get => timeoutValue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            timeoutValue = value;
        }
    }

    private static TimeSpan timeoutValue = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Called with a step's description before every change the install makes to the data folder;
    /// a throw there stands for the process dying at that point (tests).
    /// </summary>
    internal static Action<string>? installStep;


    private byte[]? manifestBytes;
    private long fetched;

    /// <summary>Starts a run for <paramref name="url"/> (lower-cased) and <paramref name="version"/>; nothing happens until <see cref="CheckVersion"/>.</summary>
    public BundleDownloader(string url, string version)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(version);
        this.url = url.ToLowerInvariant();
        this.version = version;
        bundlesUrl = this.url + "/bundles/";
    }

    /// <summary>Files verified and staged so far.</summary>
    public int downloadedCount { get; private set; }

    /// <summary>Files to put in place: downloads plus files already staged.</summary>
    public int totalCount { get; private set; }

    /// <summary>Bytes of the files verified and staged so far.</summary>
    public long downloadedSize { get; private set; }

    /// <summary>Bytes to put in place (the lengths of every file to move).</summary>
    public long totalSize { get; private set; }

    /// <summary>0 to 1.</summary>
    public float progress { get; private set; }

    /// <summary>The last failure's text; none while nothing failed.</summary>
    public string? error { get; private set; }

    /// <summary>The content-server address, lower-cased.</summary>
    public string url { get; }

    /// <summary>The content version asked for.</summary>
    public string version { get; }

    /// <summary><see cref="url"/> + "/bundles/".</summary>
    public string bundlesUrl { get; }

    /// <summary>The data folder, set by <see cref="CheckVersion"/>.</summary>
    public string? persistentDataPath { get; private set; }

    /// <summary>Data folder + "/bundles/".</summary>
    public string? bundlesPath { get; private set; }

    /// <summary><see cref="bundlesPath"/> + "downloading/": the staging folder.</summary>
    public string? bundlesDownloadingPath { get; private set; }

    /// <summary>The routine of the current step.</summary>
    public CoroutineTask? task { get; private set; }

    /// <summary>The server manifest's text exactly as received.</summary>
    public string? manifest { get; private set; }

    /// <summary>Entries of the server manifest that differ from the packaged manifest.</summary>
    public List<Manifest.Info> rersistentInfos { get; } = [];

    /// <summary>Entries to fetch from the server.</summary>
    public List<Manifest.Info> downloadInfos { get; } = [];

    /// <summary>Entries to move from the staging folder into <see cref="bundlesPath"/>.</summary>
    public List<Manifest.Info> moveInfos { get; } = [];

    /// <summary>See <see cref="State"/>.</summary>
    public State state { get; private set; }

    /// <summary>True once the run ended, downloaded or failed.</summary>
    public bool isDone => state > State.Downloading;

    /// <summary>True when <see cref="error"/> is not empty.</summary>
    public bool isError => !string.IsNullOrEmpty(error);

    private static bool LogBundle => BundleManager.logBundle();

    /// <summary>
    /// Only in state <see cref="State.None"/>: compares the server's manifest of the version with what
    /// is packaged, installed and staged, then calls <paramref name="callback"/> with true when a
    /// download can follow, false when there is nothing to do or the check failed.
    /// </summary>
    public void CheckVersion(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (state != State.None)
            return;
        persistentDataPath = Application.persistentDataPath;
        bundlesPath = persistentDataPath + "/bundles/";
        bundlesDownloadingPath = bundlesPath + Manifest.StagingFolderName + "/";
        state = State.Checking;
        task = new CoroutineTask(Check(callback));
    }

    /// <summary>Only in state <see cref="State.Checked"/>: fetches, verifies and installs the differing files.</summary>
    public void Download()
    {
        if (state != State.Checked)
            return;
        state = State.Downloading;
        task = new CoroutineTask(DownloadRoutine());
    }

    private IEnumerator<object?> Check(Action<bool> callback)
    {
        if (LogBundle)
            Debug.LogWarning("BundleManager: 版本检查开始 version=" + version);
        if (BundleManager.rersistentManifest.version == version)
        {
            if (LogBundle)
                Debug.LogWarning("BundleManager: 最新补丁版本和已下载版本一致 version=" + version);
            callback(false);
            yield break;
        }

        Manifest served;
        using (var request = WebRequest.Get(bundlesUrl + Manifest.FileName + "." + version))
        {
            request.timeout = timeoutValue;
            request.SendWebRequest();
            while (!request.isDone)
                yield return null;
            if (request.result != WebRequestResult.Success)
            {
                if (LogBundle)
                    Debug.LogWarning("BundleManager: 补丁最新版本清单下载错误 url=" + request.url + " " + request.error);
                Fail(request.error);
                callback(false);
                yield break;
            }

            manifest = request.downloadHandler!.text ?? "";
            manifestBytes = request.downloadHandler.data ?? [];
            try
            {
                served = new Manifest(manifest);
            }
            catch (ArgumentException e)
            {
                Fail("BundleManager: the patch manifest " + request.url + " is not valid: " + e.Message);
                callback(false);
                yield break;
            }

            // A page that is not this version's manifest (a portal's HTML, a stale cache) is as
            // faulty as one without a version line: nothing of it may be installed.
            if (string.IsNullOrEmpty(served.version) || served.version != version)
            {
                if (LogBundle)
                    Debug.LogWarning("BundleManager: 补丁最新版本清单内容错误 " + request.url + " " + manifest);
                callback(false);
                yield break;
            }
        }

        // Each name becomes a file name in the data folder: refuse the whole manifest before any
        // file is looked at when one of them could reach elsewhere or collide with the layout.
        foreach (var info in served.infos.Values)
        {
            var refusal = Manifest.BundleNameRefusal(info.bundle) is { } why ? "names a bundle \"" + info.bundle + "\" that cannot be a file name (it " + why + ")"
                : info.length < 0 ? "gives the bundle " + info.bundle + " a negative length"
                : null;
            if (refusal is not null)
            {
                Fail("BundleManager: the patch manifest " + bundlesUrl + Manifest.FileName + "." + version + " " + refusal + "; nothing was changed");
                callback(false);
                yield break;
            }
        }

        var streaming = BundleManager.streamingManifest;
        rersistentInfos.AddRange(Diff(served, streaming));
        if (LogBundle)
        {
            foreach (var info in rersistentInfos)
            {
                if (streaming.infos.TryGetValue(info.bundle, out var packaged))
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "BundleManager: 补丁 {0} {1} -> {2}, {3} -> {4}",
                        info.bundle, packaged.length, info.length, packaged.sum, info.sum));
                else
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "BundleManager: 补丁 {0} {1}, {2}", info.bundle, info.length, info.sum));
            }
        }

        // Hashing what is already on disk may take long: it runs off the main thread.
        var installed = bundlesPath!;
        var staged = bundlesDownloadingPath!;
        var entries = rersistentInfos.ToArray();
        var survey = Task.Run(() => Survey(entries, installed, staged));
        while (!survey.IsCompleted)
            yield return null;
        if (survey.IsFaulted)
        {
            var failure = survey.Exception!.GetBaseException();
            Fail("BundleManager: the files already in the data folder could not be checked: " + failure.Message);
            callback(false);
            yield break;
        }

        foreach (var (info, place) in entries.Zip(survey.GetAwaiter().GetResult()))
        {
            if (place == Place.Installed)
                continue;
            if (place == Place.Missing)
                downloadInfos.Add(info);
            moveInfos.Add(info);
        }

        totalCount = moveInfos.Count;
        totalSize = moveInfos.Sum(static info => (long)info.length);
        if (LogBundle)
        {
            foreach (var info in downloadInfos)
                Debug.LogWarning("BundleManager: 需要下载的文件 " + info.bundle);
            foreach (var info in moveInfos)
                Debug.LogWarning("BundleManager: 需要移动的文件 " + bundlesDownloadingPath + info.bundle + " -> " + bundlesPath + info.bundle);
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "BundleManager: 最新补丁版本需要下载 version={0} totalSize={1}", version, totalSize));
        }

        state = State.Checked;
        callback(true);
    }

    /// <summary>
    /// The entries of <paramref name="served"/> that <paramref name="packaged"/> does not hold exactly
    /// (new bundles, or another length or sum), in the served order. Bundles only the packaged
    /// manifest lists are not part of the patch.
    /// </summary>
    internal static List<Manifest.Info> Diff(Manifest served, Manifest packaged)
    {
        var differing = new List<Manifest.Info>();
        foreach (var info in served.infos.Values)
        {
            if (!packaged.infos.TryGetValue(info.bundle, out var known) || !known.Equals(info))
                differing.Add(info);
        }
        return differing;
    }

    private enum Place
    {
        Installed,
        Staged,
        Missing,
    }

    private static Place[] Survey(Manifest.Info[] entries, string installed, string staged)
    {
        var places = new Place[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            places[i] = IsRight(installed + entries[i].bundle, entries[i]) ? Place.Installed
                : IsRight(staged + entries[i].bundle, entries[i]) ? Place.Staged
                : Place.Missing;
        }
        return places;
    }

    /// <summary>True when the file exists with the entry's length and MD5. A failing read propagates.</summary>
    private static bool IsRight(string path, Manifest.Info info)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == info.length && ResourceManager.GetMD5(path) == info.sum;
    }

    /// <summary>
    /// Why a staged file is not the entry's file, or none when it is: its length on disk, then the
    /// MD5 of the bytes that were written into it.
    /// </summary>
    private static string? Verify(string path, byte[]? md5, Manifest.Info info)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
            return "BundleManager: " + info.bundle + " is missing after its download";
        if (file.Length != info.length)
            return string.Format(CultureInfo.InvariantCulture, "BundleManager: {0} arrived with {1} bytes, the manifest says {2}", info.bundle, file.Length, info.length);
        var sum = md5 is null ? "none" : Convert.ToHexStringLower(md5);
        return sum == info.sum ? null : "BundleManager: " + info.bundle + " arrived with MD5 " + sum + ", the manifest says " + info.sum;
    }

    private void Fail(string? text)
    {
        error = string.IsNullOrEmpty(text) ? "BundleManager: the patch run failed" : text;
        state = State.Error;
    }

    private IEnumerator<object?> DownloadRoutine()
    {
        try
        {
            Directory.CreateDirectory(bundlesPath!);
            if (downloadInfos.Count > 0)
            {
                Directory.CreateDirectory(bundlesDownloadingPath!);
                DeleteLeftovers(bundlesDownloadingPath!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("BundleManager: the bundle folders could not be created: " + e.Message);
            yield break;
        }

        fetched = 0;
        // A few bodies stream at once, so the wait for the next frame to see one complete hides
        // behind the others' transfers. A file whose body has all arrived is still being flushed to
        // disk and renamed; that wait is the disk's, not the server's, so it frees its place among
        // the transfers and the next file starts (up to finishingLimit of them are flushing at
        // once, which also lets the disk commit several in one go). Each file is hashed as it
        // streams into its staged file, so checking it needs no second read.
        var running = new List<(Manifest.Info info, WebRequest request, DownloadHandlerFile handler)>(inFlightLimit + finishingLimit);
        var next = 0;
        try
        {
            while (true)
            {
                var receiving = 0;
                foreach (var (info, request, _) in running)
                {
                    if (request.downloadedBytes < (ulong)info.length)
                        receiving++;
                }
                while (receiving < inFlightLimit && running.Count < inFlightLimit + finishingLimit && next < downloadInfos.Count)
                {
                    running.Add(Start(downloadInfos[next++]));
                    receiving++;
                }

                var ended = false;
                for (var i = 0; i < running.Count; i++)
                {
                    var (info, request, handler) = running[i];
                    if (!request.isDone)
                        continue;
                    running.RemoveAt(i--);
                    ended = true;
                    if (request.result == WebRequestResult.Success)
                        Staged(info, handler);
                    else
                        FileFailed(info, request.error);
                    request.Dispose();
                }

                if (running.Count == 0 && next == downloadInfos.Count)
                    break;
                // Slots freed this frame are filled at once; otherwise wait for the next frame.
                if (ended && next < downloadInfos.Count)
                    continue;
                var inFlight = 0d;
                foreach (var (info, request, _) in running)
                    inFlight += request.downloadProgress * (double)info.length;
                progress = Ratio(inFlight + fetched);
                yield return null;
            }
        }
        finally
        {
            // A run stopped mid-way (a script restart) aborts what is still in flight; the handlers
            // delete their temporary files.
            foreach (var (_, request, _) in running)
                request.Dispose();
        }

        if (!string.IsNullOrEmpty(error))
        {
            state = State.Error;
            yield break;
        }

        // The install's steps run in order on a worker thread (renames, deletions and the flush of
        // the new manifest take no main-thread time); their log lines are written here, on the main
        // thread, as they come.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var log = LogBundle;
        var install = Task.Run(() => Install(log ? lines : null));
        while (!install.IsCompleted)
        {
            WriteLines(lines);
            yield return null;
        }
        WriteLines(lines);
        if (install.Exception?.GetBaseException() is { } failure)
        {
            if (failure is not (IOException or UnauthorizedAccessException))
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
            Fail("BundleManager: the install failed: " + failure.Message);
            yield break;
        }

        state = State.Downloaded;
        progress = 1f;
        if (LogBundle)
        {
            foreach (var file in Directory.EnumerateFiles(bundlesPath!))
            {
                if (Path.GetFileName(file) != Manifest.FileName)
                    Debug.LogWarning("BundleManager: 已下载的Bundle文件 " + file);
            }
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "BundleManager: 所有文件下载完成 totalSize={0}", totalSize));
        }
    }

    // Bodies streaming at once: enough to hide each file's completion behind the others'
    // transfers, few enough to keep memory and the server's load small.
    internal static int inFlightLimit = 4;

    // Files whose body has arrived and that are being flushed to disk and renamed, besides those
    // streaming: each holds only an open file, and flushes that overlap are committed together.
    // A flush blocks its pool thread, so they may take about half of the pool's threads at most.
    internal static int finishingLimit = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    private (Manifest.Info info, WebRequest request, DownloadHandlerFile handler) Start(Manifest.Info info)
    {
        var handler = new DownloadHandlerFile(bundlesDownloadingPath + info.bundle) { hashAlgorithm = HashAlgorithmName.MD5 };
        var request = new WebRequest(bundlesUrl + info.bundle + "." + info.sum, handler)
        {
            timeout = timeoutValue,
            // A body longer than the entry is not the entry's file: stop reading it at once.
            maxBodyLength = info.length,
        };
        request.SendWebRequest();
        if (LogBundle)
            Debug.LogWarning("BundleManager: 文件下载开始 " + info.bundle);
        return (info, request, handler);
    }

    /// <summary>A file arrived: it counts once its length and the MD5 of the bytes written into it match the entry.</summary>
    private void Staged(Manifest.Info info, DownloadHandlerFile handler)
    {
        string? failure;
        try
        {
            failure = Verify(handler.path, handler.hash, info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "BundleManager: " + info.bundle + " could not be checked: " + e.Message;
        }

        if (failure is not null)
        {
            FileFailed(info, failure);
            return;
        }
        fetched += info.length;
        progress = Ratio(fetched);
        downloadedCount += 1;
        downloadedSize += info.length;
        if (LogBundle)
            Debug.LogWarning("BundleManager: 文件下载完成 " + info.bundle);
    }

    private static void WriteLines(System.Collections.Concurrent.ConcurrentQueue<string> lines)
    {
        while (lines.TryDequeue(out var line))
            Debug.LogWarning(line);
    }

    private float Ratio(double bytes) => totalSize > 0 ? (float)Math.Clamp(bytes / totalSize, 0d, 1d) : 0f;

    private void FileFailed(Manifest.Info info, string? text)
    {
        error = string.IsNullOrEmpty(text) ? "BundleManager: " + info.bundle + " failed to download" : text;
        if (LogBundle)
            Debug.LogWarning("BundleManager: 文件下载错误 " + info.bundle);
        // Whatever is staged under this name is not the entry's file: it must not be found again.
        TryDelete(bundlesDownloadingPath + info.bundle);
    }

    /// <summary>
    /// Worker thread: puts the staged files in place, in order, announcing each change to
    /// <see cref="installStep"/> first. The old manifest goes first, so from then on until the new
    /// one is renamed into place a start sees no patched version (the packaged content) rather than
    /// an old manifest over a half-replaced folder. A failing step throws and ends the install there.
    /// </summary>
    private void Install(System.Collections.Concurrent.ConcurrentQueue<string>? log)
    {
        var installed = bundlesPath!;
        var oldManifest = installed + Manifest.FileName;
        if (File.Exists(oldManifest))
        {
            Step("delete " + oldManifest);
            File.Delete(oldManifest);
            log?.Enqueue("BundleManager: 删除文件 " + oldManifest);
        }

        var keep = new HashSet<string>(rersistentInfos.Select(static info => info.bundle), StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(installed))
        {
            if (keep.Contains(Path.GetFileName(file)))
                continue;
            Step("delete " + file);
            File.Delete(file);
            log?.Enqueue("BundleManager: 删除文件 " + file);
        }

        foreach (var info in moveInfos)
        {
            var staged = bundlesDownloadingPath + info.bundle;
            if (!File.Exists(staged))
                throw new IOException("staged file missing: " + staged);
            Step("move " + info.bundle);
            // One rename that replaces the old file: the final name never holds a partial file.
            File.Move(staged, installed + info.bundle, overwrite: true);
        }

        var target = installed + Manifest.FileName;
        Step("write " + AtomicFile.DefaultTemporaryPath(target));
        AtomicFile.WriteAllBytes(target, manifestBytes!, beforeRename: temporary => Step("rename " + temporary));
    }

    private static void Step(string what) => installStep?.Invoke(what);

    /// <summary>Deletes the temporary files of interrupted downloads; the staged bundle files stay for reuse.</summary>
    private static void DeleteLeftovers(string staging)
    {
        foreach (var file in Directory.EnumerateFiles(staging, "*.part"))
            TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is: the file check of a later run fetches it again.
        }
    }
}
