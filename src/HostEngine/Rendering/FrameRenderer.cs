// Rendering — cameras, lights, meshes, sprites, materials, textures and fonts, and the frame
// renderer that draws them through the Platform contract. Depends on Core and Mathematics; knows
// nothing of a concrete backend. Limits: one material per renderer, no shadows, no frustum culling
// (layers only), at most four lights per draw.
using System.Runtime.InteropServices;

namespace HostEngine;

/// <summary>
/// Draws one frame through a backend: clears the screen, draws every enabled camera (render-texture
/// cameras first, then screen cameras, each group by depth), then every registered overlay in 2D.
/// Within a camera: opaque meshes by render queue, then sprites and transparent meshes by sorting
/// order and back to front. Lit meshes get the ambient light plus up to
/// <see cref="LightingState.MaxLights"/> lights (directional ones first) whose culling mask includes
/// their layer. Renderers, cameras and lights come from the registries they join when enabled; nothing
/// scans the scene. Steady state allocates nothing.
/// </summary>
public static class FrameRenderer
{
    private static readonly List<Camera> CameraScratch = [];
    private static readonly List<DrawItem> DrawScratch = [];
    private static readonly List<(LightData Data, int Mask, Transform Where)> LightScratch = [];
    private static readonly List<IOverlayDrawer> OverlayScratch = [];
    private static readonly List<(int Order, long Sequence, IOverlayDrawer Drawer)> OverlaySortScratch = [];

    /// <summary>The colour the screen is cleared to before any camera draws.</summary>
    public static Color screenClearColor { get; set; } = Color.black;

    /// <summary>Draws one frame; called by the engine between the backend's BeginFrame and EndFrame.</summary>
    public static void Render(IPlatformBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var renderer = backend.Renderer;
        RenderContext.CurrentRenderer = renderer;
        GraphicsSettings.ApplyTo(renderer);
        renderer.Clear(screenClearColor);

        CollectLights();
        CameraScratch.Clear();
        foreach (var camera in Camera.EnabledCameras)
        {
            CameraScratch.Add(camera);
        }

        // Span sorting with a cached delegate: List.Sort(IComparer) allocates a delegate per call.
        CollectionsMarshal.AsSpan(CameraScratch).Sort(CameraOrder.Comparison);
        foreach (var camera in CameraScratch)
        {
            RenderCamera(renderer, camera);
        }

        DrawOverlays(renderer);
        DebugDraw.EndFrame();
    }

