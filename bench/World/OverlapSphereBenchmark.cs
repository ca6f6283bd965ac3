using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.GameWorld;

/// <summary>
/// A sphere overlap among 2,000 colliders spread over a 100 × 100 field, radius 1 (1% of the side),
/// through the broad phase against an exact test of every collider. Both find the same set (checked
/// at setup). Target: the query is at least 20 times faster than the exact test of all.
/// </summary>
[MemoryDiagnoser]
public class OverlapSphereBenchmark
{
    /// <summary>Least speed-up of <see cref="OverlapSphere"/> over <see cref="ExactAgainstAll"/>.</summary>
    public const double TargetSpeedup = 20.0;

    private PhysicsScene scene = null!;
    private readonly Collider[] results = new Collider[128];
    private readonly Vector3[] centres = new Vector3[64];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsScene(2_000, 100f);
        var random = new System.Random(3);
        for (var i = 0; i < centres.Length; i++)
            centres[i] = new Vector3(random.NextSingle() * 100f, 1f, random.NextSingle() * 100f);
        foreach (var centre in centres)
        {
            var n = HostEngine.Physics.OverlapSphereNonAlloc(centre, 1f, results);
            var probe = PhysicsShape.Sphere(centre, 1f);
            var exact = scene.All.Where((c, i) => ShapeQueries.Overlap(probe, scene.Shapes[i])).ToHashSet();
            if (!exact.SetEquals(results.Take(n)))
                throw new InvalidOperationException("the broad phase and the exact test disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true)]
    public int ExactAgainstAll()
    {
        var probe = PhysicsShape.Sphere(centres[next++ & 63], 1f);
        var shapes = scene.Shapes;
        var found = 0;
        for (var i = 0; i < shapes.Length; i++)
        {
            if (ShapeQueries.Overlap(probe, shapes[i]) && found < results.Length)
                results[found++] = scene.All[i];
        }

        return found;
    }

    [Benchmark, Target(1.0 / TargetSpeedup, Text = "≥ 20× faster")]
    public int OverlapSphere() => HostEngine.Physics.OverlapSphereNonAlloc(centres[next++ & 63], 1f, results);
}
