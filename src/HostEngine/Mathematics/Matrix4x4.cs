using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// A 4×4 transform for column vectors: <c>M * v</c>, translation in column 3. Fields are named m{row}{column}
/// and laid out column by column. Projection helpers produce OpenGL-style clip space (z in −1..1) for a camera
/// looking down −Z in view space.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    // Declared column by column so the memory layout is column-major, as GPUs expect.
    /// <summary>Row 0, column 0.</summary>
    public float m00;
    /// <summary>Row 1, column 0.</summary>
    public float m10;
    /// <summary>Row 2, column 0.</summary>
    public float m20;
    /// <summary>Row 3, column 0.</summary>
    public float m30;
    /// <summary>Row 0, column 1.</summary>
    public float m01;
    /// <summary>Row 1, column 1.</summary>
    public float m11;
    /// <summary>Row 2, column 1.</summary>
    public float m21;
    /// <summary>Row 3, column 1.</summary>
    public float m31;
    /// <summary>Row 0, column 2.</summary>
    public float m02;
    /// <summary>Row 1, column 2.</summary>
    public float m12;
    /// <summary>Row 2, column 2.</summary>
    public float m22;
    /// <summary>Row 3, column 2.</summary>
    public float m32;
    /// <summary>Row 0, column 3 (x translation).</summary>
    public float m03;
    /// <summary>Row 1, column 3 (y translation).</summary>
    public float m13;
    /// <summary>Row 2, column 3 (z translation).</summary>
    public float m23;
    /// <summary>Row 3, column 3.</summary>
    public float m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>Every element 0.</summary>
    public static Matrix4x4 zero => default;

    /// <summary>The matrix that leaves every vector as it is.</summary>
    public static Matrix4x4 identity
    {
        get
        {
            var m = default(Matrix4x4);
            m.m00 = 1f;
            m.m11 = 1f;
            m.m22 = 1f;
            m.m33 = 1f;
            return m;
        }
    }

    /// <summary>Element at row, column (each 0..3).</summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index 0..15 (index = row + column * 4).</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index >= 16u) throw new ArgumentOutOfRangeException(nameof(index), index, "Matrix4x4 index must be 0..15.");
            return Unsafe.Add(ref Unsafe.AsRef(in m00), index);
        }
        set
        {
            if ((uint)index >= 16u) throw new ArgumentOutOfRangeException(nameof(index), index, "Matrix4x4 index must be 0..15.");
            Unsafe.Add(ref m00, index) = value;
        }
    }

    /// <summary>True when the matrix equals <see cref="identity"/> by the approximate == rule.</summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>Column 0 to 3; throws for another index.</summary>
    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Matrix4x4 column must be 0..3."),
    };

    /// <summary>Row 0 to 3; throws for another index.</summary>
    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Matrix4x4 row must be 0..3."),
    };

    /// <summary>Replaces column 0 to 3; throws for another index.</summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    /// <summary>Replaces row 0 to 3; throws for another index.</summary>
    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>Translation part (column 3).</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>Transforms a point, including the projective divide by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        var x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        var y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        var z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        var w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix (bottom row ignored); faster than MultiplyPoint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>Translation, then rotation, then scale as one matrix: M = T * R * S.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        var m = Rotate(q);
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        return m;
    }

    /// <summary>Makes this the translation-rotation-scale matrix (see <see cref="TRS"/>).</summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>A matrix that moves points by the vector.</summary>
    public static Matrix4x4 Translate(Vector3 vector)
    {
        var m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    /// <summary>Rotation matrix of a (unit) quaternion.</summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x = q.x * 2f, y = q.y * 2f, z = q.z * 2f;
        float xx = q.x * x, yy = q.y * y, zz = q.z * z;
        float xy = q.x * y, xz = q.x * z, yz = q.y * z;
        float wx = q.w * x, wy = q.w * y, wz = q.w * z;
        var m = default(Matrix4x4);
        m.m00 = 1f - (yy + zz); m.m10 = xy + wz; m.m20 = xz - wy;
        m.m01 = xy - wz; m.m11 = 1f - (xx + zz); m.m21 = yz + wx;
        m.m02 = xz + wy; m.m12 = yz - wx; m.m22 = 1f - (xx + yy);
        m.m33 = 1f;
        return m;
    }

    /// <summary>Component-wise product.</summary>
    public static Matrix4x4 Scale(Vector3 vector)
    {
        var m = default(Matrix4x4);
        m.m00 = vector.x;
        m.m11 = vector.y;
        m.m22 = vector.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Perspective projection: view-space z = −near maps to clip z/w = −1 and z = −far to +1; fov is the vertical
    /// field of view in degrees, aspect is width / height.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        var f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        var depth = zNear - zFar;
        var m = default(Matrix4x4);
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        m.m32 = -1f;
        return m;
    }

    /// <summary>Orthographic projection of the box left..right, bottom..top, view-space z −zNear..−zFar to −1..1.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>
    /// Placement of an object at from whose +Z points at to and whose +Y is as close to up as possible
    /// (columns right, up, forward, from). This is object-to-world; a view matrix for <see cref="Perspective"/>
    /// (which looks down −Z) is <c>Scale(1, 1, −1) * LookAt(from, to, up).inverse</c>.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
    {
        var f = (to - from).normalized;
        if (f.sqrMagnitude < 0.5f) f = Vector3.forward;
        var r = Vector3.Cross(up, f).normalized;
        if (r.sqrMagnitude < 0.5f) r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.right, f).normalized;
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(
            new Vector4(r.x, r.y, r.z, 0f),
            new Vector4(u.x, u.y, u.z, 0f),
            new Vector4(f.x, f.y, f.z, 0f),
            new Vector4(from.x, from.y, from.z, 1f));
    }

    /// <summary>Rows and columns swapped.</summary>
    public readonly Matrix4x4 transpose
    {
        get
        {
            var t = default(Matrix4x4);
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    /// <summary>Rows and columns swapped.</summary>
    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>The determinant: 0 for a matrix that cannot be inverted, negative for one that mirrors.</summary>
    public readonly float determinant
    {
        get
        {
            var s0 = m00 * m11 - m10 * m01;
            var s1 = m00 * m12 - m10 * m02;
            var s2 = m00 * m13 - m10 * m03;
            var s3 = m01 * m12 - m11 * m02;
            var s4 = m01 * m13 - m11 * m03;
            var s5 = m02 * m13 - m12 * m03;
            var c5 = m22 * m33 - m32 * m23;
            var c4 = m21 * m33 - m31 * m23;
            var c3 = m21 * m32 - m31 * m22;
            var c2 = m20 * m33 - m30 * m23;
            var c1 = m20 * m32 - m30 * m22;
            var c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The determinant of <paramref name="m"/>.</summary>
    public static float Determinant(Matrix4x4 m) => m.determinant;

    /// <summary>The inverse matrix; <see cref="zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Laplace expansion by 2×2 minors of the top and bottom row pairs.
            var s0 = m00 * m11 - m10 * m01;
            var s1 = m00 * m12 - m10 * m02;
            var s2 = m00 * m13 - m10 * m03;
            var s3 = m01 * m12 - m11 * m02;
            var s4 = m01 * m13 - m11 * m03;
            var s5 = m02 * m13 - m12 * m03;
            var c5 = m22 * m33 - m32 * m23;
            var c4 = m21 * m33 - m31 * m23;
            var c3 = m21 * m32 - m31 * m22;
            var c2 = m20 * m33 - m30 * m23;
            var c1 = m20 * m32 - m30 * m22;
            var c0 = m20 * m31 - m30 * m21;
            var det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            if (det == 0f || !float.IsFinite(det)) return zero;
            var invDet = 1f / det;
            var r = default(Matrix4x4);
            r.m00 = (m11 * c5 - m12 * c4 + m13 * c3) * invDet;
            r.m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * invDet;
            r.m02 = (m31 * s5 - m32 * s4 + m33 * s3) * invDet;
            r.m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * invDet;
            r.m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * invDet;
            r.m11 = (m00 * c5 - m02 * c2 + m03 * c1) * invDet;
            r.m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * invDet;
            r.m13 = (m20 * s5 - m22 * s2 + m23 * s1) * invDet;
            r.m20 = (m10 * c4 - m11 * c2 + m13 * c0) * invDet;
            r.m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * invDet;
            r.m22 = (m30 * s4 - m31 * s2 + m33 * s0) * invDet;
            r.m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * invDet;
            r.m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * invDet;
            r.m31 = (m00 * c3 - m01 * c1 + m02 * c0) * invDet;
            r.m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * invDet;
            r.m33 = (m20 * s3 - m21 * s1 + m22 * s0) * invDet;
            return r;
        }
    }

    /// <summary>The inverse of <paramref name="m"/> (see <see cref="inverse"/>).</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    /// <summary>Scale of the upper 3×3 (column lengths; x negative when the matrix mirrors).</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            var sx = new Vector3(m00, m10, m20).magnitude;
            var sy = new Vector3(m01, m11, m21).magnitude;
            var sz = new Vector3(m02, m12, m22).magnitude;
            var det3 = m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);
            return new Vector3(det3 < 0f ? -sx : sx, sy, sz);
        }
    }

    /// <summary>Rotation of the upper 3×3 with scale removed.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            var s = lossyScale;
            if (s.x == 0f || s.y == 0f || s.z == 0f) return Quaternion.identity;
            return Quaternion.FromBasis(
                new Vector3(m00, m10, m20) / s.x,
                new Vector3(m01, m11, m21) / s.y,
                new Vector3(m02, m12, m22) / s.z);
        }
    }

    /// <summary>True when the matrix is a finite translation-rotation-scale with no projective row.</summary>
    public readonly bool ValidTRS()
        => m30 == 0f && m31 == 0f && m32 == 0f && m33 == 1f && float.IsFinite(determinant) && determinant != 0f;

    /// <summary>Copies the 16 elements column by column (GPU order) into destination (length ≥ 16).</summary>
    public readonly void ToArray(Span<float> destination)
    {
        if (destination.Length < 16)
            throw new ArgumentException("Destination must hold 16 floats.", nameof(destination));
        destination[0] = m00; destination[1] = m10; destination[2] = m20; destination[3] = m30;
        destination[4] = m01; destination[5] = m11; destination[6] = m21; destination[7] = m31;
        destination[8] = m02; destination[9] = m12; destination[10] = m22; destination[11] = m32;
        destination[12] = m03; destination[13] = m13; destination[14] = m23; destination[15] = m33;
    }

    /// <summary>Matrix product: applies <paramref name="rhs"/> first, then <paramref name="lhs"/>.</summary>
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs)
    {
        Matrix4x4 r;
        r.m00 = lhs.m00 * rhs.m00 + lhs.m01 * rhs.m10 + lhs.m02 * rhs.m20 + lhs.m03 * rhs.m30;
        r.m01 = lhs.m00 * rhs.m01 + lhs.m01 * rhs.m11 + lhs.m02 * rhs.m21 + lhs.m03 * rhs.m31;
        r.m02 = lhs.m00 * rhs.m02 + lhs.m01 * rhs.m12 + lhs.m02 * rhs.m22 + lhs.m03 * rhs.m32;
        r.m03 = lhs.m00 * rhs.m03 + lhs.m01 * rhs.m13 + lhs.m02 * rhs.m23 + lhs.m03 * rhs.m33;
        r.m10 = lhs.m10 * rhs.m00 + lhs.m11 * rhs.m10 + lhs.m12 * rhs.m20 + lhs.m13 * rhs.m30;
        r.m11 = lhs.m10 * rhs.m01 + lhs.m11 * rhs.m11 + lhs.m12 * rhs.m21 + lhs.m13 * rhs.m31;
        r.m12 = lhs.m10 * rhs.m02 + lhs.m11 * rhs.m12 + lhs.m12 * rhs.m22 + lhs.m13 * rhs.m32;
        r.m13 = lhs.m10 * rhs.m03 + lhs.m11 * rhs.m13 + lhs.m12 * rhs.m23 + lhs.m13 * rhs.m33;
        r.m20 = lhs.m20 * rhs.m00 + lhs.m21 * rhs.m10 + lhs.m22 * rhs.m20 + lhs.m23 * rhs.m30;
        r.m21 = lhs.m20 * rhs.m01 + lhs.m21 * rhs.m11 + lhs.m22 * rhs.m21 + lhs.m23 * rhs.m31;
        r.m22 = lhs.m20 * rhs.m02 + lhs.m21 * rhs.m12 + lhs.m22 * rhs.m22 + lhs.m23 * rhs.m32;
        r.m23 = lhs.m20 * rhs.m03 + lhs.m21 * rhs.m13 + lhs.m22 * rhs.m23 + lhs.m23 * rhs.m33;
        r.m30 = lhs.m30 * rhs.m00 + lhs.m31 * rhs.m10 + lhs.m32 * rhs.m20 + lhs.m33 * rhs.m30;
        r.m31 = lhs.m30 * rhs.m01 + lhs.m31 * rhs.m11 + lhs.m32 * rhs.m21 + lhs.m33 * rhs.m31;
        r.m32 = lhs.m30 * rhs.m02 + lhs.m31 * rhs.m12 + lhs.m32 * rhs.m22 + lhs.m33 * rhs.m32;
        r.m33 = lhs.m30 * rhs.m03 + lhs.m31 * rhs.m13 + lhs.m32 * rhs.m23 + lhs.m33 * rhs.m33;
        return r;
    }

    /// <summary>The column vector transformed by the matrix (all four components).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator *(Matrix4x4 lhs, Vector4 v) => new(
        lhs.m00 * v.x + lhs.m01 * v.y + lhs.m02 * v.z + lhs.m03 * v.w,
        lhs.m10 * v.x + lhs.m11 * v.y + lhs.m12 * v.z + lhs.m13 * v.w,
        lhs.m20 * v.x + lhs.m21 * v.y + lhs.m22 * v.z + lhs.m23 * v.w,
        lhs.m30 * v.x + lhs.m31 * v.y + lhs.m32 * v.z + lhs.m33 * v.w);

    /// <summary>Equal when the four columns compare equal with the vectors' approximate rule.</summary>
    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs)
        => lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1)
            && lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    /// <summary>
    /// The same transform as a System.Numerics matrix. That type multiplies row vectors (v * M), so the
    /// elements are transposed: its M41..M43 hold our translation m03, m13, m23.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>Inverse of <see cref="ToNumerics"/>: transposes a row-vector System.Numerics matrix.</summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 m)
    {
        Matrix4x4 r;
        r.m00 = m.M11; r.m10 = m.M12; r.m20 = m.M13; r.m30 = m.M14;
        r.m01 = m.M21; r.m11 = m.M22; r.m21 = m.M23; r.m31 = m.M24;
        r.m02 = m.M31; r.m12 = m.M32; r.m22 = m.M33; r.m32 = m.M34;
        r.m03 = m.M41; r.m13 = m.M42; r.m23 = m.M43; r.m33 = m.M44;
        return r;
    }

    /// <summary>The same value as a System.Numerics Matrix4x4 (for SIMD maths).</summary>
    public static explicit operator System.Numerics.Matrix4x4(Matrix4x4 m) => m.ToNumerics();

    /// <summary>The same value from a System.Numerics Matrix4x4.</summary>
    public static explicit operator Matrix4x4(System.Numerics.Matrix4x4 m) => FromNumerics(m);

    /// <summary>Exact element equality.</summary>
    public readonly bool Equals(Matrix4x4 other)
        => GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
            && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode()
        => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>Four tab-separated rows with five decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder(160);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                if (col > 0) sb.Append('\t');
                sb.Append(this[row, col].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
