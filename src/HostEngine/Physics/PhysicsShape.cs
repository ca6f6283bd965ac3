// The world-space form of a collider that the exact tests work on. Two kinds cover the three
// collider shapes: an oriented box, and a capsule (a segment swept by a radius; a sphere is a
// capsule whose segment has no length). Shapes are plain values so that a step can pose them
// between two placements for sweeping without touching the transforms.
namespace HostEngine;

/// <summary>An oriented box or a capsule in world space.</summary>
internal struct PhysicsShape
{
    public bool isBox;

    /// <summary>Box centre, or the capsule's segment middle.</summary>
    public Vector3 center;

    /// <summary>Box orientation (its local axes); for a capsule, turns the local up axis onto the segment.</summary>
    public Quaternion rotation;

    /// <summary>Box half extents along its local axes.</summary>
    public Vector3 halfExtents;

    /// <summary>Capsule radius.</summary>
    public float radius;

    /// <summary>Half the capsule segment's length (0 for a sphere).</summary>
    public float halfSegment;

    public static PhysicsShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new() { isBox = true, center = center, rotation = rotation, halfExtents = Abs(halfExtents) };

    public static PhysicsShape Sphere(Vector3 center, float radius) =>
        new() { center = center, rotation = Quaternion.identity, radius = MathF.Abs(radius) };

    /// <summary>A capsule between two end-sphere centres.</summary>
    public static PhysicsShape Capsule(Vector3 point0, Vector3 point1, float radius)
    {
        var d = point1 - point0;
        var length = d.magnitude;
        return new PhysicsShape
        {
            center = (point0 + point1) * 0.5f,
            rotation = length > 1e-7f ? Quaternion.FromToRotation(Vector3.up, d / length) : Quaternion.identity,
            radius = MathF.Abs(radius),
            halfSegment = length * 0.5f,
        };
    }

    /// <summary>The capsule's segment ends.</summary>
    public readonly void Segment(out Vector3 a, out Vector3 b)
    {
        var axis = rotation * Vector3.up * halfSegment;
        a = center - axis;
        b = center + axis;
    }

    /// <summary>The smallest axis-aligned box around the shape.</summary>
    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        if (isBox)
        {
            // Extent along each world axis: the absolute rotation matrix applied to the half extents.
            var ax = rotation * new Vector3(halfExtents.x, 0f, 0f);
            var ay = rotation * new Vector3(0f, halfExtents.y, 0f);
            var az = rotation * new Vector3(0f, 0f, halfExtents.z);
            var e = new Vector3(
                MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
                MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
                MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
            min = center - e;
            max = center + e;
            return;
        }

        Segment(out var a, out var b);
        var r = new Vector3(radius, radius, radius);
        min = Vector3.Min(a, b) - r;
        max = Vector3.Max(a, b) + r;
    }

    /// <summary>The shape posed part of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static PhysicsShape Lerp(in PhysicsShape from, in PhysicsShape to, float t)
    {
        var s = to;
        s.center = Vector3.LerpUnclamped(from.center, to.center, t);
        s.rotation = Quaternion.Slerp(from.rotation, to.rotation, t);
        return s;
    }

    /// <summary>The shortest half size of the shape: moving by at most this much per sample leaves no gap.</summary>
    public readonly float Thickness => isBox ? MathF.Min(halfExtents.x, MathF.Min(halfExtents.y, halfExtents.z)) : radius;

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
