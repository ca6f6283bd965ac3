using System.Collections;
using HostEngine;

namespace VuziVevide;

public static partial class SceneManager
{
    /// <summary>
    /// One requested scene: unloaded (no task), loading (task set) or loaded. A record that is no longer
    /// registered (superseded by a newer main scene, destroyed, or cut by a restart) never takes effect:
    /// its running load unloads what the engine made and answers its callbacks with none.
    /// </summary>
    public sealed class Scene
    {
        /// <summary>The engine scene's name; also names the bundle.</summary>
        public readonly string sceneName;

        /// <summary>Loaded over the main scene (true) or replacing everything (false).</summary>
        public readonly bool additive;

        /// <summary>The scene's root objects, filled when it has loaded.</summary>
        public readonly List<GameObject> rootGameObjects = [];

        /// <summary>The load in progress, or none.</summary>
        public CoroutineTask? loadTask;

        /// <summary>Callers waiting for the load; each is held once however often it is added.</summary>
        public readonly List<Action<Scene?>> callbacks = [];

        /// <summary>The load has finished.</summary>
        public bool loaded;

        private HostEngine.Scene? handle;
        private AsyncOperation? engineLoad;

        // Raised whenever a running load must no longer take effect (restart, destruction).
        private int generation;

        internal Scene(string sceneName, bool additive)
        {
            this.sceneName = sceneName;
            this.additive = additive;
        }

        /// <summary>The engine's scene: the one recorded at load, else the open scene of that name.</summary>
        public HostEngine.Scene? scene => handle is { isLoaded: true } ? handle : Scenes.GetSceneByName(sceneName);

        /// <summary>The scene's directional light, if one was found at load.</summary>
        public Light? sceneLight { get; private set; }

        /// <summary>
        /// Lists the open start scene: its roots, then the active roots kept across scene changes. The
        /// start record never counts as loaded.
        /// </summary>
        internal void InitEntrance()
        {
            rootGameObjects.Clear();
            if (Scenes.GetSceneByName(sceneName) is { } s && s.IsValid())
            {
                handle = s;
                s.GetRootGameObjects(rootGameObjects);
            }
            // Roots only: a nested object would be walked twice by the tag and type searches.
            foreach (var root in Scenes.persistentScene.GetRootGameObjects())
            {
                if (!EngineObject.IsDestroyed(root) && root.activeSelf && !rootGameObjects.Contains(root))
                    rootGameObjects.Add(root);
            }
        }

        /// <summary>Calls <paramref name="callback"/> at once when loaded; otherwise queues it and starts the load unless one runs.</summary>
        public void LoadScene(Action<Scene?>? callback)
        {
            if (loaded)
            {
                callback?.Invoke(this);
                return;
            }
            if (callback is not null && !callbacks.Contains(callback))
                callbacks.Add(callback);
            if (loadTask is not null)
                return;
            // The routine's first step runs at once: a load that ended there (a missing bundle) leaves no task behind.
            var task = new CoroutineTask(_LoadScene());
            if (task.running && !loaded)
                loadTask = task;
        }

