/*
 * Exercises buttons, toggles, sliders and scrollbars through simulated mouse input on a UIScene.
 * Private Make helpers build each control with its graphics, and the tests then click or drag at
 * screen points and compare state, notifications, tint colours and anchors. The default screen is
 * 400 by 300 with the canvas centre at (200, 150), and the expected numbers follow from that. The
 * last test swaps the overlay canvas for camera and world canvases, and takes its click point from
 * the recorded draw.
 */
using HostEngine;

namespace HostEngine.Tests.UI.Selectables;

public sealed class SelectableTests
{
    /// <summary>
    /// A fade of 0 makes each state's tint land at once, so colours can be compared exactly after
    /// one frame. The colour block is copied with one change and assigned back through the
    /// property.
    /// </summary>
    private static Button MakeButton(UIScene s, string name, Vector2 pos)
    {
        var img = s.Add<Image>(name, pos, new Vector2(80, 40));
        var b = img.gameObject.AddComponent<Button>();
        b.colors = b.colors with { fadeDuration = 0f };
        return b;
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        using var s = new UIScene();
        var b = MakeButton(s, "ok", Vector2.zero);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var centre = UIScene.CentreOf((RectTransform)b.transform);
        s.Step();
        // The state tint is read from the canvas renderer, where the button applies it.
        var cr = b.targetGraphic!.canvasRenderer;
        Assert.Equal(b.colors.normalColor, cr.GetColor());

        s.MoveTo(centre);
        Assert.Equal(b.colors.highlightedColor, cr.GetColor());
        s.Press();
        Assert.Equal(b.colors.pressedColor, cr.GetColor());
        s.Release();
        Assert.Equal(1, clicks);

        b.interactable = false;
        // A frame is stepped by hand because setting the property, unlike the mouse helpers, does
        // not advance one.
        s.Step();
        Assert.Equal(b.colors.disabledColor, cr.GetColor());
        s.Click(centre);
        Assert.Equal(1, clicks);

        // A canvas group above that forbids interaction disables it too.
        b.interactable = true;
        // The group sits on the canvas root, above the button. The button's own interactable stays
        // true, so only IsInteractable() shows the combined result.
        var group = s.Root.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        s.Click(centre);
        Assert.Equal(1, clicks);
        Assert.False(b.IsInteractable());
        group.interactable = true;
        s.Click(centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Tint_fades_over_the_block_duration()
    {
        using var s = new UIScene();
        var b = MakeButton(s, "ok", Vector2.zero);
        b.colors = b.colors with { fadeDuration = 0.1f, highlightedColor = Color.red };
        s.Step();
        s.MoveTo(UIScene.CentreOf((RectTransform)b.transform));
        // MoveTo has stepped a single frame, so the fade must be under way but not finished. Red
        // has no green, so green strictly between 0 and 1 shows a blend.
        var mid = b.targetGraphic!.canvasRenderer.GetColor();
        Assert.InRange(mid.g, 0.01f, 0.99f);
        // Ten more frames outlast the 0.1 second fade, after which the colour must equal the
        // target exactly.
        s.Step(10);
        Assert.Equal(Color.red, b.targetGraphic.canvasRenderer.GetColor());
    }

    /// <summary>
    /// The check mark ignores raycasts so that clicks reach the toggle's image, and the None
    /// transition makes the mark appear or vanish without a fade. Toggles join the group in the
    /// order they are made, which is the order group.toggles is checked against.
    /// </summary>
    private static Toggle MakeToggle(UIScene s, string name, Vector2 pos, ToggleGroup? group = null)
    {
        var t = s.Add<Image>(name, pos, new Vector2(40, 40)).gameObject.AddComponent<Toggle>();
        t.graphic = s.Add<Image>(name + " check", Vector2.zero, new Vector2(20, 20), t.transform);
        t.graphic.raycastTarget = false;
        t.toggleTransition = Toggle.ToggleTransition.None;
        t.group = group;
        return t;
    }

    [Fact]
    public void Toggle_flips_on_click_notifies_and_shows_its_check_mark()
    {
        using var s = new UIScene();
        var t = MakeToggle(s, "t", Vector2.zero);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        s.Step();
        var centre = UIScene.CentreOf((RectTransform)t.transform);
        s.Click(centre);
        Assert.True(t.isOn);
        // What shows is the product of the renderer's alpha and its colour's alpha, so both have
        // to be 1.
        Assert.Equal(1f, t.graphic!.canvasRenderer.GetAlpha() * t.graphic.canvasRenderer.GetColor().a);
        s.Click(centre);
        Assert.False(t.isOn);
        Assert.Equal(0f, t.graphic.canvasRenderer.GetColor().a);
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        // The silent call above left the toggle on, so this is a real change and adds the third
        // entry.
        t.isOn = false;
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Fact]
    public void Toggle_group_keeps_one_member_on_unless_switching_off_is_allowed()
    {
        using var s = new UIScene();
        var group = s.Root.gameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(s, "a", new Vector2(-60, 0), group);
        var b = MakeToggle(s, "b", new Vector2(0, 0), group);
        var c = MakeToggle(s, "c", new Vector2(60, 0), group);
        s.Step();
        Assert.Equal(new[] { a, b, c }, group.toggles);
        // No toggle was switched on by the test; the group itself turns on its first member
        // because switching off is not allowed.
        Assert.True(a.isOn);

        s.Click(UIScene.CentreOf((RectTransform)b.transform));
        Assert.Equal(new[] { false, true, false }, new[] { a.isOn, b.isOn, c.isOn });
        Assert.Same(b, group.GetFirstActiveToggle());

        // Clicking the only one on keeps it on; with switch-off allowed it goes off.
        s.Click(UIScene.CentreOf((RectTransform)b.transform));
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        s.Click(UIScene.CentreOf((RectTransform)b.transform));
        Assert.False(group.AnyTogglesOn());

        // Turns c on without notifying. Setting a afterwards must still switch c off, leaving a as
        // the only active member.
        c.SetIsOnWithoutNotify(true);
        a.isOn = true;
        Assert.Equal(new[] { a }, group.ActiveToggles());
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        c.group = null;
        Assert.Equal(new[] { a, b }, group.toggles);
    }

    /// <summary>
    /// Both areas stretch over the 200 by 20 background, so a normalised value maps straight onto
    /// its width. Fill and handle get no useful anchors here, since the slider sets them from its
    /// value once they are assigned.
    /// </summary>
    private static Slider MakeSlider(UIScene s)
    {
        var bg = s.Add<Image>("slider", Vector2.zero, new Vector2(200, 20));
        var slider = bg.gameObject.AddComponent<Slider>();
        var fillArea = UIScene.Node("Fill Area", bg.transform, Vector2.zero, Vector2.zero);
        fillArea.anchorMin = Vector2.zero;
        fillArea.anchorMax = Vector2.one;
        var fill = UIScene.Node("Fill", fillArea, Vector2.zero, Vector2.zero).gameObject.AddComponent<Image>();
        fill.raycastTarget = false;
        var handleArea = UIScene.Node("Handle Area", bg.transform, Vector2.zero, Vector2.zero);
        handleArea.anchorMin = Vector2.zero;
        handleArea.anchorMax = Vector2.one;
        var handle = UIScene.Node("Handle", handleArea, Vector2.zero, new Vector2(10, 0)).gameObject.AddComponent<Image>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        return slider;
    }

    [Fact]
    public void Slider_follows_presses_and_drags_and_keeps_whole_numbers()
    {
        using var s = new UIScene();
        var slider = MakeSlider(s);
        slider.minValue = 0;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        s.Step();

        // The slider spans x 100..300 on screen.
        s.Click(new Vector2(150, 150));
        // (150 - 100) / 200 = 0.25 of the track, and 0.25 * 10 = 2.5.
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal(0.25f, slider.fillRect!.anchorMax.x, 3);
        Assert.Equal(0.25f, slider.handleRect!.anchorMin.x, 3);

        slider.wholeNumbers = true;
        s.Drag(new Vector2(150, 150), new Vector2(262, 150), steps: 4);
        // x 262 is 0.81 of the track, or 8.1, which rounds to 8.
        Assert.Equal(8f, slider.value);
        Assert.Equal(8f, seen[^1]);

        // Ends far beyond the right end of the track, so the value must stop at the maximum.
        s.Drag(new Vector2(250, 150), new Vector2(500, 150), steps: 2);
        Assert.Equal(10f, slider.value);
        int calls = seen.Count;
        slider.SetValueWithoutNotify(3);
        Assert.Equal(3f, slider.value);
        Assert.Equal(calls, seen.Count);
        slider.value = 42;
        Assert.Equal(10f, slider.value);
        slider.direction = Slider.Direction.RightToLeft;
        slider.value = 2;
        // Running right to left, 2 of 10 fills the last fifth of the track, from 0.8 to 1.
        Assert.Equal(0.8f, slider.fillRect.anchorMin.x, 3);
    }

    [Fact]
    public void Scrollbar_sets_handle_from_value_and_size_and_follows_a_drag()
    {
        using var s = new UIScene();
        var bar = s.Add<Image>("bar", Vector2.zero, new Vector2(20, 200)).gameObject.AddComponent<Scrollbar>();
        var area = UIScene.Node("Sliding Area", bar.transform, Vector2.zero, Vector2.zero);
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        var handle = UIScene.Node("Handle", area, Vector2.zero, Vector2.zero).gameObject.AddComponent<Image>();
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.size = 0.25f;
        bar.value = 0.5f;
        s.Step();
        // The handle takes a quarter of the track, and the value places it in the remaining 0.75:
        // its lower edge is 0.5 * 0.75 = 0.375 and its upper edge 0.375 + 0.25 = 0.625.
        Assert.Equal(0.375f, handle.rectTransform.anchorMin.y, 3);
        Assert.Equal(0.625f, handle.rectTransform.anchorMax.y, 3);

        // Dragging the handle up by 75 units of the 150 it can travel: half the range.
        s.Drag(new Vector2(200, 150), new Vector2(200, 225), steps: 3);
        Assert.Equal(1f, bar.value, 3);
        bar.numberOfSteps = 3;
        // Three steps allow 0, 0.5 and 1. 0.4 * 2 = 0.8 rounds to 1, and 1 / 2 = 0.5.
        bar.value = 0.4f;
        Assert.Equal(0.5f, bar.value, 3);
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceCamera, false)]
    [InlineData(RenderMode.ScreenSpaceCamera, true)]
    [InlineData(RenderMode.WorldSpace, false)]
    public void Buttons_on_camera_and_world_canvases_are_clicked_where_they_are_drawn(RenderMode mode, bool orthographic)
    {
        using var s = new UIScene();
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.orthographic = orthographic;
        s.Canvas.renderMode = mode;
        s.Canvas.worldCamera = cam;
        s.Canvas.planeDistance = 50;
        // Only the world canvas is placed by hand. The scale of 0.01 turns its 400 by 300 units
        // into 4 by 3 world units, 10 in front of the origin.
        if (mode == RenderMode.WorldSpace)
        {
            s.Root.position = new Vector3(0, 0, 10);
            s.Root.sizeDelta = new Vector2(400, 300);
            s.Root.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        }

        var b = MakeButton(s, "b", new Vector2(60, 30));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        s.Step();
        // The button's image must be the only triangle draw in the frame; Single throws on none or
        // on several.
        var draw = s.Draws(RenderCommandKind.DrawTriangles).Single();
        // The average of the drawn vertices is the button's centre on screen, so the click depends
        // on where it was rendered and not on a second projection worked out by the test.
        var centre = new Vector2(draw.Vertices!.Average(v => v.position.x), draw.Vertices!.Average(v => v.position.y));
        s.Click(centre);
        Assert.Equal(1, clicks);
        // A point 150 pixels higher must miss, which shows that the hit test does not accept just
        // any position.
        s.Click(centre + new Vector2(0, 150));
        Assert.Equal(1, clicks);
    }
}
