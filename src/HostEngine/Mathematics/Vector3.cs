using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// A 3D vector or point (Y up, +Z forward, +X right). <c>==</c> is approximate: two vectors are equal when
/// their squared distance is below 1e-10; <see cref="Equals(Vector3)"/> compares exactly.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Below this magnitude a vector counts as zero for normalising.</summary>
    public const float kEpsilon = 1e-5f;
    /// <summary>Squared-distance threshold of the <c>==</c> operator.</summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    /// <summary>First component (x axis).</summary>
    public float x;
    /// <summary>Second component (y axis).</summary>
    public float y;
    /// <summary>Third component (z axis).</summary>
    public float z;

    /// <summary>A vector from its components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>The vector (x, y, 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    /// <summary>All components 0.</summary>
    public static Vector3 zero => new(0f, 0f, 0f);
    /// <summary>All components 1.</summary>
    public static Vector3 one => new(1f, 1f, 1f);
    /// <summary>Unit length along +y.</summary>
    public static Vector3 up => new(0f, 1f, 0f);
    /// <summary>Unit length along −y.</summary>
    public static Vector3 down => new(0f, -1f, 0f);
    /// <summary>Unit length along −x.</summary>
    public static Vector3 left => new(-1f, 0f, 0f);
    /// <summary>Unit length along +x.</summary>
    public static Vector3 right => new(1f, 0f, 0f);
    /// <summary>Unit length along +z, the way a camera or object faces by default.</summary>
    public static Vector3 forward => new(0f, 0f, 1f);
    /// <summary>Unit length along −z.</summary>
    public static Vector3 back => new(0f, 0f, -1f);
    /// <summary>All components positive infinity (a start value for a running minimum).</summary>
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>All components negative infinity (a start value for a running maximum).</summary>
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Component by index: 0 x, 1 y, 2 z.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3 index must be 0..2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3 index must be 0..2.");
            }
        }
    }

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>Squared length of the vector: cheaper than the length, for comparing lengths.</summary>
    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z;
    }

    /// <summary>This vector scaled to length 1, or zero when it is shorter than <see cref="kEpsilon"/>.</summary>
    public readonly Vector3 normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Normalize(this);
    }

    /// <summary>Makes this vector unit length in place (zero when it is too short to have a direction).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Normalize() => this = Normalize(this);

    /// <summary>The vector scaled to unit length, or zero when it is too short to have a direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 value)
    {
        var mag = value.magnitude;
        return mag > kEpsilon ? value / mag : zero;
    }

    /// <summary>Sets every component at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Dot product: the sum of the component products.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 lhs, Vector3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    /// <summary>Cross product; in these left-handed coordinates right × up = forward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 lhs, Vector3 rhs)
        => new(lhs.y * rhs.z - lhs.z * rhs.y, lhs.z * rhs.x - lhs.x * rhs.z, lhs.x * rhs.y - lhs.y * rhs.x);

    /// <summary>Distance between the two points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>Squared distance between the two points (cheaper; for comparing distances).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;

    /// <summary>Length of the vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Magnitude(Vector3 v) => v.magnitude;

    /// <summary>Squared length of the vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    /// <summary>Unsigned angle in degrees (0..180) between two directions; 0 if either is (near) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from → to, positive when turning clockwise about axis (seen looking along axis).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var sign = Dot(axis, Cross(from, to)) < 0f ? -1f : 1f;
        return unsigned * sign;
    }

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves current toward target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqDist = delta.sqrMagnitude;
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        var dist = MathF.Sqrt(sqDist);
        return current + delta / dist * maxDistanceDelta;
    }

    /// <summary>
    /// Turns current toward target by at most maxRadiansDelta radians and changes its length toward
    /// target's by at most maxMagnitudeDelta.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var currentMag = current.magnitude;
        var targetMag = target.magnitude;
        if (currentMag <= kEpsilon || targetMag <= kEpsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        var from = current / currentMag;
        var to = target / targetMag;
        var dot = Mathf.Clamp(Dot(from, to), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 axis;
        if (dot > 1f - 1e-6f)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        else if (dot < -1f + 1e-6f)
        {
            // Opposite directions: any perpendicular axis will do; pick one that is stable.
            axis = Cross(from, MathF.Abs(from.x) < 0.9f ? right : up).normalized;
        }
        else
        {
            axis = Cross(from, to) / MathF.Sin(angle);
        }
        var turn = MathF.Min(maxRadiansDelta, angle);
        // axis ⟂ from, so Rodrigues' formula reduces to two terms.
        var dir = from * MathF.Cos(turn) + Cross(axis, from) * MathF.Sin(turn);
        return dir * Mathf.MoveTowards(currentMag, targetMag, maxMagnitudeDelta);
    }

    /// <summary>Spherical interpolation of directions and lengths, t limited to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation of direction and length; t outside 0..1 extrapolates.</summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        var aMag = a.magnitude;
        var bMag = b.magnitude;
        if (aMag <= kEpsilon || bMag <= kEpsilon) return LerpUnclamped(a, b, t);
        var angle = MathF.Acos(Mathf.Clamp(Dot(a / aMag, b / bMag), -1f, 1f));
        var dir = RotateTowards(a / aMag, b / bMag, angle * t, 0f);
        return dir * Mathf.LerpUnclamped(aMag, bMag, t);
    }

    /// <summary>Component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Multiplies this value by <paramref name="scale"/> component by component, in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>Component-wise minimum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    /// <summary>Component-wise maximum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>The vector shortened to maxLength if it is longer.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Projection of vector onto the line of onNormal (zero if onNormal is zero).</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        if (sqr < 1e-30f) return zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>Vector minus its component along planeNormal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirror of inDirection off the plane with (unit) inNormal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>
    /// Critically damped spring toward target (see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>);
    /// maxSpeed limits the speed, deltaTime is the frame step in seconds.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var originalTo = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the original target.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : zero;
        }
        return output;
    }

    /// <summary>SmoothDamp over this frame's <see cref="Time.deltaTime"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Makes normal unit length and tangent unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        tangent = Normalize(ProjectOnPlane(tangent, normal));
    }

    /// <summary>Component-wise sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>Component-wise difference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Every component negated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Every component divided by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector3 lhs, Vector3 rhs) => (lhs - rhs).sqrMagnitude < 1e-10f;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <summary>The same value as a System.Numerics Vector3 (for SIMD maths).</summary>
    public static explicit operator System.Numerics.Vector3(Vector3 v) => new(v.x, v.y, v.z);

    /// <summary>The same value from a System.Numerics Vector3.</summary>
    public static explicit operator Vector3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Same components as a System.Numerics vector (no change of handedness).</summary>
    public readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);

    /// <summary>The same value from its System.Numerics counterpart.</summary>
    public static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact component equality.</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>"(x, y, z)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
