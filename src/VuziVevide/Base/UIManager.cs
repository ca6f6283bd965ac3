using HostEngine;

namespace VuziVevide;

/// <summary>
/// Owns the one screen-space UI canvas: found at boot, the parent of every UI layer. The layers,
/// panels and per-frame UI lists come with the UI framework; until then the frame and restart
/// operations keep their places in the boot component's order and do nothing. Main thread only.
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

    /// <summary>Advances the registered UI tweens; each frame after the audio manager.</summary>
    public static void Update(float deltaTime)
    {
    }

    /// <summary>Places the UI elements that follow 3D objects; after all frame updates.</summary>
    public static void LateUpdate(float deltaTime)
    {
    }

    /// <summary>Destroys the UI layers and forgets the per-frame lists; at a script restart.</summary>
    public static void ResetForLua()
    {
    }

    internal static void Reset()
    {
        canvas = null;
        canvasScaler = null;
        canvasCamera = null;
        canvasTransform = null;
    }
}
