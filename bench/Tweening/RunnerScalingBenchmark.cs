using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Tweening;

/// <summary>
/// The tween runner's cost per tween as the number of live tweens grows: 100 frame steps with 10 live
/// tweens against one frame step with 1,000 (each steps 1,000 tweens). Every tween uses the default
/// curve, so what is compared is the runner's own work, not how well the processor predicts a mix
/// of curves (the easing benchmark measures those). Targets: the per-tween cost
/// with 1,000 live is at most 1.2 times the cost with 10 (ratio column, same run), and a frame step
/// allocates 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class RunnerScalingBenchmark
{
    /// <summary>The largest per-tween cost ratio (1,000 live / 10 live) allowed.</summary>
    public const double MaxRatio = 1.2;

    /// <summary>Bytes a frame step may allocate.</summary>
    public const long MaxAllocatedBytes = 0;

    private readonly float[] values = new float[1_000];

    private void Start(int count)
    {
        HostEngine.Tweening.KillAll(false);
        for (var i = 0; i < count; i++)
        {
            var slot = i;
            HostEngine.Tweening.To(() => values[slot], v => values[slot] = v, 1f, 3600f)
                .SetLoops(-1, LoopType.Yoyo);
        }

        // Warm the pass (and the pool) before measuring.
        HostEngine.Tweening.Update(0.016f, 0.016f);
    }

    [GlobalSetup(Target = nameof(TenLive))]
    public void SetupTen() => Start(10);

    [GlobalSetup(Target = nameof(ThousandLive))]
    public void SetupThousand() => Start(1_000);

    [GlobalCleanup]
    public void Cleanup() => HostEngine.Tweening.KillAll(false);

    [Benchmark(Baseline = true, Description = "10 live tweens, 100 frame steps")]
    public void TenLive()
    {
        for (var i = 0; i < 100; i++)
            HostEngine.Tweening.Update(0.016f, 0.016f);
    }

    [Benchmark(Description = "1,000 live tweens, 1 frame step"), Target(MaxRatio, MaxAllocatedBytes = MaxAllocatedBytes)]
    public void ThousandLive() => HostEngine.Tweening.Update(0.016f, 0.016f);
}
