// The UI toolkit's drawing. Graphics build local-space meshes (rebuilt only when marked dirty, in
// the canvas update that runs first here); this drawer walks each canvas's tree once per frame,
// turns meshes into screen-space batches and replays them while nothing changed. It depends only on
// IRenderer's 2D calls (triangles, text, scissor, stencil) through the frame renderer's overlay seam.
// Limits: text is drawn upright by the backend per line (rotated or mirrored labels keep their
// position but not their slant); world-space and camera canvases are projected into screen pixels
// and drawn over the 3D image without depth testing; batches never reorder graphics, so text and
// images that alternate in the hierarchy cost one draw call each.
using System.Runtime.InteropServices;

namespace HostEngine;

/// <summary>
/// Draws every canvas through the frame renderer's overlay seam, after all cameras. Before drawing
/// it advances tint fades and runs the canvas update (layouts, then dirty graphics). Canvases are
/// drawn bottom to top: screen-space-camera and world-space canvases (projected through their
/// camera, by camera depth), then overlay canvases, each group by sorting order. Inside a canvas,
/// graphics draw in hierarchy order; nested canvases that override sorting are drawn as canvases
/// of their own. Consecutive graphics sharing texture, material state and clipping go out as one
/// triangle batch. The batches of a canvas are kept and replayed as they are while nothing in it
/// changed (no rebuilt graphic, no moved node, no change of alpha, clipping or order), so an idle
/// UI costs a walk of its nodes and the draw calls only.
/// </summary>
public sealed class CanvasDrawer : IOverlayDrawer
{
    private static readonly List<Canvas> RootScratch = [];
    private static readonly Dictionary<Canvas, CanvasBatches> Caches = [];
    private static readonly List<Canvas> DeadCaches = [];
    private static readonly Vector3[] Corners = new Vector3[4];
    private static int changeVersion;
    private static int sceneVersion;

    private CanvasDrawer()
    {
    }

    /// <summary>The one drawer; registered with <see cref="OverlayDrawers"/> when the first graphic is enabled.</summary>
    public static CanvasDrawer Instance { get; } = new();

    /// <summary>Canvases draw over other overlays of order below 0 and under those above.</summary>
    public int overlayOrder => 0;

    /// <summary>Batches issued in the last frame (diagnostics and tests).</summary>
    internal static int LastFrameBatches { get; private set; }

    /// <summary>Canvases whose batches were rebuilt in the last frame (0 when everything was replayed).</summary>
    internal static int LastFrameRebuiltCanvases { get; private set; }

    /// <summary>
    /// Changes whenever what a UI raycast could hit may have changed (a canvas re-batched, a target
    /// or group switched): an input module may keep last frame's hits while it stays the same and
    /// the pointer is still.
    /// </summary>
    internal static int RaycastVersion => sceneVersion;

    /// <summary>Tells input modules that raycast hits may differ now.</summary>
    internal static void MarkRaycastsChanged() => sceneVersion++;

    /// <summary>Registers the drawer (idempotent).</summary>
    public static void EnsureRegistered() => OverlayDrawers.Add(Instance);

    /// <summary>Makes every canvas rebuild its batches at the next draw (a change no single graphic reports).</summary>
    public static void MarkAllChanged()
    {
        changeVersion++;
        sceneVersion++;
    }

    /// <summary>Runs the canvas update and draws every canvas in 2D mode; coordinates are screen pixels.</summary>
    public void DrawOverlay(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ColorFades.Step();
        CanvasUpdateRegistry.PerformUpdate();
        LastFrameBatches = 0;
        LastFrameRebuiltCanvases = 0;

        RootScratch.Clear();
        foreach (var c in Canvas.EnabledCanvases)
        {
            if (!EngineObject.IsDestroyed(c) && (c.isRootCanvas || c.overrideSorting))
            {
                RootScratch.Add(c);
            }
        }

        CollectionsMarshal.AsSpan(RootScratch).Sort(CanvasOrder);
        try
        {
            // Each canvas leaves scissor and stencil off behind it.
            foreach (var canvas in RootScratch)
            {
                DrawCanvas(renderer, canvas);
            }
        }
        finally
        {
            RootScratch.Clear();
        }

        if (Caches.Count > RootScratch.Count + 8)
        {
            DropDeadCaches();
        }
    }

    private static readonly List<Canvas> OrderScratch = [];

    /// <summary>Position of a sorting canvas among all canvases in drawing order (higher draws later, on top); −1 when not drawn.</summary>
    public static int DrawOrderOf(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var sorting = canvas;
        while (!sorting.isRootCanvas && !sorting.overrideSorting && sorting.transform.parent?.GetComponentInParent<Canvas>() is { } up)
        {
            sorting = up;
        }

        OrderScratch.Clear();
        foreach (var c in Canvas.EnabledCanvases)
        {
            if (!EngineObject.IsDestroyed(c) && (c.isRootCanvas || c.overrideSorting))
            {
                OrderScratch.Add(c);
            }
        }

        CollectionsMarshal.AsSpan(OrderScratch).Sort(CanvasOrder);
        int index = OrderScratch.IndexOf(sorting);
        OrderScratch.Clear();
        return index;
    }

