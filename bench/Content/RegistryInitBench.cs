using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Content;

/// <summary>
/// Rebuilding the bundle registry over an index of 5,000 bundles and a manifest of 5,000 lines,
/// against reading and splitting the same two texts alone. Target: at most 3×.
/// </summary>
[MemoryDiagnoser]
public class RegistryInitBench
{
    private const int Count = 5000;
    private string folder = "";
    private Engine? engine;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vv-bench-registry-" + Environment.ProcessId);
        var bundles = Path.Combine(folder, "bundles");
        Directory.CreateDirectory(bundles);
        var index = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        var manifest = new List<Manifest.Info>();
        for (var i = 0; i < Count; i++)
        {
            var name = $"prefabs@group{i / 50}@item{i}";
            IReadOnlyList<string> deps = i == 0 ? [] : [$"prefabs@group{(i - 1) / 50}@item{i - 1}", "prefabs@group0@item0"];
            index.Add(new(name, deps));
            manifest.Add(new Manifest.Info(name, 1000 + i, "0123456789abcdef0123456789abcdef", false));
        }

        var indexText = BundleIndexFile.Write(index);
        File.WriteAllBytes(Path.Combine(bundles, "index.json"), indexText);
        File.WriteAllBytes(Path.Combine(bundles, "Bundles"),
            BundleFile.WriteToBytes("Bundles", [new BundleFileAsset("AssetBundleManifest", "index", indexText)]));
        File.WriteAllText(Path.Combine(bundles, "manifest"), Manifest.Write("1.0.0", manifest));
        engine = Engine.Create(new HeadlessBackend(new ManualClock()), new EngineOptions { packagedDataPath = folder, persistentDataPath = Path.Combine(folder, "data") });
        // The registry's start and end lines are a setting (on by default for development): off, as
        // shipped, so the timed Init formats and writes no log lines.
        LogSinks.Console = false;
        SettingManager.logBundle = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this);
        engine?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndSplitTexts()
    {
        var fields = 0;
        foreach (var line in File.ReadAllText(Path.Combine(folder, "bundles", "manifest")).Split('\n'))
            fields += line.Split('|').Length;
        fields += File.ReadAllText(Path.Combine(folder, "bundles", "index.json")).Split('"').Length;
        return fields;
    }

    [Benchmark, Target(3)]
    public int Init()
    {
        BundleManager.Init();
        return BundleManager.GetBundle("prefabs@group0@item0") is null ? 0 : 1;
    }
}
