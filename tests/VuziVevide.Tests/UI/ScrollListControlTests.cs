using HostEngine;
using VuziVevide.Tests.UI.Widgets;

namespace VuziVevide.Tests.UI;

/// <summary>
/// Buttons and toggles inside item views of a list in a booted shell: their clicks reach the list
/// through the controls' extensions (one sound, the list's selection before the script's callback)
/// and keep doing so after a script restart.
/// </summary>
public sealed class ScrollListControlTests : IDisposable
{
    private readonly ClickSoundFixture sounds = new();

    public void Dispose() => sounds.Dispose();

    private WidgetFixture f => sounds.Widgets;

    private AudioClip buttonClip => sounds.ButtonClip;

    private AudioClip toggleClip => sounds.ToggleClip;

    private static int Plays(AudioClip clip) => ClickSoundFixture.Plays(clip);

    // A 300 × 500 vertical list of 100 × 100 views, each with a "Buy" button, an "Info" button that
    // never selects and a "Check" toggle.
    private ScrollList List()
    {
        var root = f.Node("List", Vector2.zero, new Vector2(300f, 500f));
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.2f);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        var view = ListScene.Node("Viewport", root, Vector2.zero, Vector2.zero, Vector2.one);
        var content = ListScene.Node("Content", view, Vector2.zero, new Vector2(0f, 1f), Vector2.one);
        scroll.viewport = view;
        scroll.content = content;
        var template = ListScene.Node("Item", root, new Vector2(100f, 100f));
        template.gameObject.AddComponent<Image>();
        foreach (var (name, pos) in new[] { ("Buy", new Vector2(-30f, 30f)), ("Info", new Vector2(30f, 30f)), ("Check", new Vector2(0f, -30f)) })
        {
            var node = ListScene.Node(name, template, new Vector2(30f, 30f));
            node.anchoredPosition = pos;
            node.gameObject.AddComponent<Image>();
            if (name == "Check")
                node.gameObject.AddComponent<Toggle>();
            else
                node.gameObject.AddComponent<Button>();
        }
        template.Find("Info")!.gameObject.AddComponent<ScrollElement>();
        var list = root.gameObject.AddComponent<ScrollList>();
        list.dynamic = true;
        list.prefabs = [template.gameObject];
        list.spacing = new Vector2(10f, 10f);
        root.gameObject.SetActive(true);
        return list;
    }

    private static ScrollList.Item View(ScrollList list, int entry) =>
        list.items.First(i => i.gameObject.activeSelf && i.index2 == entry);

    private static RectTransform Part(ScrollList.Item view, string name) => (RectTransform)view.transform.Find(name)!;

    [Fact]
    public void A_control_in_a_view_sounds_once_and_the_list_selects_before_the_scripts_callback()
    {
        var list = List();
        var selects = new List<int>();
        list.SetList((_, _, _) => { }, selects.Add, 25);
        f.Step();
        var view = View(list, 4);
        var seen = new List<string>();
        view.component!.SetButton("Buy", () => seen.Add("buy, selected " + list.GetSelectedIndex()));
        view.component.SetButton("Info", () => seen.Add("info, selected " + list.GetSelectedIndex()));
        view.component.SetGuide("Buy", () => seen.Add("guide"));

        f.Click(Part(view, "Buy"));
        Assert.Equal(["buy, selected 4", "guide"], seen);
        Assert.Equal([4], selects);
        Assert.Equal(1, Plays(buttonClip));

        // The ignoring button sounds and runs its callback, but the selection stays where it was.
        f.Click(Part(View(list, 4), "Info"));
        f.Click(Part(View(list, 6), "Info"));
        Assert.Equal(["buy, selected 4", "guide", "info, selected 4"], seen);
        Assert.Equal(4, list.GetSelectedIndex());
        Assert.Equal(3, Plays(buttonClip));

        // A toggle selects its entry with one toggle sound (the view it left is switched off silently).
        f.Click(Part(View(list, 6), "Check"));
        Assert.Equal([4, 6], selects);
        Assert.Equal(1, Plays(toggleClip));
        Assert.False(View(list, 4).GetComponentInChildren<Toggle>()!.isOn);
        Assert.Empty(f.Boot.Errors);
    }

    [Fact]
    public void After_a_script_restart_the_controls_of_a_kept_view_reach_the_list_again()
    {
        var list = List();
        list.SetList((_, _, _) => { }, null, 25, selectedIndex: 2);
        f.Step();
        LuaManager.RestartLua("Startup", "{}");
        f.Step(3);

        // A toggle switched off deselects (forwarded as a plain click it would select again).
        var toggle = View(list, 2).GetComponentInChildren<Toggle>()!;
        Assert.True(toggle.isOn);
        f.Click((RectTransform)toggle.transform);
        Assert.Equal(-1, list.GetSelectedIndex());

        var selects = new List<int>();
        list.SetList((_, _, _) => { }, selects.Add, 25);
        f.Click(Part(View(list, 5), "Buy"));
        f.Click(Part(View(list, 7), "Info"));
        Assert.Equal([5], selects);
        Assert.Empty(f.Boot.Errors);
    }
}
