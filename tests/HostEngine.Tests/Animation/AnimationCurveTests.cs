/*
 * Pins down AnimationCurve: cubic Hermite evaluation between keys, steps from infinite tangents,
 * key validation, and saving within templates. Expected values are worked out from the Hermite
 * basis functions, not copied from the curve's output. The saving tests place a curve in
 * CurveHolder and pass it through TemplateDocument, TemplateWriter and Templates.Instantiate.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Animation;

/// <summary>
/// The templates below refer to this component by its type name and to its field as curve, so
/// renaming either breaks their JSON.
/// </summary>
public sealed class CurveHolder : Behaviour
{
    [SavedField] public AnimationCurve? curve;
}

public sealed class AnimationCurveTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// For t = 0.5, s is 0.25 and h01 is 3 · 0.0625 - 2 · 0.015625 = 0.15625, which times 4 gives
    /// 0.625.
    /// </summary>
    [Theory]
    // Between (0, 0, out 0) and (2, 4, in 0): h01(s) · 4 with s = t / 2.
    [InlineData(0.5f, 4f * (-2f * 0.015625f + 3f * 0.0625f))]
    [InlineData(1f, 2f)]
    // Clamped outside the keys.
    [InlineData(-3f, 0f)]
    [InlineData(9f, 4f)]
    public void Flat_tangents_give_the_smooth_step(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 4));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Matching_tangents_make_a_straight_line_and_tangents_shape_the_segment()
    {
        var line = AnimationCurve.Linear(1, 10, 3, 20);
        // The slope is (20 - 10) / (3 - 1) = 5, so t = 2 gives 15.
        foreach (var t in new[] { 1f, 1.25f, 2f, 2.9f })
            Assert.Equal(10 + 5 * (t - 1), line.Evaluate(t), 4);

        // One segment from (0, 0, out 3) to (1, 1, in −1): h10 · 3 + h01 + h11 · (−1) at s = 0.25.
        var s = 0.25f;
        // The three terms are 0.421875, 0.15625 and 0.046875, which add up to 0.625. The segment
        // is 1 long, so the tangents need no scaling by its length.
        var expected = (s * s * s - 2 * s * s + s) * 3 + (-2 * s * s * s + 3 * s * s) - (s * s * s - s * s);
        var shaped = new AnimationCurve(new Keyframe(0, 0, 0, 3), new Keyframe(1, 1, -1, 0));
        Assert.Equal(expected, shaped.Evaluate(s), 5);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step_and_the_segment_search_finds_every_segment()
    {
        // A step leaving key 0 and one arriving at key 2; the last segment is smooth.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5), new Keyframe(2, 8, float.NegativeInfinity, 0), new Keyframe(3, 2));
        // A step holds the left key's value right up to the next key and changes exactly on it: 1
        // at 0.99, 5 at 1.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(5f, step.Evaluate(1.99f));
        Assert.Equal(8f, step.Evaluate(2f));
        // The last segment has flat tangents, so its middle is the mean of 8 and 2.
        Assert.Equal(5f, step.Evaluate(2.5f), 5);
        // Backward and forward jumps both find their segment (the last one is remembered).
        Assert.Equal(5f, step.Evaluate(1.5f));
        Assert.Equal(1f, step.Evaluate(0.5f));
        Assert.Equal(2f, step.Evaluate(3f));
        // An empty curve evaluates to 0, and a single key gives its value at a time before it as
        // well.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(4, 7)).Evaluate(-1f));
    }

    /// <summary>
    /// The first key sits at time 1. The cases at time 0 are also out of order, yet they must
    /// report the tangent or the value, so a key's own numbers are checked before its place. The
    /// last case shows that an equal time is refused too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, float.NaN, 0f, "tangent")]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f, "time")]
    [InlineData(0f, float.NaN, 0f, 0f, "value")]
    [InlineData(1f, 1f, 0f, 0f, "after the previous")]
    public void Bad_keys_are_refused(float time, float value, float inTangent, float outTangent, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 0), new Keyframe(time, value, inTangent, outTangent)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_curve_is_saved_inline_reads_back_with_its_steps_and_each_copy_has_its_own()
    {
        // Keys may be written as an array of four numbers or as an object with named members; this
        // text uses one of each. JSON has no infinite number, so the step is the string
        // "Infinity", and the writer must produce the same form.
        var text = """
            { "name": "A", "components": [ { "type": "CurveHolder", "fields": { "curve": { "keys": [
                [0, 0, 0, "Infinity"], { "time": 1, "value": 2, "inTangent": -1, "outTangent": 0.5 } ] } } } ] }
            """;
        var built = TemplateDocument.Parse(text, "A.prefab").Build(null, (_, _) => null);
        var curve = built.GetComponent<CurveHolder>()!.curve!;
        Assert.Equal([new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 2, -1, 0.5f)], curve.keys);

        var written = TemplateWriter.Write(built);
        Assert.Contains("\"Infinity\"", written);
        var again = TemplateDocument.Parse(written, "written").Build(null, (_, _) => null);
        Assert.Equal(curve.keys, again.GetComponent<CurveHolder>()!.curve!.keys);

        var copy = Templates.Instantiate(built);
        // Instantiating must copy the curve and not share it, or editing one object's keys would
        // change the other's.
        Assert.NotSame(curve, copy.GetComponent<CurveHolder>()!.curve);
        Assert.Equal(curve.keys, copy.GetComponent<CurveHolder>()!.curve!.keys);
    }

    /// <summary>
    /// Unlike clip files, where a key may have just a time and a value, the array form here is
    /// refused with three numbers and the reason asks for 4 values. Two keys at the same time fail
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "keys": [[0, 0, 0, 0], [0, 1, 0, 0]] }""", "$.components[0].fields.curve.keys", "after the previous key")]
    [InlineData("""{ "keys": [[0, 0, 0, "Infinite"]] }""", "$.components[0].fields.curve.keys[0][3]", "\"Infinity\"")]
    [InlineData("""{ "kees": [] }""", "$.components[0].fields.curve.kees", "no member 'kees'")]
    [InlineData("""{ "keys": [[0, 0, 0]] }""", "$.components[0].fields.curve.keys[0]", "4 values")]
    [InlineData("7", "$.components[0].fields.curve", "expected an object or array")]
    public void Bad_curves_fail_the_template_check(string curve, string path, string reason)
    {
        // With two dollar signs only {{curve}} is filled in, so the single braces stay plain JSON.
        var text = $$"""{ "name": "A", "components": [ { "type": "CurveHolder", "fields": { "curve": {{curve}} } } ] }""";
        var e = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(text, "Bad.prefab"));
        // The path must match exactly, down to the index within the key, while the reason only has
        // to contain the given words.
        Assert.Equal(path, e.jsonPath);
        Assert.Contains(reason, e.reason);
    }
}
