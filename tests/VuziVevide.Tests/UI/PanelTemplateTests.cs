/*
 * Turns JSON templates into object trees and checks either the built result or the error raised
 * for a bad one. The first test builds the Panel constant, reads its fields back through
 * UIComponent.GetWidget, then instantiates the result to see that the copy refers to its own
 * parts. The second hands three broken snippets to TemplateDocument.Parse alone and looks for the
 * faulty place or name in the message. xUnit makes a new instance for each test case, so the
 * constructor's schema registration precedes the parsing and Dispose follows it.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>Panels written by hand: every toolkit component and the UI component's own data go through the template format.</summary>
public sealed class PanelTemplateTests : IDisposable
{
    private readonly ShellFixture f = new();

    /// <summary>
    /// AddAssembly is a static call, so it is repeated with the same assembly for each test case.
    /// It comes before Parse because both tests name UIComponent in their JSON.
    /// </summary>
    public PanelTemplateTests() => ComponentSchema.AddAssembly(typeof(UIComponent).Assembly);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The ids tie parts together across the tree: 2 is the Label's Text, 3 the Button's Image, 4
    /// the ToggleGroup, 5 and 6 the scroll view's Viewport and Content, 9 the TestTween. The root
    /// refers to 9 and 2 before the children that declare them appear, so those references can only
    /// be resolved once the children have been read. Changing an id means changing its refs and the
    /// assertions that follow them.
    /// </summary>
    private const string Panel = """
        { "name": "P", "components": [ { "type": "RectTransform" }, { "type": "CanvasGroup", "fields": { "alpha": 0.5, "interactable": false } },
            { "type": "UIComponent", "fields": {
                "controllers": [ { "name": "面板动画", "states": ["a", "b"], "state": 1 }, { "name": "tab", "states": ["x"], "state": 0 } ],
                "tweens": [ { "ref": 9 } ],
                "widgets": [ { "name": "Caption", "component": { "ref": 2 } } ] } } ],
          "children": [
            { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "LayoutElement", "fields": { "preferredWidth": 120 } },
                { "type": "Text", "id": 2, "fields": { "text": "中文 Latin", "fontSize": 18, "alignment": "UpperRight", "horizontalOverflow": "Wrap", "color": [1, 0, 0, 1] } } ] },
            { "name": "Tween", "components": [ { "type": "RectTransform" }, { "type": "VuziVevide.Tests.UI.TestTween", "id": 9, "fields": { "index": 1 } } ] },
            { "name": "Button", "components": [ { "type": "RectTransform" }, { "type": "Image", "id": 3, "fields": { "type": "Sliced" } },
                { "type": "Button", "fields": { "targetGraphic": { "ref": 3 }, "interactable": false } } ] },
            { "name": "Toggle", "components": [ { "type": "RectTransform" }, { "type": "ToggleGroup", "id": 4, "fields": { "allowSwitchOff": true } },
                { "type": "Toggle", "fields": { "isOn": false, "group": { "ref": 4 } } } ] },
            { "name": "Slider", "components": [ { "type": "RectTransform" }, { "type": "Slider", "fields": { "minValue": 1, "maxValue": 9, "wholeNumbers": true, "value": 4 } } ] },
            { "name": "Dropdown", "components": [ { "type": "RectTransform" }, { "type": "Dropdown", "fields": { "options": ["一", "two"], "value": 1 } } ] },
            { "name": "Input", "components": [ { "type": "RectTransform" }, { "type": "InputField", "fields": { "text": "名字", "characterLimit": 8 } } ] },
            { "name": "Raw", "components": [ { "type": "RectTransform" }, { "type": "RawImage", "fields": { "uvRect": [0, 0, 0.5, 0.5] } } ] },
            { "name": "Scroll", "components": [ { "type": "RectTransform" },
                { "type": "ScrollRect", "fields": { "viewport": { "ref": 5 }, "content": { "ref": 6 }, "horizontal": false, "movementType": "Clamped" } } ],
              "children": [ { "name": "Viewport", "components": [ { "type": "RectTransform", "id": 5 }, { "type": "RectMask2D" }, { "type": "Mask", "fields": { "showMaskGraphic": false } } ],
                  "children": [ { "name": "Content", "components": [ { "type": "RectTransform", "id": 6 },
                      { "type": "VerticalLayoutGroup", "fields": { "padding": [1, 2, 3, 4], "spacing": 5, "childAlignment": "LowerCenter" } },
                      { "type": "ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } } ] } ] } ] },
            { "name": "Grid", "components": [ { "type": "RectTransform" }, { "type": "GridLayoutGroup", "fields": { "cellSize": [10, 20], "constraint": "FixedColumnCount", "constraintCount": 3 } },
                { "type": "HorizontalLayoutGroup", "fields": { "spacing": 2 } } ] },
            { "name": "Follow", "components": [ { "type": "RectTransform" }, { "type": "UIFollow3D", "fields": { "target": { "ref": 6 } } } ] } ] }
        """;

    [Fact]
    public void A_hand_written_panel_with_every_toolkit_component_builds_with_its_fields()
    {
        // The callback answers null to whatever it is asked, so the assertions rest only on values
        // and references written in the JSON itself.
        var go = TemplateDocument.Parse(Panel, "P.prefab").Build(null, (_, _) => null);
        var ui = go.GetComponent<UIComponent>()!;
        Assert.Equal(0.5f, go.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(["面板动画", "tab"], ui.controllers.Select(c => c.name));
        // The states are indexes into each controller's own list: 1 picks "b" of "a" and "b", 0
        // picks the single "x".
        Assert.Equal((1, 0), (ui.controllers[0].state, ui.controllers[1].state));
        var tween = Assert.IsType<TestTween>(Assert.Single(ui.tweens));
        Assert.Equal(1, tween.index);
        // No object is called Caption. The name comes from the root's widgets list, which binds it
        // to the Text with id 2 on the Label object; the lookup of "Label" below uses the object's
        // own name instead.
        var caption = ui.GetWidget<Text>("Caption")!;
        Assert.Equal(("中文 Latin", 18, TextAnchor.UpperRight, HorizontalWrapMode.Wrap), (caption.text, caption.fontSize, caption.alignment, caption.horizontalOverflow));
        Assert.Equal(120f, ui.GetWidget<LayoutElement>("Label")!.preferredWidth);
        var button = ui.GetWidget<Button>("Button")!;
        Assert.False(button.interactable);
        Assert.Same(ui.GetWidget<Image>("Button"), button.targetGraphic);
        var toggle = ui.GetWidget<Toggle>("Toggle")!;
        Assert.Same(ui.GetWidget<ToggleGroup>("Toggle"), toggle.group);
        Assert.False(toggle.isOn);
        // 4 is whole and lies between 1 and 9, so neither limits nor rounding would alter it.
        Assert.Equal(4f, ui.GetWidget<Slider>("Slider")!.value);
        var dropdown = ui.GetWidget<Dropdown>("Dropdown")!;
        Assert.Equal(["一", "two"], dropdown.options.Select(o => o.text!));
        Assert.Equal(1, dropdown.value);
        Assert.Equal(("名字", 8), (ui.GetWidget<InputField>("Input")!.text, ui.GetWidget<InputField>("Input")!.characterLimit));
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), ui.GetWidget<RawImage>("Raw")!.uvRect);
        var scroll = ui.GetWidget<ScrollRect>("Scroll")!;
        // The lookup takes a path through a parent ("Scroll > Viewport") as well as a bare name,
        // and finds Content although it is nested two levels below Scroll.
        Assert.Same(ui.GetWidget<RectTransform>("Scroll > Viewport"), scroll.viewport);
        Assert.Same(ui.GetWidget<RectTransform>("Content"), scroll.content);
        Assert.False(ui.GetWidget<Mask>("Viewport")!.showMaskGraphic);
        var column = ui.GetWidget<VerticalLayoutGroup>("Content")!;
        // The four padding numbers are read in the order left, right, top, bottom; distinct values
        // make a swapped pair show up.
        Assert.Equal((1, 2, 3, 4, 5f, TextAnchor.LowerCenter), (column.padding.left, column.padding.right, column.padding.top, column.padding.bottom, column.spacing, column.childAlignment));
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, ui.GetWidget<ContentSizeFitter>("Content")!.verticalFit);
        Assert.Equal(3, ui.GetWidget<GridLayoutGroup>("Grid")!.constraintCount);
        // Follow sits in another branch than Content, so this reference crosses the tree and must
        // end at the same object as the scroll view's own reference.
        Assert.Same(scroll.content, ui.GetWidget<UIFollow3D>("Follow")!.target);

        // A copy is a panel of its own: its bindings, tweens and controllers are the copy's.
        var copy = Templates.Instantiate(go).GetComponent<UIComponent>()!;
        Assert.True(copy.GetWidget<Text>("Caption")!.transform.IsChildOf(copy.transform));
        Assert.True(copy.tweens[0]!.transform.IsChildOf(copy.transform));
        // Compared by reference, because a shared controller object would carry a state change
        // from one panel into the other.
        Assert.NotSame(ui.controllers[0], copy.controllers[0]);
    }

    /// <summary>
    /// The cases are a string where a state index belongs, a reference to an id that nothing
    /// declares, and a field name UIComponent does not save. The first expects the JSON path down
    /// to the array element, the others the offending id or field.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "P", "components": [ { "type": "UIComponent", "fields": { "controllers": [ { "name": "x", "state": "one" } ] } } ] }""", "$.components[0].fields.controllers[0].state")]
    [InlineData("""{ "name": "P", "components": [ { "type": "UIComponent", "fields": { "widgets": [ { "name": "x", "component": { "ref": 7 } } ] } } ] }""", "no object or component has id 7")]
    [InlineData("""{ "name": "P", "components": [ { "type": "UIComponent", "fields": { "cachedWidgets": {} } } ] }""", "UIComponent has no saved field 'cachedWidgets'")]
    public void A_bad_ui_component_field_names_its_place(string text, string expected)
    {
        // Only Parse is called, so the error must surface before anything is built. Assert.Throws
        // also demands this exact exception type, not a derived one.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(text, "Bad.prefab"));
        Assert.Contains(expected, e.Message);
    }
}
