using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// A rotation. <c>q1 * q2</c> applies q2 first, then q1; <c>q * v</c> rotates v. Positive angles turn
/// clockwise when looking along the axis (AngleAxis(90, up) turns forward into right). Euler angles are
/// applied Z first, then X, then Y. <c>==</c> is approximate (dot product above 1 − 1e-6).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Tolerance of the approximate == on rotations (on the dot product).</summary>
    public const float kEpsilon = 1e-6f;

    /// <summary>First component (x axis).</summary>
    public float x;
    /// <summary>Second component (y axis).</summary>
    public float y;
    /// <summary>Third component (z axis).</summary>
    public float z;
    /// <summary>Fourth component (w).</summary>
    public float w;

    /// <summary>A quaternion from its raw components; use <see cref="Euler(float, float, float)"/> or <see cref="AngleAxis"/> to make a rotation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>No rotation.</summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Component by index: 0 x, 1 y, 2 z, 3 w.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Quaternion index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Quaternion index must be 0..3.");
            }
        }
    }

    /// <summary>Sets every component at once.</summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Unit-length copy; identity when the quaternion is (near) zero.</summary>
    public readonly Quaternion normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Normalize(this);
    }

    /// <summary>Makes this vector unit length in place (zero when it is too short to have a direction).</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>The vector scaled to unit length, or zero when it is too short to have a direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        if (mag < Mathf.Epsilon * 8f || float.IsNaN(mag)) return identity;
        var inv = 1f / mag;
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }

    /// <summary>Rotation in degrees about each axis, each in 0..360; setting it is <see cref="Euler(Vector3)"/>.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerDegrees(this);
        set => this = Euler(value);
    }

    /// <summary>Dot product: the sum of the component products.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Rotation of angle degrees about axis (axis need not be unit length; zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var mag = axis.magnitude;
        if (mag < Vector3.kEpsilon) return identity;
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half) / mag;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>Angle in degrees (0..360) and unit axis of this rotation; axis is right for identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        var w = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        var s = MathF.Sqrt(1f - w * w);
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation by z degrees about Z, then x about X, then y about Y (q = qY * qX * qZ).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var sx = MathF.Sin(hx);
        var cx = MathF.Cos(hx);
        var sy = MathF.Sin(hy);
        var cy = MathF.Cos(hy);
        var sz = MathF.Sin(hz);
        var cz = MathF.Cos(hz);
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    /// <summary>The rotation by Euler angles in degrees (see <see cref="Euler(float, float, float)"/>).</summary>
    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    private static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Work in double: the asin near ±90° pitch loses most of its float precision.
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        var n = qx * qx + qy * qy + qz * qz + qw * qw;
        if (n < 1e-20) return Vector3.zero;
        var s = 2.0 / n;
        // Rotation matrix entries needed for R = Ry * Rx * Rz.
        var m02 = s * (qx * qz + qw * qy);
        var m12 = s * (qy * qz - qw * qx);
        var m22 = 1.0 - s * (qx * qx + qy * qy);
        var m10 = s * (qx * qy + qw * qz);
        var m11 = 1.0 - s * (qx * qx + qz * qz);
        var m00 = 1.0 - s * (qy * qy + qz * qz);
        var m01 = s * (qx * qy - qw * qz);
        var sinX = Math.Clamp(-m12, -1.0, 1.0);
        double ex, ey, ez;
        if (Math.Abs(sinX) > 0.9999999)
        {
            // Gimbal lock: Y and Z turn about the same axis; put it all in Y.
            ex = Math.CopySign(Math.PI / 2, sinX);
            ey = sinX > 0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
            ez = 0.0;
        }
        else
        {
            ex = Math.Asin(sinX);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    private static float WrapDegrees(double radians)
    {
        var d = radians * (180.0 / Math.PI);
        d %= 360.0;
        if (d < 0) d += 360.0;
        var f = (float)d;
        // A tiny negative angle rounds to exactly 360 in float; report 0 instead.
        return f >= 360f ? 0f : f;
    }

    /// <summary>
    /// Rotation whose forward (+Z) points along forward and whose up is as close to upwards as possible.
    /// A zero forward gives identity; an upwards parallel to forward falls back to the shortest turn from +Z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 0.5f) return identity;
        var r = Vector3.Cross(upwards, f);
        var rMag = r.magnitude;
        if (rMag < Vector3.kEpsilon) return FromToRotation(Vector3.forward, f);
        r /= rMag;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The rotation that faces <paramref name="forward"/> with world up as up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Makes this the rotation that faces <paramref name="view"/> with world up as up.</summary>
    public void SetLookRotation(Vector3 view) => this = LookRotation(view);

    /// <summary>Makes this the rotation that faces <paramref name="view"/>, up as near <paramref name="up"/> as it can.</summary>
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    /// <summary>Quaternion of the orthonormal basis whose columns are right, up and forward.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        // Pick the largest diagonal term to divide by, for stability.
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Shortest rotation that turns direction from into direction to.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = fromDirection.normalized;
        var b = toDirection.normalized;
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f) return identity;
        var dot = Vector3.Dot(a, b);
        if (dot < -1f + 1e-6f)
        {
            // Opposite: half a turn about any axis perpendicular to a.
            var axis = Vector3.Cross(MathF.Abs(a.x) < 0.9f ? Vector3.right : Vector3.up, a).normalized;
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        var c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    /// <summary>Makes this the shortest rotation from one direction to the other.</summary>
    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    /// <summary>The opposite rotation (conjugate divided by the squared length).</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        var n = Dot(rotation, rotation);
        if (n < 1e-30f) return identity;
        var inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Angle in degrees (0..180) of the turn from a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation along the shorter arc, t limited to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside 0..1 extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        float wa, wb;
        if (dot > 0.9995f)
        {
            // Nearly the same rotation: sin(θ) → 0, so blend linearly and renormalise.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(dot);
            var sinTheta = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sinTheta;
            wb = MathF.Sin(t * theta) / sinTheta;
        }
        return Normalize(new Quaternion(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w));
    }

    /// <summary>Normalised linear blend along the shorter arc, t limited to 0..1 (cheaper than Slerp).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var sign = Dot(a, b) < 0f ? -1f : 1f;
        var u = 1f - t;
        var s = t * sign;
        return Normalize(new Quaternion(u * a.x + s * b.x, u * a.y + s * b.y, u * a.z + s * b.z, u * a.w + s * b.w));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta degrees (negative turns away).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: the result applies rhs first, then lhs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>The point rotated by the (unit) rotation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + w·t + q×t with t = 2·(q×v): fewer operations than building the matrix.
        var tx = 2f * (rotation.y * point.z - rotation.z * point.y);
        var ty = 2f * (rotation.z * point.x - rotation.x * point.z);
        var tz = 2f * (rotation.x * point.y - rotation.y * point.x);
        return new Vector3(
            point.x + rotation.w * tx + (rotation.y * tz - rotation.z * ty),
            point.y + rotation.w * ty + (rotation.z * tx - rotation.x * tz),
            point.z + rotation.w * tz + (rotation.x * ty - rotation.y * tx));
    }

    /// <summary>Approximate: dot product above 1 − 1e-6 (the same rotation within about 0.16°; −q counts as different).</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => Dot(lhs, rhs) > 1f - kEpsilon;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <summary>The same value as a System.Numerics Quaternion (for SIMD maths).</summary>
    public static explicit operator System.Numerics.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);

    /// <summary>The same value from a System.Numerics Quaternion.</summary>
    public static explicit operator Quaternion(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Same components as a System.Numerics quaternion (no change of handedness).</summary>
    public readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);

    /// <summary>The same value from its System.Numerics counterpart.</summary>
    public static Quaternion FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Exact component equality.</summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with five decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
