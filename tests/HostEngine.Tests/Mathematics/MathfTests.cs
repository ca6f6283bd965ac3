/*
 * Checks the scalar maths helpers: wrapping, angles, damping, rounding, powers of two and noise.
 * Tables hold inputs where a naive formula goes wrong, such as negative values, ties and the jump
 * at 360 degrees. SmoothDamp keeps its velocity in a ref variable between calls, so the tests set
 * it to zero before each new case. One test also changes the static frame time and has to restore
 * it.
 */
namespace HostEngine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// Negative input still lands in the range from 0 up to the length: -0.5 with length 2 gives
    /// 1.5, where the % operator would give -0.5. An exact multiple gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-4f, 2f, 0f)]
    [InlineData(370f, 360f, 10f)]
    public void Repeat_wraps_into_range(float t, float length, float expected)
        => MathAssert.Near(expected, Mathf.Repeat(t, length), 1e-5f, $"Repeat({t},{length})");

    /// <summary>
    /// The pattern repeats every twice the length. With length 3, an input of 4 is on the way back
    /// at 6 - 4 = 2, and -1 wraps to 5 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-1f, 3f, 1f)]
    public void PingPong_bounces(float t, float length, float expected)
        => MathAssert.Near(expected, Mathf.PingPong(t, length), 1e-5f, $"PingPong({t},{length})");

    /// <summary>
    /// From 10 to 350 is 340 forwards but 20 backwards, hence -20. Exactly half a turn comes out as
    /// +180, also when the target is 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-170f, 170f, -20f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
        => MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-4f, $"DeltaAngle({current},{target})");

    [Fact]
    public void Angle_interpolation_and_movement_wrap()
    {
        // The result is 350 plus half of the 20 degree gap, left at 360 and not wrapped to 0.
        MathAssert.Near(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 1e-4f, "LerpAngle across 0");
        // The gap of 10 is within the allowed 100, so the target itself is returned, here 0 and
        // not 360.
        MathAssert.Near(0f, Mathf.MoveTowardsAngle(350f, 0f, 100f), 1e-4f, "MoveTowardsAngle arrives");
        MathAssert.Near(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f), 1e-4f, "MoveTowardsAngle steps");
    }

    [Fact]
    public void SmoothDamp_edge_cases()
    {
        var vel = 0f;
        // Zero delta time: nothing moves and nothing divides by zero.
        Assert.Equal(0f, Mathf.SmoothDamp(0f, 10f, ref vel, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(0f, vel);
        // Already at the target: stays, no velocity.
        vel = 0f;
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref vel, 0.3f, float.PositiveInfinity, 0.02f));
        Assert.Equal(0f, vel);
        // Zero smooth time is clamped, and a huge step lands exactly on the target without overshoot.
        vel = 0f;
        Assert.Equal(10f, Mathf.SmoothDamp(0f, 10f, ref vel, 0f, float.PositiveInfinity, 1f));
        // maxSpeed limits how far one step goes.
        vel = 0f;
        // At a top speed of 1, half a second can cover at most 0.5, however far the target is.
        var x = Mathf.SmoothDamp(0f, 100f, ref vel, 1f, 1f, 0.5f);
        Assert.True(x > 0f && x <= 0.5f, $"limited step {x}");
        // Moving down works as well as moving up.
        vel = 0f;
        var c = 10f;
        // c and vel carry over from step to step. The 600 steps make 10 s, or 50 smooth times,
        // which is ample for settling.
        for (var i = 0; i < 600; i++) c = Mathf.SmoothDamp(c, -10f, ref vel, 0.2f, float.PositiveInfinity, 1f / 60f);
        MathAssert.Near(-10f, c, 1e-3f, "converged downward");
    }

    [Fact]
    public void SmoothDamp_without_delta_uses_the_frame_time_and_fifth_argument_is_max_speed()
    {
        try
        {
            Time.deltaTimeValue = 0.1f;
            float v1 = 0f, v2 = 0f;
            // Separate velocities keep the first call from affecting the second. The 2 is the
            // speed limit in both calls; were it read as the time step, the results would differ.
            Assert.Equal(Mathf.SmoothDamp(0f, 100f, ref v1, 1f, 2f, 0.1f), Mathf.SmoothDamp(0f, 100f, ref v2, 1f, 2f));
            Vector3 w1 = Vector3.zero, w2 = Vector3.zero;
            Assert.Equal(Vector3.SmoothDamp(Vector3.zero, Vector3.one, ref w1, 0.5f, float.PositiveInfinity, 0.1f),
                Vector3.SmoothDamp(Vector3.zero, Vector3.one, ref w2, 0.5f));
        }
        finally
        {
            // Runs even when an assertion fails, so the altered frame time does not leak into
            // other tests.
            Time.Reset();
        }
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_is_bankers_rounding(float f, int expected) => Assert.Equal(expected, Mathf.RoundToInt(f));

    [Fact]
    public void Small_helpers()
    {
        // Zero counts as positive here, unlike MathF.Sign, which returns 0.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        // Equal ends would mean dividing by zero; the answer is 0.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0f, 4f, 1f));
        Assert.Equal(1f, Mathf.Lerp(0f, 1f, 3f));
        Assert.Equal(3f, Mathf.LerpUnclamped(0f, 1f, 3f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(-3f, Mathf.Min(4f, -3f, 2f));
        // An empty list gives 0 and does not throw.
        Assert.Equal(0, Mathf.Max(Array.Empty<int>()));
    }

    /// <summary>
    /// 5 is nearer to 4 than to 8. 6 is equally far from both, and the tie goes up to 8. Zero stays
    /// 0 and is not a power of two.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 1)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(64, true, 64, 64)]
    [InlineData(100, false, 128, 128)]
    public void Powers_of_two(int value, bool isPow, int next, int closest)
    {
        Assert.Equal(isPow, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void PerlinNoise_is_deterministic_smooth_and_in_range()
    {
        // Each starts at the far end of the range, so the first sample can replace both.
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 2000; i++)
        {
            // Starts at -50 so that negative coordinates are covered too. The uneven steps of x
            // and y keep the samples from falling on whole numbers throughout.
            var x = i * 0.173f - 50f;
            var y = i * 0.091f + 7f;
            var n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            // Smooth: a tiny step changes the value only a little.
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 1e-3f, y) - n) < 0.01f, $"jump at ({x},{y})");
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.4f, $"noise should vary, got {min}..{max}");
        // At whole-number coordinates the noise sits at its middle value, so samples taken just
        // there would look constant.
        MathAssert.Near(0.5f, Mathf.PerlinNoise(3f, 4f), 1e-6f, "lattice point");
    }
}
