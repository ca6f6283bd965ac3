/*
 * Checks the easing curves of TweenTools against the same curves computed in double precision. In
 * and Out give the one-sided shape of each family, and Reference turns a curve's name into a
 * value, joining two half-length shapes for most two-sided curves. One theory compares every
 * TweenType with that reference; the other tests pin the enum's numbers, the exact end values, the
 * linear fallback and the overshoot of single curves. Nothing here needs the engine to run or
 * shares changing state.
 */
using System.Reflection;

namespace VuziVevide.Tests.Tween;

public sealed class TweenToolsTests
{
    // The curves written again from their formulas, in double precision, as the reference.
    private static double In(string family, double x, double d, double t) => family switch
    {
        "Quad" => x * x,
        "Cubic" => x * x * x,
        "Quart" => x * x * x * x,
        "Quint" => x * x * x * x * x,
        "Expo" => t == 0 ? 0 : Math.Pow(2, 10 * (x - 1)),
        "Circ" => -(Math.Sqrt(1 - x * x) - 1),
        "Sine" => 1 - Math.Cos(x * Math.PI / 2),
        "Elastic" => x == 1 ? 1 : -(Math.Pow(2, 10 * (x - 1)) * Math.Sin(((x - 1) * d - 0.3 * d / 4) * 2 * Math.PI / (0.3 * d))),
        "Bounce" => 1 - Out("Bounce", (d - t) / d, d, d - t),
        "Back" => x * x * (2.70158 * x - 1.70158),
        _ => throw new ArgumentException(family),
    };

    /// <summary>
    /// Here x is t / d; the raw t and d come along because Expo tests for its end on them. Without
    /// that case ExpoOut would finish at 1 - 2^-10, about 0.999, not at 1. The four Bounce pieces
    /// are parabolas that meet at their borders, and the last reaches 0.015625 + 0.984375 = 1 at x
    /// = 1.
    /// </summary>
    private static double Out(string family, double x, double d, double t) => family switch
    {
        "Quad" => -x * (x - 2),
        "Cubic" => Math.Pow(x - 1, 3) + 1,
        "Quart" => -(Math.Pow(x - 1, 4) - 1),
        "Quint" => Math.Pow(x - 1, 5) + 1,
        "Expo" => t == d ? 1 : 1 - Math.Pow(2, -10 * x),
        "Circ" => Math.Sqrt(1 - (x - 1) * (x - 1)),
        "Sine" => Math.Sin(x * Math.PI / 2),
        "Elastic" => x == 1 ? 1 : Math.Pow(2, -10 * x) * Math.Sin((x * d - 0.3 * d / 4) * 2 * Math.PI / (0.3 * d)) + 1,
        "Bounce" => x < 1 / 2.75 ? 7.5625 * x * x
            : x < 2 / 2.75 ? 7.5625 * (x - 1.5 / 2.75) * (x - 1.5 / 2.75) + 0.75
            : x < 2.5 / 2.75 ? 7.5625 * (x - 2.25 / 2.75) * (x - 2.25 / 2.75) + 0.9375
            : 7.5625 * (x - 2.625 / 2.75) * (x - 2.625 / 2.75) + 0.984375,
        "Back" => (x - 1) * (x - 1) * (2.70158 * (x - 1) + 1.70158) + 1,
        _ => throw new ArgumentException(family),
    };

