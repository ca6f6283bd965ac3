using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.GameWorld;

/// <summary>
/// One fixed step of trigger contacts: 100 trigger spheres under kinematic bodies move among 500
/// still colliders. The physics step (shape update, tree refit, swept tests of the candidates,
/// enter/exit bookkeeping) against the same moves followed by a swept test of every mover against
/// every collider. Target: at least 10 times faster than all pairs, and 0 B allocated per step.
/// </summary>
[MemoryDiagnoser]
public class TriggerStepBenchmark
{
    /// <summary>Least speed-up of <see cref="PhysicsStep"/> over <see cref="AllPairs"/>.</summary>
    public const double TargetSpeedup = 10.0;

    /// <summary>Bytes a step may allocate.</summary>
    public const long TargetAllocatedBytes = 0;

    private PhysicsScene scene = null!;
    private readonly List<Transform> movers = [];
    private readonly List<SphereCollider> moverColliders = [];
    private PhysicsWorld world = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsScene(500, 60f);
        var random = new System.Random(9);
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("mover" + i);
            go.transform.position = new Vector3(random.NextSingle() * 60f, 1f, random.NextSingle() * 60f);
            go.AddComponent<KinematicBody>();
            var sphere = go.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 0.3f;
            movers.Add(go.transform);
            moverColliders.Add(sphere);
        }

        world = HostEngine.World.Current.Physics;
        world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    private void Move()
    {
        frame++;
        // Each mover runs back and forth along x, 0.2 units a step.
        var dx = (frame & 64) == 0 ? 0.2f : -0.2f;
        foreach (var t in movers)
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.x + dx, p.y, p.z);
        }
    }

    [Benchmark(Baseline = true)]
    public int AllPairs()
    {
        Move();
        var touching = 0;
        var shapes = scene.Shapes;
        foreach (var m in moverColliders)
        {
            var now = m.WorldShape();
            var before = now;
            before.center -= new Vector3((frame & 64) == 0 ? 0.2f : -0.2f, 0f, 0f);
            var swept = PhysicsShape.Capsule(before.center, now.center, now.radius);
            for (var i = 0; i < shapes.Length; i++)
            {
                if (ShapeQueries.Overlap(swept, shapes[i]))
                    touching++;
            }
        }

        return touching;
    }

    [Benchmark, Target(1.0 / TargetSpeedup, MaxAllocatedBytes = TargetAllocatedBytes, Text = "≥ 10× faster, 0 B")]
    public int PhysicsStep()
    {
        Move();
        world.Step();
        return world.Count;
    }
}
