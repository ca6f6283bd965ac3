/*
 * Builds a repeatable field of colliders and keeps their world shapes beside them. The constructor
 * places every collider, syncs physics, then takes the shapes, so Shapes[i] belongs to All[i] and
 * callers can pair them by index. The shapes are a snapshot that changes only through
 * RefreshShapes.
 */
using HostEngine;

namespace Bench.GameWorld;

/// <summary>A headless engine holding a field of mixed colliders, for the physics benchmarks.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly Engine engine;

    public PhysicsScene(int colliders, float area, int seed = 11)
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-physics");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        var random = new System.Random(seed);
        for (var i = 0; i < colliders; i++)
        {
            var go = new GameObject("c" + i);
            // Each collider takes four random draws in a fixed order (x, y, z, turn), so the same
            // seed gives the same field.
            go.transform.position = new Vector3(random.NextSingle() * area, random.NextSingle() * 2f, random.NextSingle() * area);
            go.transform.rotation = Quaternion.Euler(0f, random.NextSingle() * 360f, 0f);
            // Types rotate by index: 2,000 colliders give 667 boxes, 667 spheres and 666 capsules.
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            All.Add(c);
        }

        HostEngine.Physics.SyncTransforms();
        Shapes = [.. All.Select(c => c.WorldShape())];
    }

    public List<Collider> All { get; } = [];

    /// <summary>The world shapes, computed once: what an exact test of every collider would run on.</summary>
    public PhysicsShape[] Shapes { get; private set; }

    public void RefreshShapes() => Shapes = [.. All.Select(c => c.WorldShape())];

    public void Dispose() => engine.Dispose();
}
