using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Http;

/// <summary>
/// <see cref="UrlSpriteManager.LoadSprite"/> of a cached URL against a miss: a new URL downloaded over
/// loopback from the content tool's server, decoded and made a sprite, frames run until it arrives.
/// Target: a hit costs at most <see cref="HitToMissTarget"/> of a miss and allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class UrlSpriteBenchmark
{
    /// <summary>The most a cache hit may cost, as a fraction of a miss.</summary>
    public const double HitToMissTarget = 1.0 / 1000.0;

    /// <summary>Bytes a cache hit may allocate.</summary>
    public const long HitAllocationTarget = 0;

    private HttpBench bench = null!;
    private Sprite? answered;
    private Action<string, Sprite> onSprite = null!;
    private int misses;

    [GlobalSetup]
    public void Setup()
    {
        bench = new HttpBench();
        onSprite = (_, sprite) => answered = sprite;
        UrlSpriteManager.LoadSprite(bench.Image, onSprite);
        bench.RunUntil(() => answered is not null);
    }

    [GlobalCleanup]
    public void Cleanup() => bench.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true, Description = "LoadSprite miss: download over loopback")]
    public Sprite? Miss()
    {
        answered = null;
        UrlSpriteManager.LoadSprite(bench.Image + "?n=" + ++misses, onSprite);
        bench.RunUntil(() => answered is not null);
        return answered;
    }

    [Benchmark(Description = "LoadSprite hit: cached URL")]
    public Sprite? Hit()
    {
        UrlSpriteManager.LoadSprite(bench.Image, onSprite);
        return answered;
    }
}
