namespace VuziVevide;

/// <summary>The camera rig and screen-to-world conversions. Its boot operation keeps its place in the boot order.</summary>
public static class CameraManager
{
    /// <summary>Records the scene's camera and light; at boot, after the screen watcher.</summary>
    public static void Init()
    {
    }
}
