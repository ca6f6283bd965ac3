// The registry of asset kinds: for each kind stored in bundle files, the engine type it loads as and
// the loader that makes it. Each subsystem registers the kinds whose types it owns, so the bundle code
// knows no asset type in advance and a new kind needs no change here.
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>What a kind loader gets: the stored bytes and settings of one asset, and its bundle for related assets.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(AssetBundle bundle, BundleFileAsset asset)
    {
        this.bundle = bundle;
        name = asset.name;
        data = asset.data;
        settings = asset.settings;
    }

    /// <summary>The bundle the asset is loaded from.</summary>
    public readonly AssetBundle bundle;

    /// <summary>The asset name.</summary>
    public readonly string name;

    /// <summary>The stored bytes, or null for assets made only of settings.</summary>
    public readonly byte[]? data;

    /// <summary>The stored settings, or null.</summary>
    public readonly JsonObject? settings;

    /// <summary>Names the asset in failures: "bundle/kind/name".</summary>
    public string Source => bundle.bundleName + ": " + name;

    /// <summary>The stored bytes; a failure when the asset has none.</summary>
    public byte[] RequireData() => data ?? throw new BundleFormatException(Source + ": asset has no stored bytes");
}

/// <summary>Registered asset kinds.</summary>
public static class AssetKinds
{
    internal sealed record Kind(string name, Type type, Func<AssetLoadContext, object?> load);

    private static readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register("text", typeof(TextAsset), c => new TextAsset(c.RequireData()) { name = c.name });
        Register("audio", typeof(AudioClip), c => AudioClip.FromFile(c.name, c.RequireData(), c.Source));
        Register(BundleIndexFile.Kind, typeof(AssetBundleManifest), c => new AssetBundleManifest(BundleIndexFile.Read(c.RequireData(), c.Source)) { name = c.name });
    }

    /// <summary>
    /// Registers (or replaces) the loader of a kind. <paramref name="type"/> is what the loader returns;
    /// a request for any type it is assignable to finds assets of this kind.
    /// </summary>
    public static void Register(string kind, Type type, Func<AssetLoadContext, object?> load)
    {
        lock (kinds)
        {
            kinds[kind] = new Kind(kind, type, load);
        }
    }

    internal static Kind? Find(string kind)
    {
        EnsureEngineKinds();
        lock (kinds)
        {
            return kinds.GetValueOrDefault(kind);
        }
    }

    /// <summary>Registers the kinds of other engine subsystems once (their registration lives beside their types).</summary>
    private static void EnsureEngineKinds() => AssetKindHooks.EnsureRegistered();
}
