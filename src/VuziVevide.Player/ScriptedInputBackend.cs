using HostEngine;

namespace VuziVevide.Player;

/// <summary>
/// A backend whose polled input gets the script's events of each frame on top, meaning the same in
/// a window as headless. What the backend polls and what the script did are kept in two snapshots
/// of their own and merged each frame, so that neither undoes the other: a key or button is held
/// while either holds it, and the scripted pointer stays where the script put it until the script
/// places it again or the real mouse actually moves. The script's fingers are real touches: each
/// one that is down is reported every frame (stationary between its events) until it ends, with
/// its movement since the frame before. Touches the inner backend reports are not carried over
/// (the Player's backends report none). The screenshots a frame's script lines ask for are taken
/// once that frame has been drawn.
/// </summary>
internal sealed class ScriptedInputBackend(IPlatformBackend inner, InputScriptRunner script) : IPlatformBackend
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();

    private readonly InputSnapshot polled = new();
    private readonly InputSnapshot scripted = new();
    private readonly SortedDictionary<int, Vector2> fingersDown = [];
    private readonly List<Touch> frameTouches = [];
    private readonly List<Touch> scriptTouches = [];
    private Vector2? lastPolledPointer;
    private bool scriptHasPointer;

    public string Name => inner.Name;

    public bool IsHeadless => inner.IsHeadless;

    public bool ShouldClose => inner.ShouldClose;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public IRenderer Renderer => inner.Renderer;

    public IClock Clock => inner.Clock;

    public void Open(BackendOptions options) => inner.Open(options);

    public void BeginFrame() => inner.BeginFrame();

    /// <summary>Whether a screenshot the script asked for could not be written (the backend logged why).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>The script being played.</summary>
    public InputScriptRunner Script => script;

    public void EndFrame()
    {
        inner.EndFrame();
        foreach (var shot in script.TakeScreenshots())
        {
            var folder = Path.GetDirectoryName(shot.Path);
            try
            {
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"screenshot \"{shot.Path}\" could not be written: {e.Message}");
                ScreenshotFailed = true;
                continue;
            }
            if (inner.TakeScreenshot(shot.Path))
                InputScriptRunner.Log($"input script: line {shot.Line}: screenshot \"{shot.Path}\"");
            else
                ScreenshotFailed = true;
        }
    }

    public void SetTargetFrameRate(int framesPerSecond) => inner.SetTargetFrameRate(framesPerSecond);

    public void PollInput(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        inner.PollInput(polled);
        scripted.BeginFrame();
        var placed = script.Advance(scripted, scriptTouches);

        // A window reports the pointer every frame even when nobody touches the mouse: only a change
        // of the real position takes the pointer back from the script.
        var realMoved = lastPolledPointer is { } last && last != polled.mousePosition;
        lastPolledPointer = polled.mousePosition;
        if (placed)
            scriptHasPointer = true;
        else if (realMoved)
            scriptHasPointer = false;

        snapshot.BeginFrame();
        snapshot.mousePosition = scriptHasPointer ? scripted.mousePosition : polled.mousePosition;
        snapshot.mousePresent = scriptHasPointer || polled.mousePresent;
        foreach (var key in Keys)
            Merge(snapshot, key);
        snapshot.AddScroll(polled.scrollDelta + scripted.scrollDelta);
        snapshot.AddText(polled.inputString);
        snapshot.AddText(scripted.inputString);
        AddFingers(snapshot, scriptTouches);
    }

    private void AddFingers(InputSnapshot snapshot, IReadOnlyList<Touch> events)
    {
        frameTouches.Clear();
        foreach (var e in events)
        {
            var known = fingersDown.TryGetValue(e.fingerId, out var was);
            var phase = e.phase;
            // A finger that is not down starts with its first event; one that is down cannot begin again.
            if (!known && phase is TouchPhase.Moved or TouchPhase.Stationary)
                phase = TouchPhase.Began;
            else if (known && phase == TouchPhase.Began)
                phase = e.position == was ? TouchPhase.Stationary : TouchPhase.Moved;
            if (!known && phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            frameTouches.Add(new Touch
            {
                fingerId = e.fingerId,
                position = e.position,
                deltaPosition = known ? e.position - was : Vector2.zero,
                phase = phase,
                tapCount = 1,
            });
        }
        foreach (var (id, at) in fingersDown)
        {
            if (!frameTouches.Exists(t => t.fingerId == id))
                frameTouches.Add(new Touch { fingerId = id, position = at, phase = TouchPhase.Stationary, tapCount = 1 });
        }
        frameTouches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
        foreach (var t in frameTouches)
        {
            snapshot.AddTouch(t);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                fingersDown.Remove(t.fingerId);
            else
                fingersDown[t.fingerId] = t.position;
        }
    }

    private void Merge(InputSnapshot snapshot, KeyCode key)
    {
        var down = polled.GetKey(key) || scripted.GetKey(key);
        // Pressed and released within one frame by either source: both edges show.
        var tapped = (polled.GetKeyDown(key) && !polled.GetKey(key)) || (scripted.GetKeyDown(key) && !scripted.GetKey(key));
        if (tapped)
            snapshot.PressKey(key);
        snapshot.SetKey(key, down);
    }

    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public void Dispose()
    {
        script.Dispose();
        inner.Dispose();
    }
}
