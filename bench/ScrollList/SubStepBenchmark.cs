using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.ScrollList;

/// <summary>
/// Scrolling by less than one step: the start slot does not change, so no view is refilled and no
/// fill callback runs. Moving the content makes the toolkit redraw the moved views whatever drives
/// them, so the baseline is the same move of the same 12 views in a scroll view without a list.
/// Target: at most <see cref="TargetRatio"/> × that baseline. The idle frame (nothing moves) is shown
/// for scale.
/// </summary>
[MemoryDiagnoser]
public class SubStepBenchmark
{
    /// <summary>Largest allowed time ratio of the list's sub-step frame to the same move without a list.</summary>
    public const double TargetRatio = 1.1;

    private ListBench bench = null!;
    private VuziVevide.ScrollList list = null!;
    private RectTransform plain = null!;
    private int reports;
    private float offset = 300f;

    [GlobalSetup]
    public void Setup()
    {
        bench = new ListBench();
        list = bench.AddList(10_000, -320f);
        plain = bench.AddPlain(320f);
        list.Content!.anchoredPosition = new Vector2(0f, offset);
        plain.anchoredPosition = new Vector2(0f, offset);
        bench.Frames(3);
        reports = bench.Reports;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var extra = bench.Reports - reports;
        bench.Dispose();
        if (extra != 0)
            throw new InvalidOperationException($"scrolling by less than a step filled {extra} views");
    }

    // 300 → 301 → 300 …: inside line 2 (220–330) all the time.
    private float Next() => offset = offset == 300f ? 301f : 300f;

    [Benchmark(Baseline = true, Description = "sub-step move, same views without a list")]
    public void Plain()
    {
        plain.anchoredPosition = new Vector2(0f, Next());
        bench.Frames(1);
    }

    [Benchmark(Description = "sub-step move of the list")]
    public void SubStep()
    {
        list.Content!.anchoredPosition = new Vector2(0f, Next());
        bench.Frames(1);
    }

    [Benchmark(Description = "idle frame (for scale)")]
    public void Idle() => bench.Frames(1);
}
