/*
 * Checks the panel's by-name setters and getters: which components they add, what they do when the
 * name is not found, and how visibility, color, gray, stars and layout turn out. A table of setter
 * names and expected component types drives one theory through Call, which turns each name into a
 * real call; the other tests build small node trees with the fixture and read the result back.
 * Script errors collect in f.Boot.Errors, so an empty list there is part of the expected outcome.
 * UIManagerReach, at the end, hands a panel to the script runtime for tests that work from Lua.
 */
using HostEngine;

namespace VuziVevide.Tests.UI.Widgets;

public sealed class SetterTests : IDisposable
{
    private readonly WidgetFixture f = new();

    public void Dispose() => f.Dispose();

    private UIComponent P => f.Panel;

    // Each setter on a bare node (a rectangle transform only): the component types it leaves there.
    public static TheoryData<string, string[]> Lookups() => new()
    {
        { "SetActive", [] },
        { "SetVisible", ["CanvasGroup"] },
        { "SetColor", [] },
        { "SetAlpha", [] },
        { "SetAlphaRecursive", ["CanvasGroup"] },
        { "SetGray", [] },
        { "SetGrayRecursive", [] },
        { "SetRaycastTarget", [] },
        { "SetRaycastTargetRecursive", ["CanvasGroup"] },
        { "SetInteractable", [] },
        { "SetInteractableRecursive", ["CanvasGroup"] },
        { "SetMaterial", [] },
        { "SetMute", [] },
        { "SetImage", ["ARCImage"] },
        { "SetStars", [] },
        { "SetText", ["Text", "CanvasRenderer"] },
        { "SetInput", ["InputFieldExtension", "InputField"] },
        { "SetButton", [] },
        { "SetButtonAdd", ["Button", "ButtonExtension"] },
        { "SetGuide", ["ButtonExtension", "Button"] },
        { "SetToggle", ["ToggleExtension", "Toggle"] },
        { "SetToggleGroup", ["ToggleGroupExtension", "ToggleGroup"] },
        { "SetDropdown", ["DropdownExtension", "Dropdown"] },
        { "SetSlider", ["SliderExtension", "Slider"] },
        { "SetScrollbar", [] },
        { "SetList", [] },
        { "SetImageUrl", ["UrlImage"] },
    };

