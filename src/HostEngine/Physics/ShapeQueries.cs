// Exact tests between world shapes: overlaps of boxes and capsules (spheres are capsules without a
// segment) and ray casts against each. Touching counts as overlapping, within a small slop that
// absorbs rounding, so a shape resting exactly against another is reported by both orders of test.
namespace HostEngine;

/// <summary>
/// Answers yes-or-no and distance questions about shapes from the arguments alone; the class holds
/// constants and no state, so calls need no order. Overlap picks a test by shape kind: separating
/// axes for two boxes, otherwise the distance between the capsules' core segments, or from a
/// segment to a box, compared with the radii. Those distances stay squared throughout, which avoids
/// square roots. Raycast splits the same way, into slab clipping in the box's own frame or a
/// cylinder side plus two end spheres for a capsule. RayAabb stands apart: it takes an inverted
/// direction and reports neither distance nor normal.
/// </summary>
internal static class ShapeQueries
{
    /// <summary>Distances this close count as touching.</summary>
    public const float Slop = 1e-5f;

    /// <summary>
    /// Guards divisions. It is mostly compared with squared lengths, so a segment shorter than
    /// about 1e-6 is handled as a point.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlap(in PhysicsShape a, in PhysicsShape b)
    {
        if (a.isBox && b.isBox)
            return BoxBox(a, b);
        if (a.isBox || b.isBox)
        {
            // Sorting the pair by kind makes the result independent of argument order, and the
            // refs avoid copying the structs.
            ref readonly var box = ref a.isBox ? ref a : ref b;
            ref readonly var capsule = ref a.isBox ? ref b : ref a;
            capsule.Segment(out var p, out var q);
            // Slop is a distance, so it joins the radius before squaring; added to the square, its
            // effect would shrink as the radius grows.
            var reach = capsule.radius + Slop;
            return SegmentBoxSqrDistance(p, q, box) <= reach * reach;
        }

        // A sphere's segment has no length, so sphere pairs need no branch here:
        // SegmentSegmentSqrDistance treats such segments as points.
        a.Segment(out var a0, out var a1);
        b.Segment(out var b0, out var b1);
        var r = a.radius + b.radius + Slop;
        return SegmentSegmentSqrDistance(a0, a1, b0, b1) <= r * r;
    }

    /// <summary>Squared distance between two segments (Ericson, closest points of two segments).</summary>
    public static float SegmentSegmentSqrDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        // Fractions along the first and second segment, both kept in 0 to 1, where 0 is p1 or p2
        // and 1 is q1 or q2.
        float s, t;
        if (a <= Tiny && e <= Tiny)
            return Vector3.Dot(r, r);
        if (a <= Tiny)
        {
            s = 0f;
            // The first segment is a point, so the answer is its projection onto the second,
            // clamped to the ends. Here e exceeds Tiny, because the case where both are points has
            // returned.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                // Equals a times e times the squared sine of the angle between the segments, so it
                // falls to zero as they become parallel.
                var denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s starts at 0 and the steps
                // below correct it. For (0,0,0)–(4,0,0) and (3,1,0)–(6,1,0), s = 0 gives t = -1; t
                // is clamped to 0, s becomes 12/16 = 0.75, and the squared distance is 1.
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s has to be solved again
                // for that end; the earlier s would give too large a distance.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return (p1 + d1 * s - (p2 + d2 * t)).sqrMagnitude;
    }

