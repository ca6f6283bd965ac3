namespace HostEngine;

/// <summary>Facts and switches of the running application.</summary>
public static class Application
{
    private static int targetFrameRateValue = -1;

    /// <summary>A log message: its text, its stack trace (may be empty) and its kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>Raised for every log message, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Frames per second the loop paces to; −1 leaves it to the backend's default.</summary>
    public static int targetFrameRate
    {
        get => targetFrameRateValue;
        set
        {
            targetFrameRateValue = value;
            Engine.Current?.OnTargetFrameRateChanged(value);
        }
    }

    /// <summary>Whether the loop keeps running while the window has no focus.</summary>
    public static bool runInBackground { get; set; }

    /// <summary>The writable data folder.</summary>
    public static string persistentDataPath { get; internal set; } = Path.Combine(Path.GetTempPath(), "HostEngine", "data");

    /// <summary>The read-only packaged content folder.</summary>
    public static string packagedDataPath { get; internal set; } = AppContext.BaseDirectory;

    /// <summary>The engine's version text.</summary>
    public static string engineVersion => typeof(Application).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    /// <summary>The game's name, for scripts to read and set ("VuziVevide" until set).</summary>
    public static string productName { get; set; } = "VuziVevide";

    /// <summary>The game's own version text, for scripts to read and set ("1.0.0" until set); not the engine's (<see cref="engineVersion"/>).</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>The desktop system the player runs on (this shell runs only on desktops).</summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Always false: the player runs only on desktop systems.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>Always false: there is no editor, only the player.</summary>
    public static bool isEditor => false;

    /// <summary>True while the engine's frame loop runs.</summary>
    public static bool isPlaying => Engine.Current is not null;

    /// <summary>True while the player's window has the keyboard focus.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit() => Engine.Current?.RequestQuit();

    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type)
    {
        var handlers = logMessageReceived;
        if (handlers is null)
            return;
        try
        {
            handlers(condition, stackTrace, type);
        }
        catch (Exception e)
        {
            // A failing listener must not turn logging into a crash, nor log through itself again.
            LogSinks.Write(LogType.Exception, $"log listener failed: {e.Message}", e.StackTrace ?? string.Empty);
        }
    }

    internal static void Reset()
    {
        logMessageReceived = null;
        targetFrameRateValue = -1;
        runInBackground = false;
        isFocused = true;
    }
}

/// <summary>The platform the application runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>macOS desktop player.</summary>
    OSXPlayer = 1,
    /// <summary>Windows desktop player.</summary>
    WindowsPlayer = 2,
    /// <summary>Linux desktop player.</summary>
    LinuxPlayer = 13,
    /// <summary>Android device (kept for scripts that compare against it; never the running platform).</summary>
    Android = 11,
    /// <summary>iOS device (kept for scripts that compare against it; never the running platform).</summary>
    IPhonePlayer = 8,
}