    /// <summary>
    /// Names ending in Recursive, and SetButtonAdd, are the same setters with one more argument of
    /// true. A new row in Lookups needs a case here, otherwise the default branch throws and the
    /// theory fails.
    /// </summary>
    private static void Call(UIComponent p, string setter, string name)
    {
        switch (setter)
        {
            case "SetActive": p.SetActive(name, false); break;
            case "SetVisible": p.SetVisible(name, false); break;
            case "SetColor": p.SetColor(name, Color.red); break;
            case "SetAlpha": p.SetAlpha(name, 0.5f); break;
            case "SetAlphaRecursive": p.SetAlpha(name, 0.5f, true); break;
            case "SetGray": p.SetGray(name, true); break;
            case "SetGrayRecursive": p.SetGray(name, true, true); break;
            case "SetRaycastTarget": p.SetRaycastTarget(name, false); break;
            case "SetRaycastTargetRecursive": p.SetRaycastTarget(name, false, true); break;
            case "SetInteractable": p.SetInteractable(name, false); break;
            case "SetInteractableRecursive": p.SetInteractable(name, false, true); break;
            case "SetMaterial": p.SetMaterial(name, null); break;
            case "SetMute": p.SetMute(name, true); break;
            case "SetImage": p.SetImage(name, WidgetFixture.Badge); break;
            case "SetStars": p.SetStars(name, WidgetFixture.Badge, WidgetFixture.Knob, false, 1); break;
            case "SetText": p.SetText(name, "text"); break;
            case "SetInput": p.SetInput(name, "text"); break;
            case "SetButton": p.SetButton(name, () => { }); break;
            case "SetButtonAdd": p.SetButton(name, () => { }, true); break;
            case "SetGuide": p.SetGuide(name, () => { }); break;
            case "SetToggle": p.SetToggle(name, true, null); break;
            case "SetToggleGroup": p.SetToggleGroup(name, 0, null); break;
            case "SetDropdown": p.SetDropdown(name, null, 0, null); break;
            case "SetSlider": p.SetSlider(name, 0.5f); break;
            case "SetScrollbar": p.SetScrollbar(name, 0.5f); break;
            case "SetList": p.SetList(name, null, null); break;
            // The address points at the local machine, so the test depends on no outside host.
            case "SetImageUrl": p.SetImageUrl(name, "http://127.0.0.1:1/a.png"); break;
            default: throw new ArgumentException(setter);
        }
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Each_setter_gets_or_adds_its_type_and_a_missing_node_changes_nothing(string setter, string[] added)
    {
        var bare = f.Node("Bare", Vector2.zero, new Vector2(100, 40));
        Call(P, setter, "Bare");
        // Both sides are sorted, so only the set of types counts and not the order in which they
        // were added. RectTransform is left out because the bare node starts with it.
        var types = bare.GetComponents<Component>().Select(c => c.GetType().Name).Where(n => n != "RectTransform").Order();
        Assert.Equal(added.Order(), types);

        // Inactive objects are included because SetActive has just switched the bare node off. The
        // count covers the whole tree, so a component added to the wrong node would show as well.
        var before = f.Root.GetComponentsInChildren<Component>(true).Length;
        Call(P, setter, "Missing");
        Assert.Equal(before, f.Root.GetComponentsInChildren<Component>(true).Length);
        Assert.Empty(f.Boot.Errors);
    }

    /// <summary>
    /// A missing widget must be answered without an exception: empty text, false, zero sizes, -1
    /// for an index and null for a list or model. A caller can thus tell "no selection" from index
    /// 0.
    /// </summary>
    [Fact]
    public void Getters_answer_neutral_values_for_missing_widgets()
    {
        Assert.Equal("", P.GetInput("Missing"));
        Assert.False(P.IsFocusedInput("Missing"));
        Assert.Equal((0f, 0f, Vector2.zero), (P.GetWidth("Missing"), P.GetHeight("Missing"), P.GetSize("Missing")));
        Assert.Equal((-1, -1), (P.GetListSelectedIndex("Missing"), P.GetListScrolledIndex("Missing")));
        Assert.Null(P.GetListSelectedIndices("Missing"));
        Assert.Null(P.GetRawImageModel("Missing"));
    }

    /// <summary>
    /// Hiding works through a CanvasGroup with alpha 0 and no interaction, but blocksRaycasts stays
    /// true, so the invisible cover still catches the pointer. Only SetActive(false) lets touches
    /// through.
    /// </summary>
    [Fact]
    public void Visible_false_hides_and_locks_the_node_but_it_still_blocks_touches()
    {
        var image = f.Add<Image>("Cover", Vector2.zero, new Vector2(200, 100));
        P.SetVisible("Cover", false);
        var group = image.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, true), (group.alpha, group.interactable, group.blocksRaycasts));
        f.Step();
        Assert.True(UIManager.IsPointerOverUI(WidgetFixture.ScreenOf(image.rectTransform)));
        P.SetVisible("Cover", true);
        Assert.Equal((1f, true, true), (group.alpha, group.interactable, group.blocksRaycasts));
        P.SetActive("Cover", false);
        f.Step();
        Assert.False(UIManager.IsPointerOverUI(WidgetFixture.ScreenOf(image.rectTransform)));
    }

    /// <summary>
    /// SetColor writes alpha 1 and SetAlpha then replaces only that channel, giving (1, 0, 0,
    /// 0.25); in the other order the color would overwrite the alpha.
    /// </summary>
    [Fact]
    public void Text_alpha_color_and_gray_reach_their_graphic()
    {
        var label = f.Add<Text>("Label", Vector2.zero, new Vector2(100, 30));
        P.SetText("Label", "你好");
        P.SetColor("Label", new Color(1, 0, 0, 1));
        P.SetAlpha("Label", 0.25f);
        Assert.Equal(("你好", new Color(1, 0, 0, 0.25f)), (label.text, label.color));

        SettingManager.grayUIMaterial = new Material(Shader.Find("UI/Gray")!);
        // The effect keeps the first gray material it fetched, so the cache is dropped after the
        // setting changes; otherwise a material from earlier could be compared here.
        GrayEffect.ForgetMaterial();
        P.SetGray("Label", true);
        f.Step();
        Assert.Same(SettingManager.grayUIMaterial, label.materialForRendering);
        // Off: not gray in this very frame, although the effect goes only at the end of it.
        P.SetGray("Label", false);
        Assert.NotSame(SettingManager.grayUIMaterial, label.materialForRendering);
        // The component is removed at the end of a frame, so one has to run before its absence can
        // be checked.
        f.Step();
        Assert.Null(label.GetComponent<GrayEffect>());
        SettingManager.grayUIMaterial = null;
        GrayEffect.ForgetMaterial();
    }

    /// <summary>
    /// Child 1 has no Image but still takes up a place. With a count of 3, places 0 to 2 are lit
    /// and 3 and 4 are not; if the gap were not counted, child 3 would show Badge too.
    /// </summary>
    [Fact]
    public void Stars_count_every_child_but_set_only_those_with_an_image()
    {
        var row = f.Node("Stars", Vector2.zero, new Vector2(300, 50));
        var children = new List<GameObject>();
        for (var i = 0; i < 5; i++)
        {
            var child = f.Node("Star" + i, new Vector2(i * 50, 0), new Vector2(40, 40), row).gameObject;
            if (i != 1)
                child.AddComponent<Image>();
            children.Add(child);
        }
        P.SetStars("Stars", WidgetFixture.Badge, WidgetFixture.Knob, false, 3);
        // The setter must not add an image of its own to a child that has none.
        Assert.Null(children[1].GetComponent<ARCImage>());
        var names = string.Join(",", children.Select(c => c.GetComponent<Image>()?.sprite?.name ?? "-"));
        Assert.Equal("Badge,-,Badge,Knob,Knob", names);
    }

    /// <summary>
    /// The width becomes the larger of the minimum and the layout's preferred 60: a minimum of 40
    /// gives 60 and one of 100 gives 100. The node starts at 10, so an untouched width would fail
    /// in each case.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(100f, 100f)]
    [InlineData(40f, 60f)]
    public void Preferred_width_takes_the_minimum_when_larger(float min, float expected)
    {
        var node = f.Node("Label", Vector2.zero, new Vector2(10, 30));
        node.gameObject.AddComponent<LayoutElement>().preferredWidth = 60f;
        P.SetPreferredWidth("Label", min);
        Assert.Equal(expected, node.rect.width, 3);
    }

    /// <summary>
    /// The first spacer counts with its min of 10 and not its max of 99; the second has no min and
    /// counts with its max of 5. The box is resized to 30 + 10 + 5 + 50 = 95. With top false the
    /// list runs upwards from the bottom edge, so A lies lowest.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vertical_layout_stacks_elements_and_spacers_without_overlap(bool top)
    {
        var box = f.Node("Box", Vector2.zero, new Vector2(200, 10));
        var a = f.Node("A", Vector2.zero, new Vector2(100, 30), box);
        var b = f.Node("B", Vector2.zero, new Vector2(100, 50), box);
        P.SetVerticalLayout(top, [new LayoutItem("A"), new LayoutItem(null, 10L, 99L), new LayoutItem(null, null, 5L), new LayoutItem("B")]);
        Assert.Equal(95f, box.rect.height, 3);
        // These take the middle of the upper and lower edge in world space, so the box and its
        // children can be compared directly despite their different parents.
        float Top(RectTransform r) => r.GetWorldPosition(new Vector2(0.5f, 1f)).y;
        float Bottom(RectTransform r) => r.GetWorldPosition(new Vector2(0.5f, 0f)).y;
        if (top)
        {
            Assert.Equal(Top(box), Top(a), 2);
            Assert.Equal(Bottom(a) - 15f, Top(b), 2);
            Assert.Equal(Bottom(box), Bottom(b), 2);
        }
        else
        {
            Assert.Equal(Bottom(box), Bottom(a), 2);
            Assert.Equal(Top(a) + 15f, Bottom(b), 2);
            Assert.Equal(Top(box), Top(b), 2);
        }
        Assert.Empty(f.Boot.Errors);
    }

    /// <summary>
    /// Each refusal reports its own message, so the errors can pile up in one list and still be
    /// told apart. Items without a named element give no parent to lay out in, and an element of
    /// height 0 is rejected as having no size.
    /// </summary>
    [Fact]
    public void Vertical_layout_refuses_mixed_parents_and_spacers_only()
    {
        var one = f.Node("One", Vector2.zero, new Vector2(100, 100));
        var two = f.Node("Two", Vector2.zero, new Vector2(100, 100));
        var a = f.Node("A", new Vector2(0, 7), new Vector2(50, 20), one);
        f.Node("B", Vector2.zero, new Vector2(50, 20), two);
        P.SetVerticalLayout(true, [new LayoutItem("A"), new LayoutItem("B")]);
        Assert.Contains("SetVerticalLayout 元素的父节点必须相同", f.Boot.Errors);
        // A refused call must leave everything as it was: the parent keeps its height of 100 and A
        // its offset of 7.
        Assert.Equal((100f, new Vector2(0, 7)), (one.rect.height, a.anchoredPosition));
        P.SetVerticalLayout(true, [new LayoutItem(null, 10L)]);
        Assert.Contains("SetVerticalLayout 元素的父节点必须是 RectTransform", f.Boot.Errors);
        f.Node("Flat", Vector2.zero, new Vector2(50, 0), one);
        P.SetVerticalLayout(true, [new LayoutItem("Flat")]);
        Assert.Contains("SetVerticalLayout size 必须大于 0", f.Boot.Errors);
    }

    /// <summary>
    /// The item is built with its last argument left out, read, and changed from Lua before it is
    /// used. With min 12 and max 3 the spacer still counts as 12, so the box becomes 30 + 12 = 42
    /// high. The title mixes Chinese and Latin letters to check that text crosses from script to
    /// widget intact.
    /// </summary>
    [Fact]
    public void Scripts_build_layout_items_and_call_the_setters()
    {
        var box = f.Node("Box", Vector2.zero, new Vector2(200, 10));
        f.Node("A", Vector2.zero, new Vector2(100, 30), box);
        f.Add<Text>("Title", new Vector2(0, 200), new Vector2(200, 30));
        UIManagerReach.Expose(f.Panel);
        f.Boot.Lua("""
            local LayoutItem = CS.VuziVevide.LayoutItem
            local gap = LayoutItem(nil, 12)
            assert(gap.name == nil and gap.min == 12 and gap.max == nil)
            gap.max = 3
            assert(gap.max == 3)
            panel:SetVerticalLayout(true, { LayoutItem("A"), gap })
            panel:SetText("Title", "标题 Title")
            """);
        Assert.Equal(42f, box.rect.height, 3);
        Assert.Equal("标题 Title", f.Panel.GetWidget<Text>("Title")!.text);
        Assert.Empty(f.Boot.Errors);
    }
}

/// <summary>Puts a component into the script runtime as the global "panel".</summary>
internal static class UIManagerReach
{
    /// <summary>
    /// The global is set in the runtime that is current at the time of the call, so one must
    /// already be running.
    /// </summary>
    public static void Expose(UIComponent panel) => LuaManager.runtime!.SetGlobal("panel", panel);
}
