using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Navigation;

/// <summary>
/// Nearest point on a 5,000-polygon mesh within 2 units, through the mesh's grid index, against
/// the baseline of testing every polygon. Target: the grid at least 50× faster (ratio ≤ 0.02).
/// </summary>
[MemoryDiagnoser]
public class NearestPointBenchmark
{
    /// <summary>The ratio the grid must reach against testing every polygon.</summary>
    public const double TargetRatio = 1.0 / 50;

    private const int Queries = 256;
    private NavMesh mesh = null!;
    private Vector3[] points = null!;

    [GlobalSetup]
    public void Setup()
    {
        // 76 × 76 squares with about 13% left out: 5,000 polygons or very near it.
        var data = NavBenchMeshes.Grid(76, 76, 0.134, 11);
        mesh = NavMesh.Add(data);
        Console.WriteLine($"// nearest point: {mesh.polygonCount} polygons");
        var random = new System.Random(5);
        points = new Vector3[Queries];
        for (var i = 0; i < Queries; i++)
            points[i] = new Vector3((float)random.NextDouble() * 76, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 76);
    }

    [GlobalCleanup]
    public void Cleanup() => mesh.Remove();

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public float EveryPolygon()
    {
        var sum = 0f;
        foreach (var p in points)
        {
            if (mesh.SampleEveryPolygon(p, out var hit, 2f))
                sum += hit.distance;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries), Target(TargetRatio, Text = "≥ 50× faster")]
    public float Grid()
    {
        var sum = 0f;
        foreach (var p in points)
        {
            if (mesh.SamplePosition(p, out var hit, 2f))
                sum += hit.distance;
        }
        return sum;
    }
}
