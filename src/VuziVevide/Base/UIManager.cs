using HostEngine;

namespace VuziVevide;

/// <summary>
/// Owns the one screen-space UI canvas: found at boot, the parent of every UI layer. Loads panels
/// into layers, drives the per-frame UI lists (tweens and press animations each frame, 3D followers
/// after all frame updates), answers whether a point lies over UI and converts points between
/// world, screen and canvas space. A script restart destroys the layers and empties the lists. Main thread only.
/// </summary>
public static class UIManager
{
    /// <summary>The engine's UI layer number; the root canvas lives on it.</summary>
    public const int UILayer = 5;

    /// <summary>The root UI canvas found by <see cref="Init"/>; never cleared.</summary>
    public static Canvas? canvas { get; private set; }

    /// <summary>The canvas's scaler.</summary>
    public static CanvasScaler? canvasScaler { get; private set; }

    /// <summary>The camera the canvas renders with (may be none).</summary>
    public static Camera? canvasCamera { get; private set; }

    /// <summary>The canvas's rectangle transform: the parent of the UI layers.</summary>
    public static RectTransform? canvasTransform { get; private set; }

    /// <summary>Finds the first active root canvas on layer 5; logs "Canvas is not found" when there is none.</summary>
    public static void Init()
    {
        foreach (var candidate in SceneObjects.FindAll<Canvas>(includeInactive: false))
        {
            if (!candidate.enabled || !candidate.gameObject.activeInHierarchy || !candidate.isRootCanvas || candidate.gameObject.layer != UILayer)
                continue;
            canvas = candidate;
            canvasScaler = candidate.GetComponent<CanvasScaler>();
            canvasCamera = candidate.worldCamera;
            canvasTransform = candidate.transform as RectTransform;
            return;
        }
        Debug.LogError("Canvas is not found");
    }

    /// <summary>The pointer record <see cref="IsPointerOverUI"/> reuses; made again when the event system or its input module changes.</summary>
    public static PointerEventData? eventData { get; private set; }

    private static BaseInputModule? eventDataModule;

    /// <summary>The hit list <see cref="IsPointerOverUI"/> refills.</summary>
    public static readonly List<RaycastResult> raycastResults = [];

    /// <summary>The layers by id, filled by <see cref="AddLayer"/>.</summary>
    public static readonly Dictionary<int, RectTransform> layers = [];

    /// <summary>The frame update list (UI tweens, press animations).</summary>
    public static readonly UpdatableList<ITweenUpdate> tweens = new();

    /// <summary>The after-update list (UI elements that follow 3D objects).</summary>
    public static readonly UpdatableList<UIFollow3D> follows = new();

    /// <summary>The layer's transform, or <see cref="canvasTransform"/> when <paramref name="layer"/> was never added.</summary>
    public static RectTransform? GetLayer(int layer) => layers.TryGetValue(layer, out var t) ? t : canvasTransform;

