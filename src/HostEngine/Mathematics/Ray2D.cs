using System.Globalization;

namespace HostEngine;

/// <summary>A 2D half-line from origin along a unit direction (normalised on construction and assignment).</summary>
public struct Ray2D : IEquatable<Ray2D>, IFormattable
{
    private Vector2 unitDirection;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        unitDirection = direction.normalized;
    }

    public Vector2 origin;

    public Vector2 direction
    {
        readonly get => unitDirection;
        set => unitDirection = value.normalized;
    }

    public readonly Vector2 GetPoint(float distance) => origin + unitDirection * distance;

    public static bool operator ==(Ray2D lhs, Ray2D rhs) => lhs.Equals(rhs);

    public static bool operator !=(Ray2D lhs, Ray2D rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Ray2D other) => origin.Equals(other.origin) && unitDirection.Equals(other.unitDirection);

    public override readonly bool Equals(object? obj) => obj is Ray2D other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(origin, unitDirection);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "Origin: " + origin.ToString(format, formatProvider) + ", Dir: " + unitDirection.ToString(format, formatProvider);
    }
}
