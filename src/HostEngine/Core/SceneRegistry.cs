/*
 * Resolves scene names to builders, opens and closes scenes, and decides which scene is active.
 * LoadNow and Unload do the work at once; QueueLoad and QueueUnload wrap the same calls in
 * operations that Step runs later, in queue order unless one is held back. Unload picks a
 * replacement whenever the active scene goes, adding an untitled one if nothing else is loaded, so
 * there is an active scene at all times.
 */
namespace HostEngine;

/// <summary>The world's scenes: builders, sources, the loaded list, the active scene and pending operations.</summary>
internal sealed class SceneRegistry
{
    public readonly Dictionary<string, Scenes.SceneBuilder> Builders = new(StringComparer.Ordinal);
    public readonly List<Scenes.SceneSource> Sources = [];
    public readonly List<Scene> Loaded = [];
    /// <summary>
    /// Kept out of Loaded, so a single load does not reach it, and Unload refuses it as well.
    /// </summary>
    public readonly Scene Persistent = new("DontDestroyOnLoad", isPersistent: true) { isLoaded = true };
    private readonly Queue<(AsyncOperation Op, Action Work)> pending = new();
    private Scene active;

    public SceneRegistry()
    {
        // Objects made before any scene opens live in an untitled scene, as they would in a fresh start.
        active = new Scene(string.Empty) { isLoaded = true };
        Loaded.Add(active);
    }

    public Scene Active
    {
        get => active;
        // Takes the scene unchecked; Scenes.SetActiveScene turns away unloaded and persistent ones
        // first.
        set => active = value;
    }

    public Scenes.SceneBuilder? FindBuilder(string name)
    {
        // Registered builders win over sources, and sources over bundles. Null means nobody knows
        // the name, while a bundled scene that cannot be read throws.
        if (Builders.TryGetValue(name, out var builder))
            return builder;
        foreach (var source in Sources)
        {
            if (source(name) is { } found)
                return found;
        }
        return FromBundle(name);
    }

    /// <summary>
    /// The builder of a scene stored in an open bundle; the text is read (and checked) here, so a bad
    /// file fails the request before any scene is closed for it.
    /// </summary>
    private static Scenes.SceneBuilder? FromBundle(string name)
    {
        var bundle = AssetBundle.FindScene(name);
        if (bundle is null)
            return null;
        var document = bundle.LoadAsset<SceneDocument>(name)
            ?? throw new InvalidOperationException($"scene '{name}' of bundle '{bundle.bundleName}' cannot be read (the reason is logged)");
        // The parsed document is captured here, so running the builder does not read the bundle's
        // scene text again.
        return opened =>
        {
            document.Build(Templates.Resolve);
            NavMeshSurface.AttachBaked(bundle, name, opened);
        };
    }

    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        // Looked up before anything is closed, so an unknown name leaves the loaded scenes as they
        // were.
        var builder = FindBuilder(name) ?? throw new InvalidOperationException($"scene '{name}' cannot be loaded: no builder or source knows it");
        if (mode == LoadSceneMode.Single)
        {
            // Walks a copy because Unload changes Loaded. Closing the last scene makes an untitled
            // one active, and that becomes the previous scene below.
            foreach (var scene in Loaded.ToArray())
                Unload(scene);
        }
        var opened = new Scene(name);
        Loaded.Add(opened);
        var previous = active;
        // Set before the builder runs, since new objects go into the active scene.
        active = opened;
        var world = World.Current;
        Exception? failure = null;
        using (world.BeginActivationBatch())
        {
            try
            {
                builder(opened);
            }
            catch (Exception e)
            {
                // Held until the activation batch has ended; the teardown happens outside it.
                failure = e;
            }
        }
        if (failure is not null)
        {
            // A scene that failed half-way is taken down again: nothing of it stays behind.
            opened.isLoaded = true;
            // Unload ignores scenes not marked loaded, hence the flag above. It raises the
            // unloaded event even though no loaded event was raised.
            Unload(opened);
            // Unload falls back to the last loaded scene, which may be a different one: with A
            // active beside B, a failed additive load would otherwise leave B active.
            if (previous.isLoaded)
                active = previous;
            throw new InvalidOperationException($"scene '{name}' failed to load: {failure.Message}", failure);
        }
        opened.isLoaded = true;
        // An additive load gives the active role back, unless the builder unloaded the previous
        // scene.
        if (mode == LoadSceneMode.Additive)
            active = previous.isLoaded ? previous : opened;
        Scenes.RaiseLoaded(opened, mode);
        return opened;
    }

    public AsyncOperation QueueLoad(string name, LoadSceneMode mode)
    {
        Scenes.SceneBuilder? builder;
        // Checks the name now so that a bad request returns an already failed operation instead of
        // throwing. The builder found is not kept: LoadNow looks it up again when the operation
        // runs.
        try
        {
            builder = FindBuilder(name);
        }
        catch (Exception e)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: {e.Message}");
            return AsyncOperation.Failed(e.Message);
        }
        if (builder is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: no builder or source knows it");
            return AsyncOperation.Failed($"scene '{name}' is unknown");
        }
        var op = new AsyncOperation();
        pending.Enqueue((op, () => LoadNow(name, mode)));
        return op;
    }

    public AsyncOperation QueueUnload(Scene scene)
    {
        var op = new AsyncOperation();
        pending.Enqueue((op, () => Unload(scene)));
        return op;
    }

    public void Unload(Scene scene)
    {
        if (!scene.isLoaded || scene.IsPersistentScene)
            return;
        // A copy, because destroying a root takes it out of the scene's list.
        foreach (var root in scene.roots.ToArray())
            World.Current.DestroyNow(root);
        scene.isLoaded = false;
        Loaded.Remove(scene);
        // Runs after the removal so that the closed scene cannot be chosen, and before the event
        // so that listeners see the new active scene.
        if (active == scene)
            active = Loaded.Count > 0 ? Loaded[^1] : NewEmpty();
        Scenes.RaiseUnloaded(scene);
    }

    private Scene NewEmpty()
    {
        var empty = new Scene(string.Empty) { isLoaded = true };
        Loaded.Add(empty);
        return empty;
    }

    /// <summary>Runs the scene operations queued before this frame's scene step; each waits until its scene may activate.</summary>
    public void Step()
    {
        // The count is fixed first, so operations requeued below or queued by the work itself wait
        // for the next step.
        var n = pending.Count;
        for (var i = 0; i < n; i++)
        {
            var (op, work) = pending.Dequeue();
            if (!op.allowSceneActivation)
            {
                op.SetProgress(0.9f);
                // A held operation goes to the back and later ones overtake it: with A held and B
                // behind it, B runs now and A is tried again next step.
                pending.Enqueue((op, work));
                continue;
            }
            try
            {
                work();
                op.Complete(null);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                // The failure ends only this operation; the loop goes on with the rest.
                op.Complete(e.Message);
            }
        }
    }
}
