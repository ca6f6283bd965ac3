/*
 * Plays the concrete UI tween components on a headless engine and checks what each one writes to
 * the image, rect, canvas group or object it drives. A test adds tweens to a panel through
 * OnPanel, then calls SetController, which picks the target by state: s0 uses the first entry of
 * values or bit 0 of a mask, s1 the second. With the third argument false the write happens inside
 * that call; with true it needs frames, which the fixture steps by 0.125 s unless told otherwise.
 * CanvasPanel supplies a panel under a root canvas for tweens that depend on a parent rect.
 */
using HostEngine;

namespace VuziVevide.Tests.Tween;

public sealed class TweenComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// engine and a clock that nothing has advanced.
    /// </summary>
    private readonly TweenFixture f = new();

    /// <summary>
    /// The grey material is held in static state that would outlive the test, so it is cleared
    /// here, before the fixture disposes the engine.
    /// </summary>
    public void Dispose()
    {
        SettingManager.grayUIMaterial = null;
        GrayEffect.ForgetMaterial();
        f.Dispose();
    }

    /// <summary>A root canvas of 1280×720 and a panel of 400×300 anchored at its centre.</summary>
    private static (UIComponent panel, RectTransform rect) CanvasPanel()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.ApplyRootRect();
        var panel = TweenFixture.Panel(2);
        var rect = (RectTransform)panel.transform;
        rect.SetParent(canvas.transform, false);
        // With both anchors at one point, sizeDelta is the panel's real size and anchoredPosition
        // counts from the canvas centre. The canvas edges are then at ±640 and ±360, and the panel
        // reaches 200 and 150 from its own middle; the entrance tests build their expected
        // positions from these four numbers.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(400, 300);
        return (panel, rect);
    }

    /// <summary>
    /// Puts the tween on the panel's own object, unlike TweenFixture.Add, which makes a child for
    /// it. The tween therefore finds the Image, rect and canvas group of the panel itself. It must
    /// also be listed in panel.tweens, since adding the component alone does not make it part of
    /// the panel's plays.
    /// </summary>
    private static T OnPanel<T>(UIComponent panel) where T : UITween, new()
    {
        var t = panel.gameObject.AddComponent<T>();
        panel.tweens.Add(t);
        return t;
    }

    [Fact]
    public void Reference_values_switch_at_one_half_whatever_the_curve()
    {
        var panel = TweenFixture.Panel(2);
        var image = panel.gameObject.AddComponent<Image>();
        var icon = OnPanel<图标动画>(panel);
        var a = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var b = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // These direct calls bypass the play, so they test the threshold itself: just under one
        // half gives the first sprite, one half exactly gives the second.
        icon._SetValue(a, b, 0.4999f);
        Assert.Same(a, image.sprite);
        icon._SetValue(a, b, 0.5f);
        Assert.Same(b, image.sprite);

        // Through a play with QuadIn the switch falls at √0.5 of the duration.
        image.sprite = a;
        icon.values = [a, b];
        icon.type = TweenType.QuadIn;
        icon.duration = 1f;
        panel.SetController("c0", "s1", true, null);
        f.Frames(5); // 0.625 s: progress 0.39
        Assert.Same(a, image.sprite);
        f.Frame(); // 0.75 s: progress 0.5625
        Assert.Same(b, image.sprite);
    }

    /// <summary>
    /// ElasticOut runs past 1 on its way to the end, which unclamped would push red above 0.8 and
    /// green above 0.4.
    /// </summary>
    [Fact]
    public void Numeric_values_are_clamped_so_an_elastic_colour_stays_between_its_two_colours()
    {
        var panel = TweenFixture.Panel(2);
        var image = panel.gameObject.AddComponent<Image>();
        var colour = OnPanel<颜色动画>(panel);
        colour.values = [new Color(0.2f, 0.2f, 0.2f, 1f), new Color(0.8f, 0.4f, 0.2f, 1f)];
        colour.type = TweenType.ElasticOut;
        colour.duration = 1f;
        // Starting on the first colour puts both channels inside their ranges before the first
        // frame.
        image.color = colour.values[0];
        panel.SetController("c0", "s1", true, null);
        var overshoots = 0;
        for (var i = 0; i < 16; i++)
        {
            // A sixteenth of a second is exact in binary, so the sixteenth frame lands on the 1 s
            // duration and the last assertion can ask for the exact target colour.
            f.Frame(1.0 / 16);
            Assert.InRange(image.color.r, 0.2f, 0.8f);
            Assert.InRange(image.color.g, 0.2f, 0.4f);
            // Frame i shows the curve at (i + 1) / 16. Counting the samples above 1 proves that
            // the range checks met real overshoot; without it they would also pass for a curve
            // that never left 0 to 1.
            if (TweenTools.ElasticOut(1f, (i + 1) / 16f) > 1f)
                overshoots++;
        }

        Assert.True(overshoots > 0);
        Assert.Equal(colour.values[1], image.color);
    }

    /// <summary>
    /// Each play here is instant, so the values can be read as soon as SetController returns. The
    /// image's own red, green and blue must survive the alpha tween, which replaces only the fourth
    /// channel.
    /// </summary>
    [Fact]
    public void Alpha_size_scale_and_position_tweens_write_their_property()
    {
        var panel = TweenFixture.Panel(2);
        var rect = (RectTransform)panel.transform;
        var image = panel.gameObject.AddComponent<Image>();
        image.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        OnPanel<透明动画>(panel).values = [1f, 0.25f];
        OnPanel<缩放动画>(panel).values = [Vector3.one, new Vector3(2, 2, 1)];
        OnPanel<大小动画>(panel).values = [new Vector2(100, 50), new Vector2(300, 80)];
        var position = OnPanel<位置动画>(panel);
        position.values = [Vector3.zero, new Vector3(30, 40, 0)];
        var node = OnPanel<透明节点动画>(panel);
        node.values = [1f, 1.2f];
        panel.SetController("c0", "s1", false, null);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), image.color);
        Assert.Equal(new Vector3(2, 2, 1), rect.localScale);
        Assert.Equal(new Vector2(300, 80), rect.rect.size);
        Assert.Equal(new Vector3(30, 40, 0), rect.anchoredPosition3D);
        // Asked for 1.2, the node's alpha is 1; the group was added on first use.
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);

        // The panel is already in s1; asking for the same state again still applies the values set
        // since the last play.
        position.positionType = 位置动画.PositionType.Local;
        position.values = [Vector3.zero, new Vector3(5, 6, 7)];
        panel.SetController("c0", "s1", false, null);
        Assert.Equal(new Vector3(5, 6, 7), rect.localPosition);
        // With position type 9 the play writes no position, so the result of the previous play,
        // (5, 6, 7), remains.
        position.positionType = (位置动画.PositionType)9;
        position.values = [Vector3.zero, new Vector3(1, 1, 1)];
        panel.SetController("c0", "s1", false, null);
        Assert.Equal(new Vector3(5, 6, 7), rect.localPosition);
    }

    /// <summary>
    /// Each row gives the anchors and the size expected after a tween to 300×80. An axis whose
    /// anchors differ takes its length from the parent, so it keeps the canvas length: in the
    /// second row the width becomes 300 while the height stays 720.
    /// </summary>
    [Theory]
    // Anchors meet: width and height.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 300f, 80f)]
    // Stretched vertically: the width alone.
    [InlineData(0.5f, 0f, 0.5f, 1f, 300f, 720f)]
    // Stretched horizontally: the height alone.
    [InlineData(0f, 0.5f, 1f, 0.5f, 1280f, 80f)]
    // Stretched both ways: nothing.
    [InlineData(0f, 0f, 1f, 1f, 1280f, 720f)]
    public void The_size_tween_writes_only_what_the_anchors_leave_free(float minX, float minY, float maxX, float maxY, float width, float height)
    {
        var (panel, rect) = CanvasPanel();
        rect.anchorMin = new Vector2(minX, minY);
        rect.anchorMax = new Vector2(maxX, maxY);
        // The panel starts at 1280×720 in every row. A zero sizeDelta makes a stretched axis as
        // long as the canvas but an axis with meeting anchors 0 long, so the latter is set by
        // hand. Any axis the tween leaves alone then shows its canvas length.
        rect.sizeDelta = Vector2.zero;
        if (minX == maxX)
            rect.SetWidth(1280);
        if (minY == maxY)
            rect.SetHeight(720);
        OnPanel<大小动画>(panel).values = [Vector2.zero, new Vector2(300, 80)];
        panel.SetController("c0", "s1", false, null);
        Assert.Equal(new Vector2(width, height), rect.rect.size);
    }

    /// <summary>
    /// Bit n of a mask holds the value for state n. The child is active in s0 only (mask 1), grey
    /// is on in s1 and s2 (0b110), and touch is on in s0 only (0b001).
    /// </summary>
    [Fact]
    public void Mask_tweens_activate_grey_and_touch_by_the_state_bit_at_the_end_of_the_play()
    {
        // Grey draws with the settings' grey material.
        SettingManager.grayUIMaterial = new Material(Shader.Find("UI/Gray")!);
        var panel = TweenFixture.Panel(3);
        var child = TweenFixture.Node("Child", panel.gameObject);
        var active = child.AddComponent<激活动画>();
        active.mask = 1;
        active.duration = 0.25f;
        panel.tweens.Add(active);
        var image = panel.gameObject.AddComponent<Image>();
        var gray = OnPanel<灰度动画>(panel);
        gray.mask = 0b110;
        var touch = OnPanel<触摸动画>(panel);
        touch.mask = 0b001;

        // The activation lasts 0.25 s, so the child is still active after the call and after 0.125
        // s, and is switched off only once 0.375 s have passed.
        panel.SetController("c0", "s1", true, null);
        Assert.True(child.activeSelf);
        f.Frame();
        Assert.True(child.activeSelf);
        f.Frames(2);
        Assert.False(child.activeSelf);
        Assert.NotNull(image.GetComponent<GrayEffect>());
        Assert.False(image.raycastTarget);

        // True twice adds one grey effect.
        panel.SetController("c0", "s2", false, null);
        Assert.Single(panel.GetComponents<GrayEffect>());
        Assert.True(image.materialForRendering.shader.isGray);

        // The activation tween sits on the child it has switched off, so this play must reach a
        // tween whose object is inactive.
        panel.SetController("c0", "s0", false, null);
        Assert.True(child.activeSelf);
        Assert.True(image.raycastTarget);
        Assert.False(image.materialForRendering.shader.isGray);
        // The material stops being grey at once, but the effect component is gone only after the
        // engine has run a frame.
        f.Frame();
        Assert.Null(image.GetComponent<GrayEffect>());
    }

    [Fact]
    public void Entrance_from_the_left_starts_with_its_right_edge_on_the_canvas_edge_and_fades_in()
    {
        var (panel, rect) = CanvasPanel();
        var entrance = OnPanel<进场动画>(panel);
        entrance.enterMode = 进场动画.EnterMode.Left;
        entrance.showPosition = new Vector2(100, 20);
        entrance.duration = 1f;
        panel.SetController("c0", "s0", true, null);
        // The start is worked out when the play begins: half the canvas (640) plus half the panel
        // (200) to the left, at the height of the shown position.
        Assert.Equal(new Vector2(-640 - 200, 20), entrance.fromPosition);
        // A tiny step shows the very start of the slide. The way from -840 to 100 is 940 long, so
        // a ten-thousandth of it is about 0.094, within the 0.2 allowed below.
        f.Frame(0.0001);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var canvasCorners = new Vector3[4];
        ((RectTransform)rect.parent!).GetWorldCorners(canvasCorners);
        // Corner 3 is the bottom right of the panel and corner 0 the bottom left of the canvas, so
        // the difference tells how far the panel has come in.
        Assert.InRange(corners[3].x - canvasCorners[0].x, 0f, 0.2f);
        Assert.True(panel.GetComponent<CanvasGroup>()!.alpha < 0.01f);
        f.Frames(8);
        Assert.Equal(new Vector2(100, 20), rect.anchoredPosition);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// State s1 hides the panel. It ends just outside the canvas: 360 + 150 = 510 up or down, or
    /// 640 + 200 = 840 to the right, with the other axis at 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, 360f + 150f)]
    [InlineData(4, 0f, -360f - 150f)]
    [InlineData(2, 640f + 200f, 0f)]
    public void Entrance_hides_toward_the_exit_side(int exit, float x, float y)
    {
        var (panel, rect) = CanvasPanel();
        var entrance = OnPanel<进场动画>(panel);
        entrance.exitMode = (进场动画.ExitMode)exit;
        entrance.scaleOut = true;
        panel.SetController("c0", "s1", false, null);
        Assert.Equal(new Vector2(x, y), rect.anchoredPosition);
        Assert.Equal(Vector3.zero, rect.localScale);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// Position is not clamped as colour is. BackOut gives about 1.097 at 0.625 s, so a slide from
    /// 840 to 0 is then near -81 before it returns. The ninth frame passes the 1 s duration and
    /// must leave exactly 0.
    /// </summary>
    [Fact]
    public void Entrance_with_a_back_curve_slides_past_the_shown_position_and_comes_back()
    {
        var (panel, rect) = CanvasPanel();
        var entrance = OnPanel<进场动画>(panel);
        entrance.enterMode = 进场动画.EnterMode.Right;
        entrance.type = TweenType.BackOut;
        entrance.duration = 1f;
        panel.SetController("c0", "s0", true, null);
        var least = float.MaxValue;
        for (var i = 0; i < 9; i++)
        {
            f.Frame();
            least = Math.Min(least, rect.anchoredPosition.x);
        }

        Assert.True(least < -1f);
        Assert.Equal(0f, rect.anchoredPosition.x);
    }

    [Fact]
    public void Show_after_an_instant_hide_stays_hidden_through_the_delay_then_fades_and_slides_in()
    {
        var (panel, rect) = CanvasPanel();
        // Show plays the controller of this name, so the panel's only controller is renamed before
        // the call.
        panel.controllers[0].name = UIComponent.UI_ANIMATION;
        var entrance = OnPanel<进场动画>(panel);
        entrance.enterMode = 进场动画.EnterMode.Down;
        entrance.exitMode = 进场动画.ExitMode.Up;
        entrance.delay = 0.25f;
        entrance.duration = 0.5f;
        var shown = 0;
        // Show first puts the panel in its hidden state: alpha 0 and y at 360 + 150 = 510, the
        // exit side. It holds there through the delay, then jumps to -510, the entrance side,
        // where the slide begins.
        panel.Show(true, () => shown++);
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);
        Assert.Equal(510f, rect.anchoredPosition.y);
        f.Frame();
        Assert.Equal(0f, group.alpha);
        Assert.Equal(510f, rect.anchoredPosition.y);
        f.Frame(); // the delay is over: the first sample, at progress 0
        Assert.Equal(0f, group.alpha);
        Assert.Equal(-510f, rect.anchoredPosition.y);
        f.Frames(4);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector2.zero, rect.anchoredPosition);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// With no canvas there is no edge to slide from, so the start is set to the shown position.
    /// The odd values given beforehand, 999 and -5000, would show up if either were left in place.
    /// </summary>
    [Fact]
    public void Entrance_without_a_root_canvas_stays_at_the_shown_position()
    {
        var panel = TweenFixture.Panel(2);
        var rect = (RectTransform)panel.transform;
        rect.anchoredPosition = new Vector2(999, 999);
        var entrance = OnPanel<进场动画>(panel);
        entrance.fromPosition = new Vector2(-5000, 77);
        entrance.enterMode = 进场动画.EnterMode.Left;
        entrance.showPosition = new Vector2(10, 10);
        panel.SetController("c0", "s0", true, null);
        f.Frame();
        Assert.Equal(new Vector2(10, 10), rect.anchoredPosition);
        Assert.Equal(entrance.showPosition, entrance.fromPosition);
    }

    [Fact]
    public void Each_component_is_one_per_object_and_templates_name_them_with_saved_fields()
    {
        var go = TweenFixture.Node("N");
        var first = go.AddComponent<颜色动画>();
        Assert.Same(first, go.AddComponent<颜色动画>());
        Assert.Single(go.GetComponents<颜色动画>());

        // Registers the tween types so that a template can name them; this has to come before the
        // first Parse.
        ComponentSchema.AddAssembly(typeof(UITween).Assembly);
        var text = """
            { "name": "P", "components": [ { "type": "RectTransform" }, { "type": "Image" },
                { "type": "进场动画", "fields": { "enterMode": "Left", "showPosition": [1, 2], "type": "BackOut", "duration": 0.5,
                    "delayAffects": "PlayForward, LoopForward", "curve": { "keys": [[0, 0, 0, 1], [1, 1, 1, 0]] }, "mode": "Curve" } },
                { "type": "颜色动画", "fields": { "index": 1, "values": [[1, 0, 0, 1], [0, 1, 0, 1]], "style": "PingPong" } },
                { "type": "激活动画", "fields": { "mask": 5 } } ] }
            """;
        var built = TemplateDocument.Parse(text, "P.prefab").Build(null, (_, _) => null);
        var entrance = built.GetComponent<进场动画>()!;
        Assert.Equal((进场动画.EnterMode.Left, new Vector2(1, 2), TweenType.BackOut, 0.5f), (entrance.enterMode, entrance.showPosition, entrance.type, entrance.duration));
        Assert.Equal(DelayAffects.PlayForward | DelayAffects.LoopForward, entrance.delayAffects);
        Assert.Equal(2, entrance.curve!.length);
        Assert.Equal(TweenStyle.PingPong, built.GetComponent<颜色动画>()!.style);
        Assert.Equal(5, built.GetComponent<激活动画>()!.mask);
        // Writes the built object out and reads it back, which shows that a combined flags value
        // survives the round trip.
        var again = TemplateDocument.Parse(TemplateWriter.Write(built), "written").Build(null, (_, _) => null);
        Assert.Equal(DelayAffects.PlayForward | DelayAffects.LoopForward, again.GetComponent<进场动画>()!.delayAffects);

        // The second copy is refused by Parse itself, before anything is built, and the error path
        // points at index 1, the repeated component.
        var twice = """{ "name": "P", "components": [ { "type": "缩放动画" }, { "type": "缩放动画" } ] }""";
        var e = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(twice, "Twice.prefab"));
        Assert.Equal("$.components[1]", e.jsonPath);
    }

    /// <summary>
    /// The panel has no Image, so the alpha tween has nothing to write to. Both plays still report
    /// their completion, but only the first logs, and the message names the component.
    /// </summary>
    [Fact]
    public void A_value_tween_without_its_graphic_logs_once_and_holds()
    {
        var logs = new List<string>();
        // The handler is kept in a variable so that the same delegate can be removed in the
        // finally block; the event is static and would go on calling it in later tests.
        Application.LogCallback onLog = (text, _, type) =>
        {
            if (type == LogType.Error)
                logs.Add(text);
        };
        Application.logMessageReceived += onLog;
        try
        {
            var panel = TweenFixture.Panel(2);
            OnPanel<透明动画>(panel).values = [1f, 0f];
            var done = 0;
            panel.SetController("c0", "s1", false, () => done++);
            panel.SetController("c0", "s0", false, () => done++);
            Assert.Equal(2, done);
            Assert.Single(logs);
            Assert.Contains("透明动画", logs[0]);
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
    }
}
