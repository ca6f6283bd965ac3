using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Navigation;

/// <summary>
/// Paths between random far points of a 5,000-polygon mesh with scattered holes. Baseline: Dijkstra
/// over the same polygon graph (portal midpoints, no smoothing). Targets: A* at least 2× faster than
/// Dijkstra (ratio ≤ 0.5); the funnel adds at most 20% to A* (A* with funnel ≤ 1.2 × A* alone).
/// </summary>
[MemoryDiagnoser]
public class PathQueryBenchmark
{
    /// <summary>A* against Dijkstra.</summary>
    public const double TargetAStarRatio = 0.5;

    /// <summary>A* with the funnel against A* alone.</summary>
    public const double TargetFunnelOverhead = 1.2;

    private const int Pairs = 32;
    private NavMesh mesh = null!;
    private readonly NavMeshPath path = new();
    private (int startPoly, Vector3 start, int goalPoly, Vector3 goal)[] pairs = null!;

    [GlobalSetup]
    public void Setup()
    {
        mesh = NavMesh.Add(NavBenchMeshes.Grid(76, 76, 0.134, 11));
        var random = new System.Random(9);
        var list = new List<(int, Vector3, int, Vector3)>();
        while (list.Count < Pairs)
        {
            var a = new Vector3((float)random.NextDouble() * 76, 0, (float)random.NextDouble() * 76);
            var b = new Vector3((float)random.NextDouble() * 76, 0, (float)random.NextDouble() * 76);
            // Far apart, both on the mesh, and joined.
            if (Vector3.Distance(a, b) < 50f || !mesh.SamplePosition(a, out var ha, 0.01f) || !mesh.SamplePosition(b, out var hb, 0.01f))
                continue;
            if (mesh.CalculatePath(ha.polygon, a, hb.polygon, b, path, heuristic: true, funnel: false) != NavMeshPathStatus.PathComplete)
                continue;
            list.Add((ha.polygon, a, hb.polygon, b));
        }
        pairs = [.. list];
        Console.WriteLine($"// path query: {mesh.polygonCount} polygons, {Pairs} pairs at least 50 apart");
    }

    [GlobalCleanup]
    public void Cleanup() => mesh.Remove();

    private int Run(bool heuristic, bool funnel)
    {
        var corners = 0;
        foreach (var (sp, s, gp, g) in pairs)
        {
            mesh.CalculatePath(sp, s, gp, g, path, heuristic, funnel);
            corners += path.corners.Count;
        }
        return corners;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public int Dijkstra() => Run(heuristic: false, funnel: false);

    [Benchmark(OperationsPerInvoke = Pairs), Target(TargetAStarRatio, Text = "≥ 2× faster than Dijkstra")]
    public int AStar() => Run(heuristic: true, funnel: false);

    [Benchmark(OperationsPerInvoke = Pairs), Target(TargetFunnelOverhead, Against = nameof(AStar), Text = "funnel ≤ +20% over A*")]
    public int AStarWithFunnel() => Run(heuristic: true, funnel: true);
}
