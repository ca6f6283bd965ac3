/*
 * Tests how a panel plays its tweens in time, using probe tweens that record what is written to
 * them. SetController starts the tweens of one controller and counts those still to report; timed
 * ones join UIManager.tweens and move on with each f.Frame. A tween reports at its end, or a
 * looping one after its first full cycle, and the completion callback runs when the controller's
 * count reaches 0. That list is static, so the fixture resets it before and after each test.
 */
using HostEngine;

namespace VuziVevide.Tests.Tween;

public sealed class UITweenTests : IDisposable
{
    private readonly TweenFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Without values the probe goes from 0 in s0 to 1 in s1, so in most tests its value is simply
    /// the progress of the curve. Each probe gets its own child node, which lets one panel hold
    /// several.
    /// </summary>
    private static ProbeTween Probe(UIComponent panel, string name, float duration = 1f, params float[] values)
    {
        var t = TweenFixture.Add<ProbeTween>(panel, name);
        t.duration = duration;
        t.values = [.. values.Length > 0 ? values : [0f, 1f]];
        return t;
    }

    /// <summary>
    /// The third tween belongs to controller 1, so switching c0 leaves only a and b to wait for. At
    /// 0.5 s a has ended but the completion still waits for b, which ends at 1 s; by then the list
    /// is empty as well.
    /// </summary>
    [Fact]
    public void Two_controllers_three_tweens_the_third_reports_at_once_and_completion_waits_for_the_others()
    {
        var panel = TweenFixture.Panel(2, 2);
        var a = Probe(panel, "a", 0.5f);
        var b = Probe(panel, "b", 1f);
        var other = Probe(panel, "other", 1f);
        other.index = 1;
        var done = 0;
        panel.SetController("c0", "s1", true, () => done++);
        Assert.Equal(2, panel.controllers[0].count);
        Assert.False(other.playing);
        f.Frames(4);
        Assert.Equal(1f, a.value);
        Assert.Equal(0, done);
        f.Frames(4);
        Assert.Equal(1, done);
        Assert.Equal(1f, b.value);
        Assert.Equal(0f, other.value);
        Assert.Equal(0, UIManager.tweens.Count);
    }

