using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.UI;

/// <summary>
/// A widget lookup that hits the cache of a panel of 1,000 widgets, by type object (as scripts call
/// it) and typed (as the content setters do), against a plain dictionary lookup of the same key.
/// Target: the cached lookup costs at most twice the dictionary lookup.
/// </summary>
[MemoryDiagnoser]
public class WidgetLookupBenchmark
{
    private const string Path = "Row 37 > Label";
    private Engine engine = null!;
    private UIComponent panel = null!;
    private readonly Dictionary<string, Component?> plain = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vv-bench-widgets");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        var root = new GameObject("Panel", typeof(RectTransform));
        panel = root.AddComponent<UIComponent>();
        for (var row = 0; row < 100; row++)
        {
            var r = new GameObject("Row " + row, typeof(RectTransform));
            r.transform.SetParent(root.transform, false);
            for (var i = 0; i < 10; i++)
            {
                var cell = new GameObject(i == 9 ? "Label" : "Cell " + i, typeof(RectTransform));
                cell.transform.SetParent(r.transform, false);
                cell.AddComponent<Text>();
            }
        }
        var found = panel.GetWidget(Path, typeof(Text)) ?? throw new InvalidOperationException("the widget is not found");
        plain[Path] = found;
        for (var i = 0; i < 1_000; i++)
            plain["key " + i] = found;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public Component? DictionaryLookup() => plain.TryGetValue(Path, out var c) ? c : null;

    [Benchmark, Target(2)]
    public Component? CachedWidgetByTypeObject() => panel.GetWidget(Path, typeof(Text));

    [Benchmark, Target(2)]
    public Text? CachedWidgetTyped() => panel.GetWidget<Text>(Path);
}
