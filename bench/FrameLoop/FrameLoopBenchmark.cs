using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.FrameLoop;

/// <summary>
/// What the frame loop costs per frame with 10,000 enabled behaviours that each have a frame step,
/// against the floor: a plain loop calling the same 10,000 virtual methods. Steady state must not allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Count = 10_000;
    private Engine engine = null!;
    private Behaviour[] behaviours = null!;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-frameloop");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        // Held as the base type, so the floor makes real virtual calls as the frame loop must.
        behaviours = new Behaviour[Count];
        for (var i = 0; i < Count; i++)
            behaviours[i] = new GameObject("t" + i).AddComponent<Ticker>();
        // Past the first frames, every behaviour has started and sits in its callback list.
        for (var i = 0; i < 3; i++)
            engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this);
        engine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain loop of 10k virtual calls")]
    public void PlainVirtualLoop()
    {
        var array = behaviours;
        for (var i = 0; i < array.Length; i++)
            array[i].Update();
    }

    [Benchmark(Description = "frame-step dispatch only, 10k behaviours"), Target(0, MaxAllocatedBytes = 0)]
    public void DispatchOnly() => World.Current.updates.Walk(new UpdateCall());

    [Benchmark(Description = "engine frame, 10k behaviours"), Target(0, MaxAllocatedBytes = 0)]
    public void EngineFrame() => engine.RunFrame();
}
