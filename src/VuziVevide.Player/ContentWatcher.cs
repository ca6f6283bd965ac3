// The edit-run loop of "--watch SRC" (development only): the Player builds its content folder from
// the Assets/ sources SRC at start, then watches SRC; when files there change it rebuilds the
// content in-process with the content tool's builder (unchanged bundles are not rewritten) and
// restarts the scripts with the shell's own restart, so the window, the start scene and the
// persistent folder stay. A failed rebuild (a Lua syntax error, a broken template) is logged and
// the running content stays as it was: the builder checks every source before it writes a file.
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text.Json;
using HostEngine;
using VuziVevide.Content;

namespace VuziVevide.Player;

/// <summary>Rebuilds the content from its sources when they change and restarts the scripts; main thread.</summary>
internal sealed class ContentWatcher : Behaviour
{
    // Editors save in several steps (write a temporary file, rename it): a change counts once the
    // sources have been quiet this long.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(200);

    private string source = string.Empty;
    private string content = string.Empty;
    private string sdkPath = string.Empty;
    private FileSystemWatcher? watcher;

    // Stopwatch ticks of the last change seen by the watcher's thread; 0 when none is waiting.
    private long changedAt;

    /// <summary>
    /// Builds <paramref name="options"/>' content folder from its --watch sources once (a failure is
    /// logged; the Player then runs what the folder holds) and, once the engine runs, watches them.
    /// </summary>
    public static void Prepare(PlayerOptions options)
    {
        if (options.WatchDir is null)
            return;
        Debug.Log($"watch: building \"{options.ContentDir}\" from \"{options.WatchDir}\"");
        Rebuild(options.WatchDir, options.ContentDir, options.SdkPath);
        var downloaded = Path.Combine(options.DataDir, "bundles", "manifest");
        if (File.Exists(downloaded))
            Debug.LogWarning($"watch: the data folder holds downloaded content (\"{downloaded}\"); its bundles are used before the rebuilt ones. Use a fresh --data folder to see every change.");
    }

