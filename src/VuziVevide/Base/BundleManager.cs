// The bundle registry: which bundles the content build made, their dependencies, and for each one
// whether the downloaded or the packaged file is used. Rebuilt from scratch by Init at every start of
// the script runtime; bundles open lazily and are closed only by the next Init.
using HostEngine;

namespace VuziVevide;

/// <summary>The bundle registry and the content version. Main thread only.</summary>
public static class BundleManager
{
    /// <summary>The patch run, created by the first <see cref="CheckVersion"/> and kept for the rest of the process.</summary>
    internal static BundleDownloader? downloader;

    private static Manifest streamingManifestValue = new(null);
    private static Manifest rersistentManifestValue = new(null);

    /// <summary>The packaged manifest, read at <see cref="Init"/>.</summary>
    public static Manifest streamingManifest => streamingManifestValue;

    /// <summary>The downloaded manifest in the data folder, read at <see cref="Init"/>.</summary>
    public static Manifest rersistentManifest => rersistentManifestValue;

    /// <summary>Data folder + "/bundles/" while a downloaded manifest with a version exists, else null.</summary>
    public static string? BUNDLE_PATH { get; private set; }

    /// <summary>Packaged folder + "/bundles/" once <see cref="Init"/> ran.</summary>
    public static string? STREAMING_PATH { get; private set; }

    /// <summary>The registry: bundle name to bundle.</summary>
    internal static readonly Dictionary<string, Bundle> bundles = new(StringComparer.Ordinal);

    /// <summary>Raised with the bundle name each time a bundle file is opened (diagnostics and tests).</summary>
    internal static event Action<string>? BundleOpened;

    /// <summary>Whether verbose content tracing is on; the settings manager points this at its switch.</summary>
    internal static Func<bool> logBundle = static () => SettingManager.logBundle;

    /// <summary>The downloaded manifest's version when it is not empty, otherwise the packaged one's.</summary>
    public static string? GetPatchVersion() =>
        string.IsNullOrEmpty(rersistentManifestValue.version) ? streamingManifestValue.version : rersistentManifestValue.version;

