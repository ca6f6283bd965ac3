// 3D models shown inside the UI. Each model view owns a stage of its own: a scene object kept out of
// the scene's drawing, holding a platform with the stage camera, a light and the root the models
// load under. The stage camera draws only its stage (neither the scene nor another view's models)
// into a render texture the size of the raw image's rectangle in screen pixels, recreated when that
// size changes; the raw image shows the texture. Everything on a stage is on the "UIModel" layer,
// which the scene cameras do not draw. Main thread only.
using HostEngine;

namespace VuziVevide;

/// <summary>
/// A raw image that shows 3D models rendered by a camera of its own. Scripts load models by asset
/// path (<see cref="LoadModel"/>) and place the camera; the stage is released with the component.
/// </summary>
public sealed class RawImageModel : Behaviour
{
    /// <summary>The layer models and stages are put on.</summary>
    public const string LayerName = "UIModel";

    /// <summary>The layer number "UIModel" gets when no layer has that name yet.</summary>
    public const int DefaultLayer = 8;

    /// <summary>The largest render-texture side, in pixels.</summary>
    public const int MaxTextureSize = 4096;

    // Stages stand apart from the scene and from each other, so that even a camera told to draw the
    // layer sees no stage near the world's origin.
    private static readonly Vector3 StageOrigin = new(0f, -100000f, 0f);
    private const float StageSpacing = 1000f;
    private static int stagesMade;

    /// <summary>The stage template (a platform with a camera, and a "Root" for the models); none builds the default stage.</summary>
    [SavedField]
    public GameObject? prefab;

    /// <summary>Stage camera position (local to the stage).</summary>
    [SavedField]
    public Vector3 cameraPosition;

    /// <summary>Stage camera rotation, Euler angles in degrees (local).</summary>
    [SavedField]
    public Vector3 cameraRotation;

    [SavedField]
    public bool orthographic;

    [SavedField]
    public float fieldOfView = 60f;

    [SavedField]
    public float nearClipPlane = 0.3f;

    [SavedField]
    public float farClipPlane = 1000f;

    [SavedField]
    public float orthographicSize = 5f;

    /// <summary>The image that shows the texture; found on the node when not set.</summary>
    [SavedField]
    public RawImage? rawImage;

    /// <summary>The stage transform that carries the camera position.</summary>
    public Transform? platform;

    /// <summary>The stage camera.</summary>
    public Camera? camera;

    /// <summary>The parent of the loaded models.</summary>
    public Transform? root;

    /// <summary>The texture the camera renders into.</summary>
    public RenderTexture? texture;

    /// <summary>The reference-counting component of the model loaded last.</summary>
    public ARCGameObject? model;

    private GameObject? stageInstance;

    /// <summary>The stage instance (the parent of <see cref="platform"/>), none before it is prepared.</summary>
    public GameObject? stage => stageInstance;

    /// <summary>
    /// Names the "UIModel" layer (layer <see cref="DefaultLayer"/> unless a layer already has the name)
    /// and takes it out of every scene camera's culling mask; returns its number. Called at boot and
    /// whenever a stage is prepared (scenes loaded since may have brought cameras of their own).
    /// </summary>
    public static int RegisterLayer()
    {
        var layer = LayerMask.NameToLayer(LayerName);
        if (layer < 0)
        {
            layer = DefaultLayer;
            LayerMask.SetLayerName(layer, LayerName);
        }
        foreach (var sceneCamera in Camera.allCameras)
        {
            if (sceneCamera.stage is null)
                sceneCamera.cullingMask &= ~(1 << layer);
        }
        return layer;
    }

    protected override void Awake()
    {
        if (IsDestroyed(rawImage))
            rawImage = GetComponent<RawImage>();
        PrepareStage();
    }

    protected override void OnEnable()
    {
        if (!IsDestroyed(camera))
            camera!.enabled = true;
    }

    protected override void OnDisable()
    {
        if (!IsDestroyed(camera))
            camera!.enabled = false;
    }

    protected override void LateUpdate() => FitTexture();

    protected override void OnDestroy()
    {
        // Safe for a view that never prepared its stage: every part may be missing.
        if (!IsDestroyed(camera))
            camera!.targetTexture = null;
        if (!IsDestroyed(rawImage) && rawImage!.texture == texture)
            rawImage.texture = null;
        if (!IsDestroyed(texture))
            Destroy(texture);
        if (!IsDestroyed(stageInstance))
            Destroy(stageInstance);
        texture = null;
        stageInstance = null;
    }

    /// <summary>
    /// Replaces the model: destroys the previous one, copies the template at <paramref name="path"/>
    /// under <see cref="root"/> and puts it, with every descendant, on the "UIModel" layer. None when
    /// the template cannot be loaded (the loader logged why) or there is no stage.
    /// </summary>
    public GameObject? LoadModel(string path)
    {
        if (!IsDestroyed(model))
            DestroyModel(model!.gameObject);
        model = null;
        if (IsDestroyed(root))
            return null;
        var instance = ResourceManager.LoadPrefab(path, root);
        if (instance is null)
            return null;
        instance.SetLayer(RegisterLayer());
        model = instance.GetComponent<ARCGameObject>();
        return instance;
    }

