namespace HostEngine;

/// <summary>
/// The backend without a window: a renderer that records instead of drawing, a virtual screen of
/// settable size, input the caller feeds, and a clock the caller controls — either the
/// <see cref="ManualClock"/> passed in (the caller advances it) or a fixed-step clock that moves by
/// one frame (1 / target frame rate) at each <see cref="EndFrame"/>. Nothing ever sleeps.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly HeadlessRenderer renderer;
    private readonly ManualClock clock;
    private readonly bool ownsClock;
    private readonly List<Action<InputSnapshot>> pendingInput = [];
    private int width = 1280;
    private int height = 720;
    private int targetFrameRate = 60;
    private bool closeRequested;

    /// <summary>Creates the backend; pass a clock to step time yourself, or none to advance one frame per <see cref="EndFrame"/>.</summary>
    public HeadlessBackend(ManualClock? clock = null)
    {
        ownsClock = clock == null;
        this.clock = clock ?? new ManualClock();
        renderer = new HeadlessRenderer(() => new Vector2Int(width, height));
    }

    /// <inheritdoc/>
    public string Name => "headless";

    /// <inheritdoc/>
    public bool IsHeadless => true;

    /// <inheritdoc/>
    public bool ShouldClose => closeRequested;

    /// <inheritdoc/>
    public int ScreenWidth => width;

    /// <inheritdoc/>
    public int ScreenHeight => height;

    /// <inheritdoc/>
    public IRenderer Renderer => renderer;

    /// <summary>The recording renderer, for tests.</summary>
    public HeadlessRenderer HeadlessRenderer => renderer;

    /// <inheritdoc/>
    public IClock Clock => clock;

    /// <summary>The target frame rate the fixed-step clock advances by.</summary>
    public int TargetFrameRate => targetFrameRate;

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Whether a frame is between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame { get; private set; }

    /// <inheritdoc/>
    public void Open(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        SetScreenSize(options.width, options.height);
        SetTargetFrameRate(options.targetFrameRate);
    }

    /// <summary>Changes the virtual screen size (as a window resize would).</summary>
    public void SetScreenSize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        width = newWidth;
        height = newHeight;
    }

    /// <summary>Acts as the user closing the window.</summary>
    public void RequestClose() => closeRequested = true;

    /// <inheritdoc/>
    public void BeginFrame() => InFrame = true;

    /// <inheritdoc/>
    public void EndFrame()
    {
        InFrame = false;
        renderer.FinishFrame();
        FramesPresented++;
        if (ownsClock)
        {
            clock.Advance(1.0 / (targetFrameRate > 0 ? targetFrameRate : 60));
        }
    }

    /// <inheritdoc/>
    public void SetTargetFrameRate(int framesPerSecond) => targetFrameRate = framesPerSecond;

    /// <summary>Queues a change applied to the snapshot at the next <see cref="PollInput"/>.</summary>
    public void QueueInput(Action<InputSnapshot> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        pendingInput.Add(change);
    }

    /// <summary>Holds the key down from the next <see cref="PollInput"/>.</summary>
    public void PressKey(KeyCode key) => QueueInput(s => s.PressKey(key));

    /// <summary>Releases the key at the next <see cref="PollInput"/>.</summary>
    public void ReleaseKey(KeyCode key) => QueueInput(s => s.ReleaseKey(key));

    /// <summary>Moves the pointer (pixels, origin bottom-left).</summary>
    public void MoveMouse(Vector2 position) => QueueInput(s => s.mousePosition = position);

    /// <summary>Holds the mouse button (0 left, 1 right, 2 middle) down from the next <see cref="PollInput"/>.</summary>
    public void PressMouseButton(int button) => QueueInput(s => s.PressMouseButton(button));

    /// <summary>Releases the mouse button at the next <see cref="PollInput"/>.</summary>
    public void ReleaseMouseButton(int button) => QueueInput(s => s.ReleaseMouseButton(button));

    /// <summary>Adds a scroll-wheel movement to the next snapshot.</summary>
    public void Scroll(Vector2 delta) => QueueInput(s => s.AddScroll(delta));

    /// <summary>Adds typed text to the next snapshot, as if it came from the keyboard.</summary>
    public void TypeText(string text) => QueueInput(s => s.AddText(text));

    /// <summary>Adds a touch to the next snapshot.</summary>
    public void AddTouch(Touch touch) => QueueInput(s => s.AddTouch(touch));

    /// <inheritdoc/>
    public void PollInput(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.BeginFrame();
        foreach (var change in pendingInput)
        {
            change(snapshot);
        }

        pendingInput.Clear();
    }

    /// <summary>Writes a PNG of the screen size filled with the last clear colour: headless has no pixels.</summary>
    public bool TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var pixels = new Color32[width * height];
            Array.Fill(pixels, (Color32)renderer.LastClearColor);
            PngEncoder.WriteFile(path, width, height, pixels);
            Debug.Log($"headless backend has no pixels: screenshot \"{path}\" is the background colour only");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"screenshot \"{path}\" could not be written: {e.Message}");
            return false;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
