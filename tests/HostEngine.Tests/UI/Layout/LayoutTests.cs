/*
 * Checks where the layout groups, the content size fitter and LayoutUtility put and size their
 * children. Tests build a panel with a group on it, add children through Child or UIScene.Node,
 * step the scene so that the layout runs, and compare the result of Place, which measures from the
 * parent's top left corner downwards. Changes to layout properties take effect at the next Step or
 * through LayoutRebuilder.
 */
using HostEngine;

namespace HostEngine.Tests.UI.Layout;

public sealed class LayoutTests
{
    /// <summary>Distance of a child's top edge below its parent's top, and of its left edge from the parent's left.</summary>
    private static (float Left, float Top, float Width, float Height) Place(RectTransform c)
    {
        // The child must have a RectTransform as its parent; a root would fail here.
        var parent = (RectTransform)c.parent!;
        var r = c.rect;
        var p = c.localPosition;
        // localPosition locates the child's pivot and rect is relative to that pivot, so their sum
        // gives an edge whatever the pivot is. The y axis points up, so the top distance is the
        // parent's yMax minus the child's top edge.
        return (p.x + r.xMin - parent.rect.xMin, parent.rect.yMax - (p.y + r.yMax), r.width, r.height);
    }

    /// <summary>
    /// A value of -1 states no preference, leaving that size to the group or to other components.
    /// The 10×10 starting size survives on an axis the group does not control, as the heights in
    /// the horizontal test show.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1)
    {
        var c = UIScene.Node(name, parent, Vector2.zero, new Vector2(10, 10));
        var e = c.gameObject.AddComponent<LayoutElement>();
        e.preferredWidth = prefW;
        e.preferredHeight = prefH;
        e.flexibleWidth = flexW;
        e.flexibleHeight = flexH;
        return c;
    }

    /// <summary>
    /// The width is 100 - 10 - 10 = 80 through forced expansion. Tops add up padding, heights and
    /// spacing: 5, then 5 + 20 + 4 = 29, then 29 + 30 + 4 = 63. With forced height expansion off,
    /// spare height goes to c, the one child with a flexible height.
    /// </summary>
    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_flexible_space()
    {
        using var s = new UIScene();
        var panel = s.Node("panel", Vector2.zero, new Vector2(100, 200));
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        var a = Child(panel, "a", prefH: 20);
        var b = Child(panel, "b", prefH: 30);
        var c = Child(panel, "c", prefH: 10, flexH: 1);
        s.Step();
        Assert.Equal((10f, 5f, 80f, 20f), Place(a));
        Assert.Equal((10f, 29f, 80f, 30f), Place(b));

        // c takes everything left: 200 − 5 − 5 − 20 − 30 − 8 = 132.
        Assert.Equal((10f, 63f, 80f, 132f), Place(c));
        // The preferred height counts c at its preferred 10, not at the 132 it was stretched to.
        Assert.Equal(5 + 20 + 4 + 30 + 4 + 10 + 5, group.preferredHeight);
    }

    [Fact]
    public void Horizontal_group_aligns_children_that_do_not_fill_it()
    {
        using var s = new UIScene();
        var panel = s.Node("panel", Vector2.zero, new Vector2(200, 50));
        var group = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childControlHeight = false;
        group.childAlignment = TextAnchor.MiddleRight;
        group.spacing = 10;
        var a = Child(panel, "a", prefW: 30);
        var b = Child(panel, "b", prefW: 40);
        s.Step();
        // The row is 30 + 10 + 40 = 80 wide, so right alignment starts it at 200 - 80 = 120.
        // Vertically (50 - 10) / 2 = 20.
        Assert.Equal((120f, 20f, 30f, 10f), Place(a));
        Assert.Equal((160f, 20f, 40f, 10f), Place(b));

        group.reverseArrangement = true;
        s.Step();
        Assert.Equal(120f, Place(b).Left);
        // Reversed, b comes first with its width of 40, so a starts at 120 + 40 + 10 = 170. The
        // row as a whole stays right-aligned.
        Assert.Equal(170f, Place(a).Left);
    }

    /// <summary>
    /// Cells take the cell size rather than their own 5×5. The step from one cell to the next is 20
    /// + 2 = 22 across and 20 + 3 = 23 down, so with two columns the fifth cell stands alone in the
    /// third row at 46.
    /// </summary>
    [Fact]
    public void Grid_fills_rows_from_the_start_corner()
    {
        using var s = new UIScene();
        var panel = s.Node("panel", Vector2.zero, new Vector2(100, 100));
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(20, 20);
        grid.spacing = new Vector2(2, 3);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        var cells = Enumerable.Range(0, 5).Select(i => UIScene.Node("c" + i, panel, Vector2.zero, new Vector2(5, 5))).ToArray();
        s.Step();
        Assert.Equal((0f, 0f, 20f, 20f), Place(cells[0]));
        Assert.Equal((22f, 0f, 20f, 20f), Place(cells[1]));
        Assert.Equal((0f, 23f, 20f, 20f), Place(cells[2]));
        Assert.Equal((0f, 46f, 20f, 20f), Place(cells[4]));
        // Three rows and two gaps: 3 × 20 + 2 × 3 = 66.
        Assert.Equal(66f, grid.preferredHeight);

        grid.startCorner = GridLayoutGroup.Corner.LowerRight;
        s.Step();
        // The block of cells stays at the panel's upper left; just the filling order turns round,
        // so the first cell takes the right column of the last row.
        Assert.Equal((22f, 46f, 20f, 20f), Place(cells[0]));
    }

