using Bench.Targets;
using System.Text;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Templates;

/// <summary>
/// The whole life of a UI template with one row of siblings: parse and check the text, build the
/// prototype, copy it, destroy both. Each method reports the time per child, 8,000 children against
/// 64,000; target: the per-child ratio stays at most 1.5 (loading is linear in the siblings).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class TemplateLoadBenchmark
{
    private const int Small = 8_000;
    private const int Large = 64_000;
    private Engine engine = null!;
    private DirectoryInfo folder = null!;
    private byte[] small = [];
    private byte[] large = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vv-bench-templates-");
        engine = Engine.Create(new HeadlessBackend(new ManualClock()), new EngineOptions { persistentDataPath = folder.FullName, packagedDataPath = folder.FullName });
        LogSinks.Console = false;
        small = Row(Small);
        large = Row(Large);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        folder.Delete(recursive: true);
    }

    // A canvas with a row of image children, each with an id, a size and a colour.
    private static byte[] Row(int children)
    {
        var text = new StringBuilder("""{ "name": "Panel", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [""");
        for (var i = 0; i < children; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append($$"""{ "name": "Item {{i}}", "id": {{i + 1}}, "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [40, 20] } }, { "type": "Image", "fields": { "color": [1, 0.5, 0, 1] } } ] }""");
        }

        return Encoding.UTF8.GetBytes(text.Append("] }").ToString());
    }

    private static int LoadCopyDestroy(byte[] text)
    {
        var prototype = HostEngine.Templates.LoadPrototype(TemplateDocument.Parse(text, "Row.prefab"));
        var copy = HostEngine.Templates.Instantiate(prototype);
        var count = copy.transform.childCount;
        EngineObject.DestroyImmediate(copy);
        EngineObject.DestroyImmediate(prototype);
        return count;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Small, Description = "per child, 8k siblings")]
    public int Siblings8k() => LoadCopyDestroy(small);

    [Benchmark(OperationsPerInvoke = Large, Description = "per child, 64k siblings"), Target(1.5, Text = "≤ 1.5× per child (linear)")]
    public int Siblings64k() => LoadCopyDestroy(large);
}