    /// <summary>
    /// Rebuilds the registry: re-reads both manifests, closes every open bundle, and registers every
    /// bundle of the index with its direct dependencies. A manifest that fails to parse throws before
    /// anything changes, so the previous registry stays in use.
    /// </summary>
    public static void Init()
    {
        // Templates name the shell's components and reach their assets through this registry.
        ComponentSchema.AddAssembly(typeof(BundleManager).Assembly);
        Templates.AssetResolver = ResourceManager.LoadReferencedAsset;
        // Scenes open by name from their own bundles ("scenes@" + the name in lower case).
        Scenes.RemoveSource(SceneSource);
        Scenes.AddSource(SceneSource);
        var streaming = new Manifest(ResourceManager.ReadAllTextFromStreaming("bundles/manifest"));
        var persistent = new Manifest(ResourceManager.ReadAllTextFromPersistent("bundles/manifest"));
        streamingManifestValue = streaming;
        rersistentManifestValue = persistent;
        BUNDLE_PATH = null;
        STREAMING_PATH = null;
        foreach (var bundle in bundles.Values)
        {
            bundle.Unload();
        }

        bundles.Clear();
        if (logBundle())
        {
            Debug.LogWarning("BundleManager: 资源加载开始");
        }

        if (!string.IsNullOrEmpty(persistent.version))
        {
            BUNDLE_PATH = Application.persistentDataPath + "/bundles/";
        }

        STREAMING_PATH = Application.packagedDataPath + "/bundles/";
        var indexBundle = LoadFromFile(BundleIndexFile.IndexBundleName);
        if (indexBundle is null)
        {
            Debug.LogError("BundleManager: 资源加载失败，文件Bundles不存在");
            return;
        }

        try
        {
            var index = indexBundle.LoadAsset<AssetBundleManifest>(BundleIndexFile.IndexAssetName);
            if (index is null)
            {
                Debug.LogError("BundleManager: 资源加载失败，AssetBundleManifest不存在");
                return;
            }

            var names = index.GetAllAssetBundles();
            foreach (var name in names)
            {
                bundles.TryAdd(name, new Bundle(name));
            }

            foreach (var bundle in bundles.Values)
            {
                foreach (var dep in index.GetDirectDependencies(bundle.name))
                {
                    if (bundles.TryGetValue(dep, out var depBundle))
                    {
                        bundle.AddDep(depBundle);
                    }
                }
            }
        }
        finally
        {
            indexBundle.Unload(true);
        }

        if (logBundle())
        {
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "BundleManager: 资源加载结束，总计{0}个文件", bundles.Count));
        }
    }

    private static readonly Scenes.SceneSource SceneSource = FindScene;

    /// <summary>
    /// The engine's scene source for the registry: a scene whose bundle "scenes@" + name (lower case)
    /// is registered opens from it (the bundle and its dependencies are opened here). A registered
    /// bundle that cannot be opened, or that lacks the scene, fails the request with the reason.
    /// </summary>
    private static Scenes.SceneBuilder? FindScene(string sceneName)
    {
        var name = "scenes@" + sceneName.ToLowerInvariant();
        if (!bundles.TryGetValue(name, out var bundle))
        {
            return null;
        }

        bundle.LoadBundle();
        var file = bundle.bundle ?? throw new InvalidOperationException($"the bundle {name} of scene '{sceneName}' cannot be opened");
        var document = file.LoadAsset<SceneDocument>(sceneName)
            ?? throw new InvalidOperationException($"the bundle {name} holds no readable scene '{sceneName}'");
        return opened =>
        {
            document.Build(Templates.Resolve);
            NavMeshSurface.AttachBaked(file, sceneName, opened);
        };
    }

    /// <summary>The registered bundle of that name; null (logged) for an empty or unregistered name.</summary>
    public static Bundle? GetBundle(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("BundleManager: 资源包名不能为 NullOrEmpty");
            return null;
        }

        if (!bundles.TryGetValue(name, out var bundle))
        {
            Debug.LogError("BundleManager: 资源包不存在 " + name);
            return null;
        }

        return bundle;
    }

    /// <summary>
    /// Opens a bundle file: the downloaded copy while <see cref="BUNDLE_PATH"/> is set and the file is
    /// there, otherwise the packaged one. Null (logged) when neither opens. Names that are not plain
    /// file names are refused, so no name can reach outside the bundle folders.
    /// </summary>
    public static AssetBundle? LoadFromFile(string name)
    {
        if (Manifest.IsSafeBundleName(name))
        {
            if (BUNDLE_PATH is not null && File.Exists(BUNDLE_PATH + name))
            {
                // A downloaded file is never swapped for the packaged one of another version.
                var downloaded = AssetBundle.LoadFromFile(BUNDLE_PATH + name);
                if (downloaded is not null)
                {
                    BundleOpened?.Invoke(name);
                    return downloaded;
                }
            }
            else if (STREAMING_PATH is not null && File.Exists(STREAMING_PATH + name))
            {
                // On desktop the packaged folder is a plain folder: a direct read, nothing to wait on.
                var packaged = AssetBundle.LoadFromFile(STREAMING_PATH + name);
                if (packaged is not null)
                {
                    BundleOpened?.Invoke(name);
                    return packaged;
                }
            }
        }

        Debug.LogError("BundleManager: 文件加载失败 " + name);
        return null;
    }

    /// <summary>
    /// Starts the one patch run of the process: checks <paramref name="version"/> against the content
    /// server <paramref name="url"/> and calls <paramref name="callback"/> with true when there is
    /// something to download. A second call, even after the run ended, is refused (logged).
    /// </summary>
    public static void CheckVersion(string url, string version, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(callback);
        if (downloader is not null)
        {
            Debug.LogError("BundleManager: 版本更新正在进行中 " + url);
            return;
        }

        downloader = new BundleDownloader(url, version);
        downloader.CheckVersion(callback);
    }

    /// <summary>Starts the download of the checked run.</summary>
    public static void Download() => Running()?.Download();

    /// <summary>Files downloaded and verified so far; 0 (logged) without a run.</summary>
    public static int GetDownloadedCount() => Running()?.downloadedCount ?? 0;

    /// <summary>Files to put in place; 0 (logged) without a run.</summary>
    public static int GetTotalCount() => Running()?.totalCount ?? 0;

    /// <summary>Bytes downloaded and verified so far; 0 (logged) without a run.</summary>
    public static long GetDownloadedSize() => Running()?.downloadedSize ?? 0;

    /// <summary>Bytes to put in place; 0 (logged) without a run.</summary>
    public static long GetTotalSize() => Running()?.totalSize ?? 0;

    /// <summary>The run's progress from 0 to 1; 0 (logged) without a run.</summary>
    public static float GetProgress() => Running()?.progress ?? 0f;

    /// <summary>True once the run ended, installed or failed; false (logged) without a run.</summary>
    public static bool IsDone() => Running()?.isDone ?? false;

    /// <summary>True when the run recorded a failure; false (logged) without a run.</summary>
    public static bool IsError() => Running()?.isError ?? false;

    /// <summary>The run's last failure text (none while nothing failed); the empty text (logged) without a run.</summary>
    public static string? Error()
    {
        var run = Running();
        return run is null ? "" : run.error;
    }

    /// <summary>Forgets the patch run (tests; a new engine session).</summary>
    internal static void ResetDownloader() => downloader = null;

    private static BundleDownloader? Running()
    {
        if (downloader is null)
            Debug.LogError("BundleManager: 版本更新未开始");
        return downloader;
    }
}
