using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>The demo content's showcase booted headless, its panel come to rest; finds and clicks the panel's parts.</summary>
internal sealed class DemoFixture : IDisposable
{
    /// <summary>The panel slides in over 0.4 s; after these frames its controls are clicked where they come to rest.</summary>
    public const int SlideFrames = 30;

    /// <summary>The demo's content folder in the repository.</summary>
    public static string ContentFolder => Path.Combine(Widgets.WidgetFixture.RepoRoot(), "samples", "Demo", "Assets");

    /// <summary>
    /// The demo content's Startup starts the game; the showcase of the shell's parts is a start module
    /// of its own, and these modules start the content on it.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ShowcaseModules { get; } = new Dictionary<string, string>
    {
        ["Startup"] = "require \"Demo/Showcase\"",
    };

    /// <summary>Boots the demo's showcase and steps <paramref name="frames"/> frames.</summary>
    public DemoFixture(int frames = SlideFrames)
    {
        Fixture = new BootFixture(ShowcaseModules, contentFolder: ContentFolder);
        Fixture.Boot();
        Fixture.Step(frames);
    }

    public BootFixture Fixture { get; }

    /// <summary>The demo panel, in layer 10.</summary>
    public UIComponent Panel => UIManager.GetLayer(10)!.GetComponentInChildren<UIComponent>()!;

    /// <summary>The panel loaded from template <paramref name="name"/> in <paramref name="layer"/>, shown or not.</summary>
    public static UIComponent Find(int layer, string name) =>
        UIManager.GetLayer(layer)!.GetComponentsInChildren<UIComponent>(includeInactive: true).First(c => c.name.StartsWith(name, StringComparison.Ordinal));

    public RectTransform Rect(string widget) => Rect(Panel, widget);

    public static RectTransform Rect(UIComponent panel, string widget) => (RectTransform)panel.GetWidget<Transform>(widget)!;

    /// <summary>The screen point at the centre of a widget.</summary>
    public static Vector2 ScreenPoint(UIComponent panel, string widget) =>
        UIManager.WorldToScreenPoint(Rect(panel, widget).GetWorldPosition(new Vector2(0.5f, 0.5f)));

    public void Click(string widget) => Click(Panel, widget);

    /// <summary>Moves the mouse to the widget's centre and clicks, a frame per step; the frame after the release is stepped unless told not to.</summary>
    public void Click(UIComponent panel, string widget, bool stepAfterRelease = true)
    {
        Fixture.Backend.MoveMouse(ScreenPoint(panel, widget));
        Fixture.Step();
        Fixture.Backend.PressMouseButton(0);
        Fixture.Step();
        Fixture.Backend.ReleaseMouseButton(0);
        if (stepAfterRelease)
            Fixture.Step();
    }

    public void Dispose() => Fixture.Dispose();
}
