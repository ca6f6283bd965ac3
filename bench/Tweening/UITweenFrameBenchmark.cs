using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Tweening;

/// <summary>
/// One frame of 1,000 running UI tweens through the UI manager's frame list (the whole framework path:
/// the list walk, the delay and style logic, the easing curve and the write) against 1,000 bare
/// <c>TweenTools.Evaluate</c> calls each followed by a float write. Targets: the UI frame costs at most
/// 6 times the bare work (ratio column, same run) and allocates 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class UITweenFrameBenchmark
{
    /// <summary>The largest UI frame / bare work ratio allowed.</summary>
    public const double MaxRatio = 6.0;

    /// <summary>Bytes a UI frame may allocate.</summary>
    public const long MaxAllocatedBytes = 0;

    private const int Count = 1_000;
    private Engine engine = null!;
    private readonly float[] bare = new float[Count];
    private readonly float[] times = new float[Count];
    private readonly TweenType[] kinds = new TweenType[Count];

    /// <summary>A float tween writing a field: what the framework adds, not what a property write costs.</summary>
    public sealed class FieldTween : UITween<float>
    {
        public float value;

        public override float _GetValue() => value;

        public override void _SetValue(float v) => value = v;

        public override void _SetValue(float from, float to, float t) => value = from + (to - from) * t;
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-tweens");
        var backend = new HeadlessBackend();
        engine = Engine.Create(backend, new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        backend.HeadlessRenderer.RecordCommands = false;

        var root = new GameObject("Panel", typeof(RectTransform));
        var panel = root.AddComponent<UIComponent>();
        panel.controllers = [new UIComponent.Controller { name = "state", states = ["a", "b"] }];
        var types = Enum.GetValues<TweenType>();
        for (var i = 0; i < Count; i++)
        {
            var tween = root.AddComponent<FieldTween>();
            tween.values = [0f, 1f];
            tween.type = types[i % types.Length];
            // Long looping plays: every tween samples on every frame, none ends during the run.
            tween.style = TweenStyle.Loop;
            tween.duration = 1000f;
            panel.tweens.Add(tween);
            kinds[i] = tween.type;
            times[i] = i % 997 * 0.5f;
        }

        engine.RunFrame();
        panel.SetController("state", "b", true, null);
        UIManager.Update(0f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true, Description = "1,000 bare Evaluate calls and float writes")]
    public void Bare()
    {
        for (var i = 0; i < Count; i++)
            bare[i] = TweenTools.Evaluate(1000f, times[i], kinds[i]);
    }

    [Benchmark(Description = "1,000 UI tweens: one pass of the UI manager's frame list"), Target(MaxRatio, MaxAllocatedBytes = MaxAllocatedBytes)]
    public void UIFrame() => UIManager.Update(0f);
}