    /// <summary>
    /// Creates a layer called <paramref name="name"/> as the last child of the canvas, stretched over it, on layer 5,
    /// and registers it under <paramref name="id"/>. An id already registered fails; the registration stays.
    /// </summary>
    public static void AddLayer(int id, string name)
    {
        if (layers.ContainsKey(id))
            throw new ArgumentException($"UIManager: layer {id} is already registered", nameof(id));
        var layer = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)layer.transform;
        rect.SetParent(canvasTransform, false);
        rect.SetAsStretch();
        layer.layer = UILayer;
        layers.Add(id, rect);
    }

    /// <summary>
    /// Creates a copy of the panel template "Assets/Arts/Prefabs/UI/" + <paramref name="template"/> + ".prefab"
    /// under <paramref name="parent"/>, gives it a <see cref="UIComponent"/> if it has none, activates it and
    /// returns the component; none (the loader logs why) when the template cannot be loaded.
    /// </summary>
    public static UIComponent? LoadPanel(string template, Transform? parent)
    {
        var instance = ResourceManager.LoadPrefab(AssetPaths.panels + template + ".prefab", parent);
        if (instance is null)
            return null;
        var panel = instance.GetOrAddComponent<UIComponent>();
        if (!instance.activeSelf)
            instance.SetActive(true);
        return panel;
    }

    /// <summary>As <see cref="LoadPanel(string, Transform)"/> into the layer <paramref name="layer"/> (the canvas when unknown).</summary>
    public static UIComponent? LoadPanel(string template, int layer) => LoadPanel(template, GetLayer(layer));

    /// <summary>Whether a live UI element on layer 5 lies under the screen point; false without an event system or on any failure (logged).</summary>
    public static bool IsPointerOverUI(Vector2 screen)
    {
        try
        {
            var system = EventSystem.current;
            if (system is null)
                return false;
            if (eventData is null || eventData.eventSystem != system || eventDataModule != system.currentInputModule)
            {
                eventData = new PointerEventData(system);
                eventDataModule = system.currentInputModule;
            }
            eventData.position = screen;
            system.RaycastAll(eventData, raycastResults);
            foreach (var hit in raycastResults)
            {
                if (!EngineObject.IsDestroyed(hit.gameObject) && hit.gameObject!.layer == UILayer)
                    return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return false;
        }
    }

    /// <summary>The screen point of <paramref name="worldPoint"/> seen through <see cref="canvasCamera"/>.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => RectTransformUtility.WorldToScreenPoint(canvasCamera, worldPoint);

    /// <summary>The point of the canvas plane under <paramref name="screen"/>; the zero vector when the ray misses it.</summary>
    public static Vector3 ScreenPointToWorldPointInRectangle(Vector2 screen) =>
        canvasTransform is not null && RectTransformUtility.ScreenPointToWorldPointInRectangle(canvasTransform, screen, canvasCamera, out var world)
            ? world
            : Vector3.zero;

    /// <summary>
    /// The anchored position for a child of <paramref name="rect"/> anchored at <paramref name="uv"/> whose pivot
    /// lies under <paramref name="screenPoint"/>; the zero vector when the projection fails.
    /// </summary>
    public static Vector2 ScreenPointToAnchoredPosition(RectTransform rect, Vector2 uv, Vector2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, canvasCamera, out var local))
            return Vector2.zero;
        var r = rect.rect;
        var pivot = rect.pivot;
        return local + new Vector2(r.width * (pivot.x - uv.x), r.height * (pivot.y - uv.y));
    }

    /// <summary>Registers an item of the frame update list (a set: twice is once).</summary>
    public static void AddUpdate(ITweenUpdate item) => tweens.Add(item);

    /// <summary>Unregisters an item of the frame update list.</summary>
    public static void RemoveUpdate(ITweenUpdate item) => tweens.Remove(item);

    /// <summary>Registers a follower of the after-update list.</summary>
    public static void AddUIFollow(UIFollow3D follow) => follows.Add(follow);

    /// <summary>Unregisters a follower.</summary>
    public static void RemoveUIFollow(UIFollow3D follow) => follows.Remove(follow);

    /// <summary>
    /// Runs the frame update list once; each frame after the audio manager. Components whose scene object is
    /// gone are unregistered instead of called; changes made meanwhile take effect from the next pass.
    /// </summary>
    public static void Update(float deltaTime)
    {
        if (tweens.Count == 0)
            return;
        foreach (var item in tweens)
        {
            if (item is Component c && (EngineObject.IsDestroyed(c) || EngineObject.IsDestroyed(c.gameObject)))
                tweens.Remove(item);
            else
                item.OnUpdate();
        }
    }

    /// <summary>Places the UI elements that follow 3D objects; after all frame updates.</summary>
    public static void LateUpdate(float deltaTime)
    {
        if (follows.Count == 0)
            return;
        foreach (var follow in follows)
            follow.OnUpdate();
    }

    /// <summary>Destroys every layer with its panels and empties both lists; at a script restart. The canvas members stay.</summary>
    public static void ResetForLua()
    {
        foreach (var layer in layers.Values)
        {
            if (!EngineObject.IsDestroyed(layer))
                EngineObject.Destroy(layer.gameObject);
        }
        layers.Clear();
        tweens.Clear();
        follows.Clear();
    }

    internal static void Reset()
    {
        canvas = null;
        canvasScaler = null;
        canvasCamera = null;
        canvasTransform = null;
        eventData = null;
        eventDataModule = null;
        raycastResults.Clear();
        layers.Clear();
        tweens.Clear();
        follows.Clear();
    }
}
