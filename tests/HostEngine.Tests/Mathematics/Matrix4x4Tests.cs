/*
 * Pins down the matrix conventions that the maths types rely on: column vectors, column-major
 * storage, translation in the last column and a −Z-looking clip space. The first tests build one
 * matrix from the shared position, rotation and scale, then compare each operation with the same
 * result reached another way, such as through Quaternion, the indexers or System.Numerics. The
 * projection and LookAt tests use points whose images can be worked out by hand. Tests share only
 * read-only inputs, so they can run in any order.
 */
namespace HostEngine.Tests.Mathematics;

public class Matrix4x4Tests
{
    /// <summary>
    /// The three scales differ, and one is below 1, so a wrong multiplication order or swapped axes
    /// changes the result instead of cancelling out.
    /// </summary>
    private static readonly Vector3 Pos = new(1f, -2f, 3f);
    private static readonly Quaternion Rot = Quaternion.Euler(30f, 45f, 60f);
    private static readonly Vector3 Scl = new(2f, 0.5f, 3f);

    [Fact]
    public void TRS_transforms_scale_then_rotate_then_translate()
    {
        var m = Matrix4x4.TRS(Pos, Rot, Scl);
        var p = new Vector3(0.3f, -1f, 2f);
        MathAssert.Near(Rot * Vector3.Scale(p, Scl) + Pos, m.MultiplyPoint3x4(p), 1e-5f, "TRS point");
        MathAssert.Near(Rot * Vector3.Scale(p, Scl) + Pos, m.MultiplyPoint(p), 1e-5f, "TRS MultiplyPoint");
        // A direction has no position, so the expected value is the same expression without Pos.
        MathAssert.Near(Rot * Vector3.Scale(p, Scl), m.MultiplyVector(p), 1e-5f, "TRS vector");
        MathAssert.Near(Matrix4x4.Translate(Pos) * Matrix4x4.Rotate(Rot) * Matrix4x4.Scale(Scl), m, 1e-5f, "T*R*S");
    }

