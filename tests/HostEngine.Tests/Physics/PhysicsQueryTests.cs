/*
 * Tests ray casts and overlap queries against box, sphere and capsule colliders, mostly with
 * positions worked out by hand so that a query just touches or just misses. Make builds the
 * colliders, and the overlap tests write into a shared result buffer. No engine step is needed: a
 * query must see moved, disabled or destroyed colliders at once. The last test compares the
 * indexed queries with a plain check of every collider in a random scene.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly EngineFixture engine = new();
    /// <summary>
    /// Each query writes from the start of this buffer, so only as many entries as the query
    /// returned are meaningful; those behind them may be left from an earlier call.
    /// </summary>
    private readonly Collider[] results = new Collider[16];

    public void Dispose()
    {
        // This switch is static and one test turns it off, so it is restored for the tests that
        // follow.
        HostEngine.Physics.queriesHitTriggers = true;
        engine.Dispose();
    }

    /// <summary>A collider of unit width at the origin: a box of size 1, a sphere of radius 0.5, or an upright capsule of height 2 and radius 0.5.</summary>
    private static Collider Make(string shape, Vector3 position = default, int layer = 0)
    {
        // The layer is set on the object before the collider is added. A name other than box or
        // sphere gives a capsule.
        var go = new GameObject(shape) { layer = layer };
        go.transform.position = position;
        return shape switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
    }

    /// <summary>
    /// Expected distances are the gap to the surface: from x = -5 to a face at -0.5 is 4.5, and
    /// from y = 5 to a capsule top at 1 is 4. A ray that only grazes a surface counts as a hit,
    /// while one that starts inside a shape does not hit it. In rows that miss, the distance and
    /// normal are unused.
    /// </summary>
    [Theory]
    // shape, ray origin, ray direction, hit?, distance, normal
    [InlineData("box", -5f, 0f, 0f, 1f, 0f, 0f, true, 4.5f, -1f, 0f, 0f)]
    [InlineData("box", -5f, 0.6f, 0f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    [InlineData("box", 0f, 0f, 0f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)] // starts inside
    [InlineData("box", -5f, 0.5f, 0f, 1f, 0f, 0f, true, 4.5f, -1f, 0f, 0f)] // along the top face
    [InlineData("box", 0f, 5f, 0f, 0f, -1f, 0f, true, 4.5f, 0f, 1f, 0f)]
    [InlineData("sphere", 0f, 0f, -5f, 0f, 0f, 1f, true, 4.5f, 0f, 0f, -1f)]
    [InlineData("sphere", 0f, 0.51f, -5f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData("sphere", 0f, 0.1f, 0f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)] // starts inside
    [InlineData("sphere", 0f, 0.5f, -5f, 0f, 0f, 1f, true, 5f, 0f, 1f, 0f)] // grazing the top
    [InlineData("capsule", -5f, 0.3f, 0f, 1f, 0f, 0f, true, 4.5f, -1f, 0f, 0f)] // the side
    [InlineData("capsule", 0f, 5f, 0f, 0f, -1f, 0f, true, 4f, 0f, 1f, 0f)] // the top cap
    [InlineData("capsule", -5f, 1.2f, 0f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    [InlineData("capsule", 0f, -0.9f, 0f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)] // starts inside the bottom cap
    [InlineData("capsule", -5f, 1f, 0f, 1f, 0f, 0f, true, 5f, 0f, 1f, 0f)] // grazing the top
    public void Ray_against_each_shape(string shape, float ox, float oy, float oz, float dx, float dy, float dz,
        bool hit, float distance, float nx, float ny, float nz)
    {
        var collider = Make(shape);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, HostEngine.Physics.Raycast(ray, out var info, 100f));
        if (!hit)
            return;
        Assert.Same(collider, info.collider);
        Assert.True(MathF.Abs(info.distance - distance) < 1e-4f, $"{shape}: distance {info.distance}, expected {distance}");
        Assert.True((info.normal - new Vector3(nx, ny, nz)).magnitude < 1e-3f, $"{shape}: normal {info.normal}");
        Assert.True((info.point - ray.GetPoint(distance)).magnitude < 1e-3f, $"{shape}: point {info.point}");
        // The same ray too short to reach misses.
        Assert.False(HostEngine.Physics.Raycast(ray, out _, distance - 0.01f));
    }

    /// <summary>
    /// Gives all nine pairings of three query shapes with three collider shapes.
    /// </summary>
    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var query in new[] { "box", "sphere", "capsule" })
        {
            foreach (var collider in new[] { "box", "sphere", "capsule" })
                data.Add(query, collider);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_query_shape_touches_each_collider_shape_but_not_just_apart(string query, string shape)
    {
        // Every collider reaches x = 0.5; every query shape reaches 0.25 to the left of its centre.
        var collider = Make(shape);
        // The capsule query is given the ends of its inner segment, here y = -0.5 and 0.5; its
        // radius reaches 0.25 around them, like the half size of the box and the radius of the
        // sphere.
        int At(float x) => query switch
        {
            "box" => HostEngine.Physics.OverlapBoxNonAlloc(new Vector3(x, 0f, 0f), new Vector3(0.25f, 0.25f, 0.25f), results, Quaternion.identity),
            "sphere" => HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(x, 0f, 0f), 0.25f, results),
            _ => HostEngine.Physics.OverlapCapsuleNonAlloc(new Vector3(x, -0.5f, 0f), new Vector3(x, 0.5f, 0f), 0.25f, results),
        };
        // At 0.75 the query's left edge is 0.75 - 0.25 = 0.5, exactly on the collider's surface,
        // and touching counts. At 0.76 a gap of 0.01 remains. At 0 the query lies inside the
        // collider, which counts as well.
        Assert.Equal(1, At(0.75f));
        Assert.Same(collider, results[0]);
        Assert.Equal(0, At(0.76f));
        Assert.Equal(1, At(0f));
    }

    [Theory]
    [InlineData(2.4f, 1)]
    [InlineData(2.6f, 0)]
    public void A_capsule_of_height_2_at_y_1_reaches_to_2_5(float y, int expected)
    {
        var small = (SphereCollider)Make("sphere", new Vector3(0f, y, 0f));
        // The small sphere at y = 2.4 reaches down to 2.35, below the capsule's top at 2 + 0.5 =
        // 2.5. At 2.6 it reaches only 2.55 and misses. The two points are therefore the centres of
        // the round ends, not their tips.
        small.radius = 0.05f;
        Assert.Equal(expected, HostEngine.Physics.OverlapCapsuleNonAlloc(new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f), 0.5f, results));
    }

    [Fact]
    public void Rotated_and_scaled_colliders_are_placed_by_their_transform()
    {
        var box = Make("box");
        box.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        // The turned box reaches its corner at x = √½ ≈ 0.7071.
        Assert.Equal(1, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(0.80f, 0f, 0f), 0.1f, results));
        // The query's left edge is at 0.70 in the first check, inside the corner at 0.7071, and at
        // 0.72 here, outside it.
        Assert.Equal(0, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(0.82f, 0f, 0f), 0.1f, results));
        Assert.True(HostEngine.Physics.Raycast(new Ray(new Vector3(-5f, 0f, 0.2f), Vector3.right), out var hit));
        // At z = 0.2 the slanted side of the turned box lies at x = -(0.7071 - 0.2) = -0.5071, so
        // a ray from -5 travels about 4.493.
        Assert.True(MathF.Abs(hit.distance - (5f - (MathF.Sqrt(0.5f) - 0.2f))) < 1e-3f, $"distance {hit.distance}");

        box.transform.rotation = Quaternion.identity;
        // Twice the width puts the side at x = 1. The query at 1.25 just touches it with its
        // radius of 0.25, and the one at 1.26 does not.
        box.transform.localScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(1, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(1.25f, 0f, 0f), 0.25f, results));
        Assert.Equal(0, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(1.26f, 0f, 0f), 0.25f, results));

        // A sphere grows with its largest scale axis; a capsule lying along x has its length scaled by x.
        var sphere = Make("sphere", new Vector3(10f, 0f, 0f));
        // Only y is scaled, yet the radius grows to 0.5 × 3 = 1.5 along x too. The sphere reaches
        // 11.5, and the query's edge is at 11.7 - 0.25 = 11.45.
        sphere.transform.localScale = new Vector3(1f, 3f, 1f);
        Assert.Equal(1, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(11.7f, 0f, 0f), 0.25f, results));
        var capsule = (CapsuleCollider)Make("capsule", new Vector3(0f, 0f, 20f));
        // Direction 0 lays the capsule along its local x axis.
        capsule.direction = 0;
        capsule.transform.localScale = new Vector3(2f, 1f, 1f);
        // Length 4: its ends reach x = ±2; across it is still 0.5.
        Assert.Equal(1, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(2.2f, 0f, 20f), 0.25f, results));
        // Across the capsule the query's lower edge is at 0.8 - 0.25 = 0.55, beyond the unscaled
        // radius of 0.5.
        Assert.Equal(0, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0.8f, 20f), 0.25f, results));
        // Moving the parent moves the child's collider.
        var parent = new GameObject("parent");
        // Keeping the world position means the capsule does not move here; only the parent's move
        // afterwards lifts it by 100.
        capsule.transform.SetParent(parent.transform, true);
        parent.transform.position = new Vector3(0f, 100f, 0f);
        Assert.Equal(0, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(2.2f, 0f, 20f), 0.25f, results));
        Assert.Equal(1, HostEngine.Physics.OverlapSphereNonAlloc(new Vector3(2.2f, 100f, 20f), 0.25f, results));
    }

    [Fact]
    public void Layer_masks_and_trigger_modes_select_colliders()
    {
        var onEight = Make("sphere", layer: 8);
        var ignored = Make("sphere", new Vector3(0f, 0f, 2f), layer: 2);
        var trigger = Make("sphere", new Vector3(0f, 0f, 4f));
        trigger.isTrigger = true;
        // The query sits on the middle sphere, and its radius of 3 reaches the other two, which
        // are 2 away on either side. Any change in the count below comes from the filters alone.
        var all = new Vector3(0f, 0f, 2f);

        Assert.Equal(3, HostEngine.Physics.OverlapSphereNonAlloc(all, 3f, results));
        Assert.Equal(1, HostEngine.Physics.OverlapSphereNonAlloc(all, 3f, results, 1 << 8));
        Assert.Same(onEight, results[0]);
        Assert.Equal(2, HostEngine.Physics.OverlapSphereNonAlloc(all, 3f, results, ~(1 << 8)));
        Assert.Equal(2, HostEngine.Physics.OverlapSphereNonAlloc(all, 3f, results, HostEngine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // Only the first two entries belong to this query; the third may still hold a collider
        // from an earlier one.
        Assert.DoesNotContain(trigger, results.Take(2));
        // The switch decides for calls that name no trigger mode. Naming Collide overrides it, as
        // the last count shows.
        HostEngine.Physics.queriesHitTriggers = false;
        Assert.Equal(2, HostEngine.Physics.OverlapSphereNonAlloc(all, 3f, results));
        Assert.Equal(3, HostEngine.Physics.OverlapSphereNonAlloc(all, 3f, results, HostEngine.Physics.AllLayers, QueryTriggerInteraction.Collide));

        // Ray casts skip the "Ignore Raycast" layer unless the mask names it.
        var ray = new Ray(new Vector3(0f, 0f, 1.2f), Vector3.forward);
        Assert.False(HostEngine.Physics.Raycast(ray, out _, 10f, HostEngine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.True(HostEngine.Physics.Raycast(ray, out var hit, 10f, HostEngine.Physics.AllLayers));
        Assert.Same(ignored, hit.collider);
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_count()
    {
        var collider = Make("box");
        var parent = new GameObject("parent");
        collider.transform.SetParent(parent.transform);
        int Count() => HostEngine.Physics.OverlapSphereNonAlloc(Vector3.zero, 1f, results);

        collider.enabled = false;
        Assert.Equal(0, Count());
        collider.enabled = true;
        Assert.Equal(1, Count());
        // The collider's own object is still marked active; being under an inactive parent is
        // enough to remove it from queries.
        parent.SetActive(false);
        Assert.Equal(0, Count());
        Assert.False(HostEngine.Physics.Raycast(new Ray(new Vector3(-5f, 0f, 0f), Vector3.right)));
        parent.SetActive(true);
        Assert.Equal(1, Count());
        // The immediate form is used because the count is taken without a step in between.
        EngineObject.DestroyImmediate(collider.gameObject);
        Assert.Equal(0, Count());
    }

    [Fact]
    public void Closest_ray_hit_and_all_hits_nearest_first_into_a_small_buffer()
    {
        // The colliders are made in an order that differs from their distance, so results in order
        // of creation would fail.
        var far = Make("box", new Vector3(6f, 0f, 0f));
        var near = Make("sphere", new Vector3(2f, 0f, 0f));
        var middle = Make("capsule", new Vector3(4f, 0f, 0f));
        var ray = new Ray(Vector3.zero, Vector3.right);
        Assert.True(HostEngine.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);

        var hits = new RaycastHit[2];
        // With room for two, the buffer must hold the two nearest hits, not the first two that the
        // search comes across.
        Assert.Equal(2, HostEngine.Physics.RaycastNonAlloc(ray, hits));
        Assert.Equal([near, middle], hits.Select(h => h.collider));
        hits = new RaycastHit[8];
        Assert.Equal(3, HostEngine.Physics.RaycastNonAlloc(ray, hits));
        Assert.Equal([near, middle, far], hits.Take(3).Select(h => h.collider));
        // Within 5 units the sphere at 1.5 and the capsule at 3.5 are reached; the box begins at
        // 5.5.
        Assert.Equal(2, HostEngine.Physics.RaycastNonAlloc(ray, hits, 5f));
    }

    [Fact]
    public void Many_colliders_give_the_same_answers_as_testing_each()
    {
        // A fixed seed gives the same scene and the same queries on each run, so a failure can be
        // repeated.
        var random = new System.Random(7);
        var all = new List<Collider>();
        for (var i = 0; i < 600; i++)
        {
            var c = Make((i % 3) switch { 0 => "box", 1 => "sphere", _ => "capsule" },
                new Vector3(random.NextSingle() * 100f, random.NextSingle() * 4f, random.NextSingle() * 100f));
            c.transform.rotation = Quaternion.Euler(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            all.Add(c);
        }

        // The buffer has room for all 600 colliders, so no result is cut off and the sets can be
        // compared in full.
        var buffer = new Collider[600];
        for (var q = 0; q < 50; q++)
        {
            // Some colliders move between queries, so the tree is refitted and rebuilt along the way.
            all[q].transform.position += new Vector3(3f, 0f, 0f);
            var centre = new Vector3(random.NextSingle() * 100f, 2f, random.NextSingle() * 100f);
            var n = HostEngine.Physics.OverlapSphereNonAlloc(centre, 5f, buffer);
            var probe = PhysicsShape.Sphere(centre, 5f);
            // The reference answer tests the query sphere against each collider's world shape
            // without the tree. Sets are compared because the order of overlap results does not
            // matter here.
            var expected = all.Where(c => ShapeQueries.Overlap(probe, c.WorldShape())).ToHashSet();
            Assert.True(expected.SetEquals(buffer.Take(n)), $"query {q}: {n} found, {expected.Count} expected");

            var ray = new Ray(new Vector3(-1f, 2f, centre.z), Vector3.right);
            HostEngine.Physics.Raycast(ray, out var hit);
            // A miss counts as an infinite distance, so a ray that hits nothing compares equal on
            // both sides. Only distances are compared, so a tie between two colliders cannot fail
            // the test.
            var best = all.Select(c => c.Raycast(ray, out var h, float.PositiveInfinity) ? h.distance : float.PositiveInfinity).Min();
            Assert.Equal(best, hit.collider is null ? float.PositiveInfinity : hit.distance);
        }
    }
}
