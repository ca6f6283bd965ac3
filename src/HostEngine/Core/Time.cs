namespace HostEngine;

/// <summary>
/// The frame's clock facts, written by the frame loop at the start of each frame (and around each
/// fixed step) and read by everyone. Real time comes from the backend's clock, so tests step it by hand.
/// </summary>
public static class Time
{
    internal static double timeValue;
    internal static double unscaledTimeValue;
    internal static double realtimeValue;
    internal static double fixedTimeValue;
    internal static float deltaTimeValue;
    internal static float unscaledDeltaTimeValue;
    internal static bool inFixedStep;
    private static float timeScaleValue = 1f;
    private static float fixedDeltaTimeValue = 0.02f;

    /// <summary>Scaled seconds since the last frame; inside a fixed step, the fixed step length.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTimeValue : deltaTimeValue;

    /// <summary>Seconds since the last frame, ignoring the time scale.</summary>
    public static float unscaledDeltaTime => unscaledDeltaTimeValue;

    /// <summary>Length of a fixed (physics) step in scaled seconds; 0.02 by default.</summary>
    public static float fixedDeltaTime
    {
        get => fixedDeltaTimeValue;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            fixedDeltaTimeValue = value;
        }
    }

    /// <summary>Scale of game time: 0 freezes scaled time and fixed steps, 1 is real speed.</summary>
    public static float timeScale
    {
        get => timeScaleValue;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or a positive number.");
            timeScaleValue = value;
        }
    }

    /// <summary>Scaled seconds since start-up at the start of this frame.</summary>
    public static float time => (float)timeValue;

    /// <summary><see cref="time"/> in double precision.</summary>
    public static double timeAsDouble => timeValue;

    /// <summary>Seconds since start-up at the start of this frame, ignoring the time scale.</summary>
    public static float unscaledTime => (float)unscaledTimeValue;

    /// <summary>Scaled time of the current fixed step.</summary>
    public static float fixedTime => (float)fixedTimeValue;

    /// <summary>Real seconds since start-up, read from the clock now (not at the start of the frame).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <summary><see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => Engine.Current?.RealTimeNow() ?? realtimeValue;

    /// <summary>Frames started since start-up (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }

    /// <summary>The longest frame delta the clock reports; longer pauses are clipped so fixed steps do not pile up.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        timeValue = unscaledTimeValue = realtimeValue = fixedTimeValue = 0;
        deltaTimeValue = unscaledDeltaTimeValue = 0f;
        inFixedStep = false;
        timeScaleValue = 1f;
        fixedDeltaTimeValue = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
