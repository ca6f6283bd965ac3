// The easing library of the shell's tweens. The formulas live once, in the engine's Easing; this maps
// TweenType onto them (the two enumerations share their numbers) and names each curve as designers do.
using System.Runtime.CompilerServices;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// Static, stateless easing curves: each takes the duration <c>d</c> (greater than 0, not checked) and the
/// elapsed time <c>t</c> (not clamped) and returns the normalised progress. Single precision, allocation-free.
/// </summary>
public static class TweenTools
{
    /// <summary>The progress of curve <paramref name="tweenType"/>; <see cref="TweenType.Linear"/> and numbers outside 0..40 give <c>t / d</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(float d, float t, TweenType tweenType) => Easing.Evaluate(d, t, (Ease)tweenType);

    /// <summary><paramref name="b"/> + <paramref name="c"/> × the progress of curve <paramref name="tweenType"/>.</summary>
    public static float Evaluate(float b, float c, float d, float t, TweenType tweenType) => b + c * Evaluate(d, t, tweenType);

    /// <summary>
    /// Nothing clamps t: d = 2 gives 0.25 at t = 0.5 but 1.5 at t = 3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Linear(float d, float t) => Easing.Linear(d, t);

    /// <summary>
    /// One minus the square of the share of time left, so half the duration already gives 0.75.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadOut(float d, float t) => Easing.QuadOut(d, t);

    /// <summary>
    /// The square of t / d: 0.25 at half time, the mirror of QuadOut's 0.75.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadIn(float d, float t) => Easing.QuadIn(d, t);

    /// <summary>
    /// Plays the In curve squeezed into the first half, then the Out curve: a quarter of the
    /// duration gives 0.5 × 0.5² = 0.125.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadInOut(float d, float t) => Easing.QuadInOut(d, t);

    /// <summary>
    /// Out first, then In, so motion is slowest in the middle: a quarter of the duration gives 0.5
    /// × 0.75 = 0.375.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuadOutIn(float d, float t) => Easing.QuadOutIn(d, t);

    /// <summary>
    /// The third power makes the start steeper than QuadOut: 0.875 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicOut(float d, float t) => Easing.CubicOut(d, t);

    /// <summary>
    /// The cube of t / d, 0.125 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicIn(float d, float t) => Easing.CubicIn(d, t);

    /// <summary>
    /// Each half is a half-size cubic: 0.5 × 0.5³ = 0.0625 at a quarter of the duration.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicInOut(float d, float t) => Easing.CubicInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CubicOutIn(float d, float t) => Easing.CubicOutIn(d, t);

    /// <summary>
    /// One minus the fourth power of the time left: 0.9375 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartOut(float d, float t) => Easing.QuartOut(d, t);

    /// <summary>
    /// The fourth power of t / d, 0.0625 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartIn(float d, float t) => Easing.QuartIn(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartInOut(float d, float t) => Easing.QuartInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuartOutIn(float d, float t) => Easing.QuartOutIn(d, t);

    /// <summary>
    /// With the fifth power, half time has covered 0.96875 of the way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintOut(float d, float t) => Easing.QuintOut(d, t);

    /// <summary>
    /// Fifth power of t / d: only 0.03125 at half time, so nearly all the change comes late.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintIn(float d, float t) => Easing.QuintIn(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintInOut(float d, float t) => Easing.QuintInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float QuintOutIn(float d, float t) => Easing.QuintOutIn(d, t);

    /// <summary>
    /// The remaining distance shrinks by powers of two, leaving about 0.03 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoOut(float d, float t) => Easing.ExpoOut(d, t);

    /// <summary>
    /// Grows by powers of two, from about 0.03 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoIn(float d, float t) => Easing.ExpoIn(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoInOut(float d, float t) => Easing.ExpoInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExpoOutIn(float d, float t) => Easing.ExpoOutIn(d, t);

    /// <summary>
    /// A quarter circle, whose square root is real only for t in 0..d: t / d = 0.4 gives √(1 −
    /// 0.6²) = 0.8.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircOut(float d, float t) => Easing.CircOut(d, t);

    /// <summary>
    /// The same arc mirrored: t / d = 0.6 gives 1 − √(1 − 0.6²) = 0.2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircIn(float d, float t) => Easing.CircIn(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircInOut(float d, float t) => Easing.CircInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CircOutIn(float d, float t) => Easing.CircOutIn(d, t);

    /// <summary>
    /// A quarter sine wave, about 0.707 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineOut(float d, float t) => Easing.SineOut(d, t);

    /// <summary>
    /// One minus a cosine, about 0.293 at half time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineIn(float d, float t) => Easing.SineIn(d, t);

    /// <summary>
    /// Half a cosine wave, without a join between two formulas: about 0.146 at a quarter of the
    /// duration.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineInOut(float d, float t) => Easing.SineInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineOutIn(float d, float t) => Easing.SineOutIn(d, t);

    /// <summary>
    /// Swings past 1 before settling; TweenAlpha.SetValue does not clamp the factor, so its alpha
    /// passes the end value too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticOut(float d, float t) => Easing.ElasticOut(d, t);

    /// <summary>
    /// Swings around 0 before the final rise, so the factor is negative at times.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticIn(float d, float t) => Easing.ElasticIn(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticInOut(float d, float t) => Easing.ElasticInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ElasticOutIn(float d, float t) => Easing.ElasticOutIn(d, t);

    /// <summary>
    /// Touches 1 early, first near t / d = 0.36, and falls back between touches, so a factor of 1
    /// does not mean the play is over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceOut(float d, float t) => Easing.BounceOut(d, t);

    /// <summary>
    /// BounceOut mirrored in time and value: it returns to 0 several times before rising to 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceIn(float d, float t) => Easing.BounceIn(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceInOut(float d, float t) => Easing.BounceInOut(d, t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BounceOutIn(float d, float t) => Easing.BounceOutIn(d, t);

    /// <summary>
    /// Overshoots 1 once, then comes back to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackOut(float d, float t) => Easing.BackOut(d, t);

    /// <summary>
    /// Dips below 0 first, so a tween briefly moves away from its target.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackIn(float d, float t) => Easing.BackIn(d, t);

    /// <summary>
    /// Dips below 0 near the start and exceeds 1 near the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackInOut(float d, float t) => Easing.BackInOut(d, t);

    /// <summary>
    /// The overshoot falls around 0.5, in the middle of the play, not at its ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BackOutIn(float d, float t) => Easing.BackOutIn(d, t);
}
