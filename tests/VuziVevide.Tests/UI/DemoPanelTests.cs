/*
 * Tests the demo's main panel from start to finish: opening, buttons, text input, lines set by
 * script, the news list and the entrance animation. The fixture steps 30 frames before a test
 * starts, so the window has come to rest and clicks land on the controls. Clicks and typing go
 * through the backend, the script callbacks react, and the tests read the widgets' text or the
 * log. Methods that stand in for other demos are called straight on the script module.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>The demo content's panel, built by the content tool and booted headless; input goes through the backend's snapshot.</summary>
public sealed class DemoPanelTests : IDisposable
{
    private readonly DemoFixture demo = new();

    private BootFixture f => demo.Fixture;

    public void Dispose() => demo.Dispose();

    private UIComponent Panel => demo.Panel;

    private void Click(string widget) => demo.Click(widget);

    [Fact]
    public void The_panel_opens_in_its_layer_and_counts_frames()
    {
        Assert.Empty(f.Errors);
        Assert.True(f.Logged("Demo: panel shown"));
        Assert.Equal("DemoLayer", UIManager.GetLayer(10)!.name);
        Assert.True(Panel.gameObject.activeInHierarchy);
        var frame = Panel.GetWidget<Text>("Frame")!;
        Assert.True(frame.transform.IsChildOf(Panel.transform), "the widget binding points outside the panel");
        // Compared with the live frame counter, so the text must have been written in the current
        // frame. A label set once at opening would fail after the two further steps.
        Assert.Equal("帧 Frame: " + Time.frameCount, frame.text);
        f.Step(2);
        Assert.Equal("帧 Frame: " + Time.frameCount, frame.text);
        // What is drawn, not only what is set: the last frame drew its own number.
        var drawn = f.Backend.HeadlessRenderer.LastFrameCommands.Where(c => c.Kind == RenderCommandKind.DrawText).Select(c => c.Text).ToList();
        // The failure message lists the texts that were drawn, which tells a stale number from a
        // label that was not drawn at all.
        Assert.True(drawn.Contains("帧 Frame: " + Time.frameCount), $"frame {Time.frameCount}: " + string.Join(" | ", drawn));
    }

    [Fact]
    public void Clicking_the_button_through_the_input_snapshot_runs_the_script_callback()
    {
        Click("ClickButton");
        Assert.True(f.Logged("Demo: panel button clicked 1"), string.Join("\n", f.Log.Select(l => l.text)));
        Assert.Equal("点击次数 Clicks: 1", Panel.GetWidget<Text>("Clicks")!.text);
        Click("ClickButton");
        Assert.Equal("点击次数 Clicks: 2", Panel.GetWidget<Text>("Clicks")!.text);
        // The reset comes after two clicks, so the 0 expected below can't be confused with the
        // starting count.
        Click("ResetButton");
        Assert.Equal("点击次数 Clicks: 0", Panel.GetWidget<Text>("Clicks")!.text);
        Click("SoundToggle");
        Assert.True(f.Logged("Demo: sound off"));
    }

    [Fact]
    public void Typing_a_name_greets_and_the_other_demos_fill_patch_and_server_lines()
    {
        // The click gives the field focus, so the typed text has somewhere to go. Return then
        // submits it, and the greeting is read after that.
        Click("NameInput");
        f.Backend.TypeText("小明 Ming");
        f.Step();
        f.Backend.PressKey(KeyCode.Return);
        f.Step();
        f.Backend.ReleaseKey(KeyCode.Return);
        f.Step();
        Assert.Equal("你好 Hello, 小明 Ming", Panel.GetWidget<Text>("Greeting")!.text);

        // In Lua, require returns the module already loaded, so these calls act on the open panel
        // instead of a second copy.
        f.Lua("""
            local P = require "Demo/Panel"
            P.SetPatchProgress(0.25, "2 / 8")
            P.SetServerResponse("login ok")
            P.SetNotification("服务器维护 maintenance")
            """);
        // 0.25 has an exact binary form, so it can be compared without a tolerance; the label
        // shows the same value as 25%.
        Assert.Equal(0.25f, Panel.GetWidget<Image>("PatchFill")!.fillAmount);
        Assert.Equal("补丁 Patch: 25% 2 / 8", Panel.GetWidget<Text>("PatchBar > Text")!.text);
        Assert.Equal("服务器 Server: login ok", Panel.GetWidget<Text>("Server")!.text);
        Assert.Equal("通知 Notice: 服务器维护 maintenance", Panel.GetWidget<Text>("Notice")!.text);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_scroll_view_wraps_its_mixed_text_inside_the_viewport()
    {
        var content = (RectTransform)Panel.GetWidget<Transform>("NewsScroll > Content")!;
        var viewport = (RectTransform)Panel.GetWidget<Transform>("NewsScroll > Viewport")!;
        var first = Panel.GetWidget<Text>("Content > Item0")!;
        Assert.Contains("欢迎", first.text);
        Assert.True(first.rectTransform.rect.width <= viewport.rect.width + 0.5f);
        // One line of text is about as tall as its font size, so a height above 1.5 times that
        // means the item has broken into at least two lines. For a size of 20 the limit is 30.
        Assert.True(first.rectTransform.rect.height > first.fontSize * 1.5f, $"the first item does not wrap: {first.rectTransform.rect} in {viewport.rect}, content {content.rect}");
        // Content no taller than the viewport would leave nothing to scroll.
        Assert.True(content.rect.height > viewport.rect.height, "the list is not taller than its viewport");
    }
    [Fact]
    public void The_panel_has_slid_in_and_its_tweens_keep_moving_and_the_in_out_button_replays_the_entrance()
    {
        var window = (RectTransform)Panel.GetChildGameObject("Window")!.transform;
        Assert.Equal(Vector2.zero, window.anchoredPosition);
        Assert.Equal(1f, window.GetComponent<CanvasGroup>()!.alpha);

        var mover = (RectTransform)Panel.GetChildGameObject("Mover")!.transform;
        var fill = Panel.GetWidget<Image>("EnergyFill")!;
        // Collects position and fill as pairs, so movement of either one makes a new entry. Eight
        // samples are taken 15 frames apart, and six different ones suffice because a tween that
        // returns may repeat a value.
        var seen = new HashSet<(float, float)>();
        for (var i = 0; i < 8; i++)
        {
            f.Step(15);
            seen.Add((mover.anchoredPosition.x, fill.fillAmount));
        }
        Assert.True(seen.Count >= 6, "the showcase does not move: " + string.Join(" ", seen));

        Click("ReplayButton");
        // Catches the window on its way out: a few frames after the click it must already be more
        // than 100 units to the left. The 60 frames that follow cover the rest of the exit and the
        // way back to zero.
        f.Step(6);
        Assert.True(window.anchoredPosition.x < -100f, $"the panel does not leave: {window.anchoredPosition}");
        f.Step(60);
        Assert.True(f.Logged("Demo: the panel is back"));
        Assert.Equal(Vector2.zero, window.anchoredPosition);
        Assert.Empty(f.Errors);
    }
}
