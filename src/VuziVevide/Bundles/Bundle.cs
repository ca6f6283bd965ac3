using HostEngine;

namespace VuziVevide;

/// <summary>
/// One registered bundle: its file is opened on first use (direct dependencies first, depth first) and
/// stays open until the registry is rebuilt. <see cref="arcs"/> records the scene objects using it and
/// <see cref="resident"/> pins it; neither releases it. Main thread only.
/// </summary>
public sealed class Bundle
{
    /// <summary>The bundle name, as the path rule gives it.</summary>
    public readonly string name;

    /// <summary>The open bundle file; null until first needed and after <see cref="Unload"/>.</summary>
    public AssetBundle? bundle { get; private set; }

    /// <summary>Direct dependencies, in the order the content build lists them.</summary>
    public readonly List<Bundle> deps = [];

    /// <summary>Live users of this bundle's content.</summary>
    public readonly HashSet<ARC> arcs = [];

    /// <summary>Marked as never to be released.</summary>
    public bool resident { get; private set; }

    // Set while this bundle's dependencies load: a dependency cycle in the index then ends instead of
    // recursing without end.
    private bool loading;

    public Bundle(string name) => this.name = name;

    /// <summary>Appends a direct dependency.</summary>
    public void AddDep(Bundle dep) => deps.Add(dep);

    /// <summary>Enters a user of this bundle's content.</summary>
    public void AddARC(ARC arc) => arcs.Add(arc);

    /// <summary>Removes a user of this bundle's content.</summary>
    public void RemoveARC(ARC arc) => arcs.Remove(arc);

    /// <summary>Pins the direct dependencies (one level) and this bundle.</summary>
    public void SetResident()
    {
        foreach (var dep in deps)
        {
            dep.resident = true;
        }

        resident = true;
    }

    /// <summary>Opens the bundle file unless it is open, after opening its dependencies depth first; a failure leaves it closed for a later try.</summary>
    public void LoadBundle()
    {
        if (bundle is not null || loading)
        {
            return;
        }

        loading = true;
        try
        {
            foreach (var dep in deps)
            {
                dep.LoadBundle();
            }
        }
        finally
        {
            loading = false;
        }

        bundle = BundleManager.LoadFromFile(name);
    }

    /// <summary>
    /// Loads an asset of the given type, opening the bundle first. For a component type with no such
    /// asset, the component of that type on the object template of that name answers. Null (logged) when nothing loads.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        LoadBundle();
        if (bundle is not null)
        {
            if (bundle.LoadAsset(name, type) is { } asset)
            {
                return asset;
            }

            if (typeof(Component).IsAssignableFrom(type) && bundle.LoadAsset<GameObject>(name) is { } template
                && template.GetComponent(type) is { } component)
            {
                return component;
            }
        }

        Debug.LogError("BundleManager: 加载资源失败 " + this.name + " " + name);
        return null;
    }

    /// <summary><see cref="LoadAsset(string, Type)"/> typed; null when nothing loads or it is not a <typeparamref name="T"/>.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Closes the bundle file and destroys every object loaded from it.</summary>
    public void Unload()
    {
        if (bundle is null)
        {
            return;
        }

        bundle.Unload(true);
        bundle = null;
    }

    public override string ToString() => name;
}
