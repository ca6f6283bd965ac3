namespace HostEngine;

/// <summary>
/// The root of a tree of UI elements. A root canvas in a screen-space mode drives its own
/// rectangle each frame: its size is the screen divided by <see cref="scaleFactor"/>; in overlay
/// mode its corners are the screen's pixels, in camera mode it fills the view of
/// <see cref="worldCamera"/> at <see cref="planeDistance"/>. A canvas below another canvas is nested
/// and follows its root. Drawing of the elements belongs to the UI toolkit.
/// </summary>
[RegisteredOnLoad]
public class Canvas : Behaviour
{
    private static readonly List<Canvas> Enabled = [];
    private float scale = 1f;
    private int order;
    private bool warnedCameraInside;

    /// <summary>How the canvas is placed: over the whole screen, in front of a camera, or in the world.</summary>
    [SavedField]
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a screen-space-camera canvas faces (and world-space canvases are hit-tested with).</summary>
    [SavedField]
    public Camera? worldCamera { get; set; }

    /// <summary>Distance of a screen-space-camera canvas in front of its camera.</summary>
    [SavedField]
    public float planeDistance { get; set; } = 100f;

    /// <summary>Whether a nested canvas keeps its own <see cref="sortingOrder"/> instead of its root's.</summary>
    [SavedField]
    public bool overrideSorting { get; set; }

    /// <summary>Drawing order among canvases: higher draws on top. Nested canvases follow their root unless overriding.</summary>
    [SavedField]
    public int sortingOrder
    {
        get => isRootCanvas || overrideSorting ? order : rootCanvas.sortingOrder;
        set => order = value;
    }

    /// <summary>UI units per world unit for sprites drawn in this canvas.</summary>
    [SavedField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit (a root canvas's scaler sets it each frame). Nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? scale : rootCanvas.scaleFactor;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                return;
            }

            if (isRootCanvas)
            {
                scale = value;
                ApplyRootRect();
            }
        }
    }

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The top-most canvas above (or this canvas).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var current = this;
            while (current.ParentCanvas() is { } parent)
            {
                current = parent;
            }

            return current;
        }
    }

    /// <summary>The screen rectangle a screen-space root canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.width, Screen.height);

    /// <summary>The enabled canvases (the live list: read it, never change it), for the UI toolkit's drawing and event system.</summary>
    internal static List<Canvas> EnabledCanvases => Enabled;

    /// <summary>Runs the UI's pending layout and graphic rebuilds now instead of just before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Every enabled canvas (a new array).</summary>
    public static Canvas[] allCanvases => [.. Enabled];

    /// <summary>
    /// Sizes and places a screen-space root canvas's rectangle for the current screen and scale.
    /// Runs every frame and whenever the scale changes.
    /// </summary>
    public void ApplyRootRect()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace || transform is not RectTransform rt)
        {
            return;
        }

        float w = Screen.width;
        float h = Screen.height;
        var size = new Vector2(w / scale, h / scale);

        // Assign only what differs: every assignment tells the whole UI tree below that it moved.
        if (rt.anchorMin != Vector2.zero)
        {
            rt.anchorMin = Vector2.zero;
        }

        if (rt.anchorMax != Vector2.zero)
        {
            rt.anchorMax = Vector2.zero;
        }

        if (rt.pivot != new Vector2(0.5f, 0.5f))
        {
            rt.pivot = new Vector2(0.5f, 0.5f);
        }

        if (rt.sizeDelta != size)
        {
            rt.sizeDelta = size;
        }

        var cam = worldCamera;
        if (renderMode == RenderMode.ScreenSpaceCamera && cam != null && !EngineObject.IsDestroyed(cam))
        {
            var ct = cam.transform;
            if (ct.IsChildOf(rt))
            {
                // Placing the canvas would move its own camera along, and the next frame further still.
                if (!warnedCameraInside)
                {
                    warnedCameraInside = true;
                    Debug.LogWarning($"canvas \"{name}\": its camera \"{cam.name}\" is inside the canvas, so the canvas cannot be placed in front of it; make the camera a sibling");
                }

                return;
            }

            float viewHeight = cam.orthographic
                ? cam.orthographicSize * 2f
                : 2f * planeDistance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float s = size.y > 0 ? viewHeight / size.y : 1f;
            SetPlacement(rt, ct.position + (ct.forward * planeDistance), ct.rotation, new Vector3(s, s, s));
            return;
        }

        SetPlacement(rt, new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.identity, new Vector3(scale, scale, scale));
    }

    private static void SetPlacement(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.rotation != rotation)
        {
            rt.rotation = rotation;
        }

        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }

        if (rt.position != position)
        {
            rt.position = position;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }

        ApplyRootRect();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <inheritdoc/>
    protected internal override void Update() => ApplyRootRect();

    private Canvas? ParentCanvas()
    {
        var p = transform.parent;
        return p == null ? null : p.GetComponentInParent<Canvas>(includeInactive: true);
    }
}
