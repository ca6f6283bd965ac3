using BenchmarkDotNet.Attributes;
using VuziVevide;

namespace Bench.Tweening;

/// <summary>
/// The easing library's one entry point against the named curves, for every one of the 41 curves:
/// each curve at ten times, once through <c>TweenTools.Evaluate(d, t, type)</c> with the type read at
/// run time, once by calling the named curve directly. The duration is a field in both, as it is in
/// a tween. Target: the Evaluate form costs at most 1.3 times the direct calls (ratio column, same run).
/// </summary>
public class EasingBenchmark
{
    /// <summary>The largest Evaluate / direct ratio allowed.</summary>
    public const double MaxRatio = 1.3;

    private float d;
    private float[] times = [];
    private TweenType[] types = [];

    [GlobalSetup]
    public void Setup()
    {
        d = 1.25f;
        times = [0f, 0.07f, 0.2f, 0.33f, 0.5f, 0.61f, 0.8f, 0.94f, 1.1f, 1.25f];
        types = Enum.GetValues<TweenType>();
    }

    [Benchmark(Baseline = true, Description = "each named curve called directly at 10 times")]
    public float Direct()
    {
        var sum = 0f;
        var d = this.d;
        var times = this.times;
        foreach (var t in times)
            sum += TweenTools.Linear(d, t);
        foreach (var t in times)
            sum += TweenTools.QuadOut(d, t);
        foreach (var t in times)
            sum += TweenTools.QuadIn(d, t);
        foreach (var t in times)
            sum += TweenTools.QuadInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.QuadOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.CubicOut(d, t);
        foreach (var t in times)
            sum += TweenTools.CubicIn(d, t);
        foreach (var t in times)
            sum += TweenTools.CubicInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.CubicOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.QuartOut(d, t);
        foreach (var t in times)
            sum += TweenTools.QuartIn(d, t);
        foreach (var t in times)
            sum += TweenTools.QuartInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.QuartOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.QuintOut(d, t);
        foreach (var t in times)
            sum += TweenTools.QuintIn(d, t);
        foreach (var t in times)
            sum += TweenTools.QuintInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.QuintOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.ExpoOut(d, t);
        foreach (var t in times)
            sum += TweenTools.ExpoIn(d, t);
        foreach (var t in times)
            sum += TweenTools.ExpoInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.ExpoOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.CircOut(d, t);
        foreach (var t in times)
            sum += TweenTools.CircIn(d, t);
        foreach (var t in times)
            sum += TweenTools.CircInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.CircOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.SineOut(d, t);
        foreach (var t in times)
            sum += TweenTools.SineIn(d, t);
        foreach (var t in times)
            sum += TweenTools.SineInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.SineOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.ElasticOut(d, t);
        foreach (var t in times)
            sum += TweenTools.ElasticIn(d, t);
        foreach (var t in times)
            sum += TweenTools.ElasticInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.ElasticOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.BounceOut(d, t);
        foreach (var t in times)
            sum += TweenTools.BounceIn(d, t);
        foreach (var t in times)
            sum += TweenTools.BounceInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.BounceOutIn(d, t);
        foreach (var t in times)
            sum += TweenTools.BackOut(d, t);
        foreach (var t in times)
            sum += TweenTools.BackIn(d, t);
        foreach (var t in times)
            sum += TweenTools.BackInOut(d, t);
        foreach (var t in times)
            sum += TweenTools.BackOutIn(d, t);
        return sum;
    }

    [Benchmark(Description = "TweenTools.Evaluate(d, t, type) for each type at 10 times")]
    public float ThroughEvaluate()
    {
        var sum = 0f;
        var d = this.d;
        var times = this.times;
        foreach (var type in types)
        {
            foreach (var t in times)
                sum += TweenTools.Evaluate(d, t, type);
        }

        return sum;
    }
}