    /// <summary>
    /// Linear, ExpoInOut, ElasticInOut and BackInOut are answered by formulas of their own, which
    /// must come before the suffix loop because that loop would accept the last three names too.
    /// </summary>
    private static double Reference(string name, double d, double t)
    {
        if (name == "Linear")
            return t / d;
        if (name == "ExpoInOut")
        {
            // The formula alone gives about 0.0005 at the start and 0.9995 at the end, so both
            // ends are returned exactly.
            if (t == 0) return 0;
            if (t == d) return 1;
            var u = t / (d / 2);
            return u < 1 ? 0.5 * Math.Pow(2, 10 * (u - 1)) : 0.5 * (2 - Math.Pow(2, -10 * (u - 1)));
        }

        if (name == "ElasticInOut")
        {
            var u = t / (d / 2);
            if (u == 2) return 1;
            // The period is 0.45 of the duration, against 0.3 in the one-sided shapes, so this
            // curve cannot be joined from In and Out.
            var p = 0.45 * d;
            var w = u - 1;
            var a = (w * d - p / 4) * 2 * Math.PI / p;
            return u < 1 ? -0.5 * Math.Pow(2, 10 * w) * Math.Sin(a) : 0.5 * Math.Pow(2, -10 * w) * Math.Sin(a) + 1;
        }

        if (name == "BackInOut")
        {
            var u = t / (d / 2);
            // Uses the constant 2.5949094 where the one-sided Back has 1.70158; since each half is
            // scaled by 0.5, the overshoot still comes to about a tenth.
            if (u < 1) return 0.5 * u * u * (3.5949094 * u - 2.5949094);
            var v = u - 2;
            return 0.5 * (v * v * (3.5949094 * v + 2.5949094) + 2);
        }

        // The two-sided suffixes come first because QuadInOut also ends with Out. Matched that
        // way, the family would be QuadIn, which In and Out reject with an exception.
        foreach (var variant in new[] { "InOut", "OutIn", "Out", "In" })
        {
            if (!name.EndsWith(variant, StringComparison.Ordinal))
                continue;
            var family = name[..^variant.Length];
            // Each half runs a whole one-sided curve in half the time and height. QuadInOut at t =
            // 0.75 of d = 1 takes the second half at 2t - d = 0.5, where Out gives 0.75, so the
            // result is 0.5 + 0.375 = 0.875.
            Func<double, double> first = variant == "InOut" ? tt => In(family, tt / d, d, tt) : tt => Out(family, tt / d, d, tt);
            Func<double, double> second = variant == "InOut" ? tt => Out(family, tt / d, d, tt) : tt => In(family, tt / d, d, tt);
            return variant switch
            {
                "In" => In(family, t / d, d, t),
                "Out" => Out(family, t / d, d, t),
                _ => t < d / 2 ? 0.5 * first(2 * t) : 0.5 + 0.5 * second(2 * t - d),
            };
        }

        throw new ArgumentException(name);
    }

    /// <summary>
    /// Built from the enum itself, so a value added to TweenType is tested at once and fails until
    /// Reference knows its name.
    /// </summary>
    public static TheoryData<TweenType> AllTypes() => [.. Enum.GetValues<TweenType>()];

    /// <summary>
    /// Holds both ends and the middle, where special cases apply and the two halves meet.
    /// </summary>
    private static readonly float[] Fractions = [0f, 0.1f, 0.25f, 0.3f, 0.5f, 0.7f, 0.75f, 0.9f, 1f];

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_curve_follows_its_formula_and_its_named_operation_is_the_same(TweenType type)
    {
        // Finds the method that has the same name as the enum value, so a curve without one fails
        // here with a clear message.
        var named = typeof(TweenTools).GetMethod(type.ToString(), BindingFlags.Public | BindingFlags.Static, [typeof(float), typeof(float)])
            ?? throw new InvalidOperationException($"TweenTools has no {type}(d, t)");
        foreach (var d in new[] { 1f, 2.5f })
        {
            foreach (var fraction in Fractions)
            {
                var t = fraction * d;
                var value = TweenTools.Evaluate(d, t, type);
                var expected = Reference(type.ToString(), d, t);
                // The formula is compared with a tolerance because the curves work in float. The
                // named method and the overload with a start and a change must match exactly: from
                // 10 with change -4, a value of 0.25 gives 9.
                Assert.True(Math.Abs(value - expected) < 1e-4, $"{type}({d}, {t}) = {value}, formula gives {expected}");
                Assert.Equal(value, (float)named.Invoke(null, [d, t])!);
                Assert.Equal(10f + -4f * value, TweenTools.Evaluate(10f, -4f, d, t, type));
            }
        }
    }

    /// <summary>
    /// Linear is 0 and each family takes four numbers in a row. CubicInOut, for example, is 1 + 4 ×
    /// 1 + 2 = 7, and the last, BackOutIn, is 40, which makes 41 values.
    /// </summary>
    [Fact]
    public void The_numbering_puts_Out_before_In_within_each_family()
    {
        string[] families = ["Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Sine", "Elastic", "Bounce", "Back"];
        Assert.Equal(0, (int)TweenType.Linear);
        for (var f = 0; f < families.Length; f++)
        {
            string[] variants = ["Out", "In", "InOut", "OutIn"];
            for (var v = 0; v < 4; v++)
                Assert.Equal(1 + 4 * f + v, (int)Enum.Parse<TweenType>(families[f] + variants[v]));
        }

        Assert.Equal(41, Enum.GetValues<TweenType>().Length);
        // The engine's curves carry the same numbers, so the mapping is a plain cast.
        Assert.All(Enum.GetValues<TweenType>(), t => Assert.Equal(t.ToString(), ((HostEngine.Ease)(int)t).ToString()));
    }

