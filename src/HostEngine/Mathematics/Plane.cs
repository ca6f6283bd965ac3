using System.Globalization;

namespace HostEngine;

/// <summary>
/// An infinite plane: points p with Dot(normal, p) + distance = 0. The normal is unit length; the side it
/// points to is the positive side.
/// </summary>
public struct Plane : IEquatable<Plane>, IFormattable
{
    /// <summary>Unit normal; points to the positive side.</summary>
    public Vector3 normal;
    /// <summary>Signed distance term: the plane holds the points p with Dot(normal, p) + distance = 0.</summary>
    public float distance;

    /// <summary>Plane through inPoint facing inNormal (normalised).</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>Plane facing inNormal (normalised) with the given signed distance term.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>Plane through three points; the normal is Cross(b − a, c − a), so a, b, c run clockwise seen from its front.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    /// <summary>Makes this the plane through <paramref name="inPoint"/> facing <paramref name="inNormal"/> (normalised).</summary>
    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    /// <summary>Makes this the plane through the three points (see the three-point constructor for the facing).</summary>
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    /// <summary>Turns the plane to face the other way, in place.</summary>
    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed distance from the plane to point (positive on the normal's side).</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when point is on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>True when both points are on the positive side, or both are not.</summary>
    public readonly bool SameSide(Vector3 inPt0, Vector3 inPt1)
    {
        var d0 = GetDistanceToPoint(inPt0);
        var d1 = GetDistanceToPoint(inPt1);
        return (d0 > 0f && d1 > 0f) || (d0 <= 0f && d1 <= 0f);
    }

    /// <summary>The point of the plane nearest to <paramref name="point"/>.</summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects the ray with the plane. True when it hits in front of the origin, with enter the distance along
    /// the ray. A ray parallel to the plane gives false and enter 0; a hit behind gives false and a negative enter.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, normal);
        var ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    /// <summary>Exact equality, as <see cref="Equals(Plane)"/>.</summary>
    public static bool operator ==(Plane lhs, Plane rhs) => lhs.Equals(rhs);

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Plane lhs, Plane rhs) => !lhs.Equals(rhs);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Plane other) => normal.Equals(other.normal) && distance.Equals(other.distance);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);

    /// <summary>"(normal:(…), distance:…)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(normal:" + normal.ToString(format, formatProvider) + ", distance:" + distance.ToString(format, formatProvider) + ")";
    }
}
