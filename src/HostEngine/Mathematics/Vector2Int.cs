using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>A 2D vector of ints (grid cells, pixel sizes); converts implicitly to <see cref="Vector2"/>.</summary>
public struct Vector2Int : IEquatable<Vector2Int>, IFormattable
{
    /// <summary>First component (x axis).</summary>
    public int x;
    /// <summary>Second component (y axis).</summary>
    public int y;

    /// <summary>A vector from its components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>All components 0.</summary>
    public static Vector2Int zero => new(0, 0);
    /// <summary>All components 1.</summary>
    public static Vector2Int one => new(1, 1);
    /// <summary>Unit length along +y.</summary>
    public static Vector2Int up => new(0, 1);
    /// <summary>Unit length along −y.</summary>
    public static Vector2Int down => new(0, -1);
    /// <summary>Unit length along −x.</summary>
    public static Vector2Int left => new(-1, 0);
    /// <summary>Unit length along +x.</summary>
    public static Vector2Int right => new(1, 0);

    /// <summary>Component by index: 0 x, 1 y.</summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2Int index must be 0..1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2Int index must be 0..1.");
            }
        }
    }

    /// <summary>Sets every component at once.</summary>
    public void Set(int newX, int newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>Squared length of the vector: cheaper than the length, for comparing lengths.</summary>
    public readonly int sqrMagnitude => x * x + y * y;

    /// <summary>Distance between the two points.</summary>
    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).magnitude;

    /// <summary>Component-wise minimum.</summary>
    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));

    /// <summary>Component-wise maximum.</summary>
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));

    /// <summary>Component-wise product.</summary>
    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Multiplies this value by <paramref name="scale"/> component by component, in place.</summary>
    public void Scale(Vector2Int scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Limits each component to the range given by min and max.</summary>
    public void Clamp(Vector2Int min, Vector2Int max)
    {
        x = Math.Clamp(x, min.x, max.x);
        y = Math.Clamp(y, min.y, max.y);
    }

    /// <summary>Each component rounded to the nearest whole number (halves to even).</summary>
    public static Vector2Int RoundToInt(Vector2 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y));

    /// <summary>Each component rounded down.</summary>
    public static Vector2Int FloorToInt(Vector2 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y));

    /// <summary>Each component rounded up.</summary>
    public static Vector2Int CeilToInt(Vector2 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y));

    /// <summary>Component-wise sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Component-wise difference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Every component negated.</summary>
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);

    /// <summary>Component-wise product.</summary>
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Every component multiplied by the number.</summary>
    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);

    /// <summary>Every component multiplied by the number.</summary>
    public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);

    /// <summary>Integer division of each component (truncates toward zero).</summary>
    public static Vector2Int operator /(Vector2Int a, int d) => new(a.x / d, a.y / d);

    /// <summary>Exact equality of both components.</summary>
    public static bool operator ==(Vector2Int lhs, Vector2Int rhs) => lhs.x == rhs.x && lhs.y == rhs.y;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Vector2Int lhs, Vector2Int rhs) => !(lhs == rhs);

    /// <summary>The same vector with float components.</summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);

    /// <summary>The vector (x, y, 0).</summary>
    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>"(x, y)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
