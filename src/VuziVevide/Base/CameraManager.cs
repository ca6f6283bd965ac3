// The camera the scripts steer: the default camera and light of the start scene, swapped for a main
// scene's own camera and light while that scene is loaded; the virtual-camera rig on the main camera;
// and screen-to-world conversions through the main camera. Main thread only.
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>The main camera, its rig and screen-to-world conversions. Its boot operation keeps its place in the boot order.</summary>
public static class CameraManager
{
    /// <summary>The camera that scripts steer and that screen conversions use; none when the start scene has no camera.</summary>
    public static Camera? mainCamera { get; private set; }

    /// <summary>The camera found at boot.</summary>
    internal static Camera? defaultCamera { get; private set; }

    /// <summary>The light found at boot.</summary>
    internal static Light? defaultLight { get; private set; }

    /// <summary>The camera of the current main scene, if it has one.</summary>
    internal static Camera? sceneCamera { get; private set; }

    /// <summary>The directional light of the current main scene, if it has one.</summary>
    internal static Light? sceneLight { get; private set; }

    /// <summary>
    /// Records the default camera and light; at boot, after the screen watcher. The main-tagged camera
    /// is preferred, so the UI camera of the start scene is never taken for the world camera.
    /// </summary>
    public static void Init()
    {
        defaultCamera = Camera.main ?? FirstActive<Camera>();
        defaultLight = FirstActive<Light>();
        mainCamera = defaultCamera;
        sceneCamera = null;
        sceneLight = null;
    }

    private static T? FirstActive<T>() where T : Behaviour
    {
        foreach (var c in SceneObjects.FindAll<T>(includeInactive: false))
        {
            if (c.isActiveAndEnabled)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Takes the camera and light of a main scene that has just loaded: a live, enabled scene camera
    /// replaces the default camera (whose object is switched off), else the default camera comes back;
    /// the same for the light. Defaults that have gone are passed over.
    /// </summary>
    internal static void SceneInit(SceneManager.Scene scene)
    {
        sceneCamera = scene.FindObjectOfType<Camera>();
        sceneLight = scene.sceneLight;
        if (sceneCamera is { enabled: true } && !EngineObject.IsDestroyed(sceneCamera))
        {
            if (!EngineObject.IsDestroyed(defaultCamera))
                defaultCamera!.gameObject.SetActive(false);
            mainCamera = sceneCamera;
        }
        else
        {
            if (!EngineObject.IsDestroyed(defaultCamera))
                defaultCamera!.gameObject.SetActive(true);
            mainCamera = defaultCamera;
        }

        if (!EngineObject.IsDestroyed(defaultLight))
            defaultLight!.gameObject.SetActive(!(sceneLight is { enabled: true } && !EngineObject.IsDestroyed(sceneLight)));
    }

    /// <summary>Makes <paramref name="camera"/> the main camera until the next main-scene load.</summary>
    public static void SetMainCamera(Camera? camera) => mainCamera = camera;

    private static CameraRig? Rig() =>
        EngineObject.IsDestroyed(mainCamera) ? null : mainCamera!.GetComponent<CameraRig>();

    /// <summary>Sets the follow offset of the rig's transposer stage; nothing without a rig or that stage.</summary>
    public static void SetTransposerFollowOffset(Vector3 offset)
    {
        if (Rig()?.GetBodyStage() is CameraRigTransposer transposer)
            transposer.followOffset = offset;
    }

    /// <summary>Sets the camera distance of the rig's framing-transposer stage; nothing without a rig or that stage.</summary>
    public static void SetCameraDistance(float distance)
    {
        if (Rig()?.GetBodyStage() is CameraRigFramingTransposer framing)
            framing.cameraDistance = distance;
    }

    /// <summary>Changes the framing-transposer's camera distance by <paramref name="delta"/>, clamped to the two bounds.</summary>
    public static void SetCameraDistanceDelta(float delta, float minDistance, float maxDistance)
    {
        if (Rig()?.GetBodyStage() is not CameraRigFramingTransposer framing)
            return;
        var d = framing.cameraDistance + delta;
        if (d < minDistance)
            d = minDistance;
        if (d > maxDistance)
            d = maxDistance;
        framing.cameraDistance = d;
    }

    /// <summary>The rig's follow target (none clears it); nothing without a rig.</summary>
    public static void SetCameraFollow(Transform? target)
    {
        if (Rig() is { } rig)
            rig.follow = target;
    }

    /// <summary>The rig's look-at target (none clears it); nothing without a rig.</summary>
    public static void SetCameraLookAt(Transform? target)
    {
        if (Rig() is { } rig)
            rig.lookAt = target;
    }

    /// <summary>The pixel point at fractions <paramref name="ux"/>, <paramref name="uy"/> of the screen.</summary>
    public static Vector2 GetScreenPoint(float ux, float uy) => new(Screen.width * ux, Screen.height * uy);

    /// <summary>Where the main camera's view ray through a pixel point meets the plane y = <paramref name="height"/>; zero when it does not.</summary>
    public static Vector3 ScreenPointToGround(Vector2 screenPoint, float height) => mainCamera.ScreenPointToGround(screenPoint, height);

    /// <summary>As <see cref="ScreenPointToGround"/>, relative to the main camera's position.</summary>
    public static Vector3 ScreenPointToGroundLocal(Vector2 screenPoint, float height) => mainCamera.ScreenPointToGroundLocal(screenPoint, height);

    /// <summary>The script table of the script object hit first by the main camera's view ray; none without a hit.</summary>
    public static LuaTable? Raycast(Vector2 screenPoint, float maxDistance, int layerMask) => mainCamera.Raycast(screenPoint, maxDistance, layerMask);

    internal static void Reset()
    {
        mainCamera = null;
        defaultCamera = null;
        defaultLight = null;
        sceneCamera = null;
        sceneLight = null;
    }
}
