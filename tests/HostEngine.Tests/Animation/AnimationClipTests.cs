/*
 * Tests AnimationClip in its three roles: sampling curves onto a hierarchy, parsing the JSON clip
 * format, and holding a time-ordered event list. Clips come from AnimationRig.Slide or from inline
 * JSON, and sampling writes to the figure built by AnimationRig. Malformed files must fail with a
 * message that gives the file name, the JSON path and the cause.
 */
using System.Text;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Animation;

public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// The fixture is created before and disposed after each case, so game objects made by one case
    /// live within its own engine.
    /// </summary>
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The slide runs x from 0 to 2 in 1 s. Time 0.5 gives 1, time 3 is held at the end value 2,
    /// and a looping clip at 2.5 wraps to 0.5 and gives 1 again.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1f)]
    [InlineData(false, 3f, 2f)] // held at the end
    [InlineData(true, 2.5f, 1f)] // wrapped into the loop
    public void Sampling_writes_the_curves_into_the_parts_and_keeps_the_rest_pose_elsewhere(bool loop, float time, float expectedX)
    {
        var root = AnimationRig.Figure(out var arm);
        var clip = AnimationRig.Slide("Slide", 0f, 2f, 1f, loop);
        clip.SetCurve("Body/Arm", AnimationProperty.RotationY, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("Body", AnimationProperty.Active, AnimationCurve.Constant(0f, 1f, 0f));

        clip.SampleAnimation(root, time);

        // No curve drives y, so 5 is the arm's rest value. The rotation runs from 0 to 90 in the
        // same second as x runs to 2, hence 45 degrees per unit of x. The constant 0 on the Active
        // curve switches Body off.
        Assert.Equal(expectedX, arm.localPosition.x, 4);
        Assert.Equal(5f, arm.localPosition.y, 4);
        Assert.Equal(expectedX * 45f, arm.localEulerAngles.y, 2);
        Assert.False(arm.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void A_clip_file_reads_curves_steps_loop_and_events()
    {
        // The file lists the later event first, so the expected order shows that parsing sorts by
        // time. The second key's "Infinity" is its in tangent, which makes a step: x is still 0 at
        // 0.9 and does not ramp towards 4. The length of 2 is kept although the last key is at 1.
        var clip = AnimationClip.Parse(Encoding.UTF8.GetBytes("""
            { "loop": true, "length": 2,
              "curves": [ { "path": "Body/Arm", "property": "position.x", "keys": [[0, 0], [1, 4, "Infinity", 0]] },
                          { "property": "scale.y", "keys": [[0, 1]] } ],
              "events": [ { "time": 1.5, "function": "OnStep", "parameter": "left" }, { "time": 0.5, "function": "OnHit" } ] }
            """), "Walk.anim");
        Assert.True(clip.isLooping);
        Assert.Equal(2f, clip.length);
        Assert.Equal(2, clip.curveCount);
        Assert.Equal(0f, clip.GetCurve("Body/Arm", AnimationProperty.PositionX)!.Evaluate(0.9f));
        Assert.Equal(["OnHit", "OnStep"], clip.events.Select(e => e.functionName));
        Assert.Equal("left", clip.events[1].stringParameter);
    }

    /// <summary>
    /// Each case breaks one rule and expects the path of the culprit. A key with three numbers is
    /// rejected, as are keys that run backwards, an empty key list, an event past the clip's
    /// length, and an unknown key such as looping.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "position.w", "keys": [[0, 1]] } ] }""", "$.curves[0].property")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [[1, 1], [0, 2]] } ] }""", "$.curves[0].keys: key 1")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [[0, 1, 2]] } ] }""", "$.curves[0].keys[0]")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [] } ] }""", "$.curves[0].keys")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "OnHit" } ] }""", "$.events[0].time")]
    [InlineData("""{ "events": [ { "time": 0 } ] }""", "$.events[0].function")]
    [InlineData("""{ "looping": true }""", "$.looping: unknown key")]
    [InlineData("""[1, 2]""", "$: an animation clip must be a JSON object")]
    [InlineData("""{ "loop": """, "not valid JSON")]
    public void A_broken_clip_file_names_the_file_the_place_and_the_reason(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AnimationClip.Parse(Encoding.UTF8.GetBytes(text), "Bad.anim"));
        Assert.StartsWith("Bad.anim: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Events_added_at_run_time_keep_time_order_and_bad_ones_are_refused()
    {
        var clip = AnimationRig.Slide("Slide", 0f, 1f);
        clip.AddEvent(new AnimationEvent(0.8f, "OnHit"));
        clip.AddEvent(new AnimationEvent(0.2f, "OnStep"));
        // The end of the clip is a valid event time, so the upper bound is inclusive.
        clip.AddEvent(new AnimationEvent(clip.length, "OnAnimationEnd"));
        Assert.Equal(["OnStep", "OnHit", "OnAnimationEnd"], clip.events.Select(e => e.functionName));
        // Both a negative time and an empty function name raise ArgumentException.
        Assert.Throws<ArgumentException>(() => clip.AddEvent(new AnimationEvent(-1f, "OnHit")));
        Assert.Throws<ArgumentException>(() => clip.AddEvent(new AnimationEvent(0f, "")));
    }
}
