namespace HostEngine;

/// <summary>A loaded (or loading) scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private static int nextHandle = 1;
    internal readonly List<GameObject> roots = [];

    internal Scene(string name, bool isPersistent = false)
    {
        this.name = name;
        handle = nextHandle++;
        IsPersistentScene = isPersistent;
    }

    public string name { get; }

    public int handle { get; }

    /// <summary>True from when the scene finished loading until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    internal bool IsPersistentScene { get; }

    public bool IsValid() => isLoaded;

    public int rootCount => roots.Count;

    /// <summary>A copy of the root objects in order.</summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>Fills <paramref name="into"/> with the root objects in order.</summary>
    public void GetRootGameObjects(List<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(roots);
    }

    public override string ToString() => name;
}

/// <summary>Whether opening a scene replaces the loaded ones or joins them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
