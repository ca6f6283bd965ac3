namespace HostEngine;

/// <summary>
/// Feeds every registered recogniser this frame's touches, once per frame, from a hidden behaviour
/// that survives scene changes (made on the first registration, made again if its engine went).
/// Recognisers run in the order they were registered. A recogniser added or removed while the
/// dispatch runs takes part from the next frame; the running dispatch is not disturbed.
/// </summary>
public static class GestureDispatcher
{
    private static readonly List<GestureRecognizer> Gestures = [];
    // Copy on write: the array a dispatch walks stays as it was when the dispatch began.
    private static GestureRecognizer[] running = [];
    private static GestureDispatcherBehaviour? driver;
    private static Touch[] frameTouches = new Touch[4];

    /// <summary>The recognisers registered.</summary>
    public static IReadOnlyList<GestureRecognizer> gestures => Gestures;

    /// <summary>Registers <paramref name="gesture"/> (once; a disposed one is refused).</summary>
    public static void AddGesture(GestureRecognizer gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        ObjectDisposedException.ThrowIf(gesture.isDisposed, gesture);
        if (!Gestures.Contains(gesture))
        {
            Gestures.Add(gesture);
            running = [.. Gestures];
        }

        EnsureDriver();
    }

    /// <summary>Unregisters <paramref name="gesture"/>; true when it was registered.</summary>
    public static bool RemoveGesture(GestureRecognizer? gesture)
    {
        if (gesture is null || !Gestures.Remove(gesture))
        {
            return false;
        }

        running = [.. Gestures];
        return true;
    }

    /// <summary>Runs one frame of recognition on <paramref name="input"/> at <paramref name="now"/> seconds (the driver calls it each frame).</summary>
    public static void ProcessFrame(InputSnapshot input, double now)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Gestures.Count == 0)
        {
            return;
        }

        // Each touch is read once per frame, however many recognisers look at it.
        int count = input.CopyTouches(ref frameTouches);
        var frame = new GestureFrame(frameTouches.AsSpan(0, count), input.scrollDelta, input.mousePosition, now);

        // Listeners may add, remove or dispose recognisers while this runs: the array stays as it was.
        foreach (var gesture in running)
        {
            try
            {
                gesture.Process(frame);
            }
            catch (Exception e)
            {
                // One failing listener must not starve the other recognisers of this frame's touches.
                Debug.LogException(e);
            }
        }
    }

    private static void EnsureDriver()
    {
        if (Engine.Current is null || (driver is not null && !EngineObject.IsDestroyed(driver)))
        {
            return;
        }

        var host = new GameObject("GestureDispatcher");
        EngineObject.DontDestroyOnLoad(host);
        driver = host.AddComponent<GestureDispatcherBehaviour>();
    }

    /// <summary>Forgets every recogniser (a fresh engine in tests).</summary>
    internal static void Reset()
    {
        Gestures.Clear();
        running = [];
        driver = null;
    }
}
