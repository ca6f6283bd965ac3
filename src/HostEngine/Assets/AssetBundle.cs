// A loaded bundle file. The file is read whole at open and checked (archive, table of contents,
// entries); assets are made on first request by the loader of their kind and cached, so asking twice
// gives the same object. Unload(true) also destroys what was loaded from it.
namespace HostEngine;

/// <summary>An open bundle file: load assets by name and type, unload with or without them.</summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> open = [];
    private readonly List<BundleFileAsset> assets;
    private readonly Dictionary<string, object?> loaded = new(StringComparer.Ordinal);
    private bool unloaded;

    private AssetBundle(string bundleName, List<BundleFileAsset> assets)
    {
        this.bundleName = bundleName;
        name = bundleName;
        this.assets = assets;
        open.Add(this);
    }

    /// <summary>Every bundle opened and not yet unloaded, oldest first (their scenes can be opened by name).</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => [.. open];

    /// <summary>The first open bundle holding a scene named <paramref name="sceneName"/>, or null.</summary>
    internal static AssetBundle? FindScene(string sceneName)
    {
        foreach (var bundle in open)
        {
            if (bundle.assets.Exists(a => a.name == sceneName && a.kind == "scene"))
                return bundle;
        }

        return null;
    }

    /// <summary>True when the bundle stores scenes (a scene bundle); its scenes open by name through the scene loader.</summary>
    public bool isStreamedSceneAssetBundle => assets.Exists(a => a.kind == "scene");

    /// <summary>The bundle name recorded in the file.</summary>
    public string bundleName { get; }

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool isLoaded => !unloaded;

    /// <summary>Opens a bundle file; failures are thrown with the file name and the reason.</summary>
    /// <exception cref="BundleFormatException">The file is not a valid bundle file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static AssetBundle Open(string path) => Open(File.ReadAllBytes(path), path);

    /// <summary>Opens a bundle file held in memory; <paramref name="source"/> names it in failures.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a valid bundle file.</exception>
    public static AssetBundle Open(byte[] bytes, string source)
    {
        var (bundleName, assets) = BundleFile.Read(bytes, source);
        return new AssetBundle(bundleName, assets);
    }

    /// <summary>Opens a bundle file, or logs the reason as an error and returns null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AssetBundle: " + e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle file held in memory, or logs the reason as an error and returns null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        try
        {
            return Open(bytes, "(memory)");
        }
        catch (BundleFormatException e)
        {
            Debug.LogError("AssetBundle: " + e.Message);
            return null;
        }
    }

    /// <summary>The names of all assets, once each, in stored order.</summary>
    public string[] GetAllAssetNames() => [.. assets.Select(a => a.name).Distinct(StringComparer.Ordinal)];

    /// <summary>True when an asset of that name (any kind) is stored.</summary>
    public bool Contains(string assetName) => assets.Exists(a => a.name == assetName);

    /// <summary>
    /// The asset <paramref name="assetName"/> whose kind loads as <paramref name="type"/> (or a subtype),
    /// or null when there is none. A stored asset that cannot be decoded is logged as an error and gives null.
    /// </summary>
    public object? LoadAsset(string assetName, Type type)
    {
        ObjectDisposedException.ThrowIf(unloaded, this);
        foreach (var asset in assets)
        {
            if (asset.name != assetName || AssetKinds.Find(asset.kind) is not { } kind || !type.IsAssignableFrom(kind.type))
            {
                continue;
            }

            var key = asset.EntryName;
            if (loaded.TryGetValue(key, out var cached) && !(cached is EngineObject o && IsDestroyed(o)))
            {
                return cached;
            }

            object? made;
            try
            {
                made = kind.load(new AssetLoadContext(this, asset));
            }
            catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
            {
                Debug.LogError($"AssetBundle: {bundleName}: cannot load {asset.kind} '{asset.name}': {e.Message}");
                made = null;
            }

            loaded[key] = made;
            return made;
        }

        return null;
    }

    /// <summary>The asset of that name loading as <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The kinds stored under a name, in stored order (for tools and diagnostics).</summary>
    public IEnumerable<string> GetKinds(string assetName) => assets.Where(a => a.name == assetName).Select(a => a.kind);

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed too; without, loaded assets stay usable. Later loads from this bundle fail.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded)
        {
            return;
        }

        unloaded = true;
        open.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded.Values)
            {
                switch (asset)
                {
                    case EngineObject o:
                        DestroyImmediate(o);
                        break;
                    case IDisposable d:
                        d.Dispose();
                        break;
                }
            }
        }

        loaded.Clear();
    }

    internal override void DestroyInternal()
    {
        Unload(false);
        destroyed = true;
    }
}
