/*
 * Checks where a dynamic ScrollList puts its views and which entries it reports as its content
 * moves. Most tests call Grid, which builds a list in a ListScene, binds the scene's recording
 * callbacks and steps a frame; they then move the content, step again and compare views and
 * reports with hand-worked numbers. Views are 100 × 100 with a spacing of 10 unless a test says
 * otherwise, so one line takes 110 units. A slot is a grid position, an entry is a data index, and
 * the two differ only when looping. Reports accumulate in the scene, so tests clear them before
 * measuring a later step.
 */
using HostEngine;
using Corner = HostEngine.GridLayoutGroup.Corner;

namespace VuziVevide.Tests.UI;

/// <summary>The grid of a dynamic list: pool size, content size, placement from each corner, recycling while scrolling, looping and auto-scroll.</summary>
public sealed class ScrollListLayoutTests : IDisposable
{
    private readonly ListScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// All four paddings differ, so using the wrong edge or axis changes the expected position.
    /// </summary>
    private static readonly Vector2 PadV = new(7f, 13f); // bottom, top
    private static readonly Vector2 PadH = new(5f, 11f); // left, right

    /// <summary>
    /// Omitted paddings fall back to PadV and PadH; tests that count lines pass zero to keep the
    /// sums plain. The 300 × 500 viewport holds two columns, and six lines are expected: five to
    /// cover 500 at 110 each, plus one spare. A horizontal list swaps the axes. The fields are set
    /// in the configure callback, while the object is still inactive.
    /// </summary>
    private ScrollList Grid(bool vertical, Corner corner, int count, ScrollList.ExtraMode mode = ScrollList.ExtraMode.None, Vector2? padV = null, Vector2? padH = null)
    {
        var list = s.Build(vertical ? new Vector2(300f, 500f) : new Vector2(500f, 300f), new Vector2(100f, 100f), (l, _) =>
        {
            l.vertical = vertical;
            l.startCorner = corner;
            l.paddingV = padV ?? PadV;
            l.paddingH = padH ?? PadH;
            l.extraMode = mode;
        });
        list.SetList(s.OnScroll, s.OnSelect, count);
        s.Step();
        return list;
    }

    // Moves the content toward later entries by d.
    private static void ScrollBy(ScrollList list, float d)
    {
        // Later entries lie away from the start corner, so the content moves the opposite way: up
        // for an upper corner, down for a lower one, right for a right one, left for a left one. A
        // negative distance goes back. The move adds to earlier ones, and callers step a frame
        // afterwards.
        var content = list.Content!;
        var p = content.anchoredPosition;
        if (list.vertical)
            p.y += list.startCorner is Corner.UpperLeft or Corner.UpperRight ? d : -d;
        else
            p.x += list.startCorner is Corner.UpperRight or Corner.LowerRight ? d : -d;
        content.anchoredPosition = p;
    }

    /// <summary>
    /// One buffer shared by the calls to Box and overwritten each time; Box returns copied values,
    /// so earlier results stay valid.
    /// </summary>
    private static readonly Vector3[] Corners = new Vector3[4];

    private static (Vector2 min, Vector2 max) Box(RectTransform rt)
    {
        // Corners come back clockwise from the bottom left, so 0 is the minimum and 2 the maximum.
        rt.GetWorldCorners(Corners);
        return (Corners[0], Corners[2]);
    }

