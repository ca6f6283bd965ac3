// The easing formulas, once, for every tween of the program: the tween runner here and the shell's
// UI and transform tweens (which name them by their own enumeration with the same numbers). Each
// takes the duration d (> 0, not checked) and the elapsed time t, neither clamped, and returns the
// normalised progress: 0 at t = 0 and 1 at t = d, Back and Elastic leaving 0..1 in between. All
// arithmetic is single precision; powers of two use the single-precision base-2 exponential.
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>The 41 easing curves as pure functions of (duration, elapsed time). Allocation-free and stateless.</summary>
public static class Easing
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float Back = 1.70158f;
    private const float BackInOutS = 2.5949094f;
    private const float BounceK = 7.5625f;

    /// <summary>The progress of curve <paramref name="ease"/>; values outside 0..40 give <c>t / d</c>.</summary>
    /// <remarks>One jump table whose cases hold the formulas (each curve is inlined into its case).</remarks>
    public static float Evaluate(float d, float t, Ease ease) =>
        ease switch
        {
            Ease.QuadOut => QuadOut(d, t),
            Ease.QuadIn => QuadIn(d, t),
            Ease.QuadInOut => QuadInOut(d, t),
            Ease.QuadOutIn => QuadOutIn(d, t),
            Ease.CubicOut => CubicOut(d, t),
            Ease.CubicIn => CubicIn(d, t),
            Ease.CubicInOut => CubicInOut(d, t),
            Ease.CubicOutIn => CubicOutIn(d, t),
            Ease.QuartOut => QuartOut(d, t),
            Ease.QuartIn => QuartIn(d, t),
            Ease.QuartInOut => QuartInOut(d, t),
            Ease.QuartOutIn => QuartOutIn(d, t),
            Ease.QuintOut => QuintOut(d, t),
            Ease.QuintIn => QuintIn(d, t),
            Ease.QuintInOut => QuintInOut(d, t),
            Ease.QuintOutIn => QuintOutIn(d, t),
            Ease.ExpoOut => ExpoOut(d, t),
            Ease.ExpoIn => ExpoIn(d, t),
            Ease.ExpoInOut => ExpoInOut(d, t),
            Ease.ExpoOutIn => ExpoOutIn(d, t),
            Ease.CircOut => CircOut(d, t),
            Ease.CircIn => CircIn(d, t),
            Ease.CircInOut => CircInOut(d, t),
            Ease.CircOutIn => CircOutIn(d, t),
            Ease.SineOut => SineOut(d, t),
            Ease.SineIn => SineIn(d, t),
            Ease.SineInOut => SineInOut(d, t),
            Ease.SineOutIn => SineOutIn(d, t),
            Ease.ElasticOut => ElasticOut(d, t),
            Ease.ElasticIn => ElasticIn(d, t),
            Ease.ElasticInOut => ElasticInOut(d, t),
            Ease.ElasticOutIn => ElasticOutIn(d, t),
            Ease.BounceOut => BounceOut(d, t),
            Ease.BounceIn => BounceIn(d, t),
            Ease.BounceInOut => BounceInOut(d, t),
            Ease.BounceOutIn => BounceOutIn(d, t),
            Ease.BackOut => BackOut(d, t),
            Ease.BackIn => BackIn(d, t),
            Ease.BackInOut => BackInOut(d, t),
            Ease.BackOutIn => BackOutIn(d, t),
            _ => t / d,
        };

    /// <summary><paramref name="b"/> + <paramref name="c"/> × the progress of curve <paramref name="ease"/>.</summary>
    public static float Evaluate(float b, float c, float d, float t, Ease ease) => b + c * Evaluate(d, t, ease);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Exp2(float x) => float.Exp2(x);

    /// <summary>Progress at constant speed: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Linear(float d, float t) => t / d;

    // ---- Basic curves, written on x = t / d ----

    /// <summary>Progress along the quadratic (x²) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadIn(float d, float t)
    {
        var x = t / d;
        return x * x;
    }

    /// <summary>Progress along the quadratic (x²) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadOut(float d, float t)
    {
        var x = t / d;
        return -x * (x - 2f);
    }

    /// <summary>Progress along the cubic (x³) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicIn(float d, float t)
    {
        var x = t / d;
        return x * x * x;
    }

    /// <summary>Progress along the cubic (x³) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicOut(float d, float t)
    {
        var y = t / d - 1f;
        return y * y * y + 1f;
    }

    /// <summary>Progress along the quartic (x⁴) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartIn(float d, float t)
    {
        var x = t / d;
        return x * x * x * x;
    }

    /// <summary>Progress along the quartic (x⁴) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartOut(float d, float t)
    {
        var y = t / d - 1f;
        return -(y * y * y * y - 1f);
    }

    /// <summary>Progress along the quintic (x⁵) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintIn(float d, float t)
    {
        var x = t / d;
        return x * x * x * x * x;
    }

    /// <summary>Progress along the quintic (x⁵) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintOut(float d, float t)
    {
        var y = t / d - 1f;
        return y * y * y * y * y + 1f;
    }

    /// <summary>Progress along the exponential curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoIn(float d, float t) => t == 0f ? 0f : Exp2(10f * (t / d - 1f));

    /// <summary>Progress along the exponential curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoOut(float d, float t) => t == d ? 1f : 1f - Exp2(-10f * t / d);

    /// <summary>Progress along the circular (a quarter circle) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircIn(float d, float t)
    {
        var x = t / d;
        return -(MathF.Sqrt(1f - x * x) - 1f);
    }

    /// <summary>Progress along the circular (a quarter circle) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircOut(float d, float t)
    {
        var y = t / d - 1f;
        return MathF.Sqrt(1f - y * y);
    }

    /// <summary>Progress along the sine curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineIn(float d, float t) => 1f - MathF.Cos(t / d * HalfPi);

    /// <summary>Progress along the sine curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineOut(float d, float t) => MathF.Sin(t / d * HalfPi);

    /// <summary>Progress along the elastic (springs past the end and settles, like a plucked string) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticIn(float d, float t)
    {
        var x = t / d;
        if (x == 1f)
            return 1f;
        var p = d * 0.3f;
        var s = p / 4f;
        var y = x - 1f;
        return -(Exp2(10f * y) * MathF.Sin((y * d - s) * TwoPi / p));
    }

    /// <summary>Progress along the elastic (springs past the end and settles, like a plucked string) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticOut(float d, float t)
    {
        var x = t / d;
        if (x == 1f)
            return 1f;
        var p = d * 0.3f;
        var s = p / 4f;
        return Exp2(-10f * x) * MathF.Sin((x * d - s) * TwoPi / p) + 1f;
    }

    /// <summary>Progress along the bouncing (like a ball dropped on the end value) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceOut(float d, float t)
    {
        var x = t / d;
        if (x < 0.36363637f)
            return BounceK * x * x;
        if (x < 0.72727275f)
        {
            x -= 0.54545456f;
            return BounceK * x * x + 0.75f;
        }

        if (x < 0.90909094f)
        {
            x -= 0.8181818f;
            return BounceK * x * x + 0.9375f;
        }

        x -= 0.95454544f;
        return BounceK * x * x + 0.984375f;
    }

    /// <summary>Progress along the bouncing (like a ball dropped on the end value) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceIn(float d, float t) => 1f - BounceOut(d, d - t);

    /// <summary>Progress along the overshooting (goes a little past, then back) curve, slow at the start, fast at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackIn(float d, float t)
    {
        var x = t / d;
        return x * x * (2.70158f * x - Back);
    }

    /// <summary>Progress along the overshooting (goes a little past, then back) curve, fast at the start, slow at the end: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackOut(float d, float t)
    {
        var y = t / d - 1f;
        return y * y * (2.70158f * y + Back) + 1f;
    }

    // ---- Composite curves: the In or Out curve on each half of the duration ----

    /// <summary>Progress along the quadratic (x²) curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * QuadIn(d, 2f * t) : 0.5f + 0.5f * QuadOut(d, 2f * t - d);

    /// <summary>Progress along the quadratic (x²) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadOutIn(float d, float t) => t < d * 0.5f ? 0.5f * QuadOut(d, 2f * t) : 0.5f + 0.5f * QuadIn(d, 2f * t - d);

    /// <summary>Progress along the cubic (x³) curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * CubicIn(d, 2f * t) : 0.5f + 0.5f * CubicOut(d, 2f * t - d);

    /// <summary>Progress along the cubic (x³) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicOutIn(float d, float t) => t < d * 0.5f ? 0.5f * CubicOut(d, 2f * t) : 0.5f + 0.5f * CubicIn(d, 2f * t - d);

    /// <summary>Progress along the quartic (x⁴) curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * QuartIn(d, 2f * t) : 0.5f + 0.5f * QuartOut(d, 2f * t - d);

    /// <summary>Progress along the quartic (x⁴) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartOutIn(float d, float t) => t < d * 0.5f ? 0.5f * QuartOut(d, 2f * t) : 0.5f + 0.5f * QuartIn(d, 2f * t - d);

    /// <summary>Progress along the quintic (x⁵) curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * QuintIn(d, 2f * t) : 0.5f + 0.5f * QuintOut(d, 2f * t - d);

    /// <summary>Progress along the quintic (x⁵) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintOutIn(float d, float t) => t < d * 0.5f ? 0.5f * QuintOut(d, 2f * t) : 0.5f + 0.5f * QuintIn(d, 2f * t - d);

    /// <summary>Progress along the exponential curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoInOut(float d, float t)
    {
        if (t == 0f)
            return 0f;
        if (t == d)
            return 1f;
        var u = t / (d * 0.5f);
        return u < 1f ? 0.5f * Exp2(10f * (u - 1f)) : 0.5f * (2f - Exp2(-10f * (u - 1f)));
    }

    /// <summary>Progress along the exponential curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoOutIn(float d, float t) => t < d * 0.5f ? 0.5f * ExpoOut(d, 2f * t) : 0.5f + 0.5f * ExpoIn(d, 2f * t - d);

    /// <summary>Progress along the circular (a quarter circle) curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * CircIn(d, 2f * t) : 0.5f + 0.5f * CircOut(d, 2f * t - d);

    /// <summary>Progress along the circular (a quarter circle) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircOutIn(float d, float t) => t < d * 0.5f ? 0.5f * CircOut(d, 2f * t) : 0.5f + 0.5f * CircIn(d, 2f * t - d);

    /// <summary>Progress along the sine curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * SineIn(d, 2f * t) : 0.5f + 0.5f * SineOut(d, 2f * t - d);

    /// <summary>Progress along the sine curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineOutIn(float d, float t) => t < d * 0.5f ? 0.5f * SineOut(d, 2f * t) : 0.5f + 0.5f * SineIn(d, 2f * t - d);

    /// <summary>Not a composition: its own period (0.45 of the duration, as 0.45000002) and shift.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticInOut(float d, float t)
    {
        var u = t / (d * 0.5f);
        if (u == 2f)
            return 1f;
        var p = d * 0.45000002f;
        var s = p / 4f;
        var w = u - 1f;
        var a = (w * d - s) * TwoPi / p;
        return u < 1f ? -0.5f * Exp2(10f * w) * MathF.Sin(a) : 0.5f * Exp2(-10f * w) * MathF.Sin(a) + 1f;
    }

    /// <summary>Progress along the elastic (springs past the end and settles, like a plucked string) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticOutIn(float d, float t) => t < d * 0.5f ? 0.5f * ElasticOut(d, 2f * t) : 0.5f + 0.5f * ElasticIn(d, 2f * t - d);

    /// <summary>Progress along the bouncing (like a ball dropped on the end value) curve, slow at both ends, fast in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceInOut(float d, float t) => t / (d * 0.5f) < 1f ? 0.5f * BounceIn(d, 2f * t) : 0.5f + 0.5f * BounceOut(d, 2f * t - d);

    /// <summary>Progress along the bouncing (like a ball dropped on the end value) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceOutIn(float d, float t) => t < d * 0.5f ? 0.5f * BounceOut(d, 2f * t) : 0.5f + 0.5f * BounceIn(d, 2f * t - d);

    /// <summary>Not a composition: the larger overshoot 2.5949094 on both halves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackInOut(float d, float t)
    {
        var u = t / (d * 0.5f);
        if (u < 1f)
            return 0.5f * u * u * (3.5949094f * u - BackInOutS);
        var v = u - 2f;
        return 0.5f * (v * v * (3.5949094f * v + BackInOutS) + 2f);
    }

    /// <summary>Progress along the overshooting (goes a little past, then back) curve, fast at both ends, slow in the middle: <paramref name="t"/> seconds into a tween of <paramref name="d"/> seconds, 0 at the start and 1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackOutIn(float d, float t) => t < d * 0.5f ? 0.5f * BackOut(d, 2f * t) : 0.5f + 0.5f * BackIn(d, 2f * t - d);
}
