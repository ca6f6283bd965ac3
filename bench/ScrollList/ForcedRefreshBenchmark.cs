using BenchmarkDotNet.Attributes;

namespace Bench.ScrollList;

/// <summary>
/// A forced refresh (every view refilled, content resized): a list of 10,000 entries against one of
/// 20. Only the pool's views are touched, so the entries must hardly matter. Target: at most
/// <see cref="TargetRatio"/> × the 20-entry list.
/// </summary>
[MemoryDiagnoser]
public class ForcedRefreshBenchmark
{
    /// <summary>Largest allowed time ratio of the 10,000-entry refresh to the 20-entry one.</summary>
    public const double TargetRatio = 1.5;

    private ListBench bench = null!;
    private VuziVevide.ScrollList small = null!;
    private VuziVevide.ScrollList large = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new ListBench();
        small = bench.AddList(20, -320f);
        large = bench.AddList(10_000, 320f);
        bench.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true, Description = "forced refresh: 20 entries")]
    public void Small() => small.Refresh();

    [Benchmark(Description = "forced refresh: 10,000 entries")]
    public void Large() => large.Refresh();
}
