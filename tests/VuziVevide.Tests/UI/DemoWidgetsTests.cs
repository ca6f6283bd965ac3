/*
 * Checks the main panel's geometry and the widgets in its Showcase area: stars, a frame animation,
 * a fill bar, a drag area and a toggle that grays the graphics. DemoFixture boots the panel and
 * waits until it rests, which the layout checks need because they compare world rectangles.
 * PanelLayout supplies those rectangles and the overlap check, while clicks and drags go through
 * the backend and are confirmed by widget state and log lines.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>The demo panel's layout and its showcase of the widgets, booted from the demo content.</summary>
public sealed class DemoWidgetsTests : IDisposable
{
    private readonly DemoFixture demo = new();

    private BootFixture f => demo.Fixture;

    public void Dispose() => demo.Dispose();

    private UIComponent Panel => demo.Panel;

    private RectTransform Rect(string name) => demo.Rect(name);

    private static Rect WorldRect(RectTransform r) => PanelLayout.WorldRect(r);

    private void Click(string widget) => demo.Click(widget);

    [Fact]
    public void No_two_parts_of_the_panel_overlap_and_all_stay_inside_the_window()
        => PanelLayout.AssertApart(Panel, "Window",
            "Title", "Badge", "FrameText", "ClickButton", "ResetButton", "ClickCount", "SoundToggle", "VolumeSlider", "VolumeText",
            "LanguageDropdown", "NameInput", "Greeting", "PatchBar", "ServerText", "NoticeText", "NewsScroll", "GrayToggle",
            "StarRow", "PlayerRow", "FillRow", "TouchArea", "TweenBox");

    [Fact]
    public void The_showcase_stacks_its_rows_and_shows_stars_frames_fill_and_drags()
    {
        Assert.Empty(f.Errors);
        // Stacked from the top with 8 units between rows.
        var stars = WorldRect(Rect("StarRow"));
        var player = WorldRect(Rect("PlayerRow"));
        var touch = WorldRect(Rect("TouchArea"));
        // World rectangles include the canvas scale, while the 8 unit gap is in the panel's own
        // units. At a scale of 0.5 the rows would lie 4 world units apart.
        var scale = Rect("Window").lossyScale.y;
        Assert.Equal(WorldRect(Rect("Showcase")).yMax, stars.yMax, 2);
        Assert.Equal(stars.yMin - (8 * scale), player.yMax, 2);
        // The touch area closes the stack: its lower edge must meet the showcase's, as the stars'
        // upper edge meets the top.
        Assert.Equal(WorldRect(Rect("Showcase")).yMin, touch.yMin, 2);

        // A local function, so the sprites are read afresh at each call. Each click on the button
        // turns one more star from Knob to Badge, giving two after two clicks.
        string StarSprites() => string.Join(",", Enumerable.Range(0, 5).Select(i => Panel.GetWidget<Image>("Star" + i)!.sprite!.name));
        Assert.Equal("Knob,Knob,Knob,Knob,Knob", StarSprites());
        Click("ClickButton");
        Click("ClickButton");
        Assert.True(f.Logged("Demo: panel button clicked 2"), string.Join("\n", f.Log.Select(l => l.text)));
        Assert.Equal("Badge,Badge,Knob,Knob,Knob", StarSprites());

        var frames = Panel.GetWidget<Image>("PlayerRow > Player")!;
        // Gathers the different sprite names seen over 60 frames; at least three are required, so
        // a picture that stands still or swaps just once fails.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            f.Step();
            seen.Add(frames.sprite!.name);
        }
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        var fill = Panel.GetWidget<Image>("FillRow > Fill")!;
        Assert.Equal(0.3f, fill.fillAmount, 3);

        var area = UIManager.WorldToScreenPoint(Rect("TouchArea").GetWorldPosition(new Vector2(0.5f, 0.5f)));
        f.Backend.MoveMouse(area);
        f.Step();
        f.Backend.PressMouseButton(0);
        f.Step();
        // Drags in five moves of 8 pixels with a frame after each, 40 in total, so the touch area
        // sees a continuing drag and not a single jump.
        for (var i = 1; i <= 5; i++)
        {
            f.Backend.MoveMouse(area + new Vector2(8 * i, 0));
            f.Step();
        }
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.StartsWith("拖动 Drag: ", Panel.GetWidget<Text>("TouchArea > Text")!.text);
        Assert.True(f.Logged("Demo: dragged"), string.Join("\n", f.Log.Select(l => l.text)));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_gray_toggle_grays_every_graphic_of_the_showcase_and_back()
    {
        // The list is taken once, inactive graphics included, so the same objects are checked
        // after graying and after restoring.
        var graphics = Rect("Showcase").GetComponentsInChildren<Graphic>(true);
        Click("GrayToggle");
        Assert.True(f.Logged("Demo: showcase grayed"));
        Assert.All(graphics, g => Assert.NotNull(g.GetComponent<GrayEffect>()));
        Click("GrayToggle");
        f.Step();
        Assert.All(graphics, g => Assert.Null(g.GetComponent<GrayEffect>()));
        Assert.Empty(f.Errors);
    }
}
