using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Navigation;

/// <summary>
/// One frame of 200 navigation agents. Baseline: 200 agents moving straight to their targets (a
/// baked open floor, so every path is one straight line; a new target on arrival). Measured: 200
/// agents walking round the crates of a baked arena to random targets, a new target on arrival,
/// and 5% of them given a new destination every frame (re-pathing). Target: at most 4× the
/// baseline (ratio ≤ 4). For scale, the same 200 objects moved straight by hand (move-towards and
/// a facing turn, no mesh at all) are measured too.
/// </summary>
[MemoryDiagnoser]
public class AgentsBenchmark
{
    /// <summary>Navigation agents against straight movers.</summary>
    public const double TargetRatio = 4.0;

    private const int Count = 200;
    private const float Dt = 1f / 60f;
    private Engine engine = null!;
    private NavMesh mesh = null!;
    private NavMeshAgent[] agents = null!;
    private Transform[] movers = null!;
    private Vector3[] moverTargets = null!;
    private System.Random random = null!;
    private int frame;

    [GlobalSetup(Target = nameof(StraightAgents))]
    public void SetupStraight() => Setup(NavBenchMeshes.OpenFloor());

    [GlobalSetup(Targets = [nameof(NavigationAgents), nameof(StraightMovers)])]
    public void SetupArena() => Setup(NavBenchMeshes.Arena());

    public void Setup(NavMeshData data)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vv-bench-navigation");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = folder, packagedDataPath = folder });
        LogSinks.Console = false;
        mesh = NavMesh.Add(data);
        Console.WriteLine($"// agents: mesh of {mesh.polygonCount} polygons");
        random = new System.Random(1);
        agents = new NavMeshAgent[Count];
        movers = new Transform[Count];
        moverTargets = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("agent" + i);
            go.transform.position = RandomPoint();
            agents[i] = go.AddComponent<NavMeshAgent>();
            agents[i].SetDestination(RandomPoint());
            var mover = new GameObject("mover" + i).transform;
            mover.position = RandomPoint();
            movers[i] = mover;
            moverTargets[i] = RandomPoint();
        }
        engine.RunFrame();
    }

    private Vector3 RandomPoint()
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 60, 0, (float)random.NextDouble() * 60);
            if (mesh.SamplePosition(p, out var hit, 0.01f))
                return hit.position;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void StraightAgents()
    {
        NavMeshAgent.StepAll(Dt);
        for (var i = 0; i < Count; i++)
        {
            if (!agents[i].hasPath)
                agents[i].SetDestination(RandomPoint());
        }
    }

    [Benchmark]
    public void StraightMovers()
    {
        for (var i = 0; i < Count; i++)
        {
            var t = movers[i];
            var p = t.position;
            var target = moverTargets[i];
            var next = Vector3.MoveTowards(p, target, 3.5f * Dt);
            var heading = target - p;
            if (heading.sqrMagnitude > 1e-8f)
                t.rotation = Quaternion.RotateTowards(t.rotation, Quaternion.LookRotation(heading), 120f * Dt);
            t.position = next;
            if (next == target)
                moverTargets[i] = RandomPoint();
        }
    }

    [Benchmark, Target(TargetRatio)]
    public void NavigationAgents()
    {
        frame++;
        // 5% of the agents (10) get a new destination each frame, in turn.
        for (var k = 0; k < Count / 20; k++)
        {
            var i = (frame * (Count / 20) + k) % Count;
            agents[i].SetDestination(RandomPoint());
        }
        NavMeshAgent.StepAll(Dt);
        for (var i = 0; i < Count; i++)
        {
            if (!agents[i].hasPath)
                agents[i].SetDestination(RandomPoint());
        }
    }
}
