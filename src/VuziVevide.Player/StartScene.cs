using HostEngine;
using VuziVevide;

namespace VuziVevide.Player;

/// <summary>
/// The start scene "Entrance": the default camera and light, the root UI canvas (layer 5, "UI")
/// with its scaler, camera and UI raycaster, the UI event system, a small lit cube, and the object
/// that carries the boot component.
/// The camera, light and canvas are kept across scene changes, as the shell expects them to outlive
/// the scenes the scripts open.
/// </summary>
internal static class StartScene
{
    public const string Name = "Entrance";
    public const int UILayer = 5;

    /// <summary>Registers the scene; its boot component gets the crash-report id and key of <paramref name="options"/>.</summary>
    public static void Register(PlayerOptions options) => Scenes.Register(Name, scene => Build(options));

    private static void Build(PlayerOptions options)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.07f, 0.09f, 0.14f, 1f);
        camera.fieldOfView = 50f;
        camera.cullingMask = ~(1 << UILayer);
        cameraObject.transform.position = new Vector3(0f, 1.4f, -4f);
        cameraObject.transform.LookAt(new Vector3(0f, 0.2f, 0f));
        EngineObject.DontDestroyOnLoad(cameraObject);

        var lightObject = new GameObject("Directional Light");
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        lightObject.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        EngineObject.DontDestroyOnLoad(lightObject);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Demo Cube";
        cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color = new Color(0.95f, 0.55f, 0.2f, 1f);
        cube.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        cube.AddComponent<Spinner>();

        BuildCanvas();

        new GameObject("Status").AddComponent<StatusOverlay>();

        // The boot component wakes first of the scene's behaviours (order -1000); the cameras, light and
        // canvas above are registered before it wakes, so the managers it starts find them.
        var boot = new GameObject("Entrance");
        boot.SetActive(false);
        var entrance = boot.AddComponent<Entrance>();
        entrance.androidBuglyAppID = options.CrashId;
        entrance.androidBuglyAppKey = options.CrashKey;
        boot.SetActive(true);
    }

    private static void BuildCanvas()
    {
        // The UI camera is the canvas's sibling: a screen-space canvas places itself in front of its
        // camera, so a camera inside the canvas would move with it.
        var canvasObject = new GameObject("Canvas", typeof(RectTransform)) { layer = UILayer };
        var uiCameraObject = new GameObject("UICamera") { layer = UILayer };
        var uiCamera = uiCameraObject.AddComponent<Camera>();
        uiCamera.orthographic = true;
        uiCamera.clearFlags = CameraClearFlags.Depth;
        uiCamera.cullingMask = 1 << UILayer;
        uiCamera.depth = 10f;

        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(canvasObject);
        EngineObject.DontDestroyOnLoad(uiCameraObject);

        // Pointer, keyboard and selection events for the UI, from the backend's input snapshot.
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        EngineObject.DontDestroyOnLoad(events);
    }
}
