/*
 * Compares a name-driven vertical layout with direct placement of the same 50 children of one box.
 * Setup builds the panel, the box and the item list once, and both benchmarks then reposition
 * those elements on every call.
 */
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Widgets;

/// <summary>
/// <see cref="UIComponent.SetVerticalLayout"/> of 50 elements (with spacers between) against placing the
/// same 50 elements directly with <see cref="TransformTools.SetRelativePositionY"/>. Target: 0 B
/// allocated per call after warm-up (<see cref="AllocatedBytesTarget"/>).
/// </summary>
[MemoryDiagnoser]
public class VerticalLayoutBenchmark
{
    /// <summary>Bytes allocated per call.</summary>
    public const long AllocatedBytesTarget = 0;

    private const int Count = 50;
    private WidgetBench bench = null!;
    private UIComponent panel = null!;
    private RectTransform box = null!;
    private readonly RectTransform[] elements = new RectTransform[Count];
    private LayoutItem[] items = [];

    [GlobalSetup]
    public void Setup()
    {
        bench = new WidgetBench();
        panel = bench.Root.gameObject.AddComponent<UIComponent>();
        box = WidgetBench.Node("Box", bench.Root, new Vector2(200, 10));
        var list = new List<LayoutItem>();
        for (var i = 0; i < Count; i++)
        {
            elements[i] = WidgetBench.Node("Item " + i, box, new Vector2(180, 20 + (i % 3)));
            list.Add(new LayoutItem("Item " + i));
            // A spacer follows every fifth element (i = 4, 9, ... 49), so 10 spacers join the 50
            // elements and the list holds 60 items, ending in a spacer.
            if (i % 5 == 4)
                list.Add(new LayoutItem(null, 6L));
        }
        items = [.. list];
        // Running the layout once here keeps first-call work out of the measurement.
        Layout();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true)]
    public void PlaceDirectly()
    {
        // The fraction falls evenly from 1 at i = 0 to 0.02 at i = 49.
        for (var i = 0; i < Count; i++)
            elements[i].SetRelativePositionY(box, 1f, 1f - (i / (float)Count));
    }

    [Benchmark]
    public void Layout() => panel.SetVerticalLayout(true, items);
}
