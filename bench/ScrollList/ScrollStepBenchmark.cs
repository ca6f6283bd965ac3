using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.ScrollList;

/// <summary>
/// Scrolling one step (one line) per engine frame: a list of 10,000 entries against one of 20 in
/// the same engine. Each step refills exactly the line that came into view, so the cost must not
/// grow with the entries. Targets: at most <see cref="TargetRatio"/> × the 20-entry list, 0 B per
/// frame (<see cref="TargetBytesPerFrame"/>), and the view count stays at the pool of 12.
/// </summary>
[MemoryDiagnoser]
public class ScrollStepBenchmark
{
    /// <summary>Largest allowed time ratio of the 10,000-entry list to the 20-entry one.</summary>
    public const double TargetRatio = 1.2;

    /// <summary>Allowed managed allocation per frame.</summary>
    public const long TargetBytesPerFrame = 0;

    private const float Step = 110f;
    private ListBench bench = null!;
    private VuziVevide.ScrollList small = null!;
    private VuziVevide.ScrollList large = null!;
    private int smallLine;
    private int smallDirection = 1;
    private int largeLine;

    [GlobalSetup]
    public void Setup()
    {
        bench = new ListBench();
        small = bench.AddList(20, -320f);
        large = bench.AddList(10_000, 320f);
        bench.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var views = large.items.Count(i => i.gameObject.activeSelf);
        bench.Dispose();
        if (large.items.Count != large.PoolSize || views > large.PoolSize)
            throw new InvalidOperationException($"the 10,000-entry list holds {large.items.Count} views for a pool of {large.PoolSize}");
    }

    // The 20-entry list has 10 lines of which 5 fit: it goes back and forth over its 5 spare lines.
    [Benchmark(Baseline = true, Description = "one step per frame: 20 entries")]
    public void Small()
    {
        smallLine += smallDirection;
        if (smallLine is 0 or 5)
            smallDirection = -smallDirection;
        small.Content!.anchoredPosition = new Vector2(0f, smallLine * Step);
        bench.Frames(1);
    }

    // The 10,000-entry list goes forward through its 5,000 lines (and jumps back once at the end).
    [Benchmark(Description = "one step per frame: 10,000 entries")]
    public void Large()
    {
        largeLine = largeLine >= 4_990 ? 0 : largeLine + 1;
        large.Content!.anchoredPosition = new Vector2(0f, largeLine * Step);
        bench.Frames(1);
    }
}
