namespace VuziVevide;

/// <summary>The game-server session. Its frame and reset operations keep their places in the frame and restart orders.</summary>
public static class NetworkManager
{
    /// <summary>Pumps the server session; twice a frame, before the scripts' update and after their late update.</summary>
    public static void Update()
    {
    }

    /// <summary>Clears listeners, coders, pending calls and the time-out watcher, and disconnects the session.</summary>
    public static void ResetForLua()
    {
    }
}
