// The registry of the game world's scenes: one main scene and any number of additive scenes over
// it, each loaded from its own bundle ("scenes@" + name in lower case) together with its baked
// navigation mesh; the lookups scripts make in the main scene (objects by path or tag, physics
// overlaps answered with script objects); and the entry points of effects and projectiles.
// Per-scene state lives in SceneManager.Scene records. Main thread only.
using System.Buffers;
using System.Collections;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>Main and additive scenes, lookups, overlaps and effects. Its boot and restart operations keep their places in those orders.</summary>
public static partial class SceneManager
{
    /// <summary>The scene the start scene or the scripts made the main one.</summary>
    public static Scene? mainScene { get; private set; }

    /// <summary>The scene whose directional light is on; none until a scene is activated.</summary>
    public static Scene? activeScene { get; private set; }

    /// <summary>The main scene's name.</summary>
    public static string? sceneName => mainScene?.sceneName;

    /// <summary>The additive scenes requested since the last main-scene change, by name.</summary>
    public static readonly Dictionary<string, Scene> additiveScenes = new(StringComparer.Ordinal);

    /// <summary>The result buffer every overlap query shares (at most 128 colliders).</summary>
    internal static readonly Collider[] colliderResults = new Collider[128];

    /// <summary>The reused de-duplication set of the overlap queries.</summary>
    internal static readonly HashSet<LuaObject> luaObjResults = [];

    /// <summary>Registers the open start scene "Entrance" as the main scene; at boot, after the camera manager.</summary>
    public static void Init()
    {
        additiveScenes.Clear();
        activeScene = null;
        mainScene = new Scene("Entrance", additive: false);
        mainScene.InitEntrance();
    }

    /// <summary>
    /// Loads a scene (or reuses its record) and calls <paramref name="callback"/> with its record once it
    /// has loaded, or with none when it cannot load. A main scene of another name replaces the main scene
    /// and forgets the additive ones.
    /// </summary>
    public static void LoadScene(string sceneName, bool additive, Action<Scene?>? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        Scene record;
        if (additive)
        {
            if (!additiveScenes.TryGetValue(sceneName, out record!))
            {
                record = new Scene(sceneName, additive: true);
                additiveScenes[sceneName] = record;
            }
        }
        else
        {
            if (mainScene is null || mainScene.sceneName != sceneName)
            {
                additiveScenes.Clear();
                mainScene = new Scene(sceneName, additive: false);
            }
            record = mainScene;
        }
        record.LoadScene(callback);
    }

    /// <summary>The main scene if its name matches, else the additive scene of that name; none when not registered.</summary>
    public static Scene? GetScene(string sceneName)
    {
        if (mainScene is not null && mainScene.sceneName == sceneName)
            return mainScene;
        return additiveScenes.GetValueOrDefault(sceneName);
    }

    /// <summary>The registered record whose engine scene is <paramref name="scene"/>; none when no record holds it.</summary>
    internal static Scene? GetScene(HostEngine.Scene? scene)
    {
        if (scene is null)
            return null;
        if (mainScene is not null && mainScene.scene == scene)
            return mainScene;
        foreach (var record in additiveScenes.Values)
        {
            if (record.scene == scene)
                return record;
        }
        return null;
    }

    /// <summary>True while <paramref name="record"/> is the main scene or the registered additive scene of its name.</summary>
    internal static bool IsRegistered(Scene record) =>
        record.additive ? additiveScenes.TryGetValue(record.sceneName, out var r) && r == record : mainScene == record;

    internal static void SetActive(Scene record) => activeScene = record;

    internal static void Forget(Scene record)
    {
        if (IsRegistered(record) && record.additive)
            additiveScenes.Remove(record.sceneName);
        if (activeScene == record)
            activeScene = null;
    }

    /// <summary>The object at a name path in the main scene (see <see cref="Scene.FindGameObject"/>); none when absent.</summary>
    public static GameObject? FindGameObject(string path) => mainScene?.FindGameObject(path);

    /// <summary>Calls <paramref name="callback"/> for each object of the main scene tagged <paramref name="tag"/>.</summary>
    public static void FindGameObjectsWithTag(string tag, Action<GameObject> callback) => mainScene?.FindGameObjectsWithTag(tag, callback);

    /// <summary>The first component of type <typeparamref name="T"/> in the main scene's roots and below, inactive included.</summary>
    internal static T? FindObjectOfType<T>() where T : class => mainScene?.FindObjectOfType<T>();

    /// <summary>Calls <paramref name="callback"/> once per script object whose colliders overlap the box.</summary>
    public static void OverlapBox(Vector3 point, Vector3 size, Quaternion rotation, int layerMask, Action<LuaTable> callback) =>
        Report(Physics.OverlapBoxNonAlloc(point, size * 0.5f, colliderResults, rotation, layerMask), callback);

    /// <summary>Calls <paramref name="callback"/> once per script object whose colliders overlap the upright capsule (triggers ignored).</summary>
    public static void OverlapCapsule(Vector3 point, float height, float radius, int layerMask, Action<LuaTable> callback)
    {
        var half = new Vector3(0f, height * 0.5f, 0f);
        Report(Physics.OverlapCapsuleNonAlloc(point - half, point + half, radius, colliderResults, layerMask, QueryTriggerInteraction.Ignore), callback);
    }

