namespace HostEngine;

/// <summary>
/// Draws the world as seen from its transform (looking along the transform's +Z) into the screen or a
/// render texture. Screen coordinates are pixels with the origin at the bottom-left; viewport
/// coordinates are 0..1 over the camera's rectangle; the z of screen and viewport points is the
/// distance in world units in front of the camera. Enabled cameras are drawn in order of
/// <see cref="depth"/> (lowest first).
/// </summary>
[RegisteredOnLoad]
public class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = [];
    private static long nextSequence;

    private float? aspectOverride;
    private Matrix4x4? projectionOverride;
    private Matrix4x4? worldToCameraOverride;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    [SavedField]
    public float fieldOfView { get; set; } = 60f;

    /// <summary>True draws with a parallel (orthographic) projection sized by <see cref="orthographicSize"/>; false with a perspective one of <see cref="fieldOfView"/>.</summary>
    [SavedField]
    public bool orthographic { get; set; }

    /// <summary>Half the vertical size of the view in world units (orthographic).</summary>
    [SavedField]
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Distance from the camera to the nearest drawn depth, in world units (more than 0 for perspective).</summary>
    [SavedField]
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance from the camera to the farthest drawn depth, in world units.</summary>
    [SavedField]
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower first.</summary>
    [SavedField]
    public float depth { get; set; }

    /// <summary>Layers drawn: bit n set draws scene objects on layer n. All layers by default.</summary>
    [SavedField]
    public int cullingMask { get; set; } = -1;

    /// <summary>What the camera clears its viewport to before drawing.</summary>
    [SavedField]
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The colour the viewport is cleared to with <see cref="CameraClearFlags.SolidColor"/> or <see cref="CameraClearFlags.Skybox"/>.</summary>
    [SavedField]
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Where the camera draws; null draws to the screen.</summary>
    [SavedField]
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The part of the target drawn into, normalised (0,0,1,1 is the whole target).</summary>
    [SavedField]
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// When set, the camera shows a stage of its own: it draws only the renderers below this
    /// transform, lit only by the lights below it. Not saved; set by code that builds such a stage.
    /// </summary>
    public Transform? stage { get; set; }

    /// <summary>Registration order, breaking ties between equal depths.</summary>
    internal long enableSequence { get; private set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in Enabled)
            {
                if (camera.CompareTag("MainCamera"))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Every enabled camera (a new array).</summary>
    public static Camera[] allCameras => [.. Enabled];

    /// <summary>The camera being drawn (while renderers build what they draw), or the last one drawn.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>Number of enabled cameras.</summary>
    public static int allCamerasCount => Enabled.Count;

    /// <summary>The enabled cameras, in the order they were enabled (the live list: read it, never change it).</summary>
    internal static List<Camera> EnabledCameras => Enabled;

    /// <summary>The pixel rectangle drawn into, within the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetPixels();
            var r = rect;
            float x0 = Math.Clamp(r.x, 0f, 1f) * w;
            float y0 = Math.Clamp(r.y, 0f, 1f) * h;
            float x1 = Math.Clamp(r.x + r.width, 0f, 1f) * w;
            float y1 = Math.Clamp(r.y + r.height, 0f, 1f) * h;
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Width of the camera's viewport in pixels, rounded.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    /// <summary>Height of the camera's viewport in pixels, rounded.</summary>
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width / height of the pixel rectangle, unless set; <see cref="ResetAspect"/> returns to that.</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride is { } a)
            {
                return a;
            }

            var p = pixelRect;
            return p.height > 0 ? p.width / p.height : 1f;
        }
        set => aspectOverride = value;
    }

    /// <summary>Goes back to the aspect ratio of the viewport after one was set.</summary>
    public void ResetAspect() => aspectOverride = null;

    /// <summary>View-to-clip matrix (OpenGL convention: depth −1..1); computed from the camera settings unless set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (projectionOverride is { } p)
            {
                return p;
            }

            if (orthographic)
            {
                float h = orthographicSize;
                float w = h * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, nearClipPlane, farClipPlane);
            }

            return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
        set => projectionOverride = value;
    }

    /// <summary>Goes back to the projection made from the camera's settings after one was set.</summary>
    public void ResetProjectionMatrix() => projectionOverride = null;

    /// <summary>World-to-view matrix: the camera at the origin looking down −Z, unscaled by the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (worldToCameraOverride is { } m)
            {
                return m;
            }

            var t = transform;
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        }
        set => worldToCameraOverride = value;
    }

    /// <summary>Goes back to the view matrix made from the transform after one was set.</summary>
    public void ResetWorldToCameraMatrix() => worldToCameraOverride = null;

    /// <summary>View-to-world matrix.</summary>
    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>Whether the camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>World point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var p = pixelRect;
        return new Vector3(p.x + (v.x * p.width), p.y + (v.y * p.height), v.z);
    }

    /// <summary>World point to viewport coordinates (0..1 over the camera rectangle); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-12f ? 1e-12f : clip.w;
        return new Vector3(((clip.x / w) + 1f) * 0.5f, ((clip.y / w) + 1f) * 0.5f, -view.z);
    }

    /// <summary>Screen pixels plus a distance (z) in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>Viewport coordinates plus a distance (z) in front of the camera to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (near, far) = ViewLine(position.x, position.y);

        // Walk the line through the point between its near- and far-plane ends to view depth −z.
        float dz = far.z - near.z;
        float t = MathF.Abs(dz) < 1e-12f ? 0f : (-position.z - near.z) / dz;
        var view = near + ((far - near) * t);
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    /// <summary>A screen point in pixels as a viewport point (0..1 across the camera's viewport); z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(
            p.width == 0 ? 0 : (position.x - p.x) / p.width,
            p.height == 0 ? 0 : (position.y - p.y) / p.height,
            position.z);
    }

    /// <summary>A viewport point (0..1 across the camera's viewport) as a screen point in pixels; z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.x + (position.x * p.width), p.y + (position.y * p.height), position.z);
    }

    /// <summary>The ray from the near plane through a screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, far) = ViewLine(position.x, position.y);
        var toWorld = cameraToWorldMatrix;
        var a = toWorld.MultiplyPoint3x4(near);
        var b = toWorld.MultiplyPoint3x4(far);
        return new Ray(a, b - a);
    }

    /// <summary>Pixel size of the camera's target (render texture or screen).</summary>
    internal (float Width, float Height) TargetPixels() =>
        targetTexture is { } rt ? (rt.width, rt.height) : (Screen.width, Screen.height);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        enableSequence = ++nextSequence;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Enabled.Remove(this);

    // The view-space points on the near and far planes under a viewport point.
    private (Vector3 Near, Vector3 Far) ViewLine(float vx, float vy)
    {
        var inverse = projectionMatrix.inverse;
        float nx = (vx * 2f) - 1f;
        float ny = (vy * 2f) - 1f;
        return (Unproject(inverse, nx, ny, -1f), Unproject(inverse, nx, ny, 1f));
    }

    private static Vector3 Unproject(in Matrix4x4 inverse, float x, float y, float z)
    {
        var v = inverse * new Vector4(x, y, z, 1f);
        float w = MathF.Abs(v.w) < 1e-12f ? 1e-12f : v.w;
        return new Vector3(v.x / w, v.y / w, v.z / w);
    }
}