    [Theory]
    [InlineData(true, Corner.UpperLeft)]
    [InlineData(true, Corner.UpperRight)]
    [InlineData(true, Corner.LowerLeft)]
    [InlineData(true, Corner.LowerRight)]
    [InlineData(false, Corner.UpperLeft)]
    [InlineData(false, Corner.UpperRight)]
    [InlineData(false, Corner.LowerLeft)]
    [InlineData(false, Corner.LowerRight)]
    public void Each_placement_sizes_the_content_and_puts_every_slot_on_its_grid_point(bool vertical, Corner corner)
    {
        var list = Grid(vertical, corner, 25);
        var label = $"{(vertical ? "vertical" : "horizontal")} {corner}";
        Assert.Equal((vertical ? 2 : 6, vertical ? 6 : 2), (list.GridSize.x, list.GridSize.y));
        Assert.Equal(12, list.PoolSize);
        // 25 entries two abreast need 13 lines: 13 × 110 less the last gap is 1420, plus 20 of
        // padding when vertical or 16 when horizontal. Across, two views and one gap make 210,
        // with no padding added.
        var expectedSize = vertical ? new Vector2(210f, 110f * 13 - 10f + PadV.x + PadV.y) : new Vector2(110f * 13 - 10f + PadH.x + PadH.y, 210f);
        Assert.Equal(expectedSize, list.ContentSize);
        Assert.Equal(expectedSize, list.Content!.rect.size);

        var upper = corner is Corner.UpperLeft or Corner.UpperRight;
        var right = corner is Corner.UpperRight or Corner.LowerRight;
        // The padding at the edge where the entries start, for example 13 for a vertical list from
        // an upper corner and 7 from a lower one.
        var lead = vertical ? (upper ? PadV.y : PadV.x) : (right ? PadH.y : PadH.x);
        foreach (var offset in new[] { 0f, 110f * 2 + 50f + lead })
        {
            ScrollBy(list, offset);
            s.Step();
            var views = ListScene.Views(list);
            // At rest the leading padding puts the top of the viewport in line −1: lines 0–4 are visible.
            var (first, shown) = offset == 0f ? (0, 10) : (4, 12);
            Assert.Equal(Enumerable.Range(first, shown), views.Select(v => v.index2));
            var (cmin, cmax) = Box(list.Content!);
            foreach (var v in views)
            {
                int r = v.index / 2, c = v.index % 2;
                var along = 110f * r + lead;
                var across = 110f * c;
                var (vmin, vmax) = Box(v.rectTransform!);
                // Compares the view's corner nearest the start corner with the same corner of the
                // content moved inwards, so one formula serves all four corners.
                float x, y, ex, ey;
                if (vertical)
                {
                    (x, ex) = right ? (vmax.x, cmax.x - across) : (vmin.x, cmin.x + across);
                    (y, ey) = upper ? (vmax.y, cmax.y - along) : (vmin.y, cmin.y + along);
                }
                else
                {
                    (x, ex) = right ? (vmax.x, cmax.x - along) : (vmin.x, cmin.x + along);
                    (y, ey) = upper ? (vmax.y, cmax.y - across) : (vmin.y, cmin.y + across);
                }
                Assert.True(MathF.Abs(x - ex) < 0.01f && MathF.Abs(y - ey) < 0.01f, $"{label}, offset {offset}: slot {v.index} corner at ({x}, {y}), expected ({ex}, {ey})");
            }
        }
    }

    [Fact]
    public void The_grid_of_the_reference_case_and_a_zero_height_template()
    {
        var list = Grid(true, Corner.UpperLeft, 25, padV: Vector2.zero, padH: Vector2.zero);
        // The third number is the count of lines that fit whole: four lines end at 430 and a fifth
        // would end at 540, past the viewport's 500.
        Assert.Equal((2, 6, 4), list.GridSize);
        Assert.Equal(new Vector2(110f, 110f), list.ItemSize);
        Assert.Equal(12, ListScene.Views(list).Count);
        Assert.Equal(new Vector2(210f, 1420f), list.ContentSize);
        Assert.Equal(Enumerable.Range(0, 12), s.Reports.Select(r => r.index));

        using var other = new ListScene();
        // Zero height and zero vertical spacing would give a line step of 0, which cannot divide a
        // viewport into lines; the list is expected to use 50 instead.
        var flat = other.Build(new Vector2(300f, 500f), new Vector2(100f, 0f), (l, _) => l.spacing = new Vector2(10f, 0f));
        Assert.Equal(new Vector2(110f, 50f), flat.ItemSize);
    }

    /// <summary>
    /// Two columns by four whole lines hold 8 entries, so the ninth is the first that needs
    /// scrolling.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void Auto_scroll_enables_scrolling_only_when_entries_exceed_what_fits(int count, bool scrollable)
    {
        var list = Grid(true, Corner.UpperLeft, count, ScrollList.ExtraMode.AutoScroll, Vector2.zero, Vector2.zero);
        Assert.Equal(scrollable, list.GetComponent<ScrollRect>()!.vertical);
        Assert.False(list.GetComponent<ScrollRect>()!.horizontal);
    }

    [Fact]
    public void Scrolling_one_step_reports_exactly_the_new_line_and_less_reports_nothing()
    {
        var list = Grid(true, Corner.UpperLeft, 25, padV: Vector2.zero, padH: Vector2.zero);
        s.Reports.Clear();
        ScrollBy(list, 60f);
        s.Step();
        Assert.Empty(s.Reports);
        ScrollBy(list, 50f);
        s.Step();
        Assert.Equal([(12, false), (13, false)], s.Reports);
        Assert.Equal(12, list.items.Count);
        Assert.Equal(Enumerable.Range(2, 12), ListScene.Views(list).Select(v => v.index2));

        // The end (content 1420, viewport 500): slots past the last entry are not placed, and the pool does not grow.
        s.Reports.Clear();
        ScrollBy(list, 920f - 110f);
        s.Step();
        Assert.Equal(Enumerable.Range(16, 9), s.Reports.Select(r => r.index));
        Assert.Equal(9, ListScene.Views(list).Count);
        Assert.Equal(12, list.items.Count);
    }