    /// <summary>
    /// The label's height depends on its width, so widths have to be settled before heights are
    /// measured. Wrapped at its initial width of 10, the label would need far more than two lines.
    /// </summary>
    [Fact]
    public void Content_size_fitter_sizes_a_group_and_a_label_to_their_preferred_size()
    {
        using var s = new UIScene();
        var panel = s.Node("panel", Vector2.zero, new Vector2(100, 10));
        panel.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 5;
        panel.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(panel, "a", prefH: 20);
        var label = UIScene.Node("label", panel, Vector2.zero, new Vector2(10, 10)).gameObject.AddComponent<Text>();
        label.fontSize = 10;
        label.text = "one two three four five six seven";
        s.Step();

        // The label wraps at the group's width (100: twenty half-size characters a line): two lines.
        Assert.Equal(20f + 5f + 20f, panel.rect.height);
        Assert.Equal(20f, label.rectTransform.rect.height);

        var solo = s.Add<Text>("solo", Vector2.zero, new Vector2(10, 10));
        solo.fontSize = 10;
        solo.text = "abcd";
        var fitter = solo.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        s.Step();
        // Four half-size characters are 20 wide. The fitter uses the unwrapped width, so longer
        // text widens the label instead of wrapping it.
        Assert.Equal(new Vector2(20, 10), solo.rectTransform.rect.size);
        solo.text = "abcdefgh";
        s.Step();
        Assert.Equal(new Vector2(40, 10), solo.rectTransform.rect.size);
    }

    [Fact]
    public void Layout_rebuilds_before_drawing_when_marked_dirty_or_at_once_when_forced()
    {
        using var s = new UIScene();
        var panel = s.Node("panel", Vector2.zero, new Vector2(100, 200));
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        var a = Child(panel, "a", prefH: 20);
        var b = Child(panel, "b", prefH: 20);
        s.Step();
        Assert.Equal(20f, Place(b).Top);

        a.GetComponent<LayoutElement>()!.preferredHeight = 50;
        // Changing a preference just marks the layout dirty; nothing moves until the next Step.
        Assert.Equal(20f, Place(b).Top);
        s.Step();
        Assert.Equal(50f, Place(b).Top);

        a.GetComponent<LayoutElement>()!.preferredHeight = 70;
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(70f, Place(b).Top);

        // A child added, switched off or taken out of layout re-lays the group.
        var c = Child(panel, "c", prefH: 5);
        s.Step(2);
        // Without spacing, c lies below a (70) and b (20). Switching b off brings it to 70, and
        // ignoring a brings it to 0.
        Assert.Equal(90f, Place(c).Top);
        b.gameObject.SetActive(false);
        s.Step(2);
        Assert.Equal(70f, Place(c).Top);
        a.GetComponent<LayoutElement>()!.ignoreLayout = true;
        s.Step();
        Assert.Equal(0f, Place(c).Top);
    }

    [Fact]
    public void Layout_utility_takes_the_highest_priority_answer()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("img", Vector2.zero, new Vector2(10, 10));
        img.sprite = Sprite.Create(UIScene.Solid(30, 40, new Color32(255, 255, 255, 255)), new Rect(0, 0, 30, 40), new Vector2(0.5f, 0.5f));
        Assert.Equal(30f, LayoutUtility.GetPreferredWidth(img.rectTransform));
        var e = img.gameObject.AddComponent<LayoutElement>();
        // A LayoutElement with nothing set gives no answer, so the width still comes from the
        // image's sprite.
        Assert.Equal(30f, LayoutUtility.GetPreferredWidth(img.rectTransform));
        e.preferredWidth = 12;
        Assert.Equal(12f, LayoutUtility.GetPreferredWidth(img.rectTransform));
        e.minWidth = 20;
        // The preferred width is never less than the minimum, so 20 wins over the 12 set above.
        // The element says nothing about height, which still comes from the sprite.
        Assert.Equal(20f, LayoutUtility.GetPreferredWidth(img.rectTransform));
        Assert.Equal(40f, LayoutUtility.GetPreferredHeight(img.rectTransform));
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(img.rectTransform));
    }
}
