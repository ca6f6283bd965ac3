using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.GameWorld;

/// <summary>
/// The closest ray hit among 2,000 colliders over a 100 × 100 field, rays running low across it,
/// through the broad phase against a brute-force cast at every collider.
/// Target: the query is at least 10 times faster than brute force.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    /// <summary>Least speed-up of <see cref="ClosestRay"/> over <see cref="BruteForce"/>.</summary>
    public const double TargetSpeedup = 10.0;

    private PhysicsScene scene = null!;
    private readonly Ray[] rays = new Ray[64];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsScene(2_000, 100f);
        var random = new System.Random(5);
        for (var i = 0; i < rays.Length; i++)
        {
            var from = new Vector3(random.NextSingle() * 100f, 1f, random.NextSingle() * 100f);
            var to = new Vector3(random.NextSingle() * 100f, 0.5f, random.NextSingle() * 100f);
            rays[i] = new Ray(from, to - from);
        }

        foreach (var ray in rays)
        {
            HostEngine.Physics.Raycast(ray, out var hit);
            var brute = Brute(ray);
            if (MathF.Abs(brute - (hit.collider is null ? float.PositiveInfinity : hit.distance)) > 1e-4f && !float.IsInfinity(brute))
                throw new InvalidOperationException("the broad phase and brute force disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    private float Brute(Ray ray)
    {
        var best = float.PositiveInfinity;
        var shapes = scene.Shapes;
        var direction = ray.direction;
        for (var i = 0; i < shapes.Length; i++)
        {
            if (ShapeQueries.Raycast(shapes[i], ray.origin, direction, best, out var d, out _))
                best = d;
        }

        return best;
    }

    [Benchmark(Baseline = true)]
    public float BruteForce() => Brute(rays[next++ & 63]);

    [Benchmark, Target(1.0 / TargetSpeedup, Text = "≥ 10× faster")]
    public float ClosestRay() => HostEngine.Physics.Raycast(rays[next++ & 63], out var hit) ? hit.distance : float.PositiveInfinity;
}
