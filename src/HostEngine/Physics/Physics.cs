// Physics queries: ray casts (closest hit or all hits) and box, sphere and capsule overlaps over the
// colliders of the current world. Each query brings the shapes up to date if anything moved, walks
// the broad-phase tree and runs the exact test on the candidates. The non-allocating forms fill the
// caller's buffer and return how many entries they wrote; nothing is allocated per call.
namespace HostEngine;

/// <summary>Physics queries and their defaults. Main thread only.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer ray casts skip unless asked for ("Ignore Raycast", layer 2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>The mask ray casts use by default: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default true).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>The world's gravity (particles fall by it, scaled by their gravity modifier).</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    private static PhysicsWorld World => HostEngine.World.Current.Physics;

    /// <summary>The closest collider the ray enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The closest collider a ray from <paramref name="origin"/> along <paramref name="direction"/> enters.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance))
            return false;
        var world = World;
        world.Sync();
        var closest = new ClosestRay(world, origin, direction, layerMask, HitsTriggers(queryTriggerInteraction));
        world.Tree.Raycast(origin, direction, maxDistance, ref closest);
        if (closest.slot < 0)
            return false;
        hitInfo = new RaycastHit(world.ColliderAt(closest.slot), origin + direction * closest.distance, closest.normal, closest.distance);
        return true;
    }

    /// <summary>Whether the ray enters any collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Every collider the ray enters within <paramref name="maxDistance"/>, nearest first, into
    /// <paramref name="results"/>; when there are more than it holds, the nearest are kept. Returns the count.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var direction = ray.direction;
        if (results.Length == 0 || !Prepare(ref direction, maxDistance))
            return 0;
        var world = World;
        world.Sync();
        var all = new AllRay(world, ray.origin, direction, layerMask, HitsTriggers(queryTriggerInteraction), results);
        world.Tree.Raycast(ray.origin, direction, maxDistance, ref all);
        return all.found;
    }

    /// <summary>Colliders touching the sphere, into <paramref name="results"/>; returns the count (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(PhysicsShape.Sphere(position, radius), results, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the box (centre, half extents, orientation), into <paramref name="results"/>; returns the count.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(PhysicsShape.Box(center, orientation, halfExtents), results, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the box with no rotation, into <paramref name="results"/>; returns the count.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.identity);

    /// <summary>
    /// Colliders touching the capsule whose end spheres are centred on <paramref name="point0"/> and
    /// <paramref name="point1"/>, into <paramref name="results"/>; returns the count.
    /// </summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(PhysicsShape.Capsule(point0, point1, radius), results, layerMask, queryTriggerInteraction);

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var one = OneResult ??= new Collider[1];
        var hit = OverlapSphereNonAlloc(position, radius, one, layerMask, queryTriggerInteraction) > 0;
        one[0] = null!;
        return hit;
    }

    [ThreadStatic]
    private static Collider[]? OneResult;

    /// <summary>Brings the colliders up to date with moved transforms now (queries do it on their own).</summary>
    public static void SyncTransforms() => World.Sync();

    private static int Overlap(in PhysicsShape shape, Collider[] results, int layerMask, QueryTriggerInteraction mode)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0)
            return 0;
        var world = World;
        world.Sync();
        shape.GetBounds(out var min, out var max);
        var visitor = new OverlapVisitor(world, shape, layerMask, HitsTriggers(mode), results);
        world.Tree.Query(min, max, ref visitor);
        return visitor.found;
    }

    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        var length = direction.magnitude;
        if (!(length > 0f) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        direction /= length;
        return true;
    }

    private static bool HitsTriggers(QueryTriggerInteraction mode) =>
        mode switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => queriesHitTriggers,
        };

    private static bool Admits(Collider c, int layerMask, bool triggers) =>
        (triggers || !c.isTrigger) && (layerMask & (1 << c.gameObject.layer)) != 0;

    private struct OverlapVisitor(PhysicsWorld world, PhysicsShape shape, int layerMask, bool triggers, Collider[] results) : ITreeVisitor
    {
        public int found;

        public bool Visit(int item)
        {
            var c = world.ColliderAt(item);
            if (!Admits(c, layerMask, triggers) || !ShapeQueries.Overlap(shape, world.ShapeAt(item)))
                return true;
            results[found++] = c;
            return found < results.Length;
        }
    }

    private struct ClosestRay(PhysicsWorld world, Vector3 origin, Vector3 direction, int layerMask, bool triggers) : IRayVisitor
    {
        public int slot = -1;
        public float distance;
        public Vector3 normal;

        public float Visit(int item, float maxDistance)
        {
            var c = world.ColliderAt(item);
            if (!Admits(c, layerMask, triggers) || !ShapeQueries.Raycast(world.ShapeAt(item), origin, direction, maxDistance, out var d, out var n))
                return maxDistance;
            slot = item;
            distance = d;
            normal = n;
            return d;
        }
    }

    private struct AllRay(PhysicsWorld world, Vector3 origin, Vector3 direction, int layerMask, bool triggers, RaycastHit[] results) : IRayVisitor
    {
        public int found;

        public float Visit(int item, float maxDistance)
        {
            var c = world.ColliderAt(item);
            if (!Admits(c, layerMask, triggers) || !ShapeQueries.Raycast(world.ShapeAt(item), origin, direction, maxDistance, out var d, out var n))
                return maxDistance;
            // Insertion keeps the buffer sorted, nearest first; a full buffer drops its farthest hit.
            var full = found == results.Length;
            if (full && results[found - 1].distance <= d)
                return results[found - 1].distance;
            var at = full ? found - 1 : found++;
            while (at > 0 && results[at - 1].distance > d)
            {
                results[at] = results[at - 1];
                at--;
            }

            results[at] = new RaycastHit(c, origin + direction * d, n, d);
            // Once full, hits beyond the farthest kept one cannot enter, so the ray may stop there.
            return found == results.Length ? results[found - 1].distance : maxDistance;
        }
    }
}
