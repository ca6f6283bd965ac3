using HostEngine;

namespace VuziVevide;

/// <summary>The camera rig and screen-to-world conversions. Its boot operation keeps its place in the boot order.</summary>
public static class CameraManager
{
    /// <summary>The scene's main camera, recorded at boot (the engine's main-tagged camera); none when the scene has none.</summary>
    public static Camera? mainCamera { get; set; }

    /// <summary>Records the scene's camera; at boot, after the screen watcher.</summary>
    public static void Init()
    {
        mainCamera = Camera.main;
    }

    internal static void Reset() => mainCamera = null;
}
