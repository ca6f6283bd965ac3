// Native SDK — the desktop stand-in for the SDK layer of a mobile activity. The activity answers
// "sdkInit" with the JSON text of a file, accepts "sdkCall" with a JSON text and answers it a frame
// later, and raises events read from a watched file. Answers and events reach the application the
// way a native layer does: as messages to the scene object "Entrance" (methods OnSdkResponse and
// OnSdkCallback), so the engine never knows the shell. Depends on Core (Engine.PostMessage).
namespace HostEngine;

/// <summary>Installs the desktop SDK layer; the shell reaches it through <see cref="NativeClass"/>.</summary>
public static class NativeSdk
{
    /// <summary>The native player class whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "hostengine.player.HostPlayer";

    /// <summary>The scene object the native side sends its messages to.</summary>
    public const string Receiver = "Entrance";

    internal static DesktopSdkActivity? activity;

    /// <summary>The installed activity, or none.</summary>
    public static DesktopSdkActivity? currentActivity => activity;

    /// <summary>
    /// Installs the activity into <paramref name="engine"/>: "sdkInit" answers the text of
    /// <paramref name="answerFile"/> (none or a missing file makes it fail); when
    /// <paramref name="eventFile"/> is given, each line appended to it is raised as one event.
    /// </summary>
    public static DesktopSdkActivity Install(Engine engine, string? answerFile, string? eventFile = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Uninstall();
        activity = new DesktopSdkActivity(engine, answerFile, eventFile);
        return activity;
    }

    /// <summary>Removes the activity; "currentActivity" then fails.</summary>
    public static void Uninstall()
    {
        activity?.Detach();
        activity = null;
    }
}
