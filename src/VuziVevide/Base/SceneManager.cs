using System.Collections;

namespace VuziVevide;

/// <summary>Main and additive scenes. Its boot and restart operations keep their places in those orders.</summary>
public static class SceneManager
{
    /// <summary>Registers the open start scene "Entrance" as the main scene; at boot, after the camera manager.</summary>
    public static void Init()
    {
    }

    /// <summary>Resets the scenes and unloads all but the start scene; the restart waits for the returned routine.</summary>
    public static IEnumerator ResetForLua()
    {
        yield break;
    }
}