    [Fact]
    public void Inverse_round_trips_and_decomposes()
    {
        var m = Matrix4x4.TRS(Pos, Rot, Scl);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse, 1e-5f, "M * M⁻¹");
        MathAssert.Near(Matrix4x4.identity, m.inverse * m, 1e-5f, "M⁻¹ * M");
        MathAssert.Near(2f * 0.5f * 3f, m.determinant, 1e-4f, "determinant = product of scales");
        MathAssert.Near(Scl, m.lossyScale, 1e-5f, "lossyScale");
        MathAssert.SameRotation(Rot, m.rotation, "rotation");
        // Zero tolerance: the translation must come back exactly as it went in, whereas rotation
        // and scale pass through arithmetic and need some slack.
        MathAssert.Near(Pos, m.GetPosition(), 0f, "GetPosition");
        // A scale of 0 on one axis makes the determinant 0, so no inverse exists; the contract is
        // the zero matrix, not an exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);
    }

    [Fact]
    public void Columns_rows_indexers_and_transpose_agree()
    {
        var m = Matrix4x4.TRS(Pos, Rot, Scl);
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(m[r, c], m.GetColumn(c)[r]);
                Assert.Equal(m[r, c], m.GetRow(r)[c]);
                Assert.Equal(m[r, c], m.transpose[c, r]);
                // The flat index runs down the columns: row 0, column 3 is element 0 + 4 * 3 = 12.
                Assert.Equal(m[r, c], m[r + 4 * c]);
            }
        }
        Assert.Equal(1f, m[0, 3]);
        Assert.Equal(1f, m.m03);
        var n = Matrix4x4.identity;
        n.SetColumn(3, new Vector4(7f, 8f, 9f, 1f));
        Assert.Equal(new Vector3(7f, 8f, 9f), n.GetPosition());
    }

    [Fact]
    public void ToArray_is_column_major_and_checks_length()
    {
        var m = Matrix4x4.TRS(Pos, Rot, Scl);
        Span<float> data = stackalloc float[16];
        m.ToArray(data);
        // Element i belongs to row i % 4 and column i / 4, so i = 12 gives row 0, column 3, which
        // is the x translation checked next.
        for (var i = 0; i < 16; i++) Assert.Equal(m[i % 4, i / 4], data[i]);
        Assert.Equal(Pos.x, data[12]);
        Assert.Throws<ArgumentException>(() => m.ToArray(new float[15]));
    }

    [Fact]
    public void Numerics_round_trip_keeps_the_transform()
    {
        var m = Matrix4x4.TRS(Pos, Rot, Scl);
        var n = m.ToNumerics();
        Assert.Equal(m, Matrix4x4.FromNumerics(n));
        // System.Numerics multiplies row vectors: the same point must land in the same place.
        var p = new Vector3(0.3f, -1f, 2f);
        var viaNumerics = System.Numerics.Vector3.Transform(p.ToNumerics(), n);
        MathAssert.Near(m.MultiplyPoint3x4(p), (Vector3)viaNumerics, 1e-5f, "Numerics transform");
        // With row vectors the translation sits in the fourth row, so m03 here becomes M41 there:
        // the conversion has to transpose.
        Assert.Equal(Pos.x, n.M41);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 0f, 0f, -1f)]        // near plane centre → z −1
    [InlineData(0f, 0f, -100f, 0f, 0f, 1f)]       // far plane centre → z +1
    // Top edge of the near plane: y = near·tan(fov/2) = tan(30°).
    [InlineData(0f, 0.57735026f, -1f, 0f, 1f, -1f)]
    // Right edge at aspect 2: x = aspect·tan(30°).
    [InlineData(1.1547005f, 0f, -1f, 1f, 0f, -1f)]
    public void Perspective_maps_frustum_to_clip_cube(float x, float y, float z, float nx, float ny, float nz)
    {
        var proj = Matrix4x4.Perspective(60f, 2f, 1f, 100f);
        var clip = proj * new Vector4(x, y, z, 1f);
        // The w component carries the view depth, and MultiplyPoint divides by it. At z = −100, w
        // is 100 and the divided z becomes +1.
        MathAssert.Near(-z, clip.w, 1e-5f, "w = −z");
        MathAssert.Near(new Vector3(nx, ny, nz), proj.MultiplyPoint(new Vector3(x, y, z)), 1e-4f, $"Perspective ({x},{y},{z})");
    }

    /// <summary>
    /// The rows are the box's minimum corner, its maximum corner and its centre: x (−4 + 6) / 2 =
    /// 1, y (−3 + 5) / 2 = 1, z −(0.5 + 10) / 2 = −5.25.
    /// </summary>
    [Theory]
    [InlineData(-4f, -3f, -0.5f, -1f, -1f, -1f)]
    [InlineData(6f, 5f, -10f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, -5.25f, 0f, 0f, 0f)]
    public void Ortho_maps_box_to_clip_cube(float x, float y, float z, float nx, float ny, float nz)
    {
        var proj = Matrix4x4.Ortho(-4f, 6f, -3f, 5f, 0.5f, 10f);
        MathAssert.Near(new Vector3(nx, ny, nz), proj.MultiplyPoint(new Vector3(x, y, z)), 1e-5f, $"Ortho ({x},{y},{z})");
    }

    [Fact]
    public void LookAt_places_object_facing_target_and_gives_a_view_matrix()
    {
        var from = new Vector3(0f, 0f, -10f);
        var m = Matrix4x4.LookAt(from, Vector3.zero, Vector3.up);
        MathAssert.Near(from, m.GetPosition(), 0f, "position");
        MathAssert.Near(Vector3.forward, m.MultiplyVector(Vector3.forward), 1e-6f, "+Z faces target");
        // LookAt gives the object's local-to-world matrix with +Z forward. A view matrix needs the
        // inverse, then a flip of z: the origin is at local z = 10 and ends at −10. The flip must
        // be on the left, so that it applies after the inverse.
        var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * m.inverse;
        // The target sits 10 units straight ahead, i.e. at view z = −10 in front of a −Z-looking camera.
        MathAssert.Near(new Vector3(0f, 0f, -10f), view.MultiplyPoint3x4(Vector3.zero), 1e-5f, "view of target");
        MathAssert.Near(new Vector3(1f, 0f, -10f), view.MultiplyPoint3x4(Vector3.right), 1e-5f, "right stays right");
    }
}
