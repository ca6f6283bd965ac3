using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Http;

/// <summary>
/// One new URL given to 100 URL images in one frame against a single image given a new URL: the
/// loads join one download, so the hundred cost about one. Target: at most <see cref="FanOutTarget"/>
/// times the single miss.
/// </summary>
[MemoryDiagnoser]
public class UrlImageFanOutBenchmark
{
    /// <summary>The most 100 images of one new URL may cost, as a multiple of one image's miss.</summary>
    public const double FanOutTarget = 1.5;

    private const int Images = 100;
    private HttpBench bench = null!;
    private (UrlImage Url, Image Image)[] images = null!;
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        bench = new HttpBench();
        images = new (UrlImage, Image)[Images];
        for (var i = 0; i < Images; i++)
        {
            var go = new GameObject("Avatar " + i, typeof(RectTransform));
            var image = go.AddComponent<Image>();
            images[i] = (go.AddComponent<UrlImage>(), image);
        }
        bench.Engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true, Description = "1 image, new URL")]
    public void OneImage() => Show(1);

    [Benchmark(Description = "100 images, one new URL")]
    public void HundredImages() => Show(Images);

    private void Show(int count)
    {
        var url = bench.Image + "?r=" + ++round;
        for (var i = 0; i < count; i++)
            images[i].Url.url = url;
        var last = images[count - 1].Image;
        bench.RunUntil(() => last.sprite is { } s && s.name == url);
    }
}