    [Fact]
    public void Content_moved_before_the_scroll_view_reports_moves_is_still_followed()
    {
        using var other = new ListScene();
        var list = other.Build(new Vector2(300f, 500f), new Vector2(100f, 100f));
        list.SetList(other.OnScroll, null, 100);
        list.Content!.anchoredPosition = new Vector2(0f, 300f);
        other.Step();
        Assert.Equal(Enumerable.Range(4, 12), ListScene.Views(list).Select(v => v.index2));
        other.Reports.Clear();
        list.Content!.anchoredPosition = new Vector2(0f, 301f);
        other.Step(3);
        Assert.Empty(other.Reports);
    }

    [Fact]
    public void Looping_reports_entries_modulo_the_count_and_negative_slots_wrap()
    {
        var list = Grid(true, Corner.UpperLeft, 5, ScrollList.ExtraMode.Loop, Vector2.zero, Vector2.zero);
        // Twelve slots share five entries, so slot 7 shows entry 7 mod 5 = 2.
        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1], s.Reports.Select(r => r.index));
        Assert.Equal(ScrollRect.MovementType.Unrestricted, list.GetComponent<ScrollRect>()!.movementType);
        Assert.Equal(2, ListScene.Views(list).First(v => v.index == 7).index2);

        // Pulled back one line: slots −2 and −1 appear, showing entries 3 and 4.
        s.Reports.Clear();
        // C#'s remainder keeps the sign (−1 % 5 is −1), so negative slots need wrapping: −2
        // becomes 3 and −1 becomes 4. Slot −1 must also count as line −1, column 1, which puts it
        // 110 above the content's top and 110 from its left.
        ScrollBy(list, -110f);
        s.Step();
        Assert.Equal([(3, false), (4, false)], s.Reports);
        Assert.Equal(4, ListScene.Views(list).First(v => v.index == -1).index2);
        var (cmin, cmax) = Box(list.Content!);
        var (_, vmax) = Box(ListScene.Views(list).First(v => v.index == -1).rectTransform!);
        Assert.Equal(cmax.y + 110f, vmax.y, 0.01f);
        Assert.Equal(cmin.x + 110f, vmax.x - 100f, 0.01f);
    }

    [Fact]
    public void An_empty_looping_list_places_and_reports_nothing()
    {
        var list = Grid(true, Corner.UpperLeft, 0, ScrollList.ExtraMode.Loop, Vector2.zero, Vector2.zero);
        Assert.Empty(s.Reports);
        Assert.Empty(ListScene.Views(list));
        ScrollBy(list, 333f);
        s.Step();
        Assert.Empty(s.Reports);
        list.RefreshList(count: 3);
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2], s.Reports.Select(r => r.index));
    }

    [Fact]
    public void SetList_without_a_count_shows_nothing_and_RefreshList_without_one_keeps_it()
    {
        var list = Grid(true, Corner.UpperLeft, 25);
        s.Reports.Clear();
        // Without a count SetList shows no entries, while RefreshList without one keeps the last
        // count and reports the shown entries again with their selected flag. Both act at once,
        // with no frame stepped.
        list.SetList(s.OnScroll, s.OnSelect);
        Assert.Empty(s.Reports);
        Assert.Empty(ListScene.Views(list));
        list.RefreshList(count: 3);
        Assert.Equal([0, 1, 2], s.Reports.Select(r => r.index));
        s.Reports.Clear();
        list.RefreshList(selectedIndex: 1);
        Assert.Equal([(0, false), (1, true), (2, false)], s.Reports);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void A_viewport_resize_rebuilds_the_grid()
    {
        var list = Grid(true, Corner.UpperLeft, 100, padV: Vector2.zero, padH: Vector2.zero);
        Assert.Equal(12, ListScene.Views(list).Count);
        ((RectTransform)list.transform).sizeDelta = new Vector2(410f, 720f);
        // The viewport is stretched over the list's root, so resizing the root resizes it too.
        // Three columns take 320 of the 410, eight lines cover 720 with one to spare, and 100
        // entries need 34 lines.
        s.Step();
        Assert.Equal((3, 8), (list.GridSize.x, list.GridSize.y));
        Assert.Equal(24, ListScene.Views(list).Count);
        Assert.Equal(new Vector2(320f, 110f * 34 - 10f), list.ContentSize);
    }

    [Fact]
    public void An_empty_template_list_logs_once_and_places_nothing()
    {
        var list = s.Build(new Vector2(300f, 500f), new Vector2(100f, 100f), (l, _) => l.prefabs = []);
        list.SetList(s.OnScroll, s.OnSelect, 25);
        // Several frames run to show that the error is logged once and not again on each frame.
        s.Step(3);
        Assert.Equal(["prefabs.Count=0 -> index=>0"], s.Errors.Distinct());
        Assert.Single(s.Errors);
        Assert.Empty(list.items);
        Assert.Empty(s.Reports);
    }

    [Fact]
    public void Designer_templates_inside_the_content_are_kept_when_the_template_changes()
    {
        var list = s.Build(new Vector2(300f, 500f), new Vector2(100f, 100f), (l, template) =>
        {
            // This template lives in the content, so the list takes it into its items as a view.
            // Switching away from it must not destroy it, or the switch back to index 1 would have
            // nothing to copy; hence the two rounds.
            var other = ListScene.Node("Other", l.GetComponent<ScrollRect>()!.content!, new Vector2(100f, 60f));
            other.gameObject.AddComponent<Image>();
            l.prefabs = [template.gameObject, other.gameObject];
        });
        var inContent = list.prefabs[1]!;
        Assert.Contains(list.items, i => i.gameObject == inContent);
        list.SetList(s.OnScroll, s.OnSelect, 25, mapIndex: 0);
        list.SetList(s.OnScroll, s.OnSelect, 25, mapIndex: 1);
        Assert.False(EngineObject.IsDestroyed(inContent));
        list.SetList(s.OnScroll, s.OnSelect, 25, mapIndex: 0);
        list.SetList(s.OnScroll, s.OnSelect, 25, mapIndex: 1);
        Assert.Empty(s.Errors);
        Assert.Equal(new Vector2(110f, 70f), list.ItemSize);
        Assert.Equal(list.PoolSize, ListScene.Views(list).Count);
    }

    [Theory]
    [InlineData(ScrollList.RenderOrder.Forward)]
    [InlineData(ScrollList.RenderOrder.Reverse)]
    public void A_render_order_gives_the_visible_views_sibling_positions_by_slot(ScrollList.RenderOrder order)
    {
        var list = s.Build(new Vector2(300f, 500f), new Vector2(100f, 100f), (l, _) => l.renderOrder = order);
        list.SetList(s.OnScroll, null, 25);
        // Three lines down, slots 6 to 17 are shown, so views of the first slots have been reused
        // for later ones and creation order no longer matches slot order.
        list.Content!.anchoredPosition = new Vector2(0f, 330f);
        s.Step();
        var bySibling = ListScene.Views(list).OrderBy(v => v.transform.GetSiblingIndex()).Select(v => v.index).ToList();
        // The list is compared with its own sorted form, which is equal only if it was already in
        // that order.
        var expected = order == ScrollList.RenderOrder.Forward ? bySibling.Order() : bySibling.OrderDescending();
        Assert.Equal(expected, bySibling);
        Assert.Equal(Enumerable.Range(0, 12), ListScene.Views(list).Select(v => v.transform.GetSiblingIndex()).Order());
    }

    [Fact]
    public void A_static_list_keeps_one_view_per_entry_and_per_entry_templates_skip_a_bad_one()
    {
        var list = s.Build(new Vector2(300f, 500f), new Vector2(100f, 100f), (l, template) =>
        {
            l.dynamic = false;
            var wide = ListScene.Node("Wide", l.transform, new Vector2(200f, 50f));
            l.prefabs = [template.gameObject, wide.gameObject];
        });
        list.SetList(s.OnScroll, null, 3);
        Assert.Equal([0, 1, 2], s.Reports.Select(r => r.index));
        // A static list keeps its surplus views inactive instead of destroying them, so one is
        // active but three remain in items.
        list.RefreshList(count: 1);
        Assert.Single(ListScene.Views(list));
        Assert.Equal(3, list.items.Count);
        Assert.Equal(-1, list.GetScrolledIndex(0.5f));

        // Per-entry templates: even entries the first, odd ones the second, entry 4 a template that does not exist.
        s.Reports.Clear();
        // onMap picks a template for each entry. Entry 4 asks for index 7 of two templates, so it
        // is skipped with one error, and entry 5 still follows.
        list.SetList(s.OnScroll, null, 6, onMap: i => i == 4 ? 7 : i % 2);
        Assert.Equal([0, 1, 2, 3, 5], s.Reports.Select(r => r.index));
        Assert.Equal(["prefabs.Count=2 -> index=>7"], s.Errors);
        var views = ListScene.Views(list);
        Assert.All(views, v => Assert.Equal(v.index2 % 2, v.itemIndex));
        Assert.Equal(5, views.Count);

        // Fewer entries: the views of each template are reused, the rest deactivated.
        var made = list.items.Count;
        // Shrinking and growing again must not create views: the total stays the same because
        // inactive ones are taken back into use.
        list.RefreshList(count: 2);
        Assert.Equal(2, ListScene.Views(list).Count);
        list.RefreshList(count: 4);
        Assert.Equal(made, list.items.Count);
    }
}
