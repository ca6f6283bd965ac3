using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// A 4-component vector (homogeneous points, shader parameters). <c>==</c> is approximate (squared distance
/// below 1e-10). Converts implicitly to and from <see cref="Vector3"/> (w dropped / 0) and <see cref="Vector2"/>.
/// </summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>Length below which a vector has no direction (normalising it gives zero).</summary>
    public const float kEpsilon = 1e-5f;

    /// <summary>First component (x axis).</summary>
    public float x;
    /// <summary>Second component (y axis).</summary>
    public float y;
    /// <summary>Third component (z axis).</summary>
    public float z;
    /// <summary>Fourth component (w).</summary>
    public float w;

    /// <summary>A vector from its components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>The vector (x, y, z, 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        w = 0f;
    }

    /// <summary>All components 0.</summary>
    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    /// <summary>All components 1.</summary>
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    /// <summary>All components positive infinity (a start value for a running minimum).</summary>
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>All components negative infinity (a start value for a running maximum).</summary>
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Component by index: 0 x, 1 y, 2 z, 3 w.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector4 index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector4 index must be 0..3.");
            }
        }
    }

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z + w * w);
    }

    /// <summary>Squared length of the vector: cheaper than the length, for comparing lengths.</summary>
    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z + w * w;
    }

    /// <summary>This vector scaled to length 1, or zero when it is shorter than <see cref="kEpsilon"/>.</summary>
    public readonly Vector4 normalized
    {
        get
        {
            var mag = magnitude;
            return mag > kEpsilon ? this / mag : zero;
        }
    }

    /// <summary>Makes this vector unit length in place (zero when it is too short to have a direction).</summary>
    public void Normalize() => this = normalized;

    /// <summary>Sets every component at once.</summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Dot product: the sum of the component products.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Distance between the two points.</summary>
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqDist = delta.sqrMagnitude;
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqDist) * maxDistanceDelta;
    }

    /// <summary>Component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>Multiplies this value by <paramref name="scale"/> component by component, in place.</summary>
    public void Scale(Vector4 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
        w *= scale.w;
    }

    /// <summary>Component-wise minimum.</summary>
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    /// <summary>Component-wise maximum.</summary>
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>The vector shortened to <paramref name="maxLength"/> when longer; unchanged otherwise.</summary>
    public static Vector4 ClampMagnitude(Vector4 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>The part of <paramref name="a"/> along <paramref name="b"/> (zero when b is zero).</summary>
    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        var sqr = Dot(b, b);
        if (sqr < 1e-30f) return zero;
        return b * (Dot(a, b) / sqr);
    }

    /// <summary>Component-wise sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    /// <summary>Component-wise difference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    /// <summary>Every component negated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    /// <summary>Every component divided by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector4 lhs, Vector4 rhs) => (lhs - rhs).sqrMagnitude < 1e-10f;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector4 lhs, Vector4 rhs) => !(lhs == rhs);

    /// <summary>The vector (x, y, z, 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>The x, y and z (w is dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>The vector (x, y, 0, 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);

    /// <summary>The x and y (z and w are dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>The same value as a System.Numerics Vector4 (for SIMD maths).</summary>
    public static explicit operator System.Numerics.Vector4(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>The same value from a System.Numerics Vector4.</summary>
    public static explicit operator Vector4(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>The same value as its System.Numerics counterpart.</summary>
    public readonly System.Numerics.Vector4 ToNumerics() => new(x, y, z, w);

    /// <summary>The same value from its System.Numerics counterpart.</summary>
    public static Vector4 FromNumerics(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Exact component equality.</summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
