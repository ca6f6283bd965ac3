/*
 * Plays the tween components frame by frame and checks the values they write to images and
 * transforms, covering curves, styles, delays and direction changes. Make creates a tween that
 * waits for Play, and TweenFixture then advances time by an eighth of a second per frame, so a 1 s
 * tween takes 8 frames. The first argument of Play picks the direction: false runs from "from" to
 * "to", true runs back. A finished one-shot tween disables itself, which several tests use as the
 * sign that it ended.
 */
using HostEngine;

namespace VuziVevide.Tests.Tween;

public sealed class TransformTweenTests : IDisposable
{
    private readonly TweenFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Adds the tween while its object is inactive, because an enabled one would start by itself on
    /// activation. Duration and enabled are therefore set first and the object is activated last.
    /// The constraint spells out VuziVevide.Tween since plain Tween means this namespace here.
    /// </summary>
    private static T Make<T>(float duration = 1f) where T : VuziVevide.Tween, new()
    {
        var go = new GameObject("Tweened", typeof(RectTransform));
        go.SetActive(false);
        var t = go.AddComponent<T>();
        t.duration = duration;
        t.enabled = false;
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void Alpha_overshoots_with_a_back_curve_while_rotation_stops_at_its_end_angles()
    {
        var alpha = Make<TweenAlpha>();
        var image = alpha.gameObject.AddComponent<Image>();
        image.color = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        alpha.image = image;
        alpha.to = 1f;
        alpha.type = TweenType.BackInOut;
        var rotation = Make<TweenRotation>();
        rotation.to = new Vector3(0, 0, 90);
        rotation.type = TweenType.BackInOut;
        alpha.Play(false, true);
        rotation.Play(false, true);
        var seen = new List<float>();
        var angles = new List<float>();
        // Nine frames are 1.125 s, one more than the duration needs, so the last sample is the end
        // value.
        for (var i = 0; i < 9; i++)
        {
            f.Frame();
            seen.Add(image.color.a);
            angles.Add(rotation.transform.localEulerAngles.z);
        }

        Assert.True(seen.Min() < 0f);
        Assert.True(seen.Max() > 1f);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal((0.3f, 0.6f, 0.9f), (image.color.r, image.color.g, image.color.b));
        // An overshoot would show at either end: below 0, or above 90 if a negative angle is read
        // back as one near 360.
        Assert.All(angles, a => Assert.InRange(a, 0f, 90.001f));
        Assert.Equal(90f, angles[^1], 3);
        Assert.False(alpha.enabled);
    }

    [Fact]
    public void A_transform_tween_without_from_starts_where_its_object_was_when_created()
    {
        var go = new GameObject("Mover");
        go.transform.position = new Vector3(1, 2, 3);
        go.SetActive(false);
        var t = go.AddComponent<TweenTransform>();
        t.enabled = false;
        go.SetActive(true);
        // Moved after activation, so this must not count as the start. Half way from 1 to 11 is 6;
        // starting from 50 would give 30.5.
        go.transform.position = new Vector3(50, 50, 50);
        var target = new GameObject("Target").transform;
        target.position = new Vector3(11, 2, 3);
        target.localScale = new Vector3(3, 3, 3);
        t.to = target;
        t.duration = 1f;
        t.Play(false, true);
        f.Frames(4); // half way
        Assert.Equal(new Vector3(6, 2, 3), go.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }

    /// <summary>
    /// No frame is run here: each Play has to write its end value before it returns, "to" for the
    /// first call and "from" for the backward one.
    /// </summary>
    [Fact]
    public void Play_with_no_duration_writes_the_end_at_once_and_stays_disabled()
    {
        var scale = Make<TweenScale>(0f);
        scale.from = Vector3.zero;
        scale.to = new Vector3(2, 2, 2);
        scale.Play(false, true);
        Assert.Equal(new Vector3(2, 2, 2), scale.transform.localScale);
        Assert.False(scale.enabled);
        scale.Play(true, false);
        Assert.Equal(Vector3.zero, scale.transform.localScale);
        Assert.False(scale.enabled);
    }

    /// <summary>
    /// Time folds at every whole second. 12 frames are 1.5 s, on the way back at 0.5; 18 are 2.25
    /// s, forward again at 0.25; 28 are 3.5 s, back at 0.5.
    /// </summary>
    [Theory]
    [InlineData(12, 0.5f)]
    [InlineData(18, 0.25f)]
    [InlineData(28, 0.5f)]
    public void PingPong_writes_the_value_of_the_folded_time(int frames, float expected)
    {
        var position = Make<TweenPosition>();
        position.positionType = TweenPosition.PositionType.Local;
        position.to = new Vector3(10, 0, 0);
        position.style = TweenStyle.PingPong;
        position.Play(false, true);
        f.Frames(frames);
        Assert.Equal(expected * 10f, position.transform.localPosition.x, 4);
        Assert.True(position.enabled);
    }

    [Fact]
    public void A_forward_play_runs_back_continuously_and_ends_on_its_end_factor()
    {
        var scale = Make<TweenScale>();
        scale.to = Vector3.one;
        scale.type = TweenType.QuadOut;
        scale.Play(true, true);
        // Larger than any scale, so the first frame always passes the comparison.
        var previous = float.MaxValue;
        for (var i = 0; i < 9; i++)
        {
            f.Frame();
            var x = scale.transform.localScale.x;
            Assert.True(x <= previous, $"frame {i}: {x} after {previous}");
            previous = x;
        }

        Assert.Equal(0f, previous);
        Assert.False(scale.enabled);
    }

    [Fact]
    public void Reversing_a_running_play_carries_on_from_the_value_it_reached()
    {
        var scale = Make<TweenScale>();
        scale.to = new Vector3(8, 8, 8);
        scale.Play(false, true);
        f.Frames(2); // 0.25 s: 2
        Assert.Equal(2f, scale.transform.localScale.x, 4);
        scale.Play(true, true);
        f.Frame(); // back by one frame: 1
        // One frame is 0.125 s, or 1 of the 8 units, so 2 becomes 1. A restart from the far end
        // would give 7.
        Assert.Equal(1f, scale.transform.localScale.x, 4);

        // A ping-pong past its first cycle mirrors to a time inside the cycle, never a negative one.
        var circ = Make<TweenScale>();
        circ.to = Vector3.one;
        circ.type = TweenType.CircIn;
        circ.style = TweenStyle.PingPong;
        circ.Play(false, true);
        f.Frames(12); // 1.5 s: playTime past the duration
        circ.Play(true, true);
        // At 1.5 s plain mirroring, 1 - 1.5, would give -0.5. CircIn is the curve used because it
        // takes a square root, which turns into NaN for a factor beyond 1.
        Assert.InRange(circ.playTime, 0f, circ.duration);
        f.Frame();
        Assert.False(float.IsNaN(circ.transform.localScale.x));
    }

    [Fact]
    public void An_enabled_tween_plays_by_itself_when_its_object_becomes_active_after_its_delay()
    {
        var go = new GameObject("Auto");
        go.SetActive(false);
        var scale = go.AddComponent<TweenScale>();
        scale.from = Vector3.zero;
        scale.to = new Vector3(4, 4, 4);
        scale.duration = 1f;
        scale.delay = 0.25f;
        scale.delayAffects = DelayAffects.None;
        scale.forward = true;
        // A scale the tween never produces, so it shows whether anything was written during the
        // delay.
        go.transform.localScale = new Vector3(9, 9, 9);
        go.SetActive(true);
        f.Frame();
        Assert.Equal(new Vector3(9, 9, 9), go.transform.localScale);
        // Starting by itself clears the forward flag set above, so the run goes from 0 up to 4.
        Assert.False(scale.forward);
        f.Frame(); // the delay ends: the first sample, at time 0
        Assert.Equal(Vector3.zero, go.transform.localScale);
        // Time counts from the end of the delay: 0.25 s of the way to 4 is 1.
        f.Frames(2);
        Assert.Equal(1f, go.transform.localScale.x, 4);
    }

    [Fact]
    public void Loop_waits_its_delay_again_only_with_the_repeat_flag_of_the_direction()
    {
        var with = Make<TweenScale>();
        with.to = Vector3.one;
        with.style = TweenStyle.Loop;
        with.delay = 0.25f;
        with.delayAffects = DelayAffects.LoopReverse;
        with.Play(false, true); // no PlayReverse: starts at once
        f.Frames(9); // 1.125 s: the cycle restarts at 0.125, then waits 0.25
        Assert.Equal(0.125f, with.transform.localScale.x, 4);
        // The two frames of waiting end with a sample at time 0, so the 0.125 reached before the
        // wait is not carried over.
        f.Frames(2);
        Assert.Equal(0f, with.transform.localScale.x, 4);
        f.Frame();
        Assert.Equal(0.125f, with.transform.localScale.x, 4);
    }
}
