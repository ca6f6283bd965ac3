// A keyframed float curve: cubic Hermite segments between keys (each key's value and its in/out
// slopes), held at the first and last value outside the keys, and a step wherever a segment has an
// infinite slope at either end. Saved inline in templates as { "keys": [[time, value, in, out], …] };
// the key list is checked when it is set, so a curve read from a file is always well formed.
// Evaluation allocates nothing and remembers the last segment, since callers sample forward in time.
namespace HostEngine;

/// <summary>A keyframed float curve. Main thread only (evaluation caches the last segment).</summary>
[SavedValue]
public sealed class AnimationCurve
{
    private Keyframe[] data = [];
    private int lastSegment;

    /// <summary>A curve without keys (it evaluates to 0).</summary>
    public AnimationCurve()
    {
    }

    /// <summary>A curve through <paramref name="keys"/>, which must be in strictly increasing time order.</summary>
    /// <exception cref="ArgumentException">A key is not finite or out of order.</exception>
    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>
    /// A copy of the keys; setting checks and takes a copy of the new ones: times and values finite,
    /// times strictly increasing, tangents not NaN (infinite ones make steps).
    /// </summary>
    /// <exception cref="ArgumentException">A key is not finite or out of order.</exception>
    [SavedField]
    public Keyframe[] keys
    {
        get => (Keyframe[])data.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var problem = Check(value);
            if (problem is not null)
                throw new ArgumentException(problem, nameof(value));
            data = (Keyframe[])value.Clone();
            lastSegment = 0;
        }
    }

    /// <summary>The number of keys.</summary>
    public int length => data.Length;

    /// <summary>The key at <paramref name="index"/>.</summary>
    public Keyframe this[int index] => data[index];

    /// <summary>Why a key list cannot make a curve, or null when it can.</summary>
    public static string? Check(ReadOnlySpan<Keyframe> keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.time))
                return $"key {i}: the time must be a finite number";
            if (!float.IsFinite(k.value))
                return $"key {i}: the value must be a finite number";
            if (float.IsNaN(k.inTangent) || float.IsNaN(k.outTangent))
                return $"key {i}: a tangent must be a number (an infinite one makes a step)";
            if (i > 0 && !(k.time > keys[i - 1].time))
                return $"key {i}: time {k.time} must come after the previous key's time {keys[i - 1].time}";
        }

        return null;
    }

    /// <summary>
    /// The curve's value at <paramref name="time"/>: the first key's value before it, the last key's
    /// after it, 0 without keys; NaN gives the first key's value.
    /// </summary>
    public float Evaluate(float time) => Evaluate(time, ref lastSegment);

    /// <summary>
    /// <see cref="Evaluate(float)"/> with the caller's own segment memory: players that share one curve
    /// at different times each keep theirs, so none of them searches the keys every step.
    /// </summary>
    internal float Evaluate(float time, ref int segment)
    {
        var k = data;
        var n = k.Length;
        if (n == 0)
            return 0f;
        if (!(time > k[0].time))
            return k[0].value;
        if (time >= k[n - 1].time)
            return k[n - 1].value;

        var i = segment;
        if ((uint)i >= (uint)(n - 1) || time < k[i].time || time >= k[i + 1].time)
        {
            i = FindSegment(k, time);
            segment = i;
        }

        return Interpolate(k[i], k[i + 1], time);
    }

    // The segment i with keys[i].time <= time < keys[i + 1].time; the caller has ruled out both ends.
    private static int FindSegment(Keyframe[] k, float time)
    {
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }

        return lo;
    }

    private static float Interpolate(in Keyframe a, in Keyframe b, float time)
    {
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value;
        var dt = b.time - a.time;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth rise from the start to the end with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A constant value over the given times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
