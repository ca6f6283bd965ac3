namespace HostEngine;

/// <summary>The content build's bundle index: every bundle and its direct dependencies, in build order.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly List<KeyValuePair<string, string[]>> bundles;
    private readonly Dictionary<string, string[]> dependencies = new(StringComparer.Ordinal);

    /// <summary>An index over the given bundles, each with its direct dependencies, listed in build order.</summary>
    public AssetBundleManifest(List<KeyValuePair<string, string[]>> bundles)
    {
        this.bundles = bundles;
        foreach (var (name, deps) in bundles)
        {
            dependencies[name] = deps;
        }
    }

    /// <summary>Every bundle name of the build.</summary>
    public string[] GetAllAssetBundles() => [.. bundles.Select(b => b.Key)];

    /// <summary>The direct dependencies of a bundle, in the order the build lists them; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) => dependencies.TryGetValue(bundle, out var deps) ? [.. deps] : [];

    // An asset has no scene state: destroying it only marks it.
    internal override void DestroyInternal() => destroyed = true;
}