    /// <summary>
    /// Either a false tween argument or a zero duration makes the play instant. The callback then
    /// runs inside SetController, before the caller goes on.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void An_immediate_play_writes_the_value_and_reports_before_it_returns(bool tween, float duration)
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t", duration, 3f, 7f);
        var done = 0;
        panel.SetController("c0", "s1", tween, () => done++);
        Assert.Equal(7f, t.value);
        Assert.Equal(1, done);
        Assert.False(t.playing);
        Assert.Equal(0, UIManager.tweens.Count);
    }

    /// <summary>
    /// With the flag, four frames use up the 0.5 s delay and the fourth writes progress 0; the
    /// fifth, at 0.625 s, writes 0.125. Without it the first frame already writes 0.125.
    /// </summary>
    [Theory]
    [InlineData(DelayAffects.PlayForward, new[] { 0f, 0f, 0f, 0f, 0.125f, 0.25f })]
    [InlineData(DelayAffects.None, new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f })]
    public void The_delay_is_waited_only_when_the_play_flag_says_so(DelayAffects affects, float[] expected)
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t");
        t.delay = 0.5f;
        t.delayAffects = affects;
        panel.SetController("c0", "s1", true, null);
        // The first value is written on the first frame past the delay, with the time beyond it.
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            f.Frame();
            seen.Add(t.value);
        }

        Assert.Equal(expected, seen);
    }

    [Theory]
    // The cycle ends when the play time passes 1: at 1.25 s it jumps back to 0.25; with LoopForward it
    // then waits 0.5 s and starts the next cycle from 0.
    [InlineData(DelayAffects.PlayForward | DelayAffects.LoopForward, new[] { 0.5f, 0.75f, 1f, 0.25f, 0.25f, 0f, 0.25f })]
    [InlineData(DelayAffects.PlayForward, new[] { 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f })]
    public void A_loop_waits_again_before_each_cycle_only_with_LoopForward(DelayAffects affects, float[] expected)
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t");
        t.style = TweenStyle.Loop;
        t.delay = 0.5f;
        t.delayAffects = affects;
        panel.SetController("c0", "s1", true, null);
        // The samples below therefore start at 0.5. In the LoopForward row the fourth is the jump
        // to 0.25, the fifth holds it during the wait, the sixth starts the new cycle at 0 and the
        // seventh reaches 0.25.
        f.Frames(3, 0.25); // 0.5 s of delay, then 0.25 of play
        Assert.Equal(0.25f, t.value);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            f.Frame(0.25);
            seen.Add(t.value);
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// One cycle is the way there and back, 2 s in all. At 1.5 s the value is halfway back and
    /// nothing has been reported; at 2.25 s the report has been made and the value is rising again.
    /// The tween keeps playing afterwards, but the count stays at 0.
    /// </summary>
    [Fact]
    public void PingPong_goes_back_then_forward_and_reports_once()
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t");
        t.style = TweenStyle.PingPong;
        var done = 0;
        panel.SetController("c0", "s1", true, () => done++);
        f.Frames(12); // 1.5 s
        Assert.Equal(0.5f, t.value);
        Assert.Equal(0, done);
        f.Frames(6); // 2.25 s
        Assert.Equal(0.25f, t.value);
        Assert.Equal(1, done);
        f.Frames(40);
        Assert.Equal(1, done);
        Assert.True(t.playing);
        Assert.Equal(0, panel.controllers[0].count);
    }

    /// <summary>
    /// The frames add up to 0.45 s for a play of 0.3 s. The last one writes the target itself, not
    /// a point of the elastic curve beyond its end.
    /// </summary>
    [Fact]
    public void A_once_play_whose_last_frame_passes_the_end_writes_the_target_exactly()
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t", 0.3f, 0f, 10f);
        t.type = TweenType.ElasticOut;
        panel.SetController("c0", "s1", true, null);
        f.Frames(2, 0.1);
        Assert.NotEqual(10f, t.value);
        f.Frame(0.25);
        Assert.Equal(10f, t.value);
        Assert.False(t.playing);
    }

    /// <summary>
    /// Two frames are 0.25 s, half of the duration, so the curve is read at half of its 2.0 length.
    /// </summary>
    [Fact]
    public void Curve_mode_reads_the_curve_stretched_to_the_duration_and_passes_its_value_on()
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t", 0.5f, 0f, 1f);
        t.mode = TweenMode.Curve;
        // 0 → 3 at 1.0 → 0 at 2.0: read at 1.0 it gives 3 (beyond 1, not clamped).
        t.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 3), new Keyframe(2, 0));
        panel.SetController("c0", "s1", true, null);
        f.Frames(2);
        Assert.Equal(3f, t.value);
    }

    /// <summary>
    /// Mask 5 is binary 101, so s0 and s2 give true and s1 gives false. A C# shift of an int uses
    /// only the low five bits of its count, so s32 reads bit 0 again and s33 reads bit 1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void A_mask_tween_applies_the_bit_of_the_state(int state, bool expected)
    {
        var panel = TweenFixture.Panel(34);
        var m = TweenFixture.Add<MaskProbe>(panel, "m");
        m.mask = 5;
        panel.SetController("c0", "s" + state, false, null);
        Assert.Equal([expected], m.written);
    }

    /// <summary>
    /// A looping mask tween has no final moment at which to apply its bit, so it stays silent
    /// however long it runs. The timed one writes nothing at 0.125 s and exactly once after its
    /// 0.25 s are over.
    /// </summary>
    [Fact]
    public void A_looping_mask_tween_never_writes_and_a_timed_once_writes_at_the_end()
    {
        var panel = TweenFixture.Panel(2);
        var loop = TweenFixture.Add<MaskProbe>(panel, "loop");
        loop.style = TweenStyle.Loop;
        var once = TweenFixture.Add<MaskProbe>(panel, "once");
        once.duration = 0.25f;
        panel.SetController("c0", "s1", true, null);
        f.Frame();
        Assert.Empty(once.written);
        f.Frames(10);
        Assert.Equal([true], once.written);
        Assert.Empty(loop.written);
    }

    /// <summary>
    /// If every cycle reported, the second one would take the count from 2 to 0 and run the
    /// completion while slow was still playing.
    /// </summary>
    [Fact]
    public void A_looping_tween_reports_once_so_the_completion_waits_for_the_other_tweens()
    {
        var panel = TweenFixture.Panel(2);
        var loop = Probe(panel, "loop", 0.25f);
        loop.style = TweenStyle.Loop;
        var slow = Probe(panel, "slow", 1.5f);
        var done = 0;
        panel.SetController("c0", "s1", true, () => done++);
        f.Frames(10); // 1.25 s: the loop has ended five cycles
        Assert.Equal(0, done);
        Assert.Equal(1, panel.controllers[0].count);
        f.Frames(3);
        Assert.Equal(1, done);
        Assert.Equal(1f, slow.value);
    }

    /// <summary>
    /// The completion starts a new play from inside the old one, so whatever the old play does
    /// after reporting must not stop or change the new one.
    /// </summary>
    [Fact]
    public void A_completion_that_switches_the_same_controller_again_keeps_its_new_timed_play()
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t", 0.5f);
        var second = 0;
        // The outer play is instant, so its callback has already started the timed play to s0 when
        // this call returns; the tween must still be playing and be listed once.
        panel.SetController("c0", "s1", false, () => panel.SetController("c0", "s0", true, () => second++));
        Assert.True(t.playing);
        Assert.Equal(1, UIManager.tweens.Count);
        f.Frames(5);
        Assert.Equal(0f, t.value);
        Assert.Equal(1, second);

        // Likewise from the report of a loop's cycle end: the new play is not overwritten by the old step.
        t.style = TweenStyle.Loop;
        var again = 0;
        panel.SetController("c0", "s1", true, () => panel.SetController("c0", "s0", true, () => again++));
        f.Frames(5); // the cycle ends at 0.625 s; the completion starts a play back to 0
        // The old cycle ended 0.125 s before this frame's time, yet none of that is carried into
        // the new play.
        Assert.Equal(0f, t.playTime);
        Assert.True(t.value > 0.5f);
        f.Frame();
        Assert.True(t.value < 1f);
    }

    [Fact]
    public void Destroying_a_playing_tween_runs_the_pending_completion_once_and_never_reports_twice()
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t");
        var done = 0;
        panel.SetController("c0", "s1", true, () => done++);
        f.Frame();
        // The destruction takes effect with the next frame, and the tween then reports in place of
        // the end it will never reach.
        EngineObject.Destroy(panel.gameObject);
        f.Frame();
        Assert.Equal(1, done);

        // A loop that has reported already does not report again when it is destroyed.
        var other = TweenFixture.Panel(2);
        var loop = Probe(other, "loop", 0.25f);
        loop.style = TweenStyle.Loop;
        var reports = 0;
        other.SetController("c0", "s1", true, () => reports++);
        f.Frames(3);
        Assert.Equal(1, reports);
        // Sets a trap: with the count at 1, one more report would run this callback and raise
        // reports to 11.
        other.controllers[0].callback = () => reports += 10;
        other.controllers[0].count = 1;
        EngineObject.Destroy(loop.gameObject);
        f.Frame();
        Assert.Equal(1, reports);
    }

    /// <summary>
    /// Registers the tween by hand, without SetController, so it has no controller to play for. One
    /// frame drops it from the list, and nothing is written.
    /// </summary>
    [Fact]
    public void A_registered_tween_without_a_controller_leaves_the_list_without_reporting()
    {
        var panel = TweenFixture.Panel(2);
        var t = Probe(panel, "t");
        UIManager.AddUpdate(t);
        f.Frame();
        Assert.Equal(0, UIManager.tweens.Count);
        Assert.Equal(0, t.writes);
    }

    /// <summary>
    /// The probe has one value, for s0, so s2 has no entry. The preset 9 would change if the play
    /// wrote anything, and the completion must still run so that the panel does not wait for ever.
    /// </summary>
    [Fact]
    public void A_state_without_a_value_holds_the_value_and_still_reports()
    {
        var panel = TweenFixture.Panel(3);
        var t = Probe(panel, "t", 0.25f, 4f);
        t.value = 9f;
        var done = 0;
        panel.SetController("c0", "s2", true, () => done++);
        f.Frames(3);
        Assert.Equal(9f, t.value);
        Assert.Equal(1, done);
    }
}