    /// <summary>Calls <paramref name="callback"/> once per script object whose colliders overlap the sphere at (x, 0, y) of <paramref name="point"/>.</summary>
    public static void OverlapSphere(Vector2 point, float radius, int layerMask, Action<LuaTable> callback) =>
        Report(Physics.OverlapSphereNonAlloc(new Vector3(point.x, 0f, point.y), radius, colliderResults, layerMask), callback);

    /// <summary>
    /// The shared reporting step. The distinct script tables are copied out of the shared set before any
    /// callback runs, so a callback may query again (the set and the buffer are then reused by that query).
    /// </summary>
    private static void Report(int count, Action<LuaTable> callback)
    {
        if (count <= 0)
            return;
        ArgumentNullException.ThrowIfNull(callback);
        luaObjResults.Clear();
        for (var i = 0; i < count; i++)
        {
            var link = colliderResults[i].GetComponentInParent<LuaObject>(includeInactive: true);
            colliderResults[i] = null!;
            if (link?.luaObj is not null)
                luaObjResults.Add(link);
        }
        if (luaObjResults.Count == 0)
            return;
        var tables = ArrayPool<LuaTable>.Shared.Rent(luaObjResults.Count);
        var n = 0;
        foreach (var link in luaObjResults)
            tables[n++] = link.luaObj!;
        luaObjResults.Clear();
        try
        {
            for (var i = 0; i < n; i++)
                callback(tables[i]);
        }
        finally
        {
            Array.Clear(tables, 0, n);
            ArrayPool<LuaTable>.Shared.Return(tables);
        }
    }

    /// <summary>Creates the effect template at a point (top level) and ends it after <paramref name="duration"/>; false when it cannot be created.</summary>
    public static void PlayEffect(string path, Vector3 point, Quaternion rotation, float duration, Action<bool>? callback) =>
        StartEffect(ResourceManager.LoadPrefab(path, point, rotation, null), duration, callback);

    /// <summary>Creates the effect template as a child of <paramref name="point"/> (so it moves with it); false when it is not live or the template fails.</summary>
    public static void PlayEffect(string path, Transform point, Quaternion rotation, float duration, Action<bool>? callback)
    {
        if (EngineObject.IsDestroyed(point))
        {
            callback?.Invoke(false);
            return;
        }
        StartEffect(ResourceManager.LoadPrefab(path, point.position, rotation, point), duration, callback);
    }

    private static void StartEffect(GameObject? made, float duration, Action<bool>? callback)
    {
        if (made is null)
        {
            callback?.Invoke(false);
            return;
        }
        made.GetOrAddComponent<Effect>().Init(duration, callback);
    }

    /// <summary>Fires the template from <paramref name="source"/> to a point, destroyed on arrival; none (reported false) when it cannot start.</summary>
    public static ProjectileEffect? PlayProjectileEffect(string path, Vector3 source, Vector3 target, float speed, float stoppingDistance,
        Action<LuaTable>? checkLuaObj, Action<bool>? callback)
    {
        if (!(speed > 0f))
        {
            callback?.Invoke(false);
            return null;
        }
        var projectile = CreateProjectileEffect(path, source, target);
        if (projectile is null)
        {
            callback?.Invoke(false);
            return null;
        }
        projectile.autoDestroy = true;
        projectile.Play(target, speed, stoppingDistance, checkLuaObj, callback);
        return projectile;
    }

    /// <summary>Fires the template from <paramref name="source"/> after a moving transform, destroyed on arrival; none (reported false) when it cannot start.</summary>
    public static ProjectileEffect? PlayProjectileEffect(string path, Vector3 source, Transform target, float speed, float stoppingDistance,
        Action<LuaTable>? checkLuaObj, Action<bool>? callback)
    {
        if (EngineObject.IsDestroyed(target) || !(speed > 0f))
        {
            callback?.Invoke(false);
            return null;
        }
        var projectile = CreateProjectileEffect(path, source, target.position);
        if (projectile is null)
        {
            callback?.Invoke(false);
            return null;
        }
        projectile.autoDestroy = true;
        projectile.Play(target, speed, stoppingDistance, checkLuaObj, callback);
        return projectile;
    }

    /// <summary>Creates the template at <paramref name="source"/> facing <paramref name="target"/> with its projectile component, not yet flying; none when it fails.</summary>
    public static ProjectileEffect? CreateProjectileEffect(string path, Vector3 source, Vector3 target)
    {
        var d = target - source;
        var direction = d.magnitude > 0.00001f ? d.normalized : Vector3.zero;
        var made = ResourceManager.LoadPrefab(path, source, Quaternion.LookRotation(direction), null);
        return made?.GetOrAddComponent<ProjectileEffect>();
    }

    /// <summary>
    /// Resets the main, the active and every additive scene, unloading all but the start scene; the
    /// restart waits for the returned routine. The records stay registered.
    /// </summary>
    public static IEnumerator ResetForLua()
    {
        if (mainScene is not null)
            yield return mainScene.ResetForLua();
        if (activeScene is not null && activeScene != mainScene)
            yield return activeScene.ResetForLua();
        foreach (var record in additiveScenes.Values.ToArray())
        {
            if (record != activeScene)
                yield return record.ResetForLua();
        }
    }

    internal static void Reset()
    {
        mainScene = null;
        activeScene = null;
        additiveScenes.Clear();
        luaObjResults.Clear();
        Array.Clear(colliderResults);
    }
}
