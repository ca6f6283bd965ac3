using System.Globalization;

namespace HostEngine;

/// <summary>A half-line from origin along a unit direction (normalised on construction and assignment).</summary>
public struct Ray : IEquatable<Ray>, IFormattable
{
    private Vector3 unitDirection;

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        unitDirection = direction.normalized;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 origin;

    /// <summary>Unit direction of the ray; a value set is normalised.</summary>
    public Vector3 direction
    {
        readonly get => unitDirection;
        set => unitDirection = value.normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + unitDirection * distance;

    /// <summary>Exact equality, as <see cref="Equals(Ray)"/>.</summary>
    public static bool operator ==(Ray lhs, Ray rhs) => lhs.Equals(rhs);

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Ray lhs, Ray rhs) => !lhs.Equals(rhs);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && unitDirection.Equals(other.unitDirection);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(origin, unitDirection);

    /// <summary>"Origin: (…), Dir: (…)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "Origin: " + origin.ToString(format, formatProvider) + ", Dir: " + unitDirection.ToString(format, formatProvider);
    }
}
