/*
 * Drives a dropdown and an input field on a headless UIScene the way a user would, through queued
 * mouse, key and text input. The two Make helpers build a control with its child labels, and each
 * test then clicks, types or sets properties and checks value, text and notifications. Every
 * UIScene input helper steps whole frames, so a result can be asserted straight after the call.
 * The listeners append to lists, which lets the tests check the order of the notifications and
 * that silent setters add none.
 */
using HostEngine;

namespace HostEngine.Tests.UI.Selectables;

public sealed class DropdownAndInputTests
{
    /// <summary>
    /// Sets no template, so a test that adds none gets the list the control makes itself. The
    /// caption's anchors stretch over the 160 by 30 image, so its size of (-10, 0) is relative to
    /// the parent and gives 150 by 30.
    /// </summary>
    internal static Dropdown MakeDropdown(UIScene s, Vector2 pos)
    {
        var img = s.Add<Image>("dropdown", pos, new Vector2(160, 30));
        var dd = img.gameObject.AddComponent<Dropdown>();
        var caption = s.Add<Text>("Label", Vector2.zero, new Vector2(-10, 0), img.transform);
        caption.rectTransform.anchorMin = Vector2.zero;
        caption.rectTransform.anchorMax = Vector2.one;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.fontSize = 14;
        // Keeps the label out of hit testing, so a click at the centre lands on the dropdown's own
        // image.
        caption.raycastTarget = false;
        dd.captionText = caption;
        dd.AddOptions(["Alpha", "Beta", "伽马", "Delta"]);
        return dd;
    }

    [Fact]
    public void Dropdown_opens_a_popup_list_and_a_chosen_item_sets_the_value()
    {
        using var s = new UIScene();
        var dd = MakeDropdown(s, new Vector2(0, 100));
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        // Runs a frame before the first check, so the control has started and laid out.
        s.Step();
        Assert.Equal("Alpha", dd.captionText!.text);

        s.Click(UIScene.CentreOf((RectTransform)dd.transform));
        Assert.True(dd.IsExpanded);
        Assert.Equal(4, dd.shownItems.Count);
        // The value is still 0, so the first item must be the one shown as on.
        Assert.True(dd.shownItems[0].isOn);
        var list = dd.transform.Find("Dropdown List")!;
        Assert.True(list.GetComponent<Canvas>()!.overrideSorting);

        // The list draws over everything, after the control.
        s.Step();
        Assert.Contains(s.Draws(RenderCommandKind.DrawText), t => t.Text == "伽马");

        s.Click(UIScene.CentreOf((RectTransform)dd.shownItems[2].transform));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("伽马", dd.captionText.text);
        Assert.Equal(new[] { 2 }, seen);

        // A click outside the open list closes it without a change.
        s.Click(UIScene.CentreOf((RectTransform)dd.transform));
        Assert.True(dd.IsExpanded);
        // The dropdown covers x 120 to 280 near the top of the 400 by 300 screen, so this point in
        // the lower right corner misses both it and its list.
        s.Click(new Vector2(390, 10));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);

