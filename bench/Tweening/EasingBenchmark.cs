using BenchmarkDotNet.Attributes;
using VuziVevide;

namespace Bench.Tweening;

/// <summary>
/// The easing library's one entry point against the named curves: every one of the 41 curves at the
/// same times, once through <c>TweenTools.Evaluate(d, t, type)</c> with the type read at run time, once
/// by calling each named curve directly. Target: the Evaluate form costs at most 1.3 times the direct
/// calls (ratio column, same run).
/// </summary>
public class EasingBenchmark
{
    /// <summary>The largest Evaluate / direct ratio allowed.</summary>
    public const double MaxRatio = 1.3;

    private const float D = 1.25f;
    private static readonly float[] Times = [0f, 0.07f, 0.2f, 0.33f, 0.5f, 0.61f, 0.8f, 0.94f, 1.1f, 1.25f];
    private TweenType[] types = [];

    [GlobalSetup]
    public void Setup() => types = Enum.GetValues<TweenType>();

    [Benchmark(Baseline = true, Description = "41 named curves called directly, 10 times each")]
    public float Direct()
    {
        var sum = 0f;
        foreach (var t in Times)
        {
            sum += TweenTools.Linear(D, t);
            sum += TweenTools.QuadOut(D, t);
            sum += TweenTools.QuadIn(D, t);
            sum += TweenTools.QuadInOut(D, t);
            sum += TweenTools.QuadOutIn(D, t);
            sum += TweenTools.CubicOut(D, t);
            sum += TweenTools.CubicIn(D, t);
            sum += TweenTools.CubicInOut(D, t);
            sum += TweenTools.CubicOutIn(D, t);
            sum += TweenTools.QuartOut(D, t);
            sum += TweenTools.QuartIn(D, t);
            sum += TweenTools.QuartInOut(D, t);
            sum += TweenTools.QuartOutIn(D, t);
            sum += TweenTools.QuintOut(D, t);
            sum += TweenTools.QuintIn(D, t);
            sum += TweenTools.QuintInOut(D, t);
            sum += TweenTools.QuintOutIn(D, t);
            sum += TweenTools.ExpoOut(D, t);
            sum += TweenTools.ExpoIn(D, t);
            sum += TweenTools.ExpoInOut(D, t);
            sum += TweenTools.ExpoOutIn(D, t);
            sum += TweenTools.CircOut(D, t);
            sum += TweenTools.CircIn(D, t);
            sum += TweenTools.CircInOut(D, t);
            sum += TweenTools.CircOutIn(D, t);
            sum += TweenTools.SineOut(D, t);
            sum += TweenTools.SineIn(D, t);
            sum += TweenTools.SineInOut(D, t);
            sum += TweenTools.SineOutIn(D, t);
            sum += TweenTools.ElasticOut(D, t);
            sum += TweenTools.ElasticIn(D, t);
            sum += TweenTools.ElasticInOut(D, t);
            sum += TweenTools.ElasticOutIn(D, t);
            sum += TweenTools.BounceOut(D, t);
            sum += TweenTools.BounceIn(D, t);
            sum += TweenTools.BounceInOut(D, t);
            sum += TweenTools.BounceOutIn(D, t);
            sum += TweenTools.BackOut(D, t);
            sum += TweenTools.BackIn(D, t);
            sum += TweenTools.BackInOut(D, t);
            sum += TweenTools.BackOutIn(D, t);
        }

        return sum;
    }

    [Benchmark(Description = "TweenTools.Evaluate(d, t, type) for the 41 types, 10 times each")]
    public float ThroughEvaluate()
    {
        var sum = 0f;
        var kinds = types;
        foreach (var t in Times)
        {
            for (var k = 0; k < kinds.Length; k++)
                sum += TweenTools.Evaluate(D, t, kinds[k]);
        }

        return sum;
    }
}
