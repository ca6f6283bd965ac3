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

    /// <summary>The scene's name, as it was opened.</summary>
    public string name { get; }

    /// <summary>A number unique to this loaded scene for the life of the process (opening the same name again gives a new one).</summary>
    public int handle { get; }

    /// <summary>True from when the scene finished loading until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    internal bool IsPersistentScene { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsValid() => isLoaded;

    /// <summary>Number of root objects in the scene.</summary>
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

    /// <inheritdoc/>
    public override string ToString() => name;
}

/// <summary>Whether opening a scene replaces the loaded ones or joins them.</summary>
public enum LoadSceneMode
{
    /// <summary>Closes every loaded scene (except objects kept across scene changes) before opening the new one.</summary>
    Single = 0,
    /// <summary>Opens the scene beside those already loaded.</summary>
    Additive = 1,
}