    /// <summary>Squared distance from a point to a box given in its own frame (centred, axis-aligned).</summary>
    private static float PointBoxSqrDistance(Vector3 p, Vector3 h)
    {
        // How far the point lies beyond the faces on this axis, or 0 between them. With half
        // extents of 1, the point (3, -2, 0.5) gives 2, 1 and 0, so a squared distance of 5; a
        // point inside gives 0.
        var dx = MathF.Max(MathF.Abs(p.x) - h.x, 0f);
        var dy = MathF.Max(MathF.Abs(p.y) - h.y, 0f);
        var dz = MathF.Max(MathF.Abs(p.z) - h.z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// Squared distance from a segment to a box. The nearest pair of points lies at a segment end or
    /// on a box edge unless the segment passes through the box, so those cases are all there is.
    /// </summary>
    public static float SegmentBoxSqrDistance(Vector3 p, Vector3 q, in PhysicsShape box)
    {
        // Moving the segment into the box's frame is a rigid motion, so distances measured there
        // are world distances.
        var inverse = Quaternion.Inverse(box.rotation);
        var a = inverse * (p - box.center);
        var b = inverse * (q - box.center);
        var h = box.halfExtents;
        // This has to come first: a segment piercing two faces can have both ends and all edges at
        // a positive distance, though the true distance is 0.
        if (SegmentHitsBox(a, b, h))
            return 0f;
        // Covers an end hovering over the middle of a face, where no edge is nearest.
        var best = MathF.Min(PointBoxSqrDistance(a, h), PointBoxSqrDistance(b, h));
        for (var axis = 0; axis < 3; axis++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                // The two bits of corner choose the sides on the two axes the edge does not run
                // along, giving four edges per axis and twelve in all. Axis 0 with corner 2 has u
                // = -1 and v = 1: the edge along x at y = -h.y, z = h.z.
                var u = (corner & 1) == 0 ? -1f : 1f;
                var v = (corner & 2) == 0 ? -1f : 1f;
                Vector3 e0, e1;
                switch (axis)
                {
                    case 0:
                        e0 = new Vector3(-h.x, u * h.y, v * h.z);
                        e1 = new Vector3(h.x, u * h.y, v * h.z);
                        break;
                    case 1:
                        e0 = new Vector3(u * h.x, -h.y, v * h.z);
                        e1 = new Vector3(u * h.x, h.y, v * h.z);
                        break;
                    default:
                        e0 = new Vector3(u * h.x, v * h.y, -h.z);
                        e1 = new Vector3(u * h.x, v * h.y, h.z);
                        break;
                }

                best = MathF.Min(best, SegmentSegmentSqrDistance(a, b, e0, e1));
            }
        }

        return best;
    }

    /// <summary>Whether the segment a–b (box frame) meets the centred box of half extents h, surface included.</summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 h)
    {
        // Left unnormalised, so that 0 to 1 spans exactly the segment.
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        return Slab(a.x, d.x, h.x, ref t0, ref t1) && Slab(a.y, d.y, h.y, ref t0, ref t1) && Slab(a.z, d.z, h.z, ref t0, ref t1);
    }

    /// <summary>
    /// Narrows t0..t1 to the part of the line between the planes at -h and h, and returns false
    /// once nothing is left. The interval carries over from axis to axis, so the result depends on
    /// the earlier calls.
    /// </summary>
    private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        // The line runs parallel to the planes, so dividing is no use: it is between them for its
        // whole length or not at all, and the interval stays as it is.
        if (MathF.Abs(d) < 1e-9f)
            return o >= -h && o <= h;
        var inv = 1f / d;
        var near = (-h - o) * inv;
        var far = (h - o) * inv;
        // A negative d meets the h plane first. With o = 3, d = -4, h = 1 the planes give 1 and
        // 0.5, swapped to enter at 0.5 and leave at 1.
        if (near > far)
            (near, far) = (far, near);
        t0 = MathF.Max(t0, near);
        t1 = MathF.Min(t1, far);
        // Equality passes, so touching at a single point counts.
        return t0 <= t1;
    }

    /// <summary>Separating-axis test of two oriented boxes (Ericson, OBB–OBB), touching included.</summary>
    private static bool BoxBox(in PhysicsShape a, in PhysicsShape b)
    {
        Span<Vector3> ua = [a.rotation * Vector3.right, a.rotation * Vector3.up, a.rotation * Vector3.forward];
        Span<Vector3> ub = [b.rotation * Vector3.right, b.rotation * Vector3.up, b.rotation * Vector3.forward];
        Span<float> ea = [a.halfExtents.x, a.halfExtents.y, a.halfExtents.z];
        Span<float> eb = [b.halfExtents.x, b.halfExtents.y, b.halfExtents.z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        var d = b.center - a.center;
        // The centre offset in a's frame; all the tests below work in that frame.
        Span<float> t = [Vector3.Dot(d, ua[0]), Vector3.Dot(d, ua[1]), Vector3.Dot(d, ua[2])];
        // Near-parallel edges give near-zero cross products; the epsilon keeps them from faking a separation.
        const float parallel = 1e-6f;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Row i is an axis of a, column j an axis of b, and the entry is the cosine
                // between them.
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + parallel;
            }
        }

