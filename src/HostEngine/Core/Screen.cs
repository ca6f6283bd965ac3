namespace HostEngine;

/// <summary>The screen (the window on desktop): size in pixels, safe area and sleep time-out.</summary>
public static class Screen
{
    internal static int widthValue = 1280;
    internal static int heightValue = 720;
    internal static Rect? safeAreaOverride;

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public static int width => widthValue;

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public static int height => heightValue;

    /// <summary>The area not covered by notches or system bars; the whole screen on desktop unless set for tests.</summary>
    public static Rect safeArea => safeAreaOverride ?? new Rect(0f, 0f, widthValue, heightValue);

    /// <summary>Dots per inch of the display the window is on (96 when the backend cannot tell).</summary>
    public static float dpi { get; internal set; } = 96f;

    /// <summary>Seconds before the screen dims; <see cref="SleepTimeout.NeverSleep"/> (−1) or <see cref="SleepTimeout.SystemSetting"/> (−2).</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Sets the safe area a test or a desktop simulation wants; none restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => safeAreaOverride = area;

    internal static void SetSize(int w, int h)
    {
        widthValue = Math.Max(1, w);
        heightValue = Math.Max(1, h);
    }

    internal static void Reset()
    {
        widthValue = 1280;
        heightValue = 720;
        safeAreaOverride = null;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}

/// <summary>Special values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The display never sleeps while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The system's own sleep setting applies.</summary>
    public const int SystemSetting = -2;
}
