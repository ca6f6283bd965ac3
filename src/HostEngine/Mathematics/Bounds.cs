using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>An axis-aligned box given by its center and extents (half the size). Edges count as inside.</summary>
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    /// <summary>Middle of the box.</summary>
    public Vector3 center;
    /// <summary>Half the size of the box along each axis (never negative for a well-formed box).</summary>
    public Vector3 extents;

    /// <summary>Box around center with the given full size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>Full size (twice the extents).</summary>
    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>Lowest corner; setting it keeps max in place.</summary>
    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    /// <summary>Highest corner; setting it keeps min in place.</summary>
    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    /// <summary>Sets the box from its lowest and highest corners.</summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>True when the point is inside the box or on its surface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(Vector3 point)
    {
        var lo = center - extents;
        var hi = center + extents;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>Grows the box to include point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to include bounds.</summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.center - bounds.extents);
        Encapsulate(bounds.center + bounds.extents);
    }

    /// <summary>Grows the size by amount along every axis.</summary>
    public void Expand(float amount)
    {
        amount *= 0.5f;
        extents += new Vector3(amount, amount, amount);
    }

    /// <summary>Grows the size by amount, per axis.</summary>
    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 aMin = min, aMax = max, bMin = bounds.min, bMax = bounds.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>True when the ray enters or starts inside the box.</summary>
    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// True when the ray meets the box; distance is how far along the ray it enters (0 when the origin is inside).
    /// A box wholly behind the origin is a miss.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Slab method: intersect the parameter ranges of the three axis slabs.
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (o[axis] < lo[axis] || o[axis] > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var inv = 1f / d[axis];
            var t1 = (lo[axis] - o[axis]) * inv;
            var t2 = (hi[axis] - o[axis]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
        }
        if (tMax < tMin || tMax < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = MathF.Max(tMin, 0f);
        return true;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    /// <summary>Squared distance from point to the box (0 inside).</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    /// <summary>Approximate equality of center and extents (the vectors' == rule).</summary>
    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs.center == rhs.center && lhs.extents == rhs.extents;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    /// <summary>"Center: (…), Extents: (…)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "Center: " + center.ToString(format, formatProvider) + ", Extents: " + extents.ToString(format, formatProvider);
    }
}
