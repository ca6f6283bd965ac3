/*
 * Times the same set of easing evaluations in two forms: direct calls written out curve by curve,
 * and calls through Evaluate with the curve passed as a value. Setup fills three shared arrays
 * before either benchmark runs, and both methods only read them. Direct is the baseline, so
 * ThroughEvaluate's ratio is the price of choosing the curve at run time. The comparison holds
 * only while both methods cover the same curves and the same pairs.
 */
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using VuziVevide;

namespace Bench.Tweening;

/// <summary>
/// The easing library's one entry point against the named curves, for every one of the 41 curves:
/// each curve at ten (duration, time) pairs, once through <c>TweenTools.Evaluate(d, t, type)</c> with
/// the type read at run time, once by calling the named curve directly. Each pair has its own
/// duration, as each tween has, so neither form can hoist work out of its loop. Target: the Evaluate
/// form costs at most 1.3 times the direct calls (ratio column, same run).
/// </summary>
public class EasingBenchmark
{
    /// <summary>The largest Evaluate / direct ratio allowed.</summary>
    public const double MaxRatio = 1.3;

    /// <summary>
    /// Read in step with times: index i of both arrays forms one pair, so they must have equal
    /// length. The loops are bounded by times alone, and a shorter durations array would throw.
    /// </summary>
    private float[] durations = [];
    private float[] times = [];
    private TweenType[] types = [];

    [GlobalSetup]
    public void Setup()
    {
        // Divided pair by pair, the times run from the start of a tween to its end: 0 / 1.25 is 0,
        // 0.07 / 0.35 is 0.2, 0.5 / 1 is 0.5 and 0.25 / 0.25 is 1. No time exceeds its duration.
        durations = [1.25f, 0.35f, 2f, 0.5f, 1f, 0.8f, 3f, 0.6f, 1.5f, 0.25f];
        times = [0f, 0.07f, 0.2f, 0.33f, 0.5f, 0.61f, 0.8f, 0.4f, 1.1f, 0.25f];
        // Taken from the enum, so a new member joins ThroughEvaluate by itself. Direct is written
        // by hand and needs a matching loop, or the ratio would compare unequal amounts of work.
        types = Enum.GetValues<TweenType>();
    }

    /// <summary>
    /// There is no per-operation divisor, so the reported time is for the whole sweep of 41 curves
    /// at 10 pairs, 410 calls, not for one call.
    /// </summary>
    [Benchmark(Baseline = true, Description = "each named curve called directly at 10 times")]
    public float Direct()
    {
        // Adding up and returning the results keeps the calls alive; the JIT could otherwise drop
        // work whose result is unused.
        var sum = 0f;
        // Local copies spare a field read in each iteration and let the JIT see that the loop
        // bound belongs to the array it indexes. ThroughEvaluate does the same, so the loop
        // overhead stays comparable.
        var durations = this.durations;
        var times = this.times;
        // Each curve has a loop of its own with the method named in the source. A table of
        // delegates would be shorter, but its indirect calls would add to the baseline the very
        // kind of cost being measured.
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.Linear(durations[i], times[i]);
        // From here each family takes four loops in the order Out, In, InOut, OutIn. Ten families
        // and Linear make 41, which helps to spot a missing or doubled loop.
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuadOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuadIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuadInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuadOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CubicOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CubicIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CubicInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CubicOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuartOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuartIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuartInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuartOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuintOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuintIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuintInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.QuintOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ExpoOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ExpoIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ExpoInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ExpoOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CircOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CircIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CircInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.CircOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.SineOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.SineIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.SineInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.SineOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ElasticOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ElasticIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ElasticInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.ElasticOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BounceOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BounceIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BounceInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BounceOutIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BackOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BackIn(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BackInOut(durations[i], times[i]);
        for (var i = 0; i < times.Length; i++)
            sum += TweenTools.BackOutIn(durations[i], times[i]);
        return sum;
    }

    /// <summary>
    /// Judged against Direct: 2.5 µs over 2.0 µs is 1.25 and meets the limit of 1.3, while 2.7 µs
    /// is 1.35 and misses it.
    /// </summary>
    [Benchmark(Description = "TweenTools.Evaluate(d, t, type) for each type at 10 times"), Target(MaxRatio)]
    public float ThroughEvaluate()
    {
        var sum = 0f;
        var durations = this.durations;
        var times = this.times;
        // The curve is the outer loop, as in Direct, so ten calls in a row share a type and the
        // processor meets a change of curve equally often in both forms.
        foreach (var type in types)
        {
            for (var i = 0; i < times.Length; i++)
                sum += TweenTools.Evaluate(durations[i], times[i], type);
        }

        return sum;
    }
}