    /// <summary>Adds the watcher to the running engine (kept across scene changes).</summary>
    public static void Start(PlayerOptions options)
    {
        if (options.WatchDir is null)
            return;
        // Made inactive so that it starts watching (OnEnable) with its folders set.
        var host = new GameObject("ContentWatcher");
        host.SetActive(false);
        var w = host.AddComponent<ContentWatcher>();
        w.source = options.WatchDir;
        w.content = options.ContentDir;
        w.sdkPath = options.SdkPath;
        EngineObject.DontDestroyOnLoad(host);
        host.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (watcher is not null || polling || source.Length == 0)
            return;
        try
        {
            watcher = new FileSystemWatcher(source)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            FileSystemEventHandler changed = (_, _) => Interlocked.Exchange(ref changedAt, Stopwatch.GetTimestamp());
            watcher.Changed += changed;
            watcher.Created += changed;
            watcher.Deleted += changed;
            watcher.Renamed += (_, _) => Interlocked.Exchange(ref changedAt, Stopwatch.GetTimestamp());
            // Too many changes at once overflow the watcher's buffer: rebuilding covers whatever was missed.
            watcher.Error += (_, _) => Interlocked.Exchange(ref changedAt, Stopwatch.GetTimestamp());
            watcher.EnableRaisingEvents = true;
            Debug.Log($"watch: watching \"{source}\" (changes rebuild the content and restart the scripts)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // The system's change notifications can run out (a per-user limit on Linux): the folder
            // is then compared twice a second instead.
            watcher?.Dispose();
            watcher = null;
            polling = true;
            fingerprint = Fingerprint(source);
            Debug.LogWarning($"watch: no change notifications for \"{source}\" ({e.Message}); checking it twice a second");
        }
    }

    private bool polling;
    private long lastPoll;
    private (int files, long sum) fingerprint;

    /// <summary>What changes when a file is added, removed, rewritten or renamed: enough to see an edit.</summary>
    private static (int files, long sum) Fingerprint(string dir)
    {
        int files = 0;
        long sum = 0;
        try
        {
            // Summed, so the order the folder lists its files in does not matter.
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                files++;
                sum = unchecked(sum + HashCode.Combine(file.FullName, file.Length, file.LastWriteTimeUtc.Ticks));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file vanishing mid-walk is itself a change; the next check sees the settled folder.
            return (-1, 0);
        }

        return (files, sum);
    }

    private void Poll()
    {
        if (lastPoll != 0 && Stopwatch.GetElapsedTime(lastPoll) < TimeSpan.FromMilliseconds(500))
            return;
        lastPoll = Stopwatch.GetTimestamp();
        var now = Fingerprint(source);
        if (now != fingerprint)
        {
            fingerprint = now;
            Interlocked.Exchange(ref changedAt, Stopwatch.GetTimestamp());
        }
    }

    protected override void OnDisable()
    {
        watcher?.Dispose();
        watcher = null;
        polling = false;
    }

    protected override void Update()
    {
        if (polling)
            Poll();
        var at = Interlocked.Read(ref changedAt);
        if (at == 0 || Stopwatch.GetElapsedTime(at) < Quiet)
            return;
        // A change seen while building counts again afterwards: only the one read here is cleared.
        Interlocked.CompareExchange(ref changedAt, 0, at);
        if (Rebuild(source, content, sdkPath) is not { } result)
            return;
        if (result.written == 0 && result.removed == 0)
        {
            Debug.Log("watch: the sources changed but no bundle did; the scripts keep running");
            return;
        }

        Debug.Log("watch: restarting the scripts");
        if (LuaManager.runtime is not null)
        {
            LuaManager.RestartLua(Entrance.FirstModule, Entrance.Settings);
            return;
        }

        // The boot failed before a runtime existed (nothing to restart): start the scripts afresh.
        try
        {
            LuaManager.StartLua(Entrance.FirstModule, Entrance.Settings);
        }
        catch (Exception e)
        {
            Debug.LogError("watch: the scripts failed to start: " + e.Message);
        }
    }

    /// <summary>One build of <paramref name="src"/> into <paramref name="contentDir"/>; null (logged) when it failed.</summary>
    private static BuildResult? Rebuild(string src, string contentDir, string sdk)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var result = new ContentBuilder(src, contentDir, ReadKey(sdk), ReadVersion(contentDir)).Build();
            Debug.Log($"watch: rebuilt {result.bundles} bundles in {clock.ElapsedMilliseconds} ms: {result.written} written, {result.unchanged} unchanged, {result.removed} removed");
            return result;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError("watch: the rebuild failed, the running content stays: " + e.Message);
            return null;
        }
    }

    /// <summary>The script key of the SDK answer the Player reads, so the rebuilt scripts open with it; none when it has none.</summary>
    internal static byte[]? ReadKey(string sdk)
    {
        if (!File.Exists(sdk))
            return null;
        string? key;
        try
        {
            key = SdkAnswerKey.Read(sdk);
        }
        catch (JsonException)
        {
            // The Player's SDK start-up reports the broken answer itself; without a key the scripts are stored plain, as it then reads them.
            return null;
        }

        if (key is null)
            return null;
        // The key's text never goes into a message.
        var bytes = Convert.FromBase64String(key);
        return bytes.Length == 8 ? bytes : throw new FormatException($"the script key in \"{sdk}\" is not 8 bytes");
    }

    /// <summary>The version of the content folder's manifest (its first line), kept across rebuilds; "0.0.0" for a new folder.</summary>
    internal static string ReadVersion(string contentDir)
    {
        var manifest = Path.Combine(contentDir, "bundles", VuziVevide.Manifest.FileName);
        if (!File.Exists(manifest))
            return "0.0.0";
        using var reader = new StreamReader(manifest);
        var first = reader.ReadLine()?.Trim();
        return string.IsNullOrEmpty(first) || first.Contains('|', StringComparison.Ordinal) ? "0.0.0" : first;
    }
}
