/*
 * Drives a ScrollList through binding, clicks, drags and frame steps, and checks what the script
 * callbacks and the content position show afterwards. Each test builds its list in the shared
 * ListScene, binds it with SetList, then acts on it by clicking a view, dragging or calling the
 * list directly. The scene's OnScroll and OnSelect handlers fill Reports and Selects, while logged
 * script errors land in Errors. Binding itself already reports the views, so tests that check a
 * later change clear Reports first. Scroll offsets change over frames, so s.Step must run before a
 * moved or animated position is read.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>Selection through clicks in the input snapshot, the marker, controls inside item views, paging, script errors and the script restart.</summary>
public sealed class ScrollListSelectionTests : IDisposable
{
    private readonly ListScene s = new();

    public void Dispose() => s.Dispose();

    private ScrollList List(Action<ScrollList, RectTransform>? configure = null) =>
        s.Build(new Vector2(300f, 500f), new Vector2(100f, 100f), configure);

    /// <summary>
    /// Matches on index2, the entry shown, because several views can show one entry in a looping
    /// list; nth picks among them. ElementAt throws when no view shows the entry, so it has to be
    /// within the bound range.
    /// </summary>
    private void ClickEntry(ScrollList list, int entry, int nth = 0) =>
        s.Click(ListScene.Views(list).Where(v => v.index2 == entry).ElementAt(nth).rectTransform!);

    [Fact]
    public void Single_selection_reports_the_old_and_the_new_entry_then_selects()
    {
        var marker = default(GameObject);
        var list = List((l, _) =>
        {
            marker = ListScene.Node("Marker", l.transform, new Vector2(20f, 20f)).gameObject;
            l.selectedEffect = marker;
        });
        list.SetList(s.OnScroll, s.OnSelect, 25, selectedIndex: 1);
        Assert.True(marker!.activeSelf);
        // The marker was created under the list itself; selecting moves it under the content, so
        // it scrolls along with the entry it marks.
        Assert.Same(list.Content, marker.transform.parent);
        s.Reports.Clear();

        ClickEntry(list, 3);
        Assert.Equal([(1, false), (3, true)], s.Reports);
        Assert.Equal([3], s.Selects);
        Assert.Equal(3, list.GetSelectedIndex());
        Assert.Equal(ListScene.View(list, 3).transform.position, marker.transform.position);
        Assert.Equal(list.Content!.childCount - 1, marker.transform.GetSiblingIndex());

        // Again: nothing, unless multiClick.
        ClickEntry(list, 3);
        Assert.Equal([3], s.Selects);
        Assert.Equal(2, s.Reports.Count);
        // Only the named setting changes: entry 3 stays selected, so the next click is a true
        // repeat.
        list.RefreshList(multiClick: true);
        ClickEntry(list, 3);
        Assert.Equal([3, 3], s.Selects);

        // Deselecting (a toggle switched off does it) hides the marker.
        list.Click(3, false);
        Assert.Equal(-1, list.GetSelectedIndex());
        Assert.False(marker.activeSelf);
        Assert.Empty(list.GetSelectedIndexArray());

        // selectedCount 0 disables selection.
        list.RefreshList(selectedCount: 0);
        ClickEntry(list, 5);
        Assert.Equal(-1, list.GetSelectedIndex());
    }

    [Fact]
    public void Multi_selection_with_a_cap_drops_the_oldest_and_reports_it()
    {
        var list = List();
        // Passing a list of indices, even an empty one, switches to multi-selection; selectedCount
        // then caps it at two.
        list.SetList(s.OnScroll, s.OnSelect, 25, selectedIndices: [], selectedCount: 2);
        ClickEntry(list, 1);
        ClickEntry(list, 2);
        s.Reports.Clear();
        ClickEntry(list, 3);
        Assert.Equal([(1, false), (3, true)], s.Reports);
        Assert.Equal([2, 3], list.GetSelectedIndexArray());
        // With several entries selected the single getter answers the first of the array, here the
        // oldest one left.
        Assert.Equal(2, list.GetSelectedIndex());
        // Three clicks have been made, yet onSelect has not run: in multi-selection the changes
        // arrive through onScroll alone.
        Assert.Empty(s.Selects);

        // A click on a selected entry deselects it; out-of-range and duplicate values are refused.
        ClickEntry(list, 3);
        Assert.Equal([2], list.GetSelectedIndexArray());
        // With 25 entries, -1 and 99 fall outside 0 to 24 and the second 7 is a duplicate, which
        // leaves 7 and 4 in the order given.
        list.RefreshList(selectedIndices: [7, 7, -1, 99, 4]);
        Assert.Equal([7, 4], list.GetSelectedIndexArray());
        // Shrinking to five entries leaves 0 to 4 valid, so 7 drops out of the selection and 4
        // survives.
        list.RefreshList(count: 5);
        Assert.Equal([4], list.GetSelectedIndexArray());
    }

    [Fact]
    public void In_a_looping_list_every_view_of_an_entry_follows_its_selection()
    {
        var list = List((l, _) => l.extraMode = ScrollList.ExtraMode.Loop);
        list.SetList(s.OnScroll, s.OnSelect, 5);
        s.Reports.Clear();
        // Slots 0 to 11 taken modulo 5 show entry 1 three times (1, 6, 11) and entry 2 twice (2,
        // 7). Clicking the second copy must still report all three.
        ClickEntry(list, 1, nth: 1);
        Assert.Equal([(1, true), (1, true), (1, true)], s.Reports);
        s.Reports.Clear();
        ClickEntry(list, 2);
        Assert.Equal([(1, false), (1, false), (1, false), (2, true), (2, true)], s.Reports);
        Assert.Equal([1, 2], s.Selects);

        list.SetList(s.OnScroll, s.OnSelect, 5, selectedIndices: [3]);
        s.Reports.Clear();
        // The list is now in multi-selection with 3 preselected, so this click deselects it, and
        // both of its views are told.
        ClickEntry(list, 3);
        Assert.Equal([(3, false), (3, false)], s.Reports);
    }

    [Fact]
    public void Controls_inside_a_view_select_once_and_an_ignoring_one_never_selects()
    {
        var list = List((l, template) =>
        {
            // The controls go into the template before binding, so the item views carry them.
            // Their offsets keep them apart, so a click on one does not land on another.
            var buy = ListScene.Node("Buy", template, new Vector2(30f, 30f));
            buy.anchoredPosition = new Vector2(-30f, 30f);
            buy.gameObject.AddComponent<Image>();
            buy.gameObject.AddComponent<Button>();
            var info = ListScene.Node("Info", template, new Vector2(30f, 30f));
            info.anchoredPosition = new Vector2(30f, 30f);
            info.gameObject.AddComponent<Image>();
            info.gameObject.AddComponent<Button>();
            info.gameObject.AddComponent<ScrollElement>();
            var check = ListScene.Node("Check", template, new Vector2(30f, 30f));
            check.anchoredPosition = new Vector2(0f, -30f);
            check.gameObject.AddComponent<Image>();
            check.gameObject.AddComponent<Toggle>();
        });
        list.SetList(s.OnScroll, s.OnSelect, 25, selectedIndices: []);
        var infoClicks = 0;
        var view = ListScene.View(list, 4);
        // The listener is attached to the view of entry 4 alone, which shows that the button still
        // works although its ScrollElement keeps the click from selecting.
        view.GetComponentsInChildren<Button>().First(b => b.name == "Info").onClick.AddListener(() => infoClicks++);
        s.Click((RectTransform)view.transform.Find("Info")!);
        Assert.Equal(1, infoClicks);
        Assert.Empty(list.GetSelectedIndexArray());

        // A plain button selects exactly once (a second select would toggle it off again).
        s.Click((RectTransform)view.transform.Find("Buy")!);
        Assert.Equal([4], list.GetSelectedIndexArray());
        var toggle = view.GetComponentInChildren<Toggle>()!;
        // Nothing clicked the toggle so far: it was switched on by the selection itself.
        Assert.True(toggle.isOn);

        // The toggle switched off deselects; another view's toggle switched on selects that entry.
        s.Click((RectTransform)toggle.transform);
        Assert.Empty(list.GetSelectedIndexArray());
        Assert.False(toggle.isOn);
        var other = ListScene.View(list, 6).GetComponentInChildren<Toggle>()!;
        s.Click((RectTransform)other.transform);
        Assert.Equal([6], list.GetSelectedIndexArray());
        Assert.True(other.isOn);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Script_errors_are_logged_and_the_other_entries_still_reported()
    {
        var list = List();
        list.SetList((t, i, sel) =>
        {
            if (i == 2)
                throw new InvalidOperationException("boom");
            s.OnScroll(t, i, sel);
        }, _ => throw new InvalidOperationException("select failed"), 6);
        Assert.Equal([0, 1, 3, 4, 5], s.Reports.Select(r => r.index));
        Assert.Equal(["List OnScroll Exception: boom"], s.Errors);
        ClickEntry(list, 4);
        Assert.Contains("List OnSelect Exception: select failed", s.Errors);
        // The selection is stored even though onSelect threw.
        Assert.Equal(4, list.GetSelectedIndex());

        // onScrollTo runs after binding and after every move, with the slot at the bound pivot.
        var scrolled = new List<int>();
        list.SetList(s.OnScroll, null, 25, onScrollTo: i =>
        {
            // Recording before the throw shows that the callback is still called for the move
            // after it has failed once.
            scrolled.Add(i);
            throw new InvalidOperationException("scroll failed");
        }, scrolledPivot: 0f);
        list.Content!.anchoredPosition = new Vector2(0f, 230f);
        s.Step();
        Assert.Equal([0, 4], scrolled);
        Assert.Contains("List OnScrollTo Exception: scroll failed", s.Errors);
    }

    [Fact]
    public void Paging_lands_on_a_line_boundary_in_the_direction_of_the_drag()
    {
        var list = List((l, _) => l.page = true);
        list.SetList(s.OnScroll, s.OnSelect, 25);
        var centre = ListScene.CentreOf((RectTransform)list.transform);

        // Toward later entries: the line at the far edge becomes the first.
        s.Drag(centre, centre + new Vector2(0f, 200f));
        s.Step(30);
        Assert.False(list.IsTweening);
        Assert.Equal(660f, list.Content!.anchoredPosition.y, 0.5f);
        Assert.Equal(12, ListScene.Views(list)[0].index2);

        // Back toward earlier entries: the line at the near edge.
        s.Drag(centre, centre - new Vector2(0f, 100f));
        s.Step(30);
        Assert.Equal(550f, list.Content!.anchoredPosition.y, 0.5f);

        // ScrollTo at once and animated.
        list.ScrollTo(4, tween: false);
        Assert.Equal(220f, list.Content!.anchoredPosition.y, 0.5f);
        list.RefreshList(scrollToIndex: 20);
        s.Step(3);
        var midway = list.Content!.anchoredPosition.y;
        Assert.InRange(midway, 221f, 919f);
        s.Step(20);
        Assert.Equal(920f, list.Content!.anchoredPosition.y, 0.5f);
        Assert.Equal(16, list.GetScrolledIndex(0f));
    }

    [Fact]
    public void An_animated_scroll_eases_out_over_the_page_duration_and_stops_for_a_later_scroll_or_a_reset()
    {
        var list = List((l, _) => l.pageDuration = 0.5f);
        list.SetList(s.OnScroll, s.OnSelect, 25);
        float Y() => list.Content!.anchoredPosition.y;

        // Line 4 is 440 down; half the duration covers three quarters of the way (quadratic ease-out).
        list.ScrollTo(8);
        // Fifteen steps are half of 0.5 seconds, so a step is 1/60 second; the 16 that follow go
        // just past the end.
        s.Step(15);
        Assert.True(list.IsTweening);
        Assert.Equal(330f, Y(), 1f);
        s.Step(16);
        Assert.Equal(440f, Y(), 0.5f);
        Assert.False(list.IsTweening);

        // A shorter scroll started on top ends where it was sent: the first one no longer writes.
        list.ScrollTo(16);
        s.Step(5);
        // The second scroll is over long before the first would have been. If the first still
        // wrote, the content would end at 880 rather than 0.
        list.pageDuration = 0.1f;
        list.ScrollTo(0);
        s.Step(40);
        Assert.Equal(0f, Y(), 0.5f);

        // So does a scroll at once, a script restart and a new binding.
        list.pageDuration = 0.5f;
        foreach (var stop in new Action[] { () => list.ScrollTo(2, tween: false), list.ResetForLua, () => list.SetList(s.OnScroll, s.OnSelect, 25) })
        {
            list.ScrollTo(16);
            s.Step(5);
            stop();
            // Read after stop, because stop may move the content itself; only movement after that
            // point would betray a surviving animation.
            var y = Y();
            s.Step(40);
            Assert.Equal(y, Y(), 0.5f);
            Assert.False(list.IsTweening);
        }
    }

    [Fact]
    public void A_looping_list_pages_past_the_span_of_its_pool()
    {
        var list = s.Build(new Vector2(500f, 300f), new Vector2(100f, 100f), (l, _) =>
        {
            l.vertical = false;
            l.page = true;
            l.extraMode = ScrollList.ExtraMode.Loop;
        });
        list.SetList(s.OnScroll, s.OnSelect, 5);
        var centre = ListScene.CentreOf((RectTransform)list.transform);
        for (var k = 0; k < 3; k++)
        {
            // The first drag puts the far edge at 300 + 500 = 800, on the column at 770, so each
            // page advances several columns and soon passes the 660 checked below.
            s.Drag(centre, centre - new Vector2(300f, 0f));
            s.Step(30);
        }
        // Content moves left for later entries; each page lands on a whole step.
        var x = -list.Content!.anchoredPosition.x;
        Assert.True(x > 6 * 110f, $"the carousel went back to {x}");
        // IEEERemainder gives the signed distance to the nearest multiple, so a stop slightly
        // short of a step passes as well; a plain modulo would give almost 110 there.
        Assert.True(MathF.Abs(MathF.IEEERemainder(x, 110f)) < 0.5f, $"the carousel stopped between pages at {x}");
        list.ScrollTo(40, tween: false);
        // In a loop ScrollTo takes the running slot index, not the entry: slot 40 shows entry 0
        // and lies 20 columns of two along, at 2200.
        Assert.Equal(-40 / 2 * 110f, list.Content!.anchoredPosition.x, 0.5f);
        s.Step();
        Assert.Equal(40, ListScene.Views(list).Min(v => v.index));
        Assert.Equal(40, list.GetScrolledIndex(0f));
    }

    [Fact]
    public void A_script_restart_drops_the_callbacks_and_tables_and_keeps_count_and_selection()
    {
        var list = List();
        list.SetList(s.OnScroll, s.OnSelect, 25, selectedIndex: 2);
        list.ResetForLua();
        Assert.All(list.items, i => Assert.Null(i.table));
        s.Reports.Clear();
        // Three lines down, the views are bound to other entries, which would normally call
        // onScroll; after the reset nothing may be reported.
        list.Content!.anchoredPosition = new Vector2(0f, 330f);
        s.Step();
        Assert.Empty(s.Reports);
        ClickEntry(list, 7);
        Assert.Empty(s.Selects);
        Assert.Equal(7, list.GetSelectedIndex());
        Assert.Equal(25, list.Count);
        // Binding again brings the callbacks back, and the selected entry is reported as such.
        list.SetList(s.OnScroll, s.OnSelect, 25, selectedIndex: 7);
        Assert.Contains((7, true), s.Reports);
    }
}
