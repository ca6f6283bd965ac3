using HostEngine;

namespace VuziVevide;

/// <summary>
/// Records that a scene object uses one asset of one bundle, and enters the object in that bundle's
/// set of users while it lives. <see cref="bundleName"/> and <see cref="assetName"/> are saved with
/// the object, so a copy names the same asset and enters itself when created. Main thread only.
/// </summary>
public abstract class ARC : Behaviour
{
    /// <summary>The bundle this object's content came from.</summary>
    [SavedField]
    public string? bundleName;

    /// <summary>The asset inside that bundle.</summary>
    [SavedField]
    public string? assetName;

    /// <summary>The registry entry this component is entered in, or null.</summary>
    [NonSerialized]
    public Bundle? bundle;

    /// <summary>The last asset path requested through <see cref="TryLoadAsset{T}"/>.</summary>
    [NonSerialized]
    public string? path;

    /// <summary>The bundle name this component records.</summary>
    public string? BundleName => bundleName;

    /// <summary>The asset name this component records.</summary>
    public string? AssetName => assetName;

    protected override void Awake()
    {
        base.Awake();
        if (!string.IsNullOrEmpty(bundleName))
        {
            bundle = BundleManager.GetBundle(bundleName);
            bundle?.AddARC(this);
        }
    }

    protected override void OnDestroy()
    {
        if (bundle is not null)
        {
            bundle.RemoveARC(this);
            bundle = null;
        }

        base.OnDestroy();
    }

    /// <summary>Records one reference to (bundle, asset) and enters this component as a user of the bundle.</summary>
    public void AddARC(Bundle? bundle, string? assetName)
    {
        if (bundle is null)
        {
            Debug.LogError("Bundles: AddARC bundle == null");
            return;
        }

        if (this.bundle is not null)
        {
            Debug.LogError("Bundles: AddARC 已标记引用计数");
            this.bundle.RemoveARC(this);
        }

        bundleName = bundle.name;
        this.assetName = assetName;
        this.bundle = bundle;
        bundle.AddARC(this);
    }

    /// <summary>Leaves the bundle's users and forgets bundle, asset and path.</summary>
    public void RemoveARC()
    {
        bundle?.RemoveARC(this);
        bundleName = null;
        assetName = null;
        bundle = null;
        path = null;
    }

    /// <summary>
    /// Retargets this component to the asset at <paramref name="path"/>. True when the target changed
    /// (<paramref name="asset"/> then holds the new asset, or null when it failed to load, logged);
    /// false when nothing needed doing (the same path or the same asset again).
    /// </summary>
    public bool TryLoadAsset<T>(string? path, out T? asset) where T : class
    {
        asset = null;
        if (string.Equals(path, this.path, StringComparison.Ordinal))
        {
            return false;
        }

        this.path = path;
        var place = ResourceManager.GetAssetBundleName(path);
        if (string.Equals(place.bundle, bundleName, StringComparison.Ordinal))
        {
            if (string.Equals(place.name, assetName, StringComparison.Ordinal))
            {
                return false;
            }

            assetName = place.name;
            if (bundle is not null)
            {
                asset = bundle.LoadAsset<T>(assetName ?? "");
                return true;
            }
        }
        else
        {
            bundle?.RemoveARC(this);
            bundleName = place.bundle;
            assetName = place.name;
            bundle = BundleManager.GetBundle(bundleName);
            if (bundle is not null)
            {
                bundle.AddARC(this);
                asset = bundle.LoadAsset<T>(assetName ?? "");
                return true;
            }
        }

        Debug.LogError("Bundles: 加载资源失败 " + bundleName + " " + assetName);
        return true;
    }
}
