using System.Globalization;

namespace HostEngine;

/// <summary>A half-line from origin along a unit direction (normalised on construction and assignment).</summary>
public struct Ray : IEquatable<Ray>, IFormattable
{
    private Vector3 unitDirection;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        unitDirection = direction.normalized;
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => unitDirection;
        set => unitDirection = value.normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + unitDirection * distance;

    public static bool operator ==(Ray lhs, Ray rhs) => lhs.Equals(rhs);

    public static bool operator !=(Ray lhs, Ray rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && unitDirection.Equals(other.unitDirection);

    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(origin, unitDirection);

    /// <summary>"Origin: (…), Dir: (…)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "Origin: " + origin.ToString(format, formatProvider) + ", Dir: " + unitDirection.ToString(format, formatProvider);
    }
}
