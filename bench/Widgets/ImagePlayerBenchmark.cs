using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Widgets;

/// <summary>
/// A frame of a canvas with 100 images, each with an idle <see cref="ImagePlayer"/> (its sprite
/// does not change this frame), against the same frame without players. Target: at most
/// <see cref="IdlePlayersTarget"/>× the idle frame; 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class ImagePlayerBenchmark
{
    /// <summary>Ratio of <see cref="HundredIdlePlayers"/> to <see cref="IdleFrame"/>.</summary>
    public const double IdlePlayersTarget = 1.1;

    /// <summary>Bytes allocated per frame.</summary>
    public const long AllocatedBytesTarget = 0;

    private const int Count = 100;
    private WidgetBench bench = null!;

    private void Build(bool players)
    {
        bench = new WidgetBench();
        var t = new Texture2D(2, 2);
        t.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        t.Apply();
        var sprite = Sprite.Create(t, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < Count; i++)
        {
            var node = WidgetBench.Node("Image " + i, bench.Root, new Vector2(8, 8));
            node.anchoredPosition = new Vector2((i % 10) * 10, (i / 10) * 10);
            var image = node.gameObject.AddComponent<Image>();
            image.sprite = sprite;
            if (players)
            {
                // One sprite and no pause: every frame works out the index, and it never changes.
                var player = node.gameObject.AddComponent<ImagePlayer>();
                player.sprites = [sprite];
                player.fps = 30;
            }
        }
        for (var i = 0; i < 10; i++)
            bench.Frame();
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Build(players: false);

    [GlobalSetup(Target = nameof(HundredIdlePlayers))]
    public void SetupPlayers() => Build(players: true);

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => bench.Frame();

    [Benchmark]
    public void HundredIdlePlayers() => bench.Frame();
}
