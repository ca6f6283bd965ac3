/*
 * Tests the tween engine by starting tweens through getters and setters or component shortcuts,
 * stepping the fixture's clock, and checking values, completion calls and the active count. Most
 * tweens use linear easing, so the expected value is simply start plus distance times the elapsed
 * share. Handles are checked for going stale, since finished tween state is pooled and reused. The
 * allocation test skips the engine loop and calls the tween update directly.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Packages.Tweening;

public sealed class TweeningTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    private static Image MakeImage(float fill)
    {
        var go = new GameObject("Fill", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        image.type = Image.Type.Filled;
        image.fillAmount = fill;
        return image;
    }

    [Fact]
    public void A_float_moves_along_its_curve_in_frame_steps_and_ends_exactly_with_one_completion()
    {
        // The tween runs from the getter's 2 to 10, a distance of 8: after 0.25 s the value is 2 +
        // 8 × 0.25 = 4, and after 0.75 s it is 8.
        var value = 2f;
        var done = 0;
        var h = HostEngine.Tweening.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Assert.True(h.isActive);
        f.Step(0.25);
        Assert.Equal(4f, value, 4);
        f.Step(0.25);
        f.Step(0.25);
        Assert.Equal(8f, value, 4);
        f.Step(0.25);
        // No tolerance here: the last step must write the end value itself, not a sum that comes
        // close to it.
        Assert.Equal(10f, value);
        Assert.Equal(1, done);
        Assert.False(h.isActive);
        // Steps past the end must neither repeat the completion nor keep the tween counted.
        f.Steps(3);
        Assert.Equal(1, done);
        Assert.Equal(0, HostEngine.Tweening.activeCount);
    }

    [Fact]
    public void Delay_time_scale_and_the_unscaled_switch()
    {
        var scaled = 0f;
        var real = 0f;
        // The delay runs on the same scaled clock as the tween, so at half speed it takes one real
        // second to pass.
        HostEngine.Tweening.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        HostEngine.Tweening.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale(true);
        Time.timeScale = 0.5f;
        f.Steps(2, 0.3); // scaled 0.3: still waiting; real 0.6
        Assert.Equal(0f, scaled);
        Assert.Equal(0.6f, real, 4);
        Assert.Equal(0.6f, Time.unscaledTime, 4);
        f.Steps(2, 0.3); // scaled 0.6 in all: 0.1 past the delay
        Assert.Equal(0.1f, scaled, 4);
        // 1.2 unscaled seconds have passed for a tween of one second, so the value must be held at
        // the end and not overshoot.
        Assert.Equal(1f, real);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// In the Yoyo rows, 1.25 s is a quarter into the backward second cycle, giving 1 - 0.25 =
    /// 0.75. With -1 loops the tween never ends, and 7.25 s falls in the eighth cycle, again
    /// backward. A finished tween rests where its last cycle ended: 0 after two Yoyo cycles, 1
    /// after two Restart cycles.
    /// </summary>
    [Theory]
    // Restart: 2.5 cycles in, the value is that of 0.5 in the third cycle.
    [InlineData(LoopType.Restart, 3, 2.5, 0.5f, true)]
    // Yoyo: the second cycle runs backward.
    [InlineData(LoopType.Yoyo, 3, 1.25, 0.75f, true)]
    [InlineData(LoopType.Yoyo, 2, 2.5, 0f, false)]
    [InlineData(LoopType.Restart, 2, 2.5, 1f, false)]
    [InlineData(LoopType.Yoyo, -1, 7.25, 0.75f, true)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, double seconds, float expected, bool running)
    {
        var value = 0f;
        var h = HostEngine.Tweening.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        // Steps in quarters of a second, so 2.5 s takes ten steps. The small margin keeps a
        // rounding error in t from adding another step.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.25)
            f.Step(0.25);
        Assert.Equal(expected, value, 4);
        Assert.Equal(running, h.isActive);
    }

    [Fact]
    public void Kill_by_target_with_and_without_completing_and_stale_handles_do_nothing()
    {
        var a = MakeImage(0f);
        var b = MakeImage(0f);
        var completed = new List<string>();
        var ha = a.TweenFillAmount(1f, 1f).OnComplete(() => completed.Add("a"));
        a.TweenFillAmount(0.5f, 1f).OnComplete(() => completed.Add("a2"));
        var hb = b.TweenFillAmount(1f, 1f).OnComplete(() => completed.Add("b"));
        f.Steps(2, 0.25);
        Assert.True(HostEngine.Tweening.IsTweening(a));

        // Both tweens on the image are completed in the order they were started, so the second
        // one's end value of 0.5 is written last and stays.
        Assert.Equal(2, HostEngine.Tweening.Kill(a, complete: true));
        Assert.Equal(["a", "a2"], completed);
        Assert.Equal(0.5f, a.fillAmount);
        Assert.False(ha.isActive);

        var fillB = b.fillAmount;
        // Without the complete flag the value stays where the last step left it, and no completion
        // action runs.
        Assert.Equal(1, HostEngine.Tweening.Kill(b));
        Assert.Equal(fillB, b.fillAmount);
        Assert.Equal(["a", "a2"], completed);

        // The pooled state is reused by the next tween; the old handles must not reach it.
        var value = 0f;
        var fresh = HostEngine.Tweening.To(() => value, v => value = v, 1f, 1f);
        // Both handles belong to ended tweens. Killing through them, or chaining a setter first,
        // must leave the new tween running even if it took over their state.
        ha.Kill(true);
        hb.SetEase(Ease.BackIn).Kill();
        Assert.True(fresh.isActive);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_silently_and_a_failing_setter_ends_only_its_own()
    {
        var image = MakeImage(0f);
        var done = false;
        image.TweenFillAmount(1f, 1f).OnComplete(() => done = true);
        var good = 0f;
        HostEngine.Tweening.To(() => good, v => good = v, 1f, 1f).SetEase(Ease.Linear);
        HostEngine.Tweening.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        // Destroying the object counts as an end but not as a completion, so the action must stay
        // silent.
        EngineObject.Destroy(image.gameObject);
        f.Steps(2, 0.25);
        f.Step(0.25);
        Assert.False(done);
        Assert.Equal(0.75f, good, 4);
        // Only the healthy tween is left: the one with the destroyed target and the one with the
        // throwing setter have both been removed.
        Assert.Equal(1, HostEngine.Tweening.activeCount);
    }

    [Fact]
    public void Completion_actions_may_start_and_kill_tweens_during_the_pass()
    {
        var x = 0f;
        var y = 0f;
        TweenHandle second = default;
        HostEngine.Tweening.To(() => x, v => x = v, 1f, 0.1f).OnComplete(() =>
            second = HostEngine.Tweening.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear));
        // This tween sits between the two short ones in starting order, and it is killed by an
        // action of the later one while the same pass is still running.
        var other = HostEngine.Tweening.To(() => 0f, _ => { }, 1f, 5f);
        HostEngine.Tweening.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => other.Kill());
        // One step of 0.2 s takes both 0.1 s tweens past their end, so both completion actions run
        // in a single pass.
        f.Step(0.2);
        Assert.Equal(1f, x);
        // Started during the pass: it begins with the next one.
        Assert.Equal(0f, y);
        Assert.False(other.isActive);
        f.Steps(2, 0.25);
        Assert.Equal(0.5f, y, 4);
        Assert.True(second.isActive);
    }

    [Fact]
    public void Shortcuts_reach_slider_values_scroll_positions_and_colours()
    {
        var slider = new GameObject("S", typeof(RectTransform)).AddComponent<Slider>();
        // The maximum is raised before the tween starts so that its target of 10 lies within the
        // slider's range.
        slider.maxValue = 10;
        var reported = new List<float>();
        slider.onValueChanged.AddListener(reported.Add);
        slider.TweenValue(10f, 1f).SetEase(Ease.Linear);
        var graphic = MakeImage(1f);
        graphic.color = new Color(1, 0, 0, 1);
        graphic.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        var t = new GameObject("T").transform;
        t.TweenLocalScale(new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear);
        // Half of each tween has run: the slider goes from 0 to 5, alpha from 1 to 0.5 with the
        // other channels untouched, and the scale from 1 to 2.
        f.Steps(2, 0.25);
        Assert.Equal(5f, slider.value, 4);
        Assert.NotEmpty(reported);
        Assert.Equal(new Color(1, 0, 0, 0.5f), graphic.color);
        Assert.Equal(2f, t.localScale.x, 4);
    }

    [Fact]
    public void The_steady_state_allocates_nothing()
    {
        var images = Enumerable.Range(0, 50).Select(_ => MakeImage(0f)).ToArray();
        void Round()
        {
            foreach (var image in images)
                image.TweenFillAmount(1f, 0.05f);
            // Three updates of 0.02 s make 0.06 s, more than the 0.05 s duration, so every tween
            // of a round ends within it and its state can be reused. Calling Update directly keeps
            // the rest of the engine frame out of the measurement.
            HostEngine.Tweening.Update(0.02f, 0.02f);
            HostEngine.Tweening.Update(0.02f, 0.02f);
            HostEngine.Tweening.Update(0.02f, 0.02f);
        }

        // One round runs unmeasured, so that pools grow and code is compiled before counting
        // begins.
        Round();
        // The runtime may allocate once on this thread while it recompiles a hot method; a steady
        // allocation shows in every batch, so the quietest of a few batches must be zero.
        var least = long.MaxValue;
        // Each batch starts 20 × 50 = 1000 tweens, and the loop stops at the first batch that
        // allocates nothing.
        for (var batch = 0; batch < 5 && least != 0; batch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
                Round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
