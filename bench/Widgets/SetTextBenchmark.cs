using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Widgets;

/// <summary>
/// 200 <see cref="UIComponent.SetText"/> calls a frame with unchanged texts against 200 cached
/// <see cref="UIComponent.GetWidget{T}"/> lookups of the same labels. Target: at most
/// <see cref="SetTextTarget"/>× the lookups, nothing allocated, and no label rebuilt (checked in the setup).
/// </summary>
[MemoryDiagnoser]
public class SetTextBenchmark
{
    /// <summary>Ratio of <see cref="SetTextUnchanged"/> to <see cref="GetWidget"/>.</summary>
    public const double SetTextTarget = 1.3;

    /// <summary>Bytes allocated per 200 calls.</summary>
    public const long AllocatedBytesTarget = 0;

    private const int Count = 200;
    private WidgetBench bench = null!;
    private UIComponent panel = null!;
    private readonly string[] names = new string[Count];
    private readonly string[] texts = new string[Count];

    [GlobalSetup]
    public void Setup()
    {
        bench = new WidgetBench();
        panel = bench.Root.gameObject.AddComponent<UIComponent>();
        var labels = new Text[Count];
        for (var i = 0; i < Count; i++)
        {
            names[i] = "Row " + i + " > Label";
            texts[i] = "第 " + i + " 行 row";
            var row = WidgetBench.Node("Row " + i, bench.Root, new Vector2(100, 10));
            labels[i] = WidgetBench.Node("Label", row, new Vector2(100, 10)).gameObject.AddComponent<Text>();
        }
        SetTextUnchanged();
        bench.Frame();
        SetTextUnchanged();
        // An unchanged text must not dirty its label, or every such call would cost a canvas rebuild.
        foreach (var label in labels)
        {
            if (label.isVerticesDirty)
                throw new InvalidOperationException("an unchanged SetText dirtied its label");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true)]
    public int GetWidget()
    {
        var found = 0;
        for (var i = 0; i < Count; i++)
        {
            if (panel.GetWidget<Text>(names[i]) is not null)
                found++;
        }
        return found;
    }

    [Benchmark]
    public void SetTextUnchanged()
    {
        for (var i = 0; i < Count; i++)
            panel.SetText(names[i], texts[i]);
    }
}
