using System.Collections.Concurrent;

namespace HostEngine;

/// <summary>
/// The running engine: one backend, one world, one frame loop. <see cref="RunFrame"/> is the one
/// place that fixes the order of a frame:
/// <list type="number">
/// <item>clock, sound for the time that passed (a clocked output mixes it now), input snapshot, screen size, messages posted from other threads;</item>
/// <item>Start of behaviours enabled since the last frame;</item>
/// <item>fixed steps for the scaled time that passed (FixedUpdate, then routines waiting for a fixed step);</item>
/// <item>frame steps (Update), then the tween runner (<see cref="Tweening"/>), then routines, then scene operations, then navigation agents, then animators and legacy clip players (clip events delivered);</item>
/// <item>late steps (LateUpdate), then spatial sound follows the objects;</item>
/// <item>rendering, then routines waiting for the end of the frame, then presenting;</item>
/// <item>destruction requested during the frame, then saving changed settings.</item>
/// </list>
/// One engine at a time (<see cref="Current"/>); everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly InputSnapshot input = new();
    private readonly ConcurrentQueue<(string Target, string Method, string? Text)> messages = new();
    private readonly double startTime;
    private double lastFrameTime;
    private double fixedAccumulator;
    private bool quitRequested;
    private bool disposed;

    private Engine(IPlatformBackend backend, EngineOptions options)
    {
        // The backend opens first: if there is no display, nothing of the engine's state has changed.
        backend.Open(new BackendOptions
        {
            width = options.width,
            height = options.height,
            title = options.title,
            targetFrameRate = options.targetFrameRate,
            visible = options.visible,
        });
        Backend = backend;
        Options = options;
        World = new World();
        World.Replace(World);
        Time.Reset();
        Tweening.Clear();
        DebugDraw.Clear();
        Current = this;
        Application.packagedDataPath = Path.GetFullPath(options.packagedDataPath);
        Application.persistentDataPath = Path.GetFullPath(options.persistentDataPath);
        Directory.CreateDirectory(Application.persistentDataPath);
        PlayerPrefs.Unload();
        Application.targetFrameRate = options.targetFrameRate;
        Screen.SetSize(backend.ScreenWidth, backend.ScreenHeight);
        startTime = backend.Clock.Now;
        Input.SetSnapshot(input);
        AudioSystem.Open(options.audioOutput ?? new HeadlessAudioOutput(), options.audioCapturePath);
    }

    /// <summary>The running engine, or none.</summary>
    public static Engine? Current { get; private set; }

    /// <summary>The platform the engine runs on: window, renderer, input, clock (a real window or the headless one).</summary>
    public IPlatformBackend Backend { get; }

    /// <summary>The options the engine was started with; fixed for its life.</summary>
    public EngineOptions Options { get; }

    internal World World { get; }

    /// <summary>Raised once per fixed step after FixedUpdate (physics steps hook in here).</summary>
    public event Action? fixedStepped;

    /// <summary>Raised after the late steps, before drawing.</summary>
    public event Action? beforeRender;

    /// <summary>True once <see cref="Application.Quit"/> was called or the window was closed.</summary>
    public bool IsQuitting => quitRequested || Backend.ShouldClose;

    /// <summary>Opens the backend and makes a fresh world; disposes any engine still running.</summary>
    public static Engine Create(IPlatformBackend backend, EngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Current?.Dispose();
        return new Engine(backend, options ?? new EngineOptions());
    }

    /// <summary>Runs one whole frame. Returns false once the loop should end.</summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        AudioSystem.Advance(AdvanceTime());
        Backend.PollInput(input);
        Screen.SetSize(Backend.ScreenWidth, Backend.ScreenHeight);
        DeliverMessages();
        WebRequest.PollInFlight();

        World.RunStarts();
        RunFixedSteps();

        World.updates.Walk(new UpdateCall());
        Tweening.Update(Time.deltaTimeValue, Time.unscaledDeltaTimeValue);
        World.Routines.RunFrame();
        World.Scenes.Step();
        // Navigation agents move after every frame step has set destinations, before the late steps read positions.
        NavMeshAgent.StepAll(Time.deltaTime);
        // Animators pose after the agents have moved and before the late steps, so a late step sees
        // this frame's pose and can play a state and enter it at once (Update(0)) in the same frame.
        Animator.StepAll(Time.deltaTime);
        Animation.StepAll(Time.deltaTime);
        World.lateUpdates.Walk(new LateUpdateCall());
        AudioSystem.Update();

        Guard(beforeRender);
        Backend.BeginFrame();
        try
        {
            FrameRenderer.Render(Backend);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        World.Routines.RunEndOfFrame();
        Backend.EndFrame();

        World.FlushDestroyed();
        PlayerPrefs.SaveIfDirty();
        return !IsQuitting;
    }

    /// <summary>Runs frames until the loop should end, or until <paramref name="maxFrames"/> frames ran (0: no limit).</summary>
    public int Run(int maxFrames = 0)
    {
        var frames = 0;
        while (maxFrames <= 0 || frames < maxFrames)
        {
            frames++;
            if (!RunFrame())
                break;
        }
        return frames;
    }

    /// <summary>Moves the frame times on; returns the real seconds since the last frame, unclipped (sound plays through hitches).</summary>
    private double AdvanceTime()
    {
        var now = Backend.Clock.Now - startTime;
        var real = Math.Max(0, now - lastFrameTime);
        var unscaled = (float)Math.Clamp(now - lastFrameTime, 0, Time.maximumDeltaTime);
        lastFrameTime = now;
        Time.frameCount++;
        Time.realtimeValue = now;
        Time.unscaledDeltaTimeValue = unscaled;
        Time.deltaTimeValue = unscaled * Time.timeScale;
        Time.unscaledTimeValue += unscaled;
        Time.timeValue += Time.deltaTimeValue;
        return real;
    }

    private void RunFixedSteps()
    {
        var step = Time.fixedDeltaTime;
        fixedAccumulator += Time.deltaTimeValue;
        // The clipped frame delta bounds how many steps one frame can owe.
        while (fixedAccumulator >= step)
        {
            fixedAccumulator -= step;
            Time.fixedTimeValue += step;
            Time.inFixedStep = true;
            try
            {
                World.fixedUpdates.Walk(new FixedUpdateCall());
                // Trigger contacts see where FixedUpdate left the movers.
                World.Physics.Step();
                Guard(fixedStepped);
                World.Routines.RunFixed();
            }
            finally
            {
                Time.inFixedStep = false;
            }
        }
    }

    /// <summary>
    /// Queues a text for the method <paramref name="method"/> of the components of the active scene
    /// object named <paramref name="target"/>; delivered on the main thread at the start of the next
    /// frame. Safe from any thread — this is how a native layer reaches the application.
    /// </summary>
    public static void PostMessage(string target, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        var engine = Current ?? throw new InvalidOperationException("no engine is running to deliver the message");
        engine.messages.Enqueue((target, method, text));
    }

    private void DeliverMessages()
    {
        while (messages.TryDequeue(out var message))
        {
            var target = GameObject.Find(message.Target);
            if (target is null)
            {
                Debug.LogError($"SendMessage: no active object named '{message.Target}' for {message.Method}");
                continue;
            }
            target.SendNativeMessage(message.Method, message.Text);
        }
    }

    internal double RealTimeNow() => Backend.Clock.Now - startTime;

    internal void RequestQuit() => quitRequested = true;

    internal void OnTargetFrameRateChanged(int fps) => Backend.SetTargetFrameRate(fps);

    private static void Guard(Action? handlers)
    {
        if (handlers is null)
            return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Tells behaviours the application quits, unloads every scene, saves settings and closes the backend.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var scene in Scenes.LoadedScenes().ToArray())
        {
            foreach (var root in scene.roots.ToArray())
            {
                foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                {
                    try
                    {
                        b.OnApplicationQuit();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
        }
        foreach (var scene in Scenes.LoadedScenes().ToArray())
        {
            foreach (var root in scene.roots.ToArray())
                World.DestroyNow(root);
        }
        World.Routines.StopAll();
        AudioSystem.Close();
        Tweening.Clear();
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: final save failed: {e.Message}");
        }
        Backend.Dispose();
        RenderContext.CurrentRenderer = null;
        GraphicsSettings.Reset();
        Scenes.ClearEvents();
        if (Current == this)
            Current = null;
        World.Replace(null);
    }
}
