/*
 * Drives tweens started from Lua by stepping Tweening.Update by hand, so the results depend on the
 * given time steps and not on a clock. Scripts start the tweens and check their handles, while C#
 * advances time and reads the engine objects in between.
 */
using VuziVevide.Bindings;

namespace HostEngine.Lua.Tests;

/// <summary>Scripts reach the tween runner for the uses the shell has for it: a value through a getter and setter, an image fill, a slider.</summary>
public sealed class TweeningScriptTests : IDisposable
{
    /// <summary>
    /// Tweening is static, so tweens are cleared both before and after a test to keep them from
    /// crossing into another.
    /// </summary>
    public TweeningScriptTests() => Tweening.KillAll(false);

    public void Dispose() => Tweening.KillAll(false);

    [Fact]
    public void A_script_tweens_a_value_and_a_fill_chains_settings_and_hears_the_completion()
    {
        using var rt = new LuaRuntime(ScriptBindings.Create());
        var image = new GameObject("Fill", typeof(RectTransform)).AddComponent<Image>();
        var slider = new GameObject("Slider", typeof(RectTransform)).AddComponent<Slider>();
        rt.SetGlobal("image", image);
        rt.SetGlobal("slider", slider);
        LuaAssert.Runs(rt, """
            local HE = CS.HostEngine
            value, done = 0, 0
            handle = HE.Tweening.To(function() return value end, function(v) value = v end, 10, 1)
                :SetEase(HE.Ease.Linear):OnComplete(function() done = done + 1 end)
            assert(handle.isActive)
            image.fillAmount = 0
            image:TweenFillAmount(1, 0.5):SetEase(HE.Ease.Linear)
            slider.maxValue = 4
            slider:TweenValue(4, 1):SetEase(HE.Ease.QuadOut):SetDelay(0.5)
            assert(HE.Tweening.IsTweening(image))
            """);
        // After 0.5 s in total the fill, which lasts 0.5 s, has reached 1, while the slider has
        // only used up its 0.5 s delay and is still at 0.
        Tweening.Update(0.25f, 0.25f);
        Tweening.Update(0.25f, 0.25f);
        Assert.Equal(1f, image.fillAmount);
        Assert.Equal(0f, slider.value);
        // The total is now 1.25 s. The 1 s value tween has ended, but the slider is 0.75 s into
        // its 1 s, so the script can still kill one tween and have it jump to 4. Killing the ended
        // handle must not raise done again.
        Tweening.Update(0.5f, 0.5f);
        Tweening.Update(0.25f, 0.25f);
        LuaAssert.Runs(rt, """
            assert(value == 10, value)
            assert(done == 1)
            assert(not handle.isActive)
            handle:Kill(true)
            assert(done == 1)
            assert(CS.HostEngine.Tweening.Kill(slider, true) == 1)
            assert(slider.value == 4)
            kept = 0
            CS.HostEngine.Tweening.To(function() return kept end, function(v) kept = v end, 1, 1)
            """);
        // A runtime thrown away takes its tweens with it; the shell's own tweens stay.
        image.TweenFillAmount(0f, 1f);
        // The count is 1 because the kept tween is the one script-driven tween still running; the
        // image tween has no LuaRef target.
        Assert.Equal(1, Tweening.KillUsing(d => d.Target is LuaRef r && r.Runtime == rt));
        Assert.True(Tweening.IsTweening(image));
    }
}