    /// <summary>Draws what one camera sees into its target.</summary>
    internal static void RenderCamera(IRenderer renderer, Camera camera)
    {
        Camera.current = camera;
        var rt = camera.targetTexture;
        if (rt != null)
        {
            renderer.BeginRenderTarget(rt.GetTarget(renderer));
        }

        var viewport = camera.pixelRect;
        if (viewport.width >= 1 && viewport.height >= 1)
        {
            var view = camera.worldToCameraMatrix;
            var projection = camera.projectionMatrix;
            renderer.Begin3D(view, projection, viewport);
            switch (camera.clearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    renderer.Clear(camera.backgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    renderer.ClearDepth();
                    break;
            }

            DrawRenderers(renderer, camera);
            DebugDraw.DrawFor(renderer, camera);
            renderer.End3D();
        }

        if (rt != null)
        {
            renderer.EndRenderTarget();
        }
    }

    private static void DrawRenderers(IRenderer renderer, Camera camera)
    {
        var cameraPosition = camera.transform.position;
        var cameraForward = camera.transform.forward;
        var stage = camera.stage;
        if (stage is not null && EngineObject.IsDestroyed(stage))
        {
            // A stage camera whose stage is gone has nothing to show.
            return;
        }

        DrawScratch.Clear();
        if (stage is not null)
        {
            // A stage is small and the scene may be large: walk the stage, not every renderer.
            CollectStage(stage, camera, cameraPosition, cameraForward);
        }
        else
        {
            foreach (var r in Renderer.EnabledRenderers)
            {
                if (camera.DrawsLayer(r.gameObject.layer))
                {
                    AddDrawItem(r, cameraPosition, cameraForward);
                }
            }
        }

        CollectionsMarshal.AsSpan(DrawScratch).Sort(DrawOrder.Comparison);
        foreach (var item in DrawScratch)
        {
            var r = item.Renderer;
            if (!r.TryGetDraw(renderer, out var mesh, out var model, out var tint, out var texture, out var lit))
            {
                continue;
            }

            var lighting = lit ? LightingFor(r, stage) : LightingState.Unlit;
            renderer.DrawMesh(mesh, model, tint, texture, lighting);
        }
    }

    private static void AddDrawItem(Renderer r, Vector3 cameraPosition, Vector3 cameraForward)
    {
        bool transparent = r.IsTransparent;
        float distance = transparent ? Vector3.Dot(r.transform.position - cameraPosition, cameraForward) : 0f;
        DrawScratch.Add(new DrawItem(r, transparent, r.RenderQueue, r.sortingOrder, distance, r.enableSequence));
    }

    private static void CollectStage(Transform t, Camera camera, Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (!t.gameObject.activeInHierarchy)
        {
            return;
        }

        if (t.GetComponent<Renderer>() is { enabled: true } r && camera.DrawsLayer(t.gameObject.layer))
        {
            AddDrawItem(r, cameraPosition, cameraForward);
        }

        for (int i = 0; i < t.childCount; i++)
        {
            CollectStage(t.GetChild(i), camera, cameraPosition, cameraForward);
        }
    }

    private static void DrawOverlays(IRenderer renderer)
    {
        OverlayDrawers.Collect(OverlayScratch, OverlaySortScratch);
        if (OverlayScratch.Count == 0)
        {
            return;
        }

        renderer.Begin2D();
        foreach (var drawer in OverlayScratch)
        {
            try
            {
                drawer.DrawOverlay(renderer);
            }
            catch (Exception e)
            {
                // One failing overlay must not take the others (or the frame) with it.
                Debug.LogException(e);
                renderer.SetScissor(null);
                renderer.SetStencil(StencilMode.Off, 0);
            }
        }

        renderer.End2D();
        OverlayScratch.Clear();
    }

    private static void CollectLights()
    {
        LightScratch.Clear();

        // Directional lights first: they light everything, so they win the few light slots.
        foreach (var light in Light.EnabledLights)
        {
            if (light.type == LightType.Directional)
            {
                LightScratch.Add((light.ToLightData(), light.cullingMask, light.transform));
            }
        }

        foreach (var light in Light.EnabledLights)
        {
            if (light.type != LightType.Directional)
            {
                LightScratch.Add((light.ToLightData(), light.cullingMask, light.transform));
            }
        }
    }

    private static LightingState LightingFor(Renderer r, Transform? stage)
    {
        var state = new LightingState { ambient = RenderSettings.ambientLight };
        var allowed = GraphicsSettings.currentRenderPipeline.maxLightsPerObject;
        if (allowed <= 0)
        {
            return state;
        }

        var added = 0;
        int layerBit = 1 << r.gameObject.layer;
        Bounds? box = null;
        foreach (var (data, mask, where) in LightScratch)
        {
            if ((mask & layerBit) == 0 || (stage is not null && !where.IsChildOf(stage)))
            {
                continue;
            }

            if (data.type != LightType.Directional)
            {
                box ??= r.bounds;
                var b = box.Value;
                if ((data.position - b.center).magnitude > data.range + b.extents.magnitude)
                {
                    continue;
                }
            }

            if (!state.AddLight(data) || ++added >= allowed)
            {
                break;
            }
        }

        return state;
    }

    private readonly record struct DrawItem(Renderer Renderer, bool Transparent, int Queue, int SortingOrder, float Distance, long Sequence);

    private sealed class DrawOrder : IComparer<DrawItem>
    {
        public static readonly Comparison<DrawItem> Comparison = new DrawOrder().Compare;

        public int Compare(DrawItem x, DrawItem y)
        {
            if (x.Transparent != y.Transparent)
            {
                return x.Transparent ? 1 : -1;
            }

            int c;
            if (x.Transparent)
            {
                c = x.SortingOrder.CompareTo(y.SortingOrder);
                if (c != 0)
                {
                    return c;
                }

                c = x.Queue.CompareTo(y.Queue);
                if (c != 0)
                {
                    return c;
                }

                // Farther first, so nearer transparent things blend over them.
                c = y.Distance.CompareTo(x.Distance);
                if (c != 0)
                {
                    return c;
                }
            }
            else
            {
                c = x.Queue.CompareTo(y.Queue);
                if (c != 0)
                {
                    return c;
                }
            }

            return x.Sequence.CompareTo(y.Sequence);
        }
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public static readonly Comparison<Camera> Comparison = new CameraOrder().Compare;

        public int Compare(Camera? x, Camera? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            if (x is null || y is null)
            {
                return x is null ? -1 : 1;
            }

            // Cameras drawing into textures go first, so screen cameras can show their images.
            bool xTexture = x.targetTexture != null;
            bool yTexture = y.targetTexture != null;
            if (xTexture != yTexture)
            {
                return xTexture ? -1 : 1;
            }

            int c = x.depth.CompareTo(y.depth);
            return c != 0 ? c : x.enableSequence.CompareTo(y.enableSequence);
        }
    }
}
