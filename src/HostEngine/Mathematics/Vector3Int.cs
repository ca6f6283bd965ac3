using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>A 3D vector of ints (grid cells); converts implicitly to <see cref="Vector3"/>.</summary>
public struct Vector3Int : IEquatable<Vector3Int>, IFormattable
{
    /// <summary>First component (x axis).</summary>
    public int x;
    /// <summary>Second component (y axis).</summary>
    public int y;
    /// <summary>Third component (z axis).</summary>
    public int z;

    /// <summary>A vector from its components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3Int(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>The vector (x, y, 0).</summary>
    public Vector3Int(int x, int y)
        : this(x, y, 0)
    {
    }

    /// <summary>All components 0.</summary>
    public static Vector3Int zero => new(0, 0, 0);
    /// <summary>All components 1.</summary>
    public static Vector3Int one => new(1, 1, 1);
    /// <summary>Unit length along +y.</summary>
    public static Vector3Int up => new(0, 1, 0);
    /// <summary>Unit length along −y.</summary>
    public static Vector3Int down => new(0, -1, 0);
    /// <summary>Unit length along −x.</summary>
    public static Vector3Int left => new(-1, 0, 0);
    /// <summary>Unit length along +x.</summary>
    public static Vector3Int right => new(1, 0, 0);
    /// <summary>Unit length along +z, the way a camera or object faces by default.</summary>
    public static Vector3Int forward => new(0, 0, 1);
    /// <summary>Unit length along −z.</summary>
    public static Vector3Int back => new(0, 0, -1);

    /// <summary>Component by index: 0 x, 1 y, 2 z.</summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3Int index must be 0..2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3Int index must be 0..2.");
            }
        }
    }

    /// <summary>Sets every component at once.</summary>
    public void Set(int newX, int newY, int newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>Squared length of the vector: cheaper than the length, for comparing lengths.</summary>
    public readonly int sqrMagnitude => x * x + y * y + z * z;

    /// <summary>Distance between the two points.</summary>
    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;

    /// <summary>Component-wise minimum.</summary>
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));

    /// <summary>Component-wise maximum.</summary>
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));

    /// <summary>Component-wise product.</summary>
    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Multiplies this value by <paramref name="scale"/> component by component, in place.</summary>
    public void Scale(Vector3Int scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>Limits each component to the range given by min and max.</summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        x = Math.Clamp(x, min.x, max.x);
        y = Math.Clamp(y, min.y, max.y);
        z = Math.Clamp(z, min.z, max.z);
    }

    /// <summary>Each component rounded to the nearest whole number (halves to even).</summary>
    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    /// <summary>Each component rounded down.</summary>
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));

    /// <summary>Each component rounded up.</summary>
    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));

    /// <summary>Component-wise sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>Component-wise difference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Every component negated.</summary>
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);

    /// <summary>Component-wise product.</summary>
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Every component multiplied by the number.</summary>
    public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Every component multiplied by the number.</summary>
    public static Vector3Int operator *(int d, Vector3Int a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Integer division of each component (truncates toward zero).</summary>
    public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Exact equality of the three components.</summary>
    public static bool operator ==(Vector3Int lhs, Vector3Int rhs) => lhs.x == rhs.x && lhs.y == rhs.y && lhs.z == rhs.z;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Vector3Int lhs, Vector3Int rhs) => !(lhs == rhs);

    /// <summary>The same vector with float components.</summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);

    /// <summary>The x and y (z is dropped).</summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>"(x, y, z)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