        // Face axes of a: the boxes are apart if the centre offset exceeds a's half extent plus
        // b's half width projected onto that axis.
        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb + Slop)
                return false;
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            // Projects the offset onto b's axis by reading down column j, since t is expressed in
            // a's axes.
            var tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j] + Slop)
                return false;
        }

        // Axes made by crossing an edge of a with an edge of b, needed for boxes that are apart
        // edge to edge while no face axis shows it. The cross product is not normalised; the
        // offset and both half widths scale with its length alike, so they remain comparable.
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                var rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                var tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb + Slop)
                    return false;
            }
        }

        // None of the 3 + 3 + 9 axes separates the boxes, which for convex boxes means they meet.
        return true;
    }

    /// <summary>
    /// The first point where a ray (unit <paramref name="direction"/>) enters the shape within
    /// <paramref name="maxDistance"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in PhysicsShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Both tests zero the distance and normal first and fill them only on a hit, so a miss
        // returns zeros.
        return shape.isBox
            ? RayBox(shape, origin, direction, maxDistance, out distance, out normal)
            : RayCapsule(shape, origin, direction, maxDistance, out distance, out normal);
    }

    private static bool RayBox(in PhysicsShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        var inverse = Quaternion.Inverse(box.rotation);
        var o = inverse * (origin - box.center);
        // Rotation keeps the direction's unit length, so values along the local ray are world
        // distances.
        var d = inverse * direction;
        var h = box.halfExtents;
        // The interval starts as the whole line, not from 0, so that a negative entry can reveal
        // an origin inside the box.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = axis == 0 ? o.x : axis == 1 ? o.y : o.z;
            var di = axis == 0 ? d.x : axis == 1 ? d.y : d.z;
            var hi = axis == 0 ? h.x : axis == 1 ? h.y : h.z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                    return false;
                continue;
            }

            var near = (-hi - oi) / di;
            var far = (hi - oi) / di;
            // Moving in the positive direction enters through the negative face, whose outward
            // normal points to -1; the swap below flips both. With oi = -5, di = 1, hi = 1 the ray
            // enters at 4 with sign -1.
            var sign = -1f;
            if (near > far)
            {
                (near, far) = (far, near);
                sign = 1f;
            }

            // The latest entry over the axes is where the ray gets inside all slabs at once, so
            // that axis gives the normal. On a tie, as at a corner, the earlier axis is kept.
            if (near > enter)
            {
                enter = near;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = MathF.Min(exit, far);
        }

        // In order: no axis was crossed, the slabs are never all entered together, the origin is
        // inside or past the box, or the hit is too far. Entry at exactly 0 still counts.
        if (enterAxis < 0 || enter > exit || enter < 0f || enter > maxDistance)
            return false;
        distance = enter;
        var local = enterAxis switch { 0 => new Vector3(enterSign, 0f, 0f), 1 => new Vector3(0f, enterSign, 0f), _ => new Vector3(0f, 0f, enterSign) };
        normal = box.rotation * local;
        return true;
    }

    private static bool RayCapsule(in PhysicsShape capsule, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        capsule.Segment(out var a, out var b);
        var r = capsule.radius;
        var r2 = r * r;
        // Origins inside the capsule miss; the slightly reduced radius keeps an origin on the
        // surface from being taken for one inside through rounding.
        if (PointSegmentSqrDistance(origin, a, b) < r2 * (1f - 1e-6f))
            return false;
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.zero;
        // The curved side exists only with a segment; skipping it for spheres also avoids dividing
        // by a zero length.
        if (capsule.halfSegment > 0f)
        {
            var length = capsule.halfSegment * 2f;
            var u = (b - a) / length;
            var m = origin - a;
            // Removing the parts along the axis turns the side into a circle of radius r in a
            // plane.
            var dPerp = direction - u * Vector3.Dot(direction, u);
            var mPerp = m - u * Vector3.Dot(m, u);
            var qa = Vector3.Dot(dPerp, dPerp);
            // Near zero, the ray runs along the axis and can only enter through an end sphere.
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(mPerp, dPerp);
                var qc = Vector3.Dot(mPerp, mPerp) - r2;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    // The smaller root is the entry. From 3 units away, straight at a side of
                    // radius 1: qa = 1, qb = -3, qc = 8, disc = 1, so t = 2.
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    if (t >= 0f)
                    {
                        var s = Vector3.Dot(origin + direction * t - a, u);
                        // The quadratic describes an endless cylinder; a hit beyond either end is
                        // left to the spheres.
                        if (s >= 0f && s <= length)
                        {
                            best = t;
                            bestNormal = (origin + direction * t - (a + u * s)).normalized;
                        }
                    }
                }
            }
        }

        // The nearest entry among side and end spheres is the capsule's own, so a sphere replaces
        // the side hit only when closer.
        if (RaySphere(a, r, origin, direction, out var ta) && ta < best)
        {
            best = ta;
            bestNormal = (origin + direction * ta - a).normalized;
        }

        if (capsule.halfSegment > 0f && RaySphere(b, r, origin, direction, out var tb) && tb < best)
        {
            best = tb;
            bestNormal = (origin + direction * tb - b).normalized;
        }

        if (best > maxDistance)
            return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float t)
    {
        t = 0f;
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        // The origin is outside and the ray heads away, so both roots lie behind it.
        if (c > 0f && b > 0f)
            return false;
        // The direction has unit length, so the quadratic's leading factor is 1 and drops out.
        var disc = b * b - c;
        if (disc < 0f)
            return false;
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        return true;
    }

    /// <summary>Squared distance from a point to a segment.</summary>
    public static float PointSegmentSqrDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = Vector3.Dot(ab, ab);
        // A segment of almost no length is treated as the point a, avoiding a division by zero.
        var t = len > Tiny ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return (a + ab * t - p).sqrMagnitude;
    }

    /// <summary>Whether the ray meets the axis-aligned box within <paramref name="maxDistance"/> (the broad phase's test).</summary>
    public static bool RayAabb(Vector3 origin, Vector3 inverseDirection, float maxDistance, Vector3 min, Vector3 max)
    {
        var tx0 = (min.x - origin.x) * inverseDirection.x;
        var tx1 = (max.x - origin.x) * inverseDirection.x;
        var t0 = MathF.Min(tx0, tx1);
        var t1 = MathF.Max(tx0, tx1);
        var ty0 = (min.y - origin.y) * inverseDirection.y;
        var ty1 = (max.y - origin.y) * inverseDirection.y;
        // MathF.Min and MathF.Max pass NaN on, so one from any axis survives to the check below.
        t0 = MathF.Max(t0, MathF.Min(ty0, ty1));
        t1 = MathF.Min(t1, MathF.Max(ty0, ty1));
        var tz0 = (min.z - origin.z) * inverseDirection.z;
        var tz1 = (max.z - origin.z) * inverseDirection.z;
        t0 = MathF.Max(t0, MathF.Min(tz0, tz1));
        t1 = MathF.Min(t1, MathF.Max(tz0, tz1));
        // NaN from 0 × infinity (a ray along a box face) fails the comparisons; treat it as a hit to stay conservative.
        if (float.IsNaN(t0) || float.IsNaN(t1))
            return true;
        // Clamping the entry to 0 accepts an origin inside the box, unlike RayBox, while a box
        // wholly behind has a negative t1 and fails.
        return t1 >= MathF.Max(t0, 0f) && t0 <= maxDistance;
    }
}
