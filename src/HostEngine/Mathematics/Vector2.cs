using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// A 2D vector or point (Y up). <c>==</c> is approximate (squared distance below 1e-10);
/// <see cref="Equals(Vector2)"/> compares exactly. Converts implicitly to and from <see cref="Vector3"/> (z dropped / 0).
/// </summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Length below which a vector has no direction (normalising it gives zero).</summary>
    public const float kEpsilon = 1e-5f;
    /// <summary>Squared-length threshold below which angle and projection helpers treat a vector as zero.</summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    /// <summary>First component (x axis).</summary>
    public float x;
    /// <summary>Second component (y axis).</summary>
    public float y;

    /// <summary>A vector from its components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>All components 0.</summary>
    public static Vector2 zero => new(0f, 0f);
    /// <summary>All components 1.</summary>
    public static Vector2 one => new(1f, 1f);
    /// <summary>Unit length along +y.</summary>
    public static Vector2 up => new(0f, 1f);
    /// <summary>Unit length along −y.</summary>
    public static Vector2 down => new(0f, -1f);
    /// <summary>Unit length along −x.</summary>
    public static Vector2 left => new(-1f, 0f);
    /// <summary>Unit length along +x.</summary>
    public static Vector2 right => new(1f, 0f);
    /// <summary>All components positive infinity (a start value for a running minimum).</summary>
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>All components negative infinity (a start value for a running maximum).</summary>
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Component by index: 0 x, 1 y.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2 index must be 0..1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2 index must be 0..1.");
            }
        }
    }

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y);
    }

    /// <summary>Squared length of the vector: cheaper than the length, for comparing lengths.</summary>
    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y;
    }

    /// <summary>This vector scaled to length 1, or zero when it is shorter than <see cref="kEpsilon"/>.</summary>
    public readonly Vector2 normalized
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Dot product: the sum of the component products.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 lhs, Vector2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;

    /// <summary>Distance between the two points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Squared length of the vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqrMagnitude(Vector2 a) => a.sqrMagnitude;

    /// <summary>Unsigned angle in degrees (0..180); 0 if either vector is (near) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from → to, positive counter-clockwise (right → up is +90).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var sign = from.x * to.y - from.y * to.x < 0f ? -1f : 1f;
        return Angle(from, to) * sign;
    }

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqDist = delta.sqrMagnitude;
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqDist) * maxDistanceDelta;
    }

    /// <summary>Component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Multiplies this value by <paramref name="scale"/> component by component, in place.</summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Component-wise minimum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    /// <summary>Component-wise maximum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>The vector shortened to <paramref name="maxLength"/> when longer; unchanged otherwise.</summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Projection of vector onto the line of onNormal (zero if onNormal is zero).</summary>
    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        if (sqr < 1e-30f) return zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>The vector with its part along <paramref name="planeNormal"/> removed.</summary>
    public static Vector2 ProjectOnPlane(Vector2 vector, Vector2 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>The direction mirrored off a surface with the unit normal <paramref name="inNormal"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>The vector turned 90° counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>Critically damped spring toward target; deltaTime is the frame step in seconds.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        Vector3 velocity = currentVelocity;
        var result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    /// <summary>SmoothDamp over this frame's <see cref="Time.deltaTime"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Component-wise sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Component-wise difference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Every component negated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    /// <summary>Component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Component-wise quotient.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    /// <summary>Every component divided by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector2 lhs, Vector2 rhs) => (lhs - rhs).sqrMagnitude < 1e-10f;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    /// <summary>The x and y of the 3D vector (z is dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>The 3D vector (x, y, 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>The same value as a System.Numerics Vector2 (for SIMD maths).</summary>
    public static explicit operator System.Numerics.Vector2(Vector2 v) => new(v.x, v.y);

    /// <summary>The same value from a System.Numerics Vector2.</summary>
    public static explicit operator Vector2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>The same value as its System.Numerics counterpart.</summary>
    public readonly System.Numerics.Vector2 ToNumerics() => new(x, y);

    /// <summary>The same value from its System.Numerics counterpart.</summary>
    public static Vector2 FromNumerics(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>Exact component equality.</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>"(x, y)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