        internal IEnumerator _LoadScene()
        {
            var token = generation;
            var bundleName = "scenes@" + sceneName.ToLowerInvariant();
            var bundle = BundleManager.GetBundle(bundleName);
            if (bundle is null)
            {
                Fail("its bundle " + bundleName + " is not registered");
                yield break;
            }

            bundle.LoadBundle();
            var op = Scenes.LoadSceneAsync(sceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            engineLoad = op;
            while (!op.isDone)
                yield return null;
            if (engineLoad == op)
                engineLoad = null;

            var made = Scenes.GetSceneByName(sceneName);
            if (token != generation || !IsRegistered(this))
            {
                // Superseded or cut short: what the engine made must not outlive the request.
                if (made is { isLoaded: true } && GetScene(made) is null)
                    Scenes.UnloadSceneAsync(made);
                if (token == generation)
                    Fail(null);
                yield break;
            }
            if (op.error is not null || made is null || !made.IsValid())
            {
                Fail(op.error ?? "the engine opened no scene of that name");
                yield break;
            }

            handle = made;
            rootGameObjects.Clear();
            made.GetRootGameObjects(rootGameObjects);

            // The holder keeps the bundle referenced exactly as long as the scene exists, and carries the
            // scene's baked navigation mesh when no surface of the scene takes it.
            var previous = Scenes.GetActiveScene();
            Scenes.SetActiveScene(made);
            var holder = new GameObject(sceneName);
            if (previous.isLoaded)
                Scenes.SetActiveScene(previous);
            holder.AddComponent<ARCGameObject>().AddARC(bundle, sceneName);
            // A surface of the scene got the mesh while the scene opened; only this scene's own surfaces count.
            if (bundle.bundle?.LoadAsset<NavMeshData>(sceneName) is { } navData
                && !rootGameObjects.Exists(r => r.GetComponentInChildren<NavMeshSurface>(includeInactive: true) is not null))
                holder.AddComponent<NavMeshSurface>().navMeshData = navData;

            loadTask = null;
            loaded = true;

            sceneLight = null;
            foreach (var root in rootGameObjects)
            {
                if (root.GetComponentInChildren<Light>(includeInactive: true) is { } light)
                {
                    if (light.type == LightType.Directional)
                    {
                        sceneLight = light;
                        break;
                    }
                }
            }

            if (additive)
            {
                if (FindObjectOfType<Camera>() is { } camera)
                    camera.gameObject.SetActive(false);
                sceneLight?.gameObject.SetActive(false);
            }
            else
            {
                CameraManager.SceneInit(this);
            }

            Answer(this);
        }

        // Takes the waiting set first, so a callback that loads again queues afresh; one failing
        // callback is logged and the others still run.
        private void Answer(Scene? result)
        {
            if (callbacks.Count == 0)
                return;
            var waiting = callbacks.ToArray();
            callbacks.Clear();
            foreach (var callback in waiting)
            {
                try
                {
                    callback(result);
                }
                catch (Exception e)
                {
                    Debug.LogError("SceneManager: 场景回调出错 " + sceneName + ": " + e.Message);
                }
            }
        }

        private void Fail(string? reason)
        {
            if (reason is not null)
                Debug.LogError("SceneManager: 场景加载失败 " + sceneName + ": " + reason);
            loadTask = null;
            Answer(null);
        }

        /// <summary>Turns this scene's light on and every other registered scene's light off.</summary>
        public void ActiveLight()
        {
            if (activeScene == this)
                return;
            SetActive(this);
            if (mainScene is not null && mainScene != this)
                SetLightActive(mainScene, false);
            foreach (var other in additiveScenes.Values)
            {
                if (other != this)
                    SetLightActive(other, false);
            }
            SetLightActive(this, true);
        }

        private static void SetLightActive(Scene record, bool value)
        {
            if (!EngineObject.IsDestroyed(record.sceneLight))
                record.sceneLight!.gameObject.SetActive(value);
        }

        /// <summary>
        /// Unloads an additive scene and forgets its record, so a later request loads it afresh; a load
        /// still running unloads what it made when it ends. Nothing for the main scene.
        /// </summary>
        public void Destroy()
        {
            if (!additive)
                return;
            generation++;
            loadTask?.Stop();
            loadTask = null;
            loaded = false;
            rootGameObjects.Clear();
            sceneLight = null;
            Forget(this);
            if (scene is { isLoaded: true } s)
                Scenes.UnloadSceneAsync(s);
            else if (engineLoad is { } op)
                op.completed += _ => UnloadOrphan();
            Answer(null);
        }

        private void UnloadOrphan()
        {
            if (Scenes.GetSceneByName(sceneName) is { isLoaded: true } made && GetScene(made) is null)
                Scenes.UnloadSceneAsync(made);
        }

        /// <summary>
        /// The object at a name path: "Root/Child/Leaf" looks below the first root named "Root" that has
        /// that descendant (inactive included); a plain name matches roots only. None when absent.
        /// </summary>
        public GameObject? FindGameObject(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0)
            {
                var rootName = path[..slash];
                var rest = path[(slash + 1)..];
                foreach (var root in rootGameObjects)
                {
                    if (!EngineObject.IsDestroyed(root) && root.name == rootName && root.transform.Find(rest) is { } hit)
                        return hit.gameObject;
                }
                return null;
            }
            foreach (var root in rootGameObjects)
            {
                if (!EngineObject.IsDestroyed(root) && root.name == path)
                    return root;
            }
            return null;
        }

        /// <summary>Calls <paramref name="callback"/> for each tagged object, depth first, not below a tagged object.</summary>
        public void FindGameObjectsWithTag(string tag, Action<GameObject> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            foreach (var root in rootGameObjects.ToArray())
            {
                if (!EngineObject.IsDestroyed(root))
                    Walk(root.transform, tag, callback);
            }
        }

        private static void Walk(Transform t, string tag, Action<GameObject> callback)
        {
            if (t.gameObject.CompareTag(tag))
            {
                callback(t.gameObject);
                return;
            }
            for (var i = 0; i < t.childCount; i++)
                Walk(t.GetChild(i), tag, callback);
        }

        /// <summary>The first component of type <typeparamref name="T"/> in the roots, in order, with their descendants (inactive included).</summary>
        internal T? FindObjectOfType<T>() where T : class
        {
            foreach (var root in rootGameObjects)
            {
                if (!EngineObject.IsDestroyed(root) && root.GetComponentInChildren<T>(includeInactive: true) is { } found)
                    return found;
            }
            return null;
        }

        /// <summary>
        /// Drops the waiting callbacks and, except for the start scene, stops the load and unloads the
        /// engine scene (waiting for an engine load still running, so no orphan scene stays behind).
        /// </summary>
        internal IEnumerator ResetForLua()
        {
            callbacks.Clear();
            if (sceneName == "Entrance")
                yield break;
            generation++;
            loadTask?.Stop();
            loadTask = null;
            loaded = false;
            rootGameObjects.Clear();
            sceneLight = null;
            if (engineLoad is { } op)
            {
                while (!op.isDone)
                    yield return null;
                engineLoad = null;
            }
            if (scene is { isLoaded: true } s)
            {
                var unload = Scenes.UnloadSceneAsync(s);
                while (!unload.isDone)
                    yield return null;
            }
            handle = null;
        }

        public override string ToString() => sceneName;
    }
}
