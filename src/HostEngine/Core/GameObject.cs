using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace HostEngine;

/// <summary>
/// A scene object: a name, an own active flag, a layer (0–31), a tag and the components it carries.
/// Its first component is always its <see cref="Transform"/> (a <see cref="RectTransform"/> for UI objects).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private Transform transformValue;
    private bool activeSelfValue = true;
    internal bool activeInHierarchyValue;
    private int layerValue;
    internal Scene? sceneValue;

    /// <summary>Creates an active root object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Array.Empty<Type>()) { }

    /// <summary>Creates an active root object with components of the given types (a <see cref="RectTransform"/> replaces the plain transform).</summary>
    public GameObject(string name, params Type[] componentTypes)
    {
        base.name = name;
        var rect = componentTypes.Contains(typeof(RectTransform));
        transformValue = rect ? new RectTransform() : new Transform();
        transformValue.Attach(this);
        components.Add(transformValue);
        activeInHierarchyValue = true;
        Scenes.AddRoot(this, Scenes.GetActiveScene());
        foreach (var type in componentTypes)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
                AddComponent(type);
        }
    }

    /// <summary>The object's placement in the hierarchy; every object has exactly one, for its whole life.</summary>
    public Transform transform => transformValue;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfValue;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool activeInHierarchy => activeInHierarchyValue;

    /// <summary>Layer number 0–31; values outside are refused.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layerValue = value;
        }
    }

    /// <summary>Tag text; "Untagged" by default.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene scene => sceneValue ?? Scenes.GetActiveScene();

    /// <summary>True when the object's tag equals the given text exactly (ordinal comparison).</summary>
    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Sets the own active flag; components are enabled or disabled as the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value)
            return;
        activeSelfValue = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transformValue.parent;
        var now = activeSelfValue && (parent is null || parent.gameObject.activeInHierarchyValue) && !destroyed;
        if (now == activeInHierarchyValue)
            return;
        activeInHierarchyValue = now;
        var world = World.Current;
        using (world.BeginActivationBatch())
        {
            // Parents change before children, as a user expects: a child's OnEnable sees its parent enabled.
            for (var i = 0; i < components.Count; i++)
                components[i].OnHierarchyActiveChanged(now);
            for (var i = 0; i < transformValue.childCount; i++)
                transformValue.GetChild(i).gameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (destroyed)
            throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (type == typeof(RectTransform))
            return transformValue is RectTransform r ? r : ReplaceTransformWithRect();
        if (type == typeof(Transform))
            return transformValue;
        if (DisallowMultipleComponentAttribute.IsOn(type) && GetComponent(type) is { } existing && existing.GetType() == type)
        {
            Debug.LogError($"{name}: a scene object holds one {type.Name}; the one already there is kept");
            return existing;
        }

        var component = ComponentFactory.Create(type);
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        return component;
    }

    private RectTransform ReplaceTransformWithRect()
    {
        var old = transformValue;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.CopyFrom(old);
        transformValue = rect;
        components[0] = rect;
        old.destroyed = true;
        return rect;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object (or one assignable to it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed)
                return t;
        }
        return null;
    }

    /// <summary>The first component of the given type (or one assignable to it) on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed)
                return components[i];
        }
        return null;
    }

    /// <summary>Looks up the first component of type <typeparamref name="T"/>; false (and null) when there is none.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    /// <summary>Every component of type <typeparamref name="T"/> on this object, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list.ToArray();
    }

    internal void CollectComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed)
                into.Add(t);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (var i = 0; i < transformValue.childCount; i++)
        {
            var found = transformValue.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue)
            return;
        CollectComponents(list);
        for (var i = 0; i < transformValue.childCount; i++)
            transformValue.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transformValue; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchyValue)
                continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the public method named <paramref name="methodName"/> taking one text (or nothing) on
    /// every component of this object that has one. Logs an error when no component has it. The
    /// engine's lifecycle methods (Awake, Update, OnDestroy …) are refused: only the engine calls them.
    /// </summary>
    public void SendMessage(string methodName, string? value = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (MessageMethods.IsEngineCallback(methodName))
            throw new ArgumentException($"SendMessage cannot call {methodName}: the engine calls its lifecycle methods itself");
        Deliver(methodName, value, publicOnly: true);
    }

    /// <summary>
    /// The native layer's message (<see cref="Engine.PostMessage"/>): reaches the named method
    /// whatever its access, as a platform's native messages do.
    /// </summary>
    internal void SendNativeMessage(string methodName, string? value) => Deliver(methodName, value, publicOnly: false);

    private void Deliver(string methodName, string? value, bool publicOnly)
    {
        var delivered = false;
        foreach (var component in components.ToArray())
        {
            var call = MessageMethods.Find(component.GetType(), methodName, publicOnly);
            if (call is null)
                continue;
            delivered = true;
            try
            {
                call(component, value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (!delivered)
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'");
    }

    /// <summary>The first live root or descendant object with that name in a loaded scene, or none; a "/" path walks from a root.</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.roots)
            {
                if (!root.activeInHierarchyValue)
                    continue;
                if (name.Contains('/'))
                {
                    var slash = name.IndexOf('/', StringComparison.Ordinal);
                    if (root.name == name[..slash] && root.transform.Find(name[(slash + 1)..]) is { } hit && hit.gameObject.activeInHierarchyValue)
                        return hit.gameObject;
                    continue;
                }
                var found = FindActiveByName(root, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go.activeInHierarchyValue)
            return null;
        if (go.name == name)
            return go;
        for (var i = 0; i < go.transformValue.childCount; i++)
        {
            var found = FindActiveByName(go.transformValue.GetChild(i).gameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>All live, active objects with the tag in loaded scenes.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.roots)
                CollectTagged(root, tag, list);
        }
        return list.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeInHierarchyValue)
            return;
        if (go.CompareTag(tag))
            into.Add(go);
        for (var i = 0; i < go.transformValue.childCount; i++)
            CollectTagged(go.transformValue.GetChild(i).gameObject, tag, into);
    }

    /// <summary>A new root object showing a built-in shape with the standard lit material.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = type switch
        {
            PrimitiveType.Cube => Mesh.CreateCube(),
            PrimitiveType.Plane => Mesh.CreatePlane(),
            PrimitiveType.Sphere => Mesh.CreateSphere(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a built-in shape"),
        };
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!);
        return go;
    }

    internal override void DestroyInternal() => World.Current.DestroyGameObject(this);

    /// <summary>Prepared once per type, method name and reach: reflection finds the method, a compiled delegate calls it.</summary>
    private static class MessageMethods
    {
        private static readonly ConcurrentDictionary<(Type, string, bool), Action<Component, string?>?> Cache = new();

        // The callbacks the engine itself makes on behaviours (the non-public virtual methods
        // their bases declare); a message never stands in for one of them.
        private static readonly HashSet<string> EngineCallbacks = new[] { typeof(Behaviour), typeof(UIBehaviour) }
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsVirtual && !m.IsPrivate)
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal);

        public static bool IsEngineCallback(string methodName) => EngineCallbacks.Contains(methodName);

        public static Action<Component, string?>? Find(Type type, string methodName, bool publicOnly) =>
            Cache.GetOrAdd((type, methodName, publicOnly), static key => Build(key.Item1, key.Item2, key.Item3));

        private static Action<Component, string?>? Build(Type type, string methodName, bool publicOnly)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | (publicOnly ? 0 : BindingFlags.NonPublic);
            var withText = type.GetMethod(methodName, flags, [typeof(string)]);
            var bare = withText is null ? type.GetMethod(methodName, flags, Type.EmptyTypes) : null;
            var method = withText ?? bare;
            if (method is null)
                return null;
            var component = Expression.Parameter(typeof(Component), "component");
            var text = Expression.Parameter(typeof(string), "text");
            var target = Expression.Convert(component, type);
            Expression call = withText is not null ? Expression.Call(target, method, text) : Expression.Call(target, method);
            return Expression.Lambda<Action<Component, string?>>(call, component, text).Compile();
        }
    }
}
