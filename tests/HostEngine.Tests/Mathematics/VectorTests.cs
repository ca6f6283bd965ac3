/*
 * Exercises the float and integer vector types: comparison, text form, angles, movement helpers,
 * conversions, rounding and indexers. Expected values follow the left-handed, Y-up frame and are
 * chosen so that they can be checked by hand. Much of the attention goes to degenerate input such
 * as zero, tiny or opposite vectors, where a plain formula would divide by zero. The tests are
 * independent, but one changes the current culture and must put it back.
 */
using System.Globalization;

namespace HostEngine.Tests.Mathematics;

public class VectorTests
{
    [Fact]
    public void Equality_operator_is_approximate_Equals_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // The 5e-6 offset is still representable next to 3 in a float, so Equals sees a different
        // value, while the operator's tolerance absorbs it. An offset of 0.001 is beyond that
        // tolerance.
        var b = new Vector3(1f, 2f, 3f + 5e-6f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1f, 2f, 3.001f));
        Assert.True(new Vector2(1f, 2f) == new Vector2(1f, 2f + 5e-6f));
        Assert.True(new Vector4(1f, 2f, 3f, 4f) != new Vector4(1f, 2f, 3f, 4.01f));
    }

    [Fact]
    public void ToString_uses_invariant_culture_whatever_the_thread_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so a ToString that followed the current
            // culture would give 1,50 here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.50, -2.00, 0.25)", new Vector3(1.5f, -2f, 0.25f).ToString());
            Assert.Equal("(1.50, 2.00)", new Vector2(1.5f, 2f).ToString());
            Assert.Equal("(1, -2, 3)", new Vector3Int(1, -2, 3).ToString());
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        }
        finally
        {
            // The culture outlives the test body, so it is restored even when an assertion throws;
            // otherwise later tests could format numbers differently.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Cross_and_SignedAngle_follow_the_left_handed_frame()
    {
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 3);
        // The angle to a zero vector is undefined, and the contract is 0, not NaN.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
        Assert.Equal(180f, Vector3.Angle(Vector3.up, Vector3.down), 3);
    }

    [Fact]
    public void Normalize_handles_tiny_vectors()
    {
        // A vector this short has no reliable direction, so it normalizes to zero and is not blown
        // up to unit length.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        MathAssert.Near(1f, new Vector3(3f, 4f, 12f).normalized.magnitude, 1e-6f, "unit length");
        var v = new Vector2(0f, 5f);
        // Normalize changes the vector in place, whereas the normalized property returns a new
        // value; hence the local variable.
        v.Normalize();
        Assert.Equal(Vector2.up, v);
    }

    [Fact]
    public void MoveTowards_ClampMagnitude_Project_Reflect()
    {
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 1f));
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 50f));
        // The length is 5, so clamping it to 1 scales by 0.2. The shorter vector on the next line
        // must stay as it is.
        Assert.Equal(new Vector3(3f, 4f, 0f) * 0.2f, Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), 1f));
        Assert.Equal(new Vector3(0.5f, 0f, 0f), Vector3.ClampMagnitude(new Vector3(0.5f, 0f, 0f), 1f));
        // The dot product is 10 and the squared length of the target is 25, so the result is 10 /
        // 25 * 5 = 2 along x. Projecting onto a zero vector gives zero and does not divide by 0.
        Assert.Equal(new Vector3(2f, 0f, 0f), Vector3.Project(new Vector3(2f, 3f, 4f), new Vector3(5f, 0f, 0f)));
        Assert.Equal(Vector3.zero, Vector3.Project(Vector3.one, Vector3.zero));
        Assert.Equal(new Vector3(0f, 3f, 4f), Vector3.ProjectOnPlane(new Vector3(2f, 3f, 4f), Vector3.right));
        // The dot product with the normal is −1, and subtracting twice that along the normal flips
        // y from −1 to 1.
        Assert.Equal(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step()
    {
        // Angle and length are limited separately: the turn stops at 45 of 90 degrees, and the
        // length goes from 2 towards 4 by at most 1, giving 3.
        var r = Vector3.RotateTowards(Vector3.forward * 2f, Vector3.right * 4f, MathF.PI / 4f, 1f);
        MathAssert.Near(45f, Vector3.Angle(Vector3.forward, r), 1e-3f, "angle");
        MathAssert.Near(3f, r.magnitude, 1e-5f, "magnitude");
        // Opposite vectors span no unique plane, so the test checks only the angle turned and
        // leaves the choice of axis open.
        var opposite = Vector3.RotateTowards(Vector3.forward, Vector3.back, MathF.PI / 2f, 0f);
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, opposite), 1e-3f, "opposite directions still turn");
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        var pos = Vector3.zero;
        var vel = Vector3.zero;
        var target = new Vector3(10f, 0f, 0f);
        // 120 frames of 1/60 s make 2 seconds, several times the smoothing time of 0.3. The
        // velocity has to be carried from frame to frame through the ref argument.
        for (var i = 0; i < 120; i++)
        {
            pos = Vector3.SmoothDamp(pos, target, ref vel, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(pos.x <= 10f, $"frame {i}: overshot to {pos.x}");
        }
        MathAssert.Near(10f, pos.x, 1e-2f, "reached target");
        pos = Vector3.zero;
        // The velocity is reset along with the position, because what is left from the loop would
        // affect the single step measured next.
        vel = Vector3.zero;
        pos = Vector3.SmoothDamp(pos, target, ref vel, 0.3f, 2f, 0.1f);
        Assert.True(pos.x <= 2f * 0.1f + 1e-5f, $"maxSpeed limits the step: {pos.x}");
    }

    [Fact]
    public void Conversions_between_vector_kinds()
    {
        // The declared types of the locals select the implicit conversions. Widening fills the
        // missing components with 0, and narrowing drops the extra ones.
        Vector3 v3 = new Vector2(1f, 2f);
        Assert.Equal(new Vector3(1f, 2f, 0f), v3);
        Vector2 v2 = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 2f), v2);
        Vector4 v4 = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), v4);
        Vector3 back = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector3(1f, 2f, 3f), back);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), (System.Numerics.Vector3)new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector2(3f, 8f), new Vector2(1f, 2f) * new Vector2(3f, 4f));
        Vector3 fromInt = new Vector3Int(1, 2, 3);
        Assert.Equal(new Vector3(1f, 2f, 3f), fromInt);
    }

    /// <summary>
    /// Halves round to the even neighbour: 1.5 gives 2, but 2.5 also gives 2. Floor and ceiling go
    /// by value and not towards zero, so −1.5 gives −2 and −1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -1.5f, 2.5f, 2, -2, 2, 1, -2, 2, 2, -1, 3)]
    [InlineData(0.2f, 3.7f, -0.6f, 0, 4, -1, 0, 3, -1, 1, 4, 0)]
    public void Int_rounding(float x, float y, float z, int rx, int ry, int rz, int fx, int fy, int fz, int cx, int cy, int cz)
    {
        var v = new Vector3(x, y, z);
        Assert.Equal(new Vector3Int(rx, ry, rz), Vector3Int.RoundToInt(v));
        Assert.Equal(new Vector3Int(fx, fy, fz), Vector3Int.FloorToInt(v));
        Assert.Equal(new Vector3Int(cx, cy, cz), Vector3Int.CeilToInt(v));
        Assert.Equal(new Vector2Int(rx, ry), Vector2Int.RoundToInt(new Vector2(x, y)));
    }

    [Fact]
    public void Indexers_reject_out_of_range()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[2] = 9f;
        Assert.Equal(9f, v.z);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Vector2Int(1, 2)[-1]);
        // The flat matrix index covers 0 to 15, so 16 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.identity[16]);
    }
}
