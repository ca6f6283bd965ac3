using Bench.Targets;
using System.Text;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.GameWorld;

/// <summary>
/// Opening a scene of 2,000 objects (200 roots of a crate with 9 children, each with a collider)
/// from its open bundle, against instantiating the same 2,000 objects as one loaded template (one
/// root above the 200). Each operation also takes its objects down again, the same way for both.
/// Target: the scene load costs at most 1.5 times the template instantiation.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    /// <summary>Most the scene load may cost, as a multiple of <see cref="InstantiateTemplate"/>.</summary>
    public const double TargetRatio = 1.5;

    private Engine engine = null!;
    private AssetBundle sceneBundle = null!;
    private AssetBundle templateBundle = null!;
    private GameObject prototype = null!;

    private static string Crate(int i)
    {
        var children = string.Join(",", Enumerable.Range(0, 9).Select(k =>
            $$"""{ "name": "Part{{k}}", "components": [ { "type": "Transform", "fields": { "localPosition": [{{k}}, 0, 0] } }, { "type": "SphereCollider", "fields": { "radius": 0.25 } } ] }"""));
        return $$"""{ "name": "Crate{{i}}", "components": [ { "type": "Transform", "fields": { "localPosition": [{{i}}, 0, 0] } }, { "type": "BoxCollider", "fields": { "size": [1, 1, 1] } } ], "children": [ {{children}} ] }""";
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-scenes");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        var crates = string.Join(",\n", Enumerable.Range(0, 200).Select(Crate));
        var scene = $$"""{ "roots": [ {{crates}} ] }""";
        var template = $$"""{ "name": "Field", "children": [ {{crates}} ] }""";
        sceneBundle = AssetBundle.Open(BundleFile.WriteToBytes("scenes@field", [new BundleFileAsset("Field", "scene", Encoding.UTF8.GetBytes(scene))]), "scene");
        templateBundle = AssetBundle.Open(BundleFile.WriteToBytes("prefabs@field", [new BundleFileAsset("Field", "template", Encoding.UTF8.GetBytes(template))]), "template");
        prototype = templateBundle.LoadAsset<GameObject>("Field") ?? throw new InvalidOperationException("the template did not load");
        if (Scenes.LoadScene("Field", LoadSceneMode.Additive).rootCount != 200)
            throw new InvalidOperationException("the scene did not load whole");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sceneBundle.Unload(true);
        templateBundle.Unload(true);
        engine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int InstantiateTemplate()
    {
        var copy = HostEngine.Templates.Instantiate(prototype);
        var n = copy.transform.childCount;
        EngineObject.DestroyImmediate(copy);
        return n;
    }

    [Benchmark, Target(TargetRatio)]
    public int LoadSceneFromBundle()
    {
        var scene = Scenes.LoadScene("Field", LoadSceneMode.Additive);
        var n = scene.rootCount;
        HostEngine.World.Current.Scenes.Unload(scene);
        return n;
    }
}