        // Updates the caption but adds nothing to seen. The next assignment is clamped from 99 to
        // 3, the last of four indices, and does notify, which is why seen ends as 2, 3.
        dd.SetValueWithoutNotify(0);
        Assert.Equal("Alpha", dd.captionText.text);
        dd.value = 99;
        Assert.Equal(3, dd.value);
        Assert.Equal(new[] { 2, 3 }, seen);
        dd.ClearOptions();
        Assert.Equal(string.Empty, dd.captionText.text);
    }

    [Fact]
    public void Dropdown_with_a_template_copies_it_and_its_item_per_option()
    {
        using var s = new UIScene();
        var dd = MakeDropdown(s, new Vector2(0, 100));
        var template = UIScene.Node("Template", dd.transform, new Vector2(0, -60), new Vector2(160, 90));
        template.gameObject.AddComponent<Image>().color = Color.gray;
        // Content and item hang from the top edge of their parent (anchors and pivot at y = 1), so
        // rows run downwards with negative y and the content can grow to fit them.
        var content = UIScene.Node("Content", template, Vector2.zero, new Vector2(160, 30));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        content.sizeDelta = new Vector2(0, 30);
        var item = UIScene.Node("Item", content, Vector2.zero, new Vector2(0, 30));
        item.anchorMin = new Vector2(0, 1);
        item.anchorMax = Vector2.one;
        item.pivot = new Vector2(0.5f, 1);
        item.anchoredPosition = Vector2.zero;
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = item.gameObject.AddComponent<Image>();
        var label = s.Add<Text>("Item Label", Vector2.zero, new Vector2(150, 30), item);
        dd.itemText = label;
        dd.template = template;
        // The template is switched off once it is wired up. Opening must show a copy and leave
        // this one inactive, as checked below.
        template.gameObject.SetActive(false);
        s.Step();

        s.Click(UIScene.CentreOf((RectTransform)dd.transform));
        Assert.True(dd.IsExpanded);
        Assert.False(template.gameObject.activeSelf);
        Assert.Equal(new[] { "Alpha", "Beta", "伽马", "Delta" }, dd.shownItems.Select(t => t.transform.Find("Item Label")!.GetComponent<Text>()!.text).ToArray());
        // Rows are 30 high, so the item at index 2 sits at -2 * 30 = -60, and four of them stretch
        // the content from 30 to 120.
        Assert.Equal(-60f, ((RectTransform)dd.shownItems[2].transform).anchoredPosition.y, 1);
        Assert.Equal(120f, ((RectTransform)dd.shownItems[0].transform.parent!).sizeDelta.y, 1);

        s.Click(UIScene.CentreOf((RectTransform)dd.shownItems[1].transform));
        Assert.Equal(1, dd.value);
        Assert.False(dd.IsExpanded);
    }

    /// <summary>
    /// The font size of 10 fixes the caret arithmetic in the typing test: 5 units for a Latin
    /// letter and 10 for a Chinese one. The label is 190 wide and centred, which puts its left edge
    /// at x = -95.
    /// </summary>
    internal static InputField MakeInput(UIScene s, Vector2 pos)
    {
        var img = s.Add<Image>("input", pos, new Vector2(200, 30));
        var field = img.gameObject.AddComponent<InputField>();
        var text = s.Add<Text>("Text", Vector2.zero, new Vector2(190, 30), img.transform);
        text.fontSize = 10;
        text.raycastTarget = false;
        var placeholder = s.Add<Text>("Placeholder", Vector2.zero, new Vector2(190, 30), img.transform);
        placeholder.text = "Enter name...";
        placeholder.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = placeholder;
        return field;
    }

    [Fact]
    public void Input_field_takes_focus_and_typing_including_chinese()
    {
        using var s = new UIScene();
        var field = MakeInput(s, Vector2.zero);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        s.Step();
        Assert.True(field.placeholder!.enabled);
        // Nothing has focus yet, so this text must not reach the field or the change list.
        s.Type("ignored");
        Assert.Equal(string.Empty, field.text);

        s.Click(UIScene.CentreOf((RectTransform)field.transform));
        Assert.True(field.isFocused);
        s.Type("ab");
        s.Type("你好");
        Assert.Equal("ab你好", field.text);
        Assert.Equal("ab你好", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        Assert.Equal(4, field.caretPosition);
        s.Step();
        var caret = field.transform.Find("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.isActiveAndEnabled);

        // Caret after "ab你好": 10 + 20 units from the label's left edge (x −95).
        Assert.Equal(-95f + 30f, ((RectTransform)caret.transform).anchoredPosition.x, 2);

        // The caret moves from 4 to 3, so the backspace removes the character at index 2 and
        // leaves "ab好".
        s.Tap(KeyCode.LeftArrow);
        s.Type("\b");
        Assert.Equal("ab好", field.text);
        s.Tap(KeyCode.Home);
        s.Type("X");
        Assert.Equal("Xab好", field.text);
        s.Tap(KeyCode.End);
        // With the caret at the end there is nothing to delete. The text stays the same and no
        // change is reported, which keeps the list below at four entries.
        s.Tap(KeyCode.Delete);
        Assert.Equal("Xab好", field.text);

        s.Tap(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Xab好" }, ended);
        // Each Type call gives one entry with the whole new text, not one per character.
        Assert.Equal(new[] { "ab", "ab你好", "ab好", "Xab好" }, changes);
        Assert.False(caret.enabled);

        field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", field.textComponent.text);
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Input_field_escape_restores_and_content_type_and_limit_filter()
    {
        using var s = new UIScene();
        var field = MakeInput(s, Vector2.zero);
        field.text = "start";
        s.Step();
        s.Click(UIScene.CentreOf((RectTransform)field.transform));
        s.Type("zz");
        Assert.Equal("startzz", field.text);
        // Escape goes back to the text the field held when it took focus, here "start", and ends
        // the edit.
        s.Tap(KeyCode.Escape);
        Assert.Equal("start", field.text);
        Assert.False(field.isFocused);

        field.text = string.Empty;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 4;
        field.ActivateInputField();
        // Letters are dropped without using up the limit, while the minus sign counts: "-", "1",
        // "2" and "3" fill the four places, so "4" and "5" are refused.
        s.Type("-1a2b345");
        Assert.Equal("-123", field.text);
        field.contentType = InputField.ContentType.Password;
        // Only the label is masked, with one star per character.
        field.text = "abc";
        Assert.Equal("***", field.textComponent!.text);

        // Clicking elsewhere ends the edit.
        s.Click(new Vector2(5, 5));
        Assert.False(field.isFocused);
    }
}