    /// <summary>The camera a canvas is seen through for drawing and raycasts; none for overlay canvases.</summary>
    public static Camera? EventCameraOf(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.rootCanvas;
        switch (root.renderMode)
        {
            case RenderMode.ScreenSpaceCamera:
                return root.worldCamera != null && !EngineObject.IsDestroyed(root.worldCamera) ? root.worldCamera : null;
            case RenderMode.WorldSpace:
                return root.worldCamera != null && !EngineObject.IsDestroyed(root.worldCamera) ? root.worldCamera : Camera.main;
            default:
                return null;
        }
    }

    /// <summary>
    /// The graphics of a canvas in draw order (bottom first), skipping inactive nodes and nested
    /// canvases that sort on their own. For raycasters.
    /// </summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectGraphics(canvas.transform, into, true);
    }

    private static void CollectGraphics(Transform t, List<Graphic> into, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        var node = Scan(go);
        if (!isRoot && node.SortingCanvas)
        {
            return;
        }

        if (node.Graphic != null)
        {
            into.Add(node.Graphic);
        }

        for (int i = 0; i < t.childCount; i++)
        {
            CollectGraphics(t.GetChild(i), into, false);
        }
    }

    private readonly record struct NodeParts(bool SortingCanvas, CanvasGroup? Group, RectMask2D? RectMask, Graphic? Graphic);

    /// <summary>The UI parts of a node in one pass over its components (enabled ones only).</summary>
    private static NodeParts Scan(GameObject go)
    {
        bool sorting = false;
        CanvasGroup? group = null;
        RectMask2D? rectMask = null;
        Graphic? graphic = null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Graphic g when graphic == null && g.isActiveAndEnabled:
                    graphic = g;
                    break;
                case Canvas c when c.isActiveAndEnabled && c.overrideSorting:
                    sorting = true;
                    break;
                case CanvasGroup cg when group == null && cg.isActiveAndEnabled:
                    group = cg;
                    break;
                case RectMask2D m when rectMask == null && m.isActiveAndEnabled:
                    rectMask = m;
                    break;
            }
        }

        return new NodeParts(sorting, group, rectMask, graphic);
    }

    private static void DrawCanvas(IRenderer renderer, Canvas canvas)
    {
        var root = canvas.rootCanvas;
        var camera = EventCameraOf(canvas);
        if (root.renderMode != RenderMode.ScreenSpaceOverlay && camera == null && root.renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        if (!Caches.TryGetValue(canvas, out var cache))
        {
            cache = new CanvasBatches();
            Caches[canvas] = cache;
        }

        cache.BeginWalk();
        Walk(canvas.transform, new WalkState(1f, null), cache, camera, true);
        bool projected = camera != null;
        if (projected || cache.ItemsChanged(changeVersion))
        {
            cache.Rebuild(renderer, camera, changeVersion);
            LastFrameRebuiltCanvases++;
            sceneVersion++;
        }

        cache.Issue(renderer);
        LastFrameBatches += cache.BatchCount;
    }

    private readonly record struct WalkState(float Alpha, Rect? Clip);

    private static void Walk(Transform t, WalkState state, CanvasBatches cache, Camera? camera, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        var node = Scan(go);
        if (!isRoot && node.SortingCanvas)
        {
            return;
        }

        if (node.Group is { } group)
        {
            state = state with { Alpha = (group.ignoreParentGroups ? 1f : state.Alpha) * group.alpha };
        }

        if (node.RectMask is { } rectMask)
        {
            var clip = ScreenClip(rectMask, camera);
            state = state with { Clip = state.Clip is { } outer ? Intersect(outer, clip) : clip };
        }

        var graphic = node.Graphic;
        bool drawn = graphic != null;
        if (drawn)
        {
            cache.Add(graphic!, state.Alpha, state.Clip, pop: false);
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), state, cache, camera, false);
        }

        if (drawn && graphic!.canvasRenderer.popMaterial != null)
        {
            cache.Add(graphic, state.Alpha, state.Clip, pop: true);
        }
    }

    private static Rect ScreenClip(RectMask2D mask, Camera? camera)
    {
        var r = mask.canvasRect;
        var m = mask.transform.localToWorldMatrix;
        Corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        Corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        Corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        Corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = RectTransformUtility.WorldToScreenPoint(camera, Corners[i]);
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }

        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin);
        float yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        float yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static void DropDeadCaches()
    {
        DeadCaches.Clear();
        foreach (var c in Caches.Keys)
        {
            if (EngineObject.IsDestroyed(c) || !c.isActiveAndEnabled)
            {
                DeadCaches.Add(c);
            }
        }

        foreach (var c in DeadCaches)
        {
            Caches.Remove(c);
        }

        DeadCaches.Clear();
    }

    private static int CanvasOrder(Canvas a, Canvas b)
    {
        int Group(Canvas c) => c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int c = Group(a).CompareTo(Group(b));
        if (c != 0)
        {
            return c;
        }

        if (Group(a) == 0)
        {
            float da = EventCameraOf(a)?.depth ?? 0f;
            float db = EventCameraOf(b)?.depth ?? 0f;
            c = da.CompareTo(db);
            if (c != 0)
            {
                return c;
            }
        }

        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0)
        {
            return c;
        }

        // A nested canvas draws over its root at equal order; otherwise the earlier-enabled first.
        c = Depth(a).CompareTo(Depth(b));
        return c != 0 ? c : Canvas.EnabledCanvases.IndexOf(a).CompareTo(Canvas.EnabledCanvases.IndexOf(b));
    }

    private static int Depth(Canvas c)
    {
        int d = 0;
        for (var p = c.transform.parent; p != null; p = p.parent)
        {
            d++;
        }

        return d;
    }
}
