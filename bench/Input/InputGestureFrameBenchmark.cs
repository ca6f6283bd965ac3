using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Input;

/// <summary>
/// A headless frame of the Player's start scene (main camera, UI canvas with its scaler and
/// raycaster, event system with the standalone input module) with one finger held down (the mouse),
/// with the three gestures live (tap, drag and pinch recognisers, each with listeners), against the
/// same frame with none. Target: at most 1.05× the frame without them, and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class InputGestureFrameBenchmark
{
    private static readonly Action<InputManager.Gesture> Listener = static _ => { };
    private Engine engine = null!;

    private void Start(bool gestures)
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-gestures");
        var backend = new HeadlessBackend();
        engine = Engine.Create(backend, new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        InputManager.ResetForLua();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)) { layer = 5 };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        canvas.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        if (gestures)
        {
            foreach (var g in new[] { InputManager.tap, InputManager.drag, InputManager.pinch })
            {
                g.AddBeginListener(Listener);
                g.AddUpdateListener(Listener);
                g.AddEndListener(Listener);
            }
        }
        backend.MoveMouse(new Vector2(200, 200));
        backend.PressMouseButton(0);
        // Past the first frames the finger rests and every recogniser has settled on it.
        for (var i = 0; i < 60; i++)
            engine.RunFrame();
    }

    [GlobalSetup(Target = nameof(WithoutGestures))]
    public void SetupWithout() => Start(gestures: false);

    [GlobalSetup(Target = nameof(ThreeGestures))]
    public void SetupWith() => Start(gestures: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this);
        InputManager.ResetForLua();
        engine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "start-scene frame, one touch, no recognisers")]
    public void WithoutGestures() => engine.RunFrame();

    [Benchmark(Description = "start-scene frame, one touch, tap + drag + pinch live"), Target(1.05, MaxAllocatedBytes = 0)]
    public void ThreeGestures() => engine.RunFrame();
}
