using System.Globalization;

namespace HostEngine;

/// <summary>A 2D half-line from origin along a unit direction (normalised on construction and assignment).</summary>
public struct Ray2D : IEquatable<Ray2D>, IFormattable
{
    private Vector2 unitDirection;

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised).</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        unitDirection = direction.normalized;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector2 origin;

    /// <summary>Unit direction of the ray; a value set is normalised.</summary>
    public Vector2 direction
    {
        readonly get => unitDirection;
        set => unitDirection = value.normalized;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector2 GetPoint(float distance) => origin + unitDirection * distance;

    /// <summary>Exact equality, as <see cref="Equals(Ray2D)"/>.</summary>
    public static bool operator ==(Ray2D lhs, Ray2D rhs) => lhs.Equals(rhs);

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Ray2D lhs, Ray2D rhs) => !lhs.Equals(rhs);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Ray2D other) => origin.Equals(other.origin) && unitDirection.Equals(other.unitDirection);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Ray2D other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(origin, unitDirection);

    /// <inheritdoc/>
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
