namespace HostEngine;

/// <summary>
/// Opening and closing scenes by name. A scene comes from a registered builder or from a scene
/// source (content bundles add one); opening is asynchronous and completes during a later frame.
/// Opening a scene single unloads every other scene except the set of objects kept across scene
/// changes (<see cref="DontDestroyOnLoad"/>).
/// </summary>
public static class Scenes
{
    /// <summary>Builds the objects of a scene; called with the new scene active.</summary>
    public delegate void SceneBuilder(Scene scene);

    /// <summary>Answers a builder for a scene name, or none to let the next source try.</summary>
    public delegate SceneBuilder? SceneSource(string sceneName);

    private static SceneRegistry Registry => World.Current.Scenes;

    /// <summary>Raised on the main thread after a scene finished loading.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised on the main thread after a scene was unloaded.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene() => Registry.Active;

    /// <summary>Makes a loaded scene the one new objects go into; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene.IsPersistentScene)
            return false;
        Registry.Active = scene;
        return true;
    }

    /// <summary>Number of loaded scenes.</summary>
    public static int sceneCount => Registry.Loaded.Count;

    /// <summary>The loaded scene at the index, in load order.</summary>
    public static Scene GetSceneAt(int index) => Registry.Loaded[index];

    /// <summary>The loaded scene with that name, or none.</summary>
    public static Scene? GetSceneByName(string name) => Registry.Loaded.FirstOrDefault(s => s.name == name);

    /// <summary>Registers how the scene with this name is built.</summary>
    public static void Register(string sceneName, SceneBuilder builder) => Registry.Builders[sceneName] = builder;

    /// <summary>Adds a source asked for scene names no builder knows (newest source first).</summary>
    public static void AddSource(SceneSource source) => Registry.Sources.Insert(0, source);

    /// <summary>Removes a source added with <see cref="AddSource"/>; a source not added is no error.</summary>
    public static void RemoveSource(SceneSource source) => Registry.Sources.Remove(source);

    /// <summary>True when a builder or source can open the scene.</summary>
    public static bool CanLoad(string sceneName) => Registry.FindBuilder(sceneName) is not null;

    /// <summary>Opens a scene now (the caller is not inside a frame step that holds scene objects).</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadNow(sceneName, mode);

    /// <summary>Starts opening a scene; it completes at the next frame's scene step.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Registry.QueueLoad(sceneName, mode);

    /// <summary>Starts closing a loaded scene; it completes at the next frame's scene step.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => Registry.QueueUnload(scene);

    /// <summary>Starts closing the loaded scene of that name; an operation that has already failed when none is loaded.</summary>
    public static AsyncOperation UnloadSceneAsync(string sceneName) =>
        GetSceneByName(sceneName) is { } scene ? UnloadSceneAsync(scene) : AsyncOperation.Failed($"scene '{sceneName}' is not loaded");

    /// <summary>Keeps a root object (and its subtree) across scene changes; a child keeps its root.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only scene objects and components can be kept across scenes", nameof(obj)),
        };
        var root = go.transform.root.gameObject;
        var persistent = Registry.Persistent;
        if (root.sceneValue == persistent)
            return;
        RemoveRoot(root);
        AddRoot(root, persistent);
        root.transform.SetSceneRecursive(persistent);
    }

    /// <summary>The scene holding the objects kept across scene changes.</summary>
    public static Scene persistentScene => Registry.Persistent;

    internal static IEnumerable<Scene> LoadedScenes()
    {
        foreach (var scene in Registry.Loaded)
            yield return scene;
        if (Registry.Persistent.roots.Count > 0)
            yield return Registry.Persistent;
    }

    internal static void AddRoot(GameObject go, Scene scene)
    {
        go.sceneValue = scene;
        scene.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        // The last root first: an object made to be parented at once (every object of a template)
        // is the last root added. Otherwise from the front, where a scene's teardown takes them.
        var roots = go.sceneValue?.roots;
        if (roots is null)
            return;
        if (roots.Count > 0 && ReferenceEquals(roots[^1], go))
            roots.RemoveAt(roots.Count - 1);
        else
            roots.Remove(go);
    }

    internal static int RootIndexOf(GameObject go) => go.sceneValue?.roots.IndexOf(go) ?? -1;

    internal static void SetRootIndex(GameObject go, int index)
    {
        var roots = go.sceneValue?.roots;
        if (roots is null)
            return;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal static void RaiseLoaded(Scene scene, LoadSceneMode mode) => sceneLoaded?.Invoke(scene, mode);

    internal static void RaiseUnloaded(Scene scene) => sceneUnloaded?.Invoke(scene);

    internal static void ClearEvents()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
