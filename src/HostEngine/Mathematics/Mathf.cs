// Mathematics: the engine's value types (vectors, quaternions, matrices, colours, rectangles,
// bounds, rays, planes, layer masks) and the scalar helpers in Mathf and Random.
// Conventions: Y up, left-handed coordinates (+Z forward, +X right), angles in degrees in the
// public API, column-vector matrices (M * v). Depends only on the .NET base library.
// Limits: single precision throughout; Random and LayerMask hold static state and are meant
// for the main thread.
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>Scalar helpers in single precision. Angles are in degrees unless the name says otherwise.</summary>
public static class Mathf
{
    /// <summary>The ratio of a circle's circumference to its diameter.</summary>
    public const float PI = MathF.PI;
    /// <summary>Positive infinity.</summary>
    public const float Infinity = float.PositiveInfinity;
    /// <summary>Negative infinity.</summary>
    public const float NegativeInfinity = float.NegativeInfinity;
    /// <summary>Smallest positive float (denormal), as used by <see cref="Approximately"/>.</summary>
    public const float Epsilon = float.Epsilon;
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Sine of an angle in radians.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sin(float f) => MathF.Sin(f);
    /// <summary>Cosine of an angle in radians.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Cos(float f) => MathF.Cos(f);
    /// <summary>Tangent of an angle in radians.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Tan(float f) => MathF.Tan(f);
    /// <summary>Arc sine in radians (−π/2..π/2); NaN outside −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Asin(float f) => MathF.Asin(f);
    /// <summary>Arc cosine in radians (0..π); NaN outside −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Acos(float f) => MathF.Acos(f);
    /// <summary>Arc tangent in radians (−π/2..π/2).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Atan(float f) => MathF.Atan(f);
    /// <summary>The angle in radians (−π..π) of the point (x, y) from the +x axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    /// <summary>Square root; NaN for a negative number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sqrt(float f) => MathF.Sqrt(f);
    /// <summary>Absolute value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Abs(float f) => MathF.Abs(f);
    /// <summary>Absolute value (throws for <see cref="int.MinValue"/>, which has none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Abs(int value) => Math.Abs(value);
    /// <summary>The smaller of two numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Min(float a, float b) => a < b ? a : b;
    /// <summary>The smaller of two numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Min(int a, int b) => a < b ? a : b;
    /// <summary>The larger of two numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Max(float a, float b) => a > b ? a : b;
    /// <summary>The larger of two numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Smallest of the values; 0 when none are given.</summary>
    public static float Min(params float[] values)
    {
        if (values.Length == 0) return 0f;
        var m = values[0];
        for (var i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    /// <summary>Smallest of the values; 0 when none are given.</summary>
    public static int Min(params int[] values)
    {
        if (values.Length == 0) return 0;
        var m = values[0];
        for (var i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    /// <summary>Largest of the values; 0 when none are given.</summary>
    public static float Max(params float[] values)
    {
        if (values.Length == 0) return 0f;
        var m = values[0];
        for (var i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    /// <summary>Largest of the values; 0 when none are given.</summary>
    public static int Max(params int[] values)
    {
        if (values.Length == 0) return 0;
        var m = values[0];
        for (var i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    /// <summary><paramref name="f"/> raised to the power <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Pow(float f, float p) => MathF.Pow(f, p);
    /// <summary>e raised to the power.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Exp(float power) => MathF.Exp(power);
    /// <summary>Natural logarithm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log(float f) => MathF.Log(f);
    /// <summary>Logarithm of <paramref name="f"/> in base <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log(float f, float p) => MathF.Log(f, p);
    /// <summary>Base-10 logarithm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log10(float f) => MathF.Log10(f);
    /// <summary>The smallest whole number not below the value, as a float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Ceil(float f) => MathF.Ceiling(f);
    /// <summary>The largest whole number not above the value, as a float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Floor(float f) => MathF.Floor(f);

    /// <summary>Rounds to the nearest integer; halves go to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Round(float f) => MathF.Round(f);
    /// <summary>Each component rounded up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>Each component rounded down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int FloorToInt(float f) => (int)MathF.Floor(f);

    /// <summary>Rounds to the nearest integer; halves go to the even neighbour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int RoundToInt(float f) => (int)MathF.Round(f);

    /// <summary>1 for zero and positive values, −1 for negative ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>The value limited to min..max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The value limited to min..max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>The value limited to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates from a to b with t limited to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, limited to 0..1; 0 when a equals b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Interpolates angles in degrees along the shortest way round; t limited to 0..1.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    /// <summary>Moves current toward target by at most maxDelta; a negative maxDelta moves away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Like <see cref="MoveTowards"/> for angles in degrees, taking the shortest way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Hermite interpolation from → to with t limited to 0..1 (ease in and out).</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Critically damped spring toward target, reaching it in about smoothTime seconds without overshoot.
    /// currentVelocity carries state between calls; deltaTime is the frame step in seconds.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot: past the target, snap to it and leave the velocity consistent.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary>SmoothDamp over this frame's <see cref="Time.deltaTime"/>, with a speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>SmoothDamp over this frame's <see cref="Time.deltaTime"/>, without a speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    /// <summary>SmoothDamp for angles in degrees, taking the shortest way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <summary>SmoothDampAngle over this frame's <see cref="Time.deltaTime"/>.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity)
        => SmoothDampAngle(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Wraps t into 0..length (like a modulo that is never negative).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference from current to target in degrees, in −180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>True when a and b differ by less than a millionth of the larger magnitude (or a few denormals).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>True for 1, 2, 4, 8 and so on; false for 0 and negative numbers.</summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>Smallest power of two ≥ value (0 for 0 and negatives).</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        value--;
        value |= value >> 1;
        value |= value >> 2;
        value |= value >> 4;
        value |= value >> 8;
        value |= value >> 16;
        return value + 1;
    }

    /// <summary>Power of two nearest to value (ties go up); 0 for 0 and negatives.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        var next = NextPowerOfTwo(value);
        if (next <= 0) return 1 << 30;
        var prev = next >> 1;
        return next - value <= value - prev ? next : prev;
    }

    /// <summary>sRGB-encoded channel to linear light.</summary>
    public static float GammaToLinearSpace(float value)
    {
        if (value <= 0.04045f) return value / 12.92f;
        return MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Linear-light channel to sRGB encoding.</summary>
    public static float LinearToGammaSpace(float value)
    {
        if (value <= 0.0031308f) return value * 12.92f;
        return 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;
    }

    /// <summary>
    /// Deterministic 2D gradient noise in 0..1: smooth, 0.5 at integer lattice points, same value for the
    /// same input on every run and platform.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var xi = (int)xf & 255;
        var yi = (int)yf & 255;
        var dx = x - xf;
        var dy = y - yf;
        var u = Fade(dx);
        var v = Fade(dy);
        var p = PerlinPermutation;
        var aa = p[p[xi] + yi];
        var ab = p[p[xi] + yi + 1];
        var ba = p[p[xi + 1] + yi];
        var bb = p[p[xi + 1] + yi + 1];
        var x1 = LerpUnclamped(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        var x2 = LerpUnclamped(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        // The raw noise lies in −1..1 with these gradients; map it to 0..1.
        return Clamp01((LerpUnclamped(x1, x2, v) + 1f) * 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    // A fixed shuffle of 0..255 (doubled to skip wrap-around masking), made once from a constant seed
    // so the noise is identical on every run.
    private static readonly int[] PerlinPermutation = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        for (var i = 0; i < 256; i++) p[i] = i;
        var state = 0x9E3779B9u;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (var i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}
