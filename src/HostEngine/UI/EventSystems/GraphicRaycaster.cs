namespace HostEngine;

/// <summary>
/// Raycasts the graphics of the canvas on its node: a graphic is hit when it is a raycast target,
/// the point lies in its rectangle, and no mask or canvas group above refuses the point. Hits come
/// out topmost first. Belongs on a canvas's scene object.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Which other objects may block hits on this canvas's graphics.</summary>
    public enum BlockingObjects
    {
        /// <summary>Nothing blocks.</summary>
        None = 0,
        /// <summary>2D physics objects block.</summary>
        TwoD = 1,
        /// <summary>3D physics objects block.</summary>
        ThreeD = 2,
        /// <summary>2D and 3D physics objects block.</summary>
        All = 3,
    }

    private static readonly List<Graphic> Graphics = [];
    private static readonly List<(Graphic Graphic, int Depth)> Hits = [];
    private Canvas? canvasValue;

    /// <summary>Whether graphics facing away from the camera are skipped.</summary>
    [SavedField]
    public bool ignoreReversedGraphics { get; set; } = true;

    /// <summary>Kept for templates; blocking by physics objects needs the physics raycast hook.</summary>
    [SavedField]
    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    /// <summary>Layers whose physics objects may block hits (bit n = layer n); all by default.</summary>
    [SavedField]
    public int blockingMask { get; set; } = -1;

    private Canvas? OwnCanvas => canvasValue != null && !EngineObject.IsDestroyed(canvasValue) ? canvasValue : canvasValue = GetComponent<Canvas>();

    /// <inheritdoc/>
    public override Camera? eventCamera => OwnCanvas is { } c ? CanvasDrawer.EventCameraOf(c) : null;

    /// <inheritdoc/>
    public override int renderOrderPriority => OwnCanvas is { } c ? CanvasDrawer.DrawOrderOf(c) : int.MinValue;

    /// <inheritdoc/>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var c = OwnCanvas;
        if (c == null || !c.isActiveAndEnabled)
        {
            return;
        }

        var cam = CanvasDrawer.EventCameraOf(c);
        var pos = eventData.position;
        if (cam != null && !cam.pixelRect.Contains(pos))
        {
            return;
        }

        CanvasDrawer.CollectGraphics(c, Graphics);
        Hits.Clear();
        for (int i = 0; i < Graphics.Count; i++)
        {
            var g = Graphics[i];
            if (!g.raycastTarget || g.canvasRenderer.cull)
            {
                continue;
            }

            if (g.Raycast(pos, cam))
            {
                Hits.Add((g, i));
            }
        }

        // Topmost (drawn last) first.
        Hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var ray = RectTransformUtility.ScreenPointToRay(cam, pos);
        foreach (var (g, depth) in Hits)
        {
            var t = g.transform;
            var forward = t.rotation * Vector3.forward;
            if (ignoreReversedGraphics && cam != null && Vector3.Dot(cam.transform.rotation * Vector3.forward, forward) <= 0)
            {
                continue;
            }

            float distance = 0f;
            if (cam != null)
            {
                float denominator = Vector3.Dot(forward, ray.direction);
                distance = MathF.Abs(denominator) < 1e-8f ? 0f : Vector3.Dot(forward, t.position - ray.origin) / denominator;
                if (distance < 0)
                {
                    continue;
                }
            }

            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                worldPosition = ray.GetPoint(distance),
                worldNormal = -forward,
                index = resultAppendList.Count,
                depth = depth,
                sortingOrder = c.sortingOrder,
            });
        }

        Hits.Clear();
        Graphics.Clear();
    }
}
