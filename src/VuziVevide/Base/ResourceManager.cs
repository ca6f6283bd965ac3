// The asset-path rule and the loaders built on it. Every content lookup maps an asset path such as
// "Assets/Arts/Prefabs/UI/Login.prefab" to (bundle "prefabs@ui", asset "Login") here; the content
// tool packs bundles with the same code, so the two can never disagree.
using System.Security.Cryptography;
using HostEngine;

namespace VuziVevide;

/// <summary>Maps asset paths to bundles and loads assets, object templates and text files.</summary>
public static class ResourceManager
{
    /// <summary>The place of an asset: its bundle (null when the path is not valid) and its name inside the bundle.</summary>
    public readonly record struct AssetBundleName(string? bundle, string? name);

    private const string ArtsRoot = "Assets/Arts/";
    private const string ScenesRoot = "Assets/Arts/Scenes/";
    private const string LuaRoot = "Assets/Lua/";

    /// <summary>
    /// The path rule: a scene file is a bundle of its own, any other file under "Assets/Arts/" belongs to
    /// its folder's bundle, a script under "Assets/Lua/" to its folder's "lua…" bundle. Bundle names are
    /// lower case with "@" for "/"; the asset name is the file name without extension, case kept.
    /// An invalid path logs "Bundles: 路径错误 " + path and gives (null, path).
    /// </summary>
    public static AssetBundleName GetAssetBundleName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return new AssetBundleName(null, path);
        }

        if (!TryMapPath(path, out var bundle, out var name))
        {
            Debug.LogError("Bundles: 路径错误 " + path);
            return new AssetBundleName(null, path);
        }

        return new AssetBundleName(bundle, name);
    }

    /// <summary>The path rule without logging, for the content build: false when the path is not valid.</summary>
    public static bool TryMapPath(string path, out string bundle, out string name)
    {
        bundle = "";
        name = "";
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        if (slash < 0 || dot < 0 || dot < slash)
        {
            return false;
        }

        int start, end;
        if (path.StartsWith(ScenesRoot, StringComparison.Ordinal))
        {
            (start, end) = (ArtsRoot.Length, dot);
        }
        else if (path.StartsWith(ArtsRoot, StringComparison.Ordinal))
        {
            (start, end) = (ArtsRoot.Length, slash);
        }
        else if (path.StartsWith(LuaRoot, StringComparison.Ordinal))
        {
            (start, end) = ("Assets/".Length, slash);
        }
        else
        {
            return false;
        }

        if (end < start)
        {
            return false;
        }

        bundle = path[start..end].Replace('/', '@').ToLowerInvariant();
        name = path[(slash + 1)..dot];
        return true;
    }

    /// <summary>
    /// Loads an asset by path through the bundle registry (the bundle and its dependencies load on first use).
    /// With <paramref name="resident"/> the bundle and its direct dependencies are pinned. Null when nothing loaded.
    /// </summary>
    public static T? LoadAsset<T>(string path, bool resident) where T : class
    {
        var place = GetAssetBundleName(path);
        var bundle = BundleManager.GetBundle(place.bundle);
        if (bundle is null)
        {
            return null;
        }

        if (resident)
        {
            bundle.SetResident();
        }

        return bundle.LoadAsset<T>(place.name ?? "");
    }

    /// <summary>
    /// Loads the object template at <paramref name="path"/> and creates one copy below <paramref name="parent"/>,
    /// marked with an <see cref="ARCGameObject"/> reference to its bundle and asset. Null (logged) on failure.
    /// </summary>
    public static GameObject? LoadPrefab(string path, Transform? parent) => LoadPrefab(path, parent, null);

    /// <summary>As <see cref="LoadPrefab(string, Transform)"/>, the copy placed at a world position and rotation.</summary>
    public static GameObject? LoadPrefab(string path, Vector3 position, Quaternion rotation, Transform? parent) =>
        LoadPrefab(path, parent, (position, rotation));

    private static GameObject? LoadPrefab(string path, Transform? parent, (Vector3 position, Quaternion rotation)? placement)
    {
        var place = GetAssetBundleName(path);
        var bundle = BundleManager.GetBundle(place.bundle);
        var template = bundle?.LoadAsset<GameObject>(place.name ?? "");
        GameObject? copy = null;
        if (template is not null)
        {
            copy = placement is { } p ? Templates.Instantiate(template, p.position, p.rotation, parent) : Templates.Instantiate(template, parent);
        }

        if (copy is null)
        {
            Debug.LogError("Bundles: 加载预制件失败 " + path);
            return null;
        }

        var arc = copy.GetComponent<ARCGameObject>() ?? copy.AddComponent<ARCGameObject>();
        arc.AddARC(bundle, place.name);
        return copy;
    }

    /// <summary>An asset referenced by an object template, by asset path, through the registry; null (logged) when it cannot be loaded.</summary>
    internal static object? LoadReferencedAsset(string path, Type type)
    {
        var place = GetAssetBundleName(path);
        return BundleManager.GetBundle(place.bundle)?.LoadAsset(place.name ?? "", type);
    }

    /// <summary>The text asset "Assets/Arts/Others/" + fileName + ".txt"; the empty text when it cannot be loaded.</summary>
    public static string ReadAllTextFromTexts(string fileName) =>
        LoadAsset<TextAsset>(AssetPaths.others + fileName + ".txt", false)?.text ?? "";

    /// <summary>
    /// A text file of the packaged folder (path relative to it), or null when it cannot be read. A path
    /// that would leave the folder (a ".." step, a full path elsewhere) is refused with a warning.
    /// </summary>
    public static string? ReadAllTextFromStreaming(string? path) => ReadAllTextInside(Application.packagedDataPath, path);

    /// <summary>
    /// A text file of the persistent folder (path relative to it), or null when it does not exist or
    /// cannot be read. A path that would leave the folder is refused with a warning.
    /// </summary>
    public static string? ReadAllTextFromPersistent(string? path) => ReadAllTextInside(Application.persistentDataPath, path);

    // On desktop the packaged folder is a plain folder like the persistent one: a direct read, nothing to wait on.
    private static string? ReadAllTextInside(string folder, string? path)
    {
        // The folder and the path are joined with "/": a leading slash still names a file of the folder.
        var file = ScriptPaths.Inside(folder, path?.TrimStart('/', '\\'), out var reason);
        if (file is null)
        {
            Debug.LogWarning("ResourceManager: refused the path " + path + ": " + reason);
            return null;
        }
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The script-facing form of <see cref="GetMD5(string)"/>: the path may not step out of the folder
    /// it names (no ".." step), as a script could otherwise probe any file of the machine.
    /// </summary>
    public static string GetMD5OfScriptPath(string? path)
    {
        var file = ScriptPaths.StaysInOwnFolder(path, out var reason)
            ?? throw new UnauthorizedAccessException("ResourceManager.GetMD5: refused the path " + path + ": " + reason);
        return GetMD5(file);
    }

    /// <summary>MD5 of a file's bytes as 32 lower-case hexadecimal digits; the file is streamed, not read whole.</summary>
    public static string GetMD5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return GetMD5(stream);
    }

    /// <summary>MD5 of the rest of a stream as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(Stream stream) =>
#pragma warning disable CA5351 // The manifest format fixes MD5 as its checksum; it is not used for security.
        Convert.ToHexStringLower(MD5.HashData(stream));
#pragma warning restore CA5351
}
