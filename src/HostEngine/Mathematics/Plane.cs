using System.Globalization;

namespace HostEngine;

/// <summary>
/// An infinite plane: points p with Dot(normal, p) + distance = 0. The normal is unit length; the side it
/// points to is the positive side.
/// </summary>
public struct Plane : IEquatable<Plane>, IFormattable
{
    public Vector3 normal;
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

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed distance from the plane to point (positive on the normal's side).</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when point is on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 inPt0, Vector3 inPt1)
    {
        var d0 = GetDistanceToPoint(inPt0);
        var d1 = GetDistanceToPoint(inPt1);
        return (d0 > 0f && d1 > 0f) || (d0 <= 0f && d1 <= 0f);
    }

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

    public static bool operator ==(Plane lhs, Plane rhs) => lhs.Equals(rhs);

    public static bool operator !=(Plane lhs, Plane rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Plane other) => normal.Equals(other.normal) && distance.Equals(other.distance);

    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);

    /// <summary>"(normal:(…), distance:…)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(normal:" + normal.ToString(format, formatProvider) + ", distance:" + distance.ToString(format, formatProvider) + ")";
    }
}
