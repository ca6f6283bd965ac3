// The frame step and progress shared by the stand-alone tweens and the UI tweens: both wait out a
// delay, then play cycles of a duration, and read the progress from an easing or a designer curve.
using HostEngine;

namespace VuziVevide;

internal static class TweenClock
{
    /// <summary>
    /// Advances a play by <paramref name="dt"/>: first the delay, then the cycle. False while the delay
    /// is still running; else <paramref name="time"/> is the new time into the cycle (not yet wrapped).
    /// </summary>
    public static bool Advance(ref float waitTime, float playTime, float delay, float dt, out float time)
    {
        if (waitTime < delay)
        {
            waitTime += dt;
            time = waitTime - delay;
            return waitTime >= delay;
        }

        time = playTime + dt;
        return true;
    }

    /// <summary>The progress at <paramref name="time"/> seconds into a cycle: the curve stretched so its last key falls on the cycle's end, else the easing.</summary>
    public static float Progress(TweenMode mode, AnimationCurve? curve, TweenType type, float duration, float time) =>
        mode == TweenMode.Curve && curve is { length: > 0 } c
            ? c.Evaluate(c[c.length - 1].time * time / duration)
            : TweenTools.Evaluate(duration, time, type);
}
