using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Lua;
using VuziVevide;

namespace Bench.WorldShell;

/// <summary>
/// <c>SceneManager.OverlapSphere</c> among 2,000 colliders on a 100 × 100 field, each on its own
/// script object, with a Lua callback per object hit (radius 5: about 16 hits). Baseline: the engine's
/// sphere overlap at the same points plus one bare call of the same Lua function per collider found.
/// Target: at most 1.5× the baseline, and nothing allocated per query.
/// </summary>
[MemoryDiagnoser]
public class SceneOverlapBenchmark
{
    private const float Radius = 5f;
    private Engine engine = null!;
    private LuaRuntime runtime = null!;
    private LuaFunction function = null!;
    private Action<LuaTable> callback = null!;
    private readonly Collider[] results = new Collider[128];
    private readonly LuaTable[] tables = new LuaTable[2_000];
    private readonly Dictionary<Collider, int> index = [];
    private readonly Vector3[] centres = new Vector3[64];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vv-bench-scene-overlap");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = folder, packagedDataPath = folder });
        LogSinks.Console = false;
        runtime = new LuaRuntime(VuziVevide.Bindings.ScriptBindings.Create());
        var random = new System.Random(11);
        for (var i = 0; i < tables.Length; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(random.NextSingle() * 100f, 0f, random.NextSingle() * 100f);
            var collider = go.AddComponent<SphereCollider>();
            collider.radius = 0.5f;
            tables[i] = runtime.CreateTable();
            tables[i].Set("id", i);
            go.SetLuaObject(tables[i]);
            index[collider] = i;
        }
        HostEngine.Physics.SyncTransforms();
        for (var i = 0; i < centres.Length; i++)
            centres[i] = new Vector3(10f + random.NextSingle() * 80f, 0f, 10f + random.NextSingle() * 80f);
        function = (LuaFunction)runtime.DoString("hits = 0 return function(t) hits = hits + 1 end")[0]!;
        callback = function.ToDelegate<Action<LuaTable>>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        engine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int EngineQueryAndBareCalls()
    {
        var c = centres[next++ & 63];
        var n = HostEngine.Physics.OverlapSphereNonAlloc(c, Radius, results);
        for (var i = 0; i < n; i++)
            function.Call(tables[index[results[i]]]);
        return n;
    }

    [Benchmark, Target(1.5, MaxAllocatedBytes = 0)]
    public void SceneManagerOverlapSphere()
    {
        var c = centres[next++ & 63];
        SceneManager.OverlapSphere(new Vector2(c.x, c.z), Radius, -1, callback);
    }
}
