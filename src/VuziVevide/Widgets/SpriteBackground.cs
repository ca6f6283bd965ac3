using HostEngine;

namespace VuziVevide;

/// <summary>
/// Places the sprite of its object in front of a camera at <see cref="cameraDistance"/> and sizes it to
/// fill the camera's view, stretched or with its aspect kept. Offsets follow the camera's own axes, so a
/// tilted camera is filled as well as a level one.
/// </summary>
public sealed class SpriteBackground : Behaviour
{
    /// <summary>How the sprite fills the view.</summary>
    public enum Mode
    {
        /// <summary>Fill the view keeping the sprite's aspect; <see cref="pivot"/> picks what stays in view.</summary>
        PreserveAspect = 0,

        /// <summary>Stretch the sprite to the view.</summary>
        Scale = 1,
    }

    /// <summary>How the sprite fills the view.</summary>
    [SavedField] public Mode mode = Mode.PreserveAspect;

    /// <summary>Which part of an overflowing sprite stays in view (0.5 = centre).</summary>
    [SavedField] public Vector2 pivot;

    /// <summary>The camera to fill; none means the camera manager's main camera.</summary>
    [SavedField] public Camera? mainCamera;

    /// <summary>Distance of the sprite plane from the camera.</summary>
    [SavedField] public float cameraDistance = 10f;

    private SpriteRenderer? spriteRendererValue;

    /// <summary>The sprite renderer on this object.</summary>
    public SpriteRenderer? spriteRenderer => spriteRendererValue ??= GetComponent<SpriteRenderer>();

    protected override void Awake() => spriteRendererValue = GetComponent<SpriteRenderer>();

    // A background placed in a scene fits itself when it first shows.
    protected override void Start() => SetTransform();

    /// <summary>Loads the sprite at <paramref name="path"/> through a counted loader on this object, then fits it.</summary>
    public void SetSprite(string path)
    {
        var loader = gameObject.GetOrAddComponent<ARCSpriteRenderer>();
        loader.spriteRenderer = spriteRenderer;
        loader.LoadSprite(path);
        SetTransform();
    }

    /// <summary>Fits the current sprite to the camera; nothing without a camera, a sprite, or a usable size.</summary>
    public void SetTransform()
    {
        var camera = !EngineObject.IsDestroyed(mainCamera) ? mainCamera : CameraManager.mainCamera;
        if (EngineObject.IsDestroyed(camera) || spriteRenderer?.sprite is not { } sprite)
            return;
        var w = sprite.rect.width;
        var h = sprite.rect.height;
        var p = sprite.pixelsPerUnit;
        if (!(w > 0f) || !(h > 0f) || !(p > 0f))
            return;
        var H = 2f * MathF.Tan(camera!.fieldOfView * 0.017453292f / 2f) * cameraDistance;
        var a = camera.aspect;
        var W = H * a;
        if (!(H > 0f) || !(W > 0f))
            return;
        var view = camera.transform;
        var t = transform;
        var rotation = view.rotation;
        var basePosition = view.position + rotation * new Vector3(0f, 0f, cameraDistance);
        switch (mode)
        {
            case Mode.Scale:
                t.rotation = rotation;
                t.position = basePosition;
                t.localScale = new Vector3(W * p / w, H * p / h, 1f);
                break;
            case Mode.PreserveAspect:
                t.rotation = rotation;
                var ratio = w / h;
                float s;
                if (a >= ratio)
                {
                    s = W * p / w;
                    t.position = basePosition + rotation * Vector3.up * ((W / ratio - H) * (0.5f - pivot.y));
                }
                else
                {
                    s = H * p / h;
                    t.position = basePosition + rotation * Vector3.right * ((ratio * H - W) * (0.5f - pivot.x));
                }
                t.localScale = new Vector3(s, s, 1f);
                break;
        }
    }
}
