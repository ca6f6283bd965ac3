/*
 * Checks that a ScrollRect moves its content in response to dragging, the wheel, a scrollbar and
 * its own position properties. MakeView builds the same view for each test, and the tests send
 * simulated pointer input through UIScene and read the content's anchored position. That position
 * is 0 at the top and 300 at the bottom, the content's 400 less the view's 100, while the
 * normalized position runs the other way, from 1 to 0.
 */
using HostEngine;

namespace HostEngine.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>A 200×100 view in the screen's centre (x 100..300, y 100..200) over content 200×400 anchored at the top.</summary>
    private static ScrollRect MakeView(UIScene s, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var view = s.Add<Image>("Scroll View", Vector2.zero, new Vector2(200, 100));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var viewport = UIScene.Node("Viewport", view.transform, Vector2.zero, Vector2.zero);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.gameObject.AddComponent<RectMask2D>();
        // A width of 0 is relative to the anchors set next: they span the viewport, so the content
        // is as wide as the view. The height of 400 is absolute, as both anchors lie on the top
        // edge.
        var content = UIScene.Node("Content", viewport, Vector2.zero, new Vector2(0, 400));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return scroll;
    }

    [Fact]
    public void Dragging_scrolls_the_content_and_reports_the_position()
    {
        using var s = new UIScene();
        var scroll = MakeView(s, ScrollRect.MovementType.Clamped);
        scroll.inertia = false;
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        s.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // The drag begins past the threshold, at the first move (150): the content follows from there.
        s.Drag(new Vector2(200, 120), new Vector2(200, 270), steps: 5);
        Assert.Equal(120f, scroll.content!.anchoredPosition.y, 1);
        // The content moved by 270 - 150 = 120, and 1 - 120 / 300 = 0.6.
        Assert.Equal(0.6f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0.6f, seen[^1].y, 3);

        // Clamped: the content cannot leave the view.
        s.Drag(new Vector2(200, 120), new Vector2(200, 420), steps: 3);
        s.Step();
        // The three moves are 100 each and the first one starts the drag, so 200 more would bring
        // the content to 320; it stops at 300.
        Assert.Equal(300f, scroll.content.anchoredPosition.y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.content.anchoredPosition.y, 1);
        // Setting the position moves the content at once, without a Step: (1 - 0.25) × 300 = 225.
        scroll.normalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(225f, scroll.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Elastic_content_springs_back_and_inertia_keeps_it_gliding()
    {
        using var s = new UIScene();
        var scroll = MakeView(s);
        s.Step();

        // Pulled down past the top, it is held back (rubber band) and returns after release.
        s.Drag(new Vector2(200, 190), new Vector2(200, 130), steps: 3);
        // Pins a range rather than the exact curve: the content has gone past the top, but by less
        // than the 60 units the pointer travelled.
        Assert.InRange(scroll.content!.anchoredPosition.y, -59f, -1f);
        s.Step(60);
        Assert.Equal(0f, scroll.content.anchoredPosition.y, 0);

        // A quick flick keeps moving after the release and slows down.
        s.Drag(new Vector2(200, 110), new Vector2(200, 190), steps: 2);
        float atRelease = scroll.content.anchoredPosition.y;
        Assert.True(scroll.velocity.y > 0);
        s.Step(3);
        Assert.True(scroll.content.anchoredPosition.y > atRelease);
        // Long enough for the glide to die out. The velocity must then be exactly zero and the
        // content within its limits, with half a unit of tolerance at the bottom.
        s.Step(300);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.InRange(scroll.content.anchoredPosition.y, 0f, 300.5f);
    }

    /// <summary>
    /// A negative wheel step scrolls down by sensitivity × steps: 20 × 2 = 40. Five steps up would
    /// be 100, more than the 40 available, so the content stops at the top.
    /// </summary>
    [Fact]
    public void Wheel_scrolls_by_the_sensitivity()
    {
        using var s = new UIScene();
        var scroll = MakeView(s, ScrollRect.MovementType.Clamped);
        scroll.scrollSensitivity = 20;
        s.Step();
        s.Scroll(new Vector2(200, 150), new Vector2(0, -2));
        Assert.Equal(40f, scroll.content!.anchoredPosition.y, 1);
        s.Scroll(new Vector2(200, 150), new Vector2(0, 5));
        Assert.Equal(0f, scroll.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void One_wheel_notch_scrolls_a_few_lines_by_default()
    {
        using var s = new UIScene();
        var scroll = MakeView(s, ScrollRect.MovementType.Clamped);
        s.Step();
        // A backend reports one notch as 1; the view moves by about three lines of text.
        s.Scroll(new Vector2(200, 150), new Vector2(0, -1));
        Assert.Equal(ScrollRect.DefaultScrollSensitivity, scroll.content!.anchoredPosition.y, 1);
        // A range rather than a number, so the default can be tuned without touching the test.
        Assert.InRange(ScrollRect.DefaultScrollSensitivity, 30f, 100f);
    }

    /// <summary>
    /// Takes the drag on its own node. Counting OnDrag calls lets the test tell a drag that was
    /// received here from one that never started, since the scroll view would stay still in both
    /// cases.
    /// </summary>
    private sealed class DragEater : Behaviour, IDragHandler, IBeginDragHandler
    {
        public int drags;

        public void OnBeginDrag(PointerEventData eventData)
        {
        }

        public void OnDrag(PointerEventData eventData) => drags++;
    }

    [Fact]
    public void A_node_handling_drags_keeps_them_from_the_scroll_view_above()
    {
        using var s = new UIScene();
        var scroll = MakeView(s, ScrollRect.MovementType.Clamped);
        var item = s.Add<Image>("item", Vector2.zero, new Vector2(200, 40), scroll.content);
        item.rectTransform.anchoredPosition = Vector2.zero;
        var eater = item.gameObject.AddComponent<DragEater>();
        scroll.inertia = false;
        // Halfway down, the content's middle, where the item sits, is in view and there is room to
        // scroll either way, so a leaked drag would not be hidden by clamping.
        scroll.verticalNormalizedPosition = 0.5f;
        s.Step();
        float before = scroll.content!.anchoredPosition.y;

        // Computed once and used for both drags; that works because the first one must leave the
        // content where it was.
        var onItem = UIScene.CentreOf(item.rectTransform);
        s.Drag(onItem, onItem + new Vector2(0, 40), steps: 4);
        Assert.True(eater.drags > 0);
        Assert.Equal(before, scroll.content.anchoredPosition.y, 1);

        eater.enabled = false;
        s.Drag(onItem, onItem + new Vector2(0, 40), steps: 4);
        // With the item's handler disabled the drag reaches the view. The first of the four moves
        // of 10 starts it, which leaves 30.
        Assert.Equal(before + 30f, scroll.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Scrollbar_follows_the_view_and_moves_it()
    {
        using var s = new UIScene();
        var scroll = MakeView(s, ScrollRect.MovementType.Clamped);
        var bar = s.Add<Image>("bar", new Vector2(110, 0), new Vector2(10, 100)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        s.Step();
        // The handle shows the visible share, 100 / 400. The bar's value matches the normalized
        // position, so 1 is the top, and setting 0 moves the content to 300 without a Step.
        Assert.Equal(0.25f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0f;
        Assert.Equal(300f, scroll.content!.anchoredPosition.y, 1);
    }
}
