using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.GameWorld;

/// <summary>
/// One frame of simulation of 50 looping systems of 200 live particles each (emission, gravity,
/// motion, retirement), against a bare loop integrating 10,000 structs of the same layout.
/// Target: the systems cost at most 3 times the bare loop.
/// </summary>
[MemoryDiagnoser]
public class ParticleSimulationBenchmark
{
    /// <summary>Most the systems may cost, as a multiple of <see cref="BareLoop"/>.</summary>
    public const double TargetRatio = 3.0;

    private const float Step = 1f / 60f;
    private Engine engine = null!;
    private readonly List<ParticleSystem> systems = [];
    private readonly Particle[] bare = new Particle[10_000];

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-particles");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("fx" + i);
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.maxParticles = 200;
            // Lifetime × rate = 200: the pool stays full, each frame retires and emits about 3 particles.
            ps.startLifetime = 1f;
            ps.rateOverTime = 200f;
            ps.gravityModifier = 0.5f;
            go.SetActive(true);
            ps.Emit(200);
            systems.Add(ps);
        }

        for (var i = 0; i < bare.Length; i++)
            bare[i] = new Particle { velocity = new Vector3(0f, 1f, 0f), lifetime = 1e9f };
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public float BareLoop()
    {
        var pull = HostEngine.Physics.gravity * (0.5f * Step);
        for (var i = 0; i < bare.Length; i++)
        {
            ref var p = ref bare[i];
            p.age += Step;
            p.velocity += pull;
            p.position += p.velocity * Step;
        }

        return bare[0].position.y;
    }

    [Benchmark, Target(TargetRatio)]
    public int Systems()
    {
        var total = 0;
        foreach (var ps in systems)
        {
            ps.Simulate(Step);
            total += ps.particleCount;
        }

        return total;
    }
}
