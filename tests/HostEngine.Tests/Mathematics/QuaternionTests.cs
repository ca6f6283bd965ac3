/*
 * Fixes the meaning of Quaternion: the turning direction of each axis, the Z, X, Y order of Euler
 * angles and the right-to-left order of products. Expected values are mostly directions that can
 * be checked by hand. Where different numbers can describe one orientation, the tests compare
 * rotations through MathAssert.SameRotation instead of components. Later tests build on
 * conventions set by earlier ones, so when several fail, start with the known directions and the
 * multiplication order.
 */
namespace HostEngine.Tests.Mathematics;

public class QuaternionTests
{
    // Known rotations of the left-handed, Y-up frame: positive angles turn clockwise looking along the axis.
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // yaw right: forward → right
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]  // yaw left: forward → left
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // pitch down: forward → down
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]    // up → forward
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // roll: right → up
    [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
    // Z first, then X, then Y: roll right→up, pitch up→forward, yaw forward→right.
    [InlineData(90f, 90f, 90f, 1f, 0f, 0f, 1f, 0f, 0f)]
    public void Euler_rotates_known_directions(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var result = Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz);
        MathAssert.Near(new Vector3(rx, ry, rz), result, 1e-5f, $"Euler({ex},{ey},{ez}) * ({vx},{vy},{vz})");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, -45f)]
    [InlineData(45f, 0f, 350f)]
    [InlineData(300f, 120f, 5f)]
    public void Euler_equals_composition_Y_X_Z(float x, float y, float z)
    {
        // The rightmost factor acts first, so this product rolls about Z, pitches about X and then
        // yaws about Y. Reordering the factors would describe a different rotation.
        var composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        MathAssert.SameRotation(composed, Quaternion.Euler(x, y, z), $"Euler({x},{y},{z})");
    }

    /// <summary>
    /// Results are wrapped into 0 to 360: −30 reads back as 330, and 720 as 0. The pitches stay
    /// strictly between −90 and 90, because beyond that another triple describes the same rotation
    /// and could be returned instead.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, -90f, -45f, 330f, 270f, 315f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(89f, 10f, 20f, 89f, 10f, 20f)]
    [InlineData(0f, 360f, 720f, 0f, 0f, 0f)]
    public void EulerAngles_round_trip_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var angles = Quaternion.Euler(x, y, z).eulerAngles;
        // The tolerance is wider than elsewhere because the angles are in degrees and are
        // recovered through inverse trigonometry, which loses precision near a pitch of 90, as in
        // the 89 row.
        MathAssert.Near(new Vector3(ex, ey, ez), angles, 2e-3f, $"Euler({x},{y},{z}).eulerAngles");
    }

    /// <summary>
    /// At a pitch of ±90, yaw and roll turn about the same line, so only their combination can be
    /// recovered. The angles may differ from the input, and the test rebuilds a rotation from them
    /// instead of comparing numbers.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 40f, 25f)]
    public void EulerAngles_at_gimbal_lock_describe_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var angles = q.eulerAngles;
        MathAssert.SameRotation(q, Quaternion.Euler(angles), $"Euler({x},{y},{z}) → {angles}");
    }

    [Fact]
    public void Setting_eulerAngles_sets_the_rotation()
    {
        var q = Quaternion.identity;
        q.eulerAngles = new Vector3(0f, 90f, 0f);
        MathAssert.Near(Vector3.right, q * Vector3.forward, 1e-5f, "eulerAngles=(0,90,0)");
    }

    [Fact]
    public void Multiplication_applies_right_operand_first()
    {
        var yaw = Quaternion.AngleAxis(90f, Vector3.up);
        var pitch = Quaternion.AngleAxis(90f, Vector3.right);
        // pitch first: forward → down, yaw leaves down alone.
        MathAssert.Near(Vector3.down, yaw * pitch * Vector3.forward, 1e-5f, "yaw*pitch");
        // yaw first: forward → right, pitch leaves right alone.
        MathAssert.Near(Vector3.right, pitch * yaw * Vector3.forward, 1e-5f, "pitch*yaw");
    }

    /// <summary>
    /// No row is vertical: a vertical direction leaves the horizontal right axis undefined, and up
    /// could not point upward. That case is tested on its own below.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-0.3f, -0.8f, 0.2f)]
    public void LookRotation_points_forward_along_direction_with_up_kept_up(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var q = Quaternion.LookRotation(dir);
        MathAssert.Near(dir.normalized, q * Vector3.forward, 1e-5f, $"LookRotation({dir}) forward");
        var right = q * Vector3.right;
        // A right axis without a y part means there is no roll; together with the up check, it
        // rules out an upside-down result.
        MathAssert.Near(0f, right.y, 1e-5f, $"LookRotation({dir}) right stays horizontal");
        Assert.True((q * Vector3.up).y > 0f, $"LookRotation({dir}) up points upward");
    }

    [Fact]
    public void LookRotation_edge_cases()
    {
        // A zero direction has nothing to face, so the result is identity and not NaN.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // Up parallel to forward still yields a rotation facing forward.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward, 1e-5f, "LookRotation(up)");
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right), "LookRotation(right)");
    }

    /// <summary>
    /// The second row uses opposite directions, where the cross product is zero and many axes give
    /// a valid half turn. The test therefore checks where the vector lands and how large the angle
    /// is, not which axis was chosen.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 1f)]
    public void FromToRotation_turns_from_into_to(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = Quaternion.FromToRotation(from, to);
        // The inputs of the third row are not unit length, and a rotation keeps length, so both
        // sides are normalized before they are compared.
        MathAssert.Near(to.normalized, (q * from).normalized, 1e-5f, $"FromTo({from},{to})");
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 1e-2f, "angle is the shortest");
    }

    [Fact]
    public void Inverse_angle_axis_and_angle()
    {
        var q = Quaternion.Euler(20f, 40f, 60f);
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q), "q * q⁻¹");
        // The axis has length 2 on purpose: AngleAxis must normalize it, or the 70° and the unit
        // axis would not come back.
        Quaternion.AngleAxis(70f, new Vector3(0f, 2f, 0f)).ToAngleAxis(out var angle, out var axis);
        MathAssert.Near(70f, angle, 1e-3f, "ToAngleAxis angle");
        MathAssert.Near(Vector3.up, axis, 1e-5f, "ToAngleAxis axis");
        MathAssert.Near(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 1e-2f, "Angle");
    }

    [Fact]
    public void Slerp_RotateTowards_and_Lerp()
    {
        var a = Quaternion.identity;
        var b = Quaternion.Euler(0f, 90f, 0f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, b, 0.5f), "Slerp half");
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 2f), "Slerp clamps t");
        MathAssert.SameRotation(Quaternion.Euler(0f, 30f, 0f), Quaternion.RotateTowards(a, b, 30f), "RotateTowards 30°");
        MathAssert.SameRotation(b, Quaternion.RotateTowards(a, b, 500f), "RotateTowards does not overshoot");
        // Lerp matches Slerp here because equal weights bisect the arc. At other values of t the
        // two generally differ, so this expected value only holds for 0.5.
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Lerp(a, b, 0.5f), "Lerp half");
        // Shorter arc: −b is the same rotation, slerp must not go the long way round.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, negB, 0.5f), "Slerp takes the shorter arc");
    }

    [Fact]
    public void Equality_is_approximate_but_Equals_is_exact()
    {
        var a = Quaternion.Euler(0f, 10f, 0f);
        // The y components are sin(5°) ≈ 0.08716 and sin(5.025°) ≈ 0.08759. That gap must pass for
        // the operator but not for Equals, while a full degree must differ for the operator too.
        var b = Quaternion.Euler(0f, 10.05f, 0f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != Quaternion.Euler(0f, 11f, 0f));
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
    }
}