    /// <summary>
    /// Numbers outside the enum, 41 and -3, fall back to plain t / d, and the fourth row shows that
    /// Linear is not clamped, since t = 2 of d = 1 gives 2. The other rows demand exact results
    /// where a bare Expo or Elastic formula could miss by a little.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 0, 0.25f)]
    [InlineData(1f, 0.25f, 41, 0.25f)]
    [InlineData(1f, 0.25f, -3, 0.25f)]
    [InlineData(1f, 2f, 0, 2f)]
    [InlineData(1f, 1f, (int)TweenType.ExpoOut, 1f)]
    [InlineData(1f, 0f, (int)TweenType.ExpoIn, 0f)]
    [InlineData(3f, 0f, (int)TweenType.ExpoInOut, 0f)]
    [InlineData(3f, 3f, (int)TweenType.ExpoInOut, 1f)]
    [InlineData(0.7f, 0.7f, (int)TweenType.ElasticOut, 1f)]
    [InlineData(0.7f, 0.7f, (int)TweenType.ElasticIn, 1f)]
    [InlineData(0.7f, 0.7f, (int)TweenType.ElasticInOut, 1f)]
    [InlineData(0.7f, 0.7f, (int)TweenType.ElasticOutIn, 1f)]
    [InlineData(1f, 1f, (int)TweenType.BounceOut, 1f)]
    [InlineData(2f, 1f, (int)TweenType.ExpoOutIn, 0.5f)]
    public void Exact_values_at_the_ends_and_the_linear_fallback(float d, float t, int type, float expected) =>
        Assert.Equal(expected, TweenTools.Evaluate(d, t, (TweenType)type));

    [Fact]
    public void Halves_meet_at_one_half_and_the_listed_shapes_hold()
    {
        foreach (var type in Enum.GetValues<TweenType>().Where(t => t.ToString().EndsWith("InOut", StringComparison.Ordinal) || t.ToString().EndsWith("OutIn", StringComparison.Ordinal)))
        {
            // ElasticOutIn is left out because its second half starts at ElasticIn(0) = -0.000488,
            // which puts its middle at 0.5 - 0.000244 = 0.49976. The two assertions after the loop
            // check those numbers.
            if (type != TweenType.ElasticOutIn)
                Assert.True(Math.Abs(TweenTools.Evaluate(2f, 1f, type) - 0.5f) < 1e-6, $"{type} at d/2");
        }

        Assert.Equal(-0.000488f, TweenTools.ElasticIn(1f, 0f), 5);
        Assert.Equal(0.49976f, TweenTools.ElasticOutIn(1f, 0.5f), 5);
        // The first bounce touches 1 at 1 / 2.75, about 0.3636.
        Assert.True(TweenTools.BounceOut(1f, 0.3636363f) > 0.9999f);
        // Sampled in steps of 0.01, the Back curves go about a tenth below 0 or above 1.
        Assert.InRange(Enumerable.Range(0, 101).Min(i => TweenTools.BackIn(1f, i / 100f)), -0.11f, -0.09f);
        Assert.InRange(Enumerable.Range(0, 101).Max(i => TweenTools.BackOut(1f, i / 100f)), 1.09f, 1.11f);
        Assert.InRange(Enumerable.Range(0, 101).Min(i => TweenTools.BackInOut(1f, i / 100f)), -0.11f, -0.09f);
        Assert.InRange(Enumerable.Range(0, 101).Max(i => TweenTools.BackInOut(1f, i / 100f)), 1.09f, 1.11f);
        // SineInOut starts slowly, SineOutIn fast.
        Assert.True(TweenTools.SineInOut(1f, 0.05f) < 0.05f);
        Assert.True(TweenTools.SineOutIn(1f, 0.05f) > 0.05f);
        Assert.Equal(0.5f * (1f - MathF.Cos(3.1415927f * 0.3f)), TweenTools.SineInOut(1f, 0.3f), 6);
    }
}
