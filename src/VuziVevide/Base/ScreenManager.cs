using HostEngine;

namespace VuziVevide;

/// <summary>
/// Watches the screen size, the safe area and the UI reference resolution, and calls its listeners
/// in the frame after any of them changed. Listeners survive a script restart, except those that
/// are functions of the old script runtime. Main thread only.
/// </summary>
public static class ScreenManager
{
    // Below this squared distance two reference resolutions count as the same.
    private const float ResolutionEpsilon = 9.9999994e-11f;

    private static readonly UpdatableList<Action> actions = new();

    /// <summary>Screen size in pixels at the last look.</summary>
    public static Vector2Int size { get; private set; }

    /// <summary>The safe area in pixels at the last look.</summary>
    public static Rect safeArea { get; private set; }

    /// <summary>The reference resolution of the root UI canvas's scaler at the last look (zero without one).</summary>
    public static Vector2 resolution { get; private set; }

    /// <summary>Adds a listener (a set: adding one twice keeps one).</summary>
    public static void AddListener(Action action)
    {
        if (action is not null)
            actions.Add(action);
    }

    public static void RemoveListener(Action action)
    {
        if (action is not null)
            actions.Remove(action);
    }

    /// <summary>
    /// Records the current size, safe area and reference resolution; after <c>UIManager.Init</c>.
    /// Fails when the UI manager found no canvas scaler, which ends the boot sequence.
    /// </summary>
    public static void Init()
    {
        var scaler = UIManager.canvasScaler;
        if (scaler is null || EngineObject.IsDestroyed(scaler))
            throw new InvalidOperationException("ScreenManager: no UI canvas scaler to read the reference resolution from");
        size = new Vector2Int(Screen.width, Screen.height);
        safeArea = Screen.safeArea;
        resolution = scaler.referenceResolution;
    }

    /// <summary>Calls every listener when size, safe area or reference resolution changed since the last look.</summary>
    public static void Update(float deltaTime)
    {
        var nowSize = new Vector2Int(Screen.width, Screen.height);
        var nowArea = Screen.safeArea;
        var nowResolution = CurrentResolution();
        if (nowSize == size && SameArea(nowArea, safeArea) && (nowResolution - resolution).sqrMagnitude < ResolutionEpsilon)
            return;
        size = nowSize;
        safeArea = nowArea;
        resolution = nowResolution;
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogError("ScreenManager: " + e.Message);
            }
        }
    }

    /// <summary>Drops the listeners <paramref name="isScriptListener"/> picks (those of a runtime being thrown away).</summary>
    internal static void DropListeners(Predicate<Action> isScriptListener)
    {
        var drop = new List<Action>();
        foreach (var action in actions)
        {
            if (isScriptListener(action))
                drop.Add(action);
        }
        foreach (var action in drop)
            actions.Remove(action);
    }

    internal static int ListenerCount => actions.Count;

    // Without a scaler (a failed boot) the resolution stays zero rather than failing every frame.
    private static Vector2 CurrentResolution() =>
        UIManager.canvasScaler is { } scaler && !EngineObject.IsDestroyed(scaler) ? scaler.referenceResolution : Vector2.zero;

    private static bool SameArea(Rect a, Rect b) =>
        a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    internal static void Reset()
    {
        actions.Clear();
        size = default;
        safeArea = default;
        resolution = default;
    }
}
