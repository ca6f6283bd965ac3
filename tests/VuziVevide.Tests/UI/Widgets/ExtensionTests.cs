/*
 * Tests the extension components that a UIComponent puts on buttons, toggles, toggle groups,
 * dropdowns, sliders and input fields. Each test builds bare controls under the fixture's panel,
 * configures them by widget name through P's Set methods, then drives them with simulated pointer
 * input, stepped time or direct assignment. Results are read from recorded callbacks, from control
 * state and from Plays, which counts click sounds still playing. The test framework creates a new
 * instance per test, so each has its own ClickSoundFixture, and Dispose clears the global clips
 * afterwards.
 */
using HostEngine;

namespace VuziVevide.Tests.UI.Widgets;

/// <summary>The control extensions driven through the input snapshot, as a user drives them.</summary>
public sealed class ExtensionTests : IDisposable
{
    private readonly ClickSoundFixture sounds = new();

    public void Dispose() => sounds.Dispose();

    private WidgetFixture f => sounds.Widgets;

    private AudioClip buttonClip => sounds.ButtonClip;

    private AudioClip toggleClip => sounds.ToggleClip;

    private UIComponent P => f.Panel;

    private static int Plays(AudioClip clip) => ClickSoundFixture.Plays(clip);

    /// <summary>
    /// Adds only the Image, which gives the pointer something to hit, and the Button. The
    /// ButtonExtension arrives later with SetButton, so tests that fetch it must call that first.
    /// </summary>
    private Button MakeButton(string name, Vector2 pos)
    {
        var image = f.Add<Image>(name, pos, new Vector2(120, 40));
        return image.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Joins the group, if given, as soon as the toggle exists, so the order of these calls is the
    /// joining order.
    /// </summary>
    private Toggle MakeToggle(string name, Vector2 pos, Transform? parent = null, ToggleGroup? group = null)
    {
        var image = f.Add<Image>(name, pos, new Vector2(40, 40), parent);
        var toggle = image.gameObject.AddComponent<Toggle>();
        toggle.group = group;
        return toggle;
    }

    [Fact]
    public void A_click_sounds_once_and_runs_the_scroll_list_hook_the_callback_and_the_guide_in_order()
    {
        var button = MakeButton("Ok", Vector2.zero);
        var order = new List<string>();
        P.SetButton("Ok", () => order.Add("first"));
        // Setting a callback again replaces the former one: "first" must never appear in the order
        // below.
        P.SetButton("Ok", () => order.Add("callback"));
        P.SetGuide("Ok", () => order.Add("guide"));
        button.GetComponent<ButtonExtension>()!.SetScrollListCallback(b => order.Add("list " + b.name));
        f.Click(button.transform.Rect());
        Assert.Equal(["list Ok", "callback", "guide"], order);
        Assert.Equal(1, Plays(buttonClip));

        // Mute silences the sound alone: the three hooks run again, taking the list from 3 to 6
        // entries. The clip lasts one second, so the first click's sound still counts as the one
        // playing.
        P.SetMute("Ok", true);
        f.Click(button.transform.Rect());
        Assert.Equal(6, order.Count);
        Assert.Equal(1, Plays(buttonClip));
    }

    [Fact]
    public void The_press_animation_runs_on_unscaled_time_for_a_tenth_of_a_second()
    {
        var button = MakeButton("Ok", Vector2.zero);
        P.SetButton("Ok", () => { });
        // Scaled time stands still here, so an animation driven by it would never leave scale 1.
        Time.timeScale = 0f;
        try
        {
            f.MoveTo(WidgetFixture.ScreenOf(button.transform.Rect()));
            f.Press();
            var grown = button.transform.localScale.x;
            // Right after the press the scale must lie strictly between 1 and 1.1, which shows a
            // gradual change and not a jump.
            Assert.InRange(grown, 1.0001f, 1.0999f);
            f.StepSeconds(0.1);
            Assert.Equal(1.1f, button.transform.localScale.x, 5);
            f.Release();
            Assert.InRange(button.transform.localScale.x, 1.0001f, 1.0999f);
            f.StepSeconds(0.1);
            Assert.Equal(1f, button.transform.localScale.x, 5);
        }
        finally
        {
            // The time scale is global, so it is restored even when an assertion fails.
            Time.timeScale = 1f;
        }

        var still = MakeButton("Still", new Vector2(0, 100));
        P.SetButton("Still", () => { });
        // A scaling of 0 switches the growth off: after 0.2 s of holding, the scale is still
        // exactly 1.
        still.GetComponent<ButtonExtension>()!.scaling = 0f;
        f.MoveTo(WidgetFixture.ScreenOf(still.transform.Rect()));
        f.Press();
        f.StepSeconds(0.2);
        Assert.Equal(1f, still.transform.localScale.x);
        f.Release();
    }

    [Fact]
    public void A_failing_callback_ends_that_click_only()
    {
        var button = MakeButton("Ok", Vector2.zero);
        var guided = 0;
        // The exception is logged and cuts the click short before the guide step. The guide stays
        // registered, so the next click, with a working callback, brings both counters to 1.
        P.SetButton("Ok", () => throw new InvalidOperationException("script failed"));
        P.SetGuide("Ok", () => guided++);
        f.Click(button.transform.Rect());
        Assert.Equal(0, guided);
        Assert.Contains(f.Boot.Log, l => l.type == LogType.Exception && l.text.Contains("script failed", StringComparison.Ordinal));
        var clicks = 0;
        P.SetButton("Ok", () => clicks++);
        f.Click(button.transform.Rect());
        Assert.Equal((1, 1), (clicks, guided));
    }

    [Fact]
    public void A_toggle_reports_both_ways_and_guides_only_when_on()
    {
        var toggle = MakeToggle("Sound", Vector2.zero);
        var seen = new List<bool>();
        var guided = 0;
        // The initial value is applied silently: no callback and no sound.
        P.SetToggle("Sound", true, seen.Add);
        toggle.GetComponent<ToggleExtension>()!.SetGuideCallback(() => guided++);
        Assert.True(toggle.isOn);
        Assert.Empty(seen);
        Assert.Equal(0, Plays(toggleClip));
        var ext = toggle.GetComponent<ToggleExtension>()!;
        // Switching off reports and sounds but does not guide, hence the counts (1, 0); switching
        // back on below makes them (2, 1).
        ext.SetIsOnWithNotify(false);
        Assert.Equal([false], seen);
        Assert.Equal((1, 0), (Plays(toggleClip), guided));
        P.RefreshToggle("Sound", true, true);
        Assert.Equal([false, true], seen);
        Assert.Equal((2, 1), (Plays(toggleClip), guided));
    }

    /// <summary>
    /// Returns the members in sibling order A, B, C, so an index into the array matches the number
    /// the group extension reports.
    /// </summary>
    private (ToggleGroup group, Toggle[] members) Group(bool allowSwitchOff)
    {
        var row = f.Node("Tabs", Vector2.zero, new Vector2(300, 50));
        var group = row.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        // Created out of sibling order: the group's own list is in joining order.
        var c = MakeToggle("C", new Vector2(100, 0), row, group);
        var a = MakeToggle("A", new Vector2(-100, 0), row, group);
        var b = MakeToggle("B", Vector2.zero, row, group);
        // The children start as C, A, B. Moving A to 0 gives A, C, B, and moving B to 1 gives A,
        // B, C.
        a.transform.SetSiblingIndex(0);
        b.transform.SetSiblingIndex(1);
        f.Step();
        return (group, [a, b, c]);
    }

    [Fact]
    public void A_toggle_group_numbers_members_by_sibling_order_and_a_choice_calls_and_sounds_once()
    {
        var (_, m) = Group(allowSwitchOff: false);
        var calls = new List<(int, string)>();
        P.SetToggleGroup("Tabs", 0, (i, n) => calls.Add((i, n)));
        Assert.Equal([true, false, false], m.Select(t => t.isOn));
        Assert.Empty(calls);
        // Sounds are compared with this baseline, so the test does not depend on whether the setup
        // made any.
        var before = Plays(toggleClip);

        // Choosing C also switches A off, so two toggles change, yet one callback and one sound
        // are expected.
        f.Click(m[2].transform.Rect());
        Assert.Equal([(2, "C")], calls);
        Assert.Equal(before + 1, Plays(toggleClip));

        // Notified from the scripts: the target first, so the group never forces a member back on.
        P.RefreshToggleGroup("Tabs", 0, true);
        Assert.Equal([(2, "C"), (0, "A")], calls);
        Assert.Equal(before + 2, Plays(toggleClip));
        Assert.Equal([true, false, false], m.Select(t => t.isOn));

        // Selects by member name with notification off, so the states change while the call count
        // stays at 2.
        P.RefreshToggleGroup("Tabs", "B", false);
        Assert.Equal([false, true, false], m.Select(t => t.isOn));
        Assert.Equal(2, calls.Count);

        // −1 switches everything off even where the group keeps one on, and says so.
        P.RefreshToggleGroup("Tabs", -1, true);
        Assert.All(m, t => Assert.False(t.isOn));
        Assert.Equal((-1, ""), calls[^1]);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void With_switch_off_allowed_the_last_member_off_reports_minus_one()
    {
        var (_, m) = Group(allowSwitchOff: true);
        var calls = new List<(int, string)>();
        P.SetToggleGroup("Tabs", 1, (i, n) => calls.Add((i, n)));
        // B is already on, so clicking it switches it off and leaves no member chosen: index -1
        // with an empty name.
        f.Click(m[1].transform.Rect());
        Assert.Equal([(-1, "")], calls);
    }

    [Fact]
    public void Members_that_come_and_go_leave_the_group_extension_working()
    {
        var (_, m) = Group(allowSwitchOff: false);
        var calls = new List<(int, string)>();
        P.SetToggleGroup("Tabs", 0, (i, n) => calls.Add((i, n)));
        // Deactivating and reactivating B makes it leave and rejoin the group. Index 2 must still
        // mean C afterwards, with no error logged.
        m[1].gameObject.SetActive(false);
        m[1].gameObject.SetActive(true);
        P.RefreshToggleGroup("Tabs", 2, true);
        Assert.Equal([(2, "C")], calls);
        Assert.Empty(f.Boot.Errors);
    }

    [Fact]
    public void Dropdowns_keep_their_own_options_in_list_order()
    {
        f.Add<Image>("One", new Vector2(-200, 0), new Vector2(160, 30)).gameObject.AddComponent<Dropdown>();
        f.Add<Image>("Two", new Vector2(200, 0), new Vector2(160, 30)).gameObject.AddComponent<Dropdown>();
        // Makes P reachable from the script as panel, which the Lua chunk below relies on.
        UIManagerReach.Expose(P);
        // The first table has entries 1, 2, 3 and 5. Reading stops at the gap at 4, so "far" is
        // dropped and three options remain.
        f.Boot.Lua("""
            local seen = {}
            panel:SetDropdown("One", { "中文", "English", [5] = "far", [3] = "三" }, 1, function(i) seen[#seen + 1] = i end)
            panel:SetDropdown("Two", { "x", "y" }, 0, nil)
            dropdownSeen = seen
            """);
        var one = P.GetWidget<Dropdown>("One")!;
        Assert.Equal(["中文", "English", "三"], one.options.Select(o => o.text));
        Assert.Equal(1, one.value);
        Assert.Equal(["x", "y"], P.GetWidget<Dropdown>("Two")!.options.Select(o => o.text));
        one.value = 2;
        // The callback receives the zero-based option index. That 2 is the first entry recorded
        // also shows that the initial value 1 was not reported.
        Assert.Equal(2L, f.Boot.Global<long>("dropdownSeen[1]"));
    }

    [Fact]
    public void Sliders_set_ranges_lock_an_empty_whole_range_and_report_to_the_callback_set_before()
    {
        var slider = f.Add<Image>("Volume", Vector2.zero, new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        var first = new List<float>();
        var second = new List<float>();
        P.SetFloatSlider("Volume", 0.5f, 0f, 2f, first.Add);
        Assert.Equal((0f, 2f, 0.5f, false), (slider.minValue, slider.maxValue, slider.value, slider.wholeNumbers));
        // The range moves quietly: only the final value reaches the callback set before.
        P.SetIntSlider("Volume", 3, 1, 10, second.Add);
        // The new value 3 goes to the old callback, because the new one is stored only after the
        // value is set; the later 7 reaches second.
        Assert.Equal([3f], first);
        Assert.Equal((1f, 10f, 3f, true, true), (slider.minValue, slider.maxValue, slider.value, slider.wholeNumbers, slider.interactable));
        P.SetIntSliderValue("Volume", 7);
        Assert.Equal([7f], second);

        // With minimum equal to maximum the slider would have no range, so the maximum becomes
        // 5.01, the value goes to that end so the bar looks full, and the control is locked and no
        // longer whole-numbered.
        P.SetIntSlider("Volume", 5, 5, 5, null);
        Assert.Equal((5f, 5.01f, 5.01f, false, false), (slider.minValue, slider.maxValue, slider.value, slider.wholeNumbers, slider.interactable));
        // Setting the value 5 on the locked slider must keep it at 5.01, or the bar would drop to
        // empty.
        P.SetIntSliderValue("Volume", 5);
        Assert.Equal(5.01f, slider.value);
    }

    [Fact]
    public void An_animated_slider_moves_at_its_speed_and_keeps_its_range()
    {
        var slider = f.Add<Image>("Volume", Vector2.zero, new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        P.SetFloatSlider("Volume", 0f, 0f, 10f, null);
        // The speed is in value units per second: 0 to 5 at 20 takes 0.25 s. The slider is thus
        // under way after 0.1 s and has arrived after 0.3 s.
        slider.gameObject.GetComponent<SliderExtension>()!.fillSpeed = 20f;
        var seen = new List<float>();
        P.SetFloatSlider("Volume", 5f, 0f, 100f, seen.Add);
        // The range passed with an animated set, 0 to 100, is not applied: the earlier 0 to 10
        // stays.
        Assert.Equal((0f, 10f), (slider.minValue, slider.maxValue));
        f.StepSeconds(0.1);
        Assert.InRange(slider.value, 0.5f, 4.5f);
        f.StepSeconds(0.2);
        Assert.Equal(5f, slider.value);
        Assert.Equal(5f, seen[^1]);
    }

    [Fact]
    public void An_animated_slider_runs_on_the_tween_runner_at_a_steady_rate_and_the_latest_set_wins()
    {
        var slider = f.Add<Image>("Volume", Vector2.zero, new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        P.SetFloatSlider("Volume", 0f, 0f, 10f, null);
        var extension = slider.GetComponent<SliderExtension>()!;
        // At 10 units per second the way from 0 to 8 takes 0.8 s, so two steps of 0.2 s must end
        // at 4, halfway.
        extension.fillSpeed = 10f;
        var seen = new List<float>();
        P.SetSlider("Volume", 8f, seen.Add);
        Assert.True(Tweening.IsTweening(slider));
        f.StepSeconds(0.2);
        f.StepSeconds(0.2);
        Assert.Equal(4f, slider.value, 3);
        Assert.Equal(4f, seen[^1], 3);

        // From 4 down to 3 takes 0.1 s; the first animation no longer writes once it is replaced.
        P.SetSlider("Volume", 3f, seen.Add);
        // The 0.6 s waited here exceeds the 0.4 s the first animation had left, so if it were
        // still alive it would have pulled the value up to 8.
        f.StepSeconds(0.2);
        f.StepSeconds(0.2);
        f.StepSeconds(0.2);
        Assert.Equal(3f, slider.value);
        Assert.False(Tweening.IsTweening(slider));

        // A value set at once stops a running animation where it is.
        P.SetSlider("Volume", 9f, null);
        f.StepSeconds(0.1);
        // The false argument asks for an immediate set. The old animation towards 9 must not move
        // the value off 1 in the 0.4 s that follow.
        extension.SetSlider(1f, false, null);
        f.StepSeconds(0.2);
        f.StepSeconds(0.2);
        Assert.Equal(1f, slider.value);
        Assert.False(Tweening.IsTweening(slider));
    }

    [Fact]
    public void Input_fields_take_text_silently_and_keep_the_placeholder_when_none_is_given()
    {
        var field = f.Add<Image>("Name", Vector2.zero, new Vector2(200, 30)).gameObject.AddComponent<InputField>();
        var placeholder = f.Add<Text>("Hint", Vector2.zero, new Vector2(200, 30), field.transform);
        placeholder.text = "名字";
        field.placeholder = placeholder;
        var seen = new List<string>();
        // A null placeholder keeps the existing hint, while a given string replaces it. Neither
        // call reports the text it sets.
        P.SetInput("Name", "Ming", null, seen.Add);
        Assert.Equal(("Ming", "名字"), (P.GetInput("Name"), placeholder.text));
        Assert.Empty(seen);
        P.SetInput("Name", "", "Your name", seen.Add);
        Assert.Equal("Your name", placeholder.text);
        // Assigning the field's own text does notify, unlike SetInput, so "Li" is the only entry
        // seen.
        field.text = "Li";
        Assert.Equal(["Li"], seen);
        Assert.False(P.IsFocusedInput("Name"));
    }

    [Fact]
    public void A_script_restart_drops_every_control_callback()
    {
        var button = MakeButton("Ok", Vector2.zero);
        var toggle = MakeToggle("On", new Vector2(0, 100));
        var slider = f.Add<Image>("Volume", new Vector2(0, -100), new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        var calls = 0;
        P.SetButton("Ok", () => calls++);
        P.SetGuide("Ok", () => calls++);
        // The same counter serves all four callbacks from setup on, so the final zero also shows
        // that setting initial values reports nothing.
        P.SetToggle("On", false, _ => calls++);
        P.SetSlider("Volume", 0.2f, _ => calls++);
        // The controls themselves survive the restart and are used again below; only the callbacks
        // into the old script state must be gone.
        LuaManager.RestartLua("Startup", "{}");
        f.Step(3);
        f.Click(button.transform.Rect());
        toggle.isOn = true;
        slider.value = 0.9f;
        Assert.Equal(0, calls);
    }
}

internal static class RectOf
{
    /// <summary>
    /// The cast throws for a plain Transform, so call it only on UI nodes.
    /// </summary>
    public static RectTransform Rect(this Transform t) => (RectTransform)t;
}