    /// <summary>Destroys every model under <see cref="root"/>, from the last to the first.</summary>
    public void DestroyAllModels()
    {
        if (IsDestroyed(root))
            return;
        for (var i = root!.childCount - 1; i >= 0; i--)
            DestroyModel(root.GetChild(i).gameObject);
        model = null;
    }

    /// <summary>Moves the stage camera's platform (local position); nothing without a stage.</summary>
    public void SetCameraPosition(Vector3 position)
    {
        if (!IsDestroyed(platform))
            platform!.localPosition = position;
    }

    /// <summary>Turns the stage camera (local Euler angles in degrees); nothing without a stage.</summary>
    public void SetCameraRotation(Vector3 rotation)
    {
        if (!IsDestroyed(camera))
            camera!.transform.localRotation = Quaternion.Euler(rotation);
    }

    /// <summary><see cref="SetCameraPosition"/> and <see cref="SetCameraRotation"/>.</summary>
    public void SetCameraPositionAndRotation(Vector3 position, Vector3 rotation)
    {
        SetCameraPosition(position);
        SetCameraRotation(rotation);
    }

    /// <summary>Makes the stage camera orthographic with that half height.</summary>
    public void SetOrthographicCamera(float orthographicSize)
    {
        if (IsDestroyed(camera))
            return;
        camera!.orthographic = true;
        camera.orthographicSize = orthographicSize;
    }

    /// <summary>Makes the stage camera perspective with that vertical field of view in degrees.</summary>
    public void SetProjectionCamera(float fieldOfView)
    {
        if (IsDestroyed(camera))
            return;
        camera!.orthographic = false;
        camera.fieldOfView = fieldOfView;
    }

    /// <summary>Sets the stage camera's near and far clip distances.</summary>
    public void SetCameraClipPlanes(float nearClipPlane, float farClipPlane)
    {
        if (IsDestroyed(camera))
            return;
        camera!.nearClipPlane = nearClipPlane;
        camera.farClipPlane = farClipPlane;
    }

    // Detached first, so that the root holds only live models from now on (the copy goes at once).
    private static void DestroyModel(GameObject go)
    {
        go.transform.SetParent(null, false);
        DestroyImmediate(go);
    }

    private void PrepareStage()
    {
        if (!IsDestroyed(stageInstance))
            return;
        var layer = RegisterLayer();
        stageInstance = IsDestroyed(prefab) ? BuildDefaultStage() : Templates.Instantiate(prefab!);
        stageInstance.name = "UIModelStage " + name;
        stageInstance.transform.position = StageOrigin + new Vector3(StageSpacing * stagesMade++, 0f, 0f);
        DontDestroyOnLoad(stageInstance);

        camera = stageInstance.GetComponentInChildren<Camera>(true);
        if (camera is null)
        {
            var holder = new GameObject("Camera");
            holder.transform.SetParent(stageInstance.transform, false);
            camera = holder.AddComponent<Camera>();
        }
        platform = camera.transform.parent == stageInstance.transform || camera.transform == stageInstance.transform
            ? camera.transform
            : camera.transform.parent;
        root = stageInstance.transform.Find("Root");
        if (root is null)
        {
            var holder = new GameObject("Root");
            holder.transform.SetParent(stageInstance.transform, false);
            root = holder.transform;
        }
        if (stageInstance.GetComponentInChildren<Light>(true) is null)
        {
            var sun = new GameObject("Light").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.transform.SetParent(stageInstance.transform, false);
            sun.transform.localRotation = Quaternion.Euler(new Vector3(50f, -30f, 0f));
        }

        stageInstance.SetLayer(layer);
        foreach (var light in stageInstance.GetComponentsInChildren<Light>(true))
            light.cullingMask = 1 << layer;
        camera.stage = stageInstance.transform;
        camera.cullingMask = 1 << layer;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.enabled = isActiveAndEnabled;
        InitCamera();
        FitTexture();
    }

    private static GameObject BuildDefaultStage()
    {
        var stageObject = new GameObject("UIModelStage");
        var platformObject = new GameObject("Platform");
        platformObject.transform.SetParent(stageObject.transform, false);
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.SetParent(platformObject.transform, false);
        cameraObject.AddComponent<Camera>();
        return stageObject;
    }

    private void InitCamera()
    {
        SetCameraPositionAndRotation(cameraPosition, cameraRotation);
        if (orthographic)
            SetOrthographicCamera(orthographicSize);
        else
            SetProjectionCamera(fieldOfView);
        SetCameraClipPlanes(nearClipPlane, farClipPlane);
    }

    // The texture matches the raw image's rectangle in screen pixels; a new one replaces it when that changes.
    private void FitTexture()
    {
        if (IsDestroyed(camera) || IsDestroyed(rawImage))
            return;
        var rect = rawImage!.rectTransform.rect;
        var canvas = rawImage.canvas;
        var scale = canvas is null || IsDestroyed(canvas) ? 1f : canvas.scaleFactor;
        var width = Math.Clamp((int)MathF.Round(rect.width * scale), 1, MaxTextureSize);
        var height = Math.Clamp((int)MathF.Round(rect.height * scale), 1, MaxTextureSize);
        if (!IsDestroyed(texture) && texture!.width == width && texture.height == height)
            return;
        var old = texture;
        texture = new RenderTexture(width, height, 24) { name = "UIModel " + name };
        camera!.targetTexture = texture;
        rawImage.texture = texture;
        if (!IsDestroyed(old))
            Destroy(old);
    }
}
