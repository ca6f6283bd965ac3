/*
 * Feeds simulated mouse, touch and keyboard input to the event system and checks which objects are
 * hit and which handlers run, in what order. UIScene moves the input and advances frames, and
 * EventRecorder components write the events they receive to a static log that the tests compare.
 * That log outlives a single test, so each test that reads it clears it first, directly or through
 * TwoNodes. Fixed screen positions assume the default 400 by 300 screen with its centre at (200,
 * 150).
 */
using HostEngine;

namespace HostEngine.Tests.UI.EventSystems;

public sealed class EventSystemTests
{
    /// <summary>
    /// Two recording boxes, 80 wide, spanning x 60 to 140 and 260 to 340 on screen, with empty
    /// space between them. The log is cleared before the scene is built, and one Step is run so the
    /// boxes are ready for input. The caller owns the scene and must dispose it.
    /// </summary>
    private static (UIScene Scene, RectTransform A, RectTransform B) TwoNodes()
    {
        EventRecorder.Log.Clear();
        var s = new UIScene();
        var a = s.Add<Image>("A", new Vector2(-100, 0), new Vector2(80, 80)).rectTransform;
        var b = s.Add<Image>("B", new Vector2(100, 0), new Vector2(80, 80)).rectTransform;
        a.gameObject.AddComponent<EventRecorder>();
        b.gameObject.AddComponent<EventRecorder>();
        s.Step();
        return (s, a, b);
    }

    [Fact]
    public void A_drag_across_two_nodes_and_a_drop_sends_events_in_order()
    {
        var (s, a, b) = TwoNodes();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the scene.
        using var _ = s;
        s.MoveTo(UIScene.CentreOf(a));
        s.Press();
        // A move of 3 pixels stays under the drag threshold and logs nothing. The next one, 30
        // pixels from the press, starts the drag while still inside A, whose half width is 40.
        s.MoveTo(UIScene.CentreOf(a) + new Vector2(3, 0));
        s.MoveTo(UIScene.CentreOf(a) + new Vector2(30, 0));
        s.MoveTo(UIScene.CentreOf(b));
        s.Release();
        // The dragged node keeps receiving drag events over B, while enter and exit follow the
        // pointer. On release the order is up, drop on the target, then end on the source.
        // Selection entries are filtered out, as they are not part of this sequence.
        Assert.Equal(
            new[]
            {
                "A:enter", "A:down", "A:potential",
                "A:begin", "A:drag",
                "A:exit", "B:enter", "A:drag",
                "A:up", "B:drop(A)", "A:end",
            },
            EventRecorder.Log.Where(e => e != "A:select" && e != "B:select").ToArray());
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_node_within_the_drag_threshold()
    {
        var (s, a, b) = TwoNodes();
        using var _ = s;
        s.Click(UIScene.CentreOf(a));
        Assert.Contains("A:click", EventRecorder.Log);

        EventRecorder.Log.Clear();
        s.MoveTo(UIScene.CentreOf(a));
        s.Press();
        // 5 pixels is still within the threshold, so the release counts as a click and no drag
        // begins.
        s.MoveTo(UIScene.CentreOf(a) + new Vector2(5, 0));
        s.Release();
        Assert.Contains("A:click", EventRecorder.Log);
        Assert.DoesNotContain("A:begin", EventRecorder.Log);

        EventRecorder.Log.Clear();
        s.MoveTo(UIScene.CentreOf(a));
        s.Press();
        // Press and release now land on different nodes, so neither of them may get a click.
        s.MoveTo(UIScene.CentreOf(b));
        s.Release();
        Assert.DoesNotContain("A:click", EventRecorder.Log);
        Assert.DoesNotContain("B:click", EventRecorder.Log);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy()
    {
        EventRecorder.Log.Clear();
        using var s = new UIScene();
        var parent = s.Add<Image>("P", Vector2.zero, new Vector2(200, 200));
        parent.gameObject.AddComponent<EventRecorder>();
        // The child is what the pointer hits, but it has no handlers, so each event has to climb
        // to P.
        var child = s.Add<Image>("child", Vector2.zero, new Vector2(50, 50), parent.transform);
        s.Step();
        s.Click(UIScene.CentreOf(child.rectTransform));
        Assert.Equal(new[] { "P:enter", "P:down", "P:potential", "P:up", "P:click" }, EventRecorder.Log.ToArray());
        s.Scroll(UIScene.CentreOf(child.rectTransform), new Vector2(0, 2));
        Assert.Equal("P:scroll(2)", EventRecorder.Log[^1]);
    }

    [Fact]
    public void Raycasts_skip_non_targets_honour_groups_and_masks_and_prefer_the_topmost()
    {
        using var s = new UIScene();
        var es = s.Events!;
        var bottom = s.Add<Image>("bottom", Vector2.zero, new Vector2(100, 100));
        var top = s.Add<Image>("top", Vector2.zero, new Vector2(100, 100));
        s.Step();
        // The screen centre, where both images overlap.
        var data = new PointerEventData(es) { position = new Vector2(200, 150) };
        var hits = new List<RaycastResult>();
        es.RaycastAll(data, hits);
        Assert.Equal(new[] { "top", "bottom" }, hits.Select(h => h.gameObject!.name).ToArray());

        top.raycastTarget = false;
        // The same list is passed again without clearing it; the single hit shows that RaycastAll
        // drops the earlier results.
        es.RaycastAll(data, hits);
        Assert.Equal("bottom", Assert.Single(hits).gameObject!.name);

        var group = bottom.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        es.RaycastAll(data, hits);
        Assert.Empty(hits);
        // Blocking is switched back on, so the group does not affect the checks that follow.
        group.blocksRaycasts = true;

        // A child outside its mask's rectangle is not hit there.
        var viewport = s.Node("viewport", new Vector2(-150, 0), new Vector2(40, 40));
        viewport.gameObject.AddComponent<RectMask2D>();
        // The viewport spans x 30 to 70 and this child 60 to 100. Its centre at 80 is therefore
        // outside the mask, while x 65, tested next, lies in the strip that both share.
        var clipped = s.Add<Image>("clipped", new Vector2(30, 0), new Vector2(40, 40), viewport);
        data.position = UIScene.CentreOf(clipped.rectTransform);
        es.RaycastAll(data, hits);
        Assert.Empty(hits);
        data.position = UIScene.CentreOf(viewport) + new Vector2(15, 0);
        es.RaycastAll(data, hits);
        Assert.Equal("clipped", hits[0].gameObject!.name);
        // A Mask on a node without a graphic does not clip, so with the rectangle mask disabled
        // the child is hit at x 80 again.
        viewport.gameObject.AddComponent<Mask>();
        viewport.GetComponent<RectMask2D>()!.enabled = false;
        data.position = UIScene.CentreOf(clipped.rectTransform);
        es.RaycastAll(data, hits);
        Assert.Equal("clipped", Assert.Single(hits).gameObject!.name);

        // A stencil mask with its graphic clips like the rectangle mask did.
        viewport.gameObject.AddComponent<Image>();
        es.RaycastAll(data, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Overlay_canvas_of_higher_sorting_order_is_hit_first()
    {
        using var s = new UIScene();
        s.Add<Image>("low", Vector2.zero, new Vector2(100, 100));
        var other = new GameObject("Canvas2", typeof(RectTransform));
        var canvas2 = other.AddComponent<Canvas>();
        canvas2.sortingOrder = 10;
        // Graphics on the second canvas are hit only through a raycaster of its own.
        other.AddComponent<GraphicRaycaster>();
        s.Add<Image>("high", Vector2.zero, new Vector2(100, 100), other.transform);
        s.Step();
        var hits = new List<RaycastResult>();
        s.Events!.RaycastAll(new PointerEventData(s.Events) { position = new Vector2(200, 150) }, hits);
        Assert.Equal(new[] { "high", "low" }, hits.Select(h => h.gameObject!.name).ToArray());
        // Calling RaycastAll directly does not move the pointer, so the event system reports it
        // over nothing until MoveTo runs.
        Assert.True(s.Events.IsPointerOverGameObject() is false);
        s.MoveTo(new Vector2(200, 150));
        Assert.True(s.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Selection_navigation_submit_and_cancel_follow_the_keyboard()
    {
        EventRecorder.Log.Clear();
        using var s = new UIScene();
        // The buttons span x 75 to 125 and 275 to 325, which leaves (5, 5), clicked at the end, as
        // empty space.
        var left = s.Add<Button>("left", new Vector2(-100, 0), new Vector2(50, 50));
        left.gameObject.AddComponent<Image>();
        var right = s.Add<Button>("right", new Vector2(100, 0), new Vector2(50, 50));
        right.gameObject.AddComponent<Image>();
        // Only the right button records, so selecting the left one leaves the log empty and
        // "right:select" is the first entry.
        right.gameObject.AddComponent<EventRecorder>();
        int clicks = 0;
        right.onClick.AddListener(() => clicks++);
        s.Step();
        s.Events!.SetSelectedGameObject(left.gameObject);
        s.Tap(KeyCode.RightArrow);
        Assert.Same(right.gameObject, s.Events.currentSelectedGameObject);
        Assert.Equal("right:select", EventRecorder.Log[0]);
        s.Tap(KeyCode.Return);
        // The submit reaches every handler on the node: the button raises onClick and the recorder
        // logs the event.
        Assert.Equal(1, clicks);
        Assert.Contains("right:submit", EventRecorder.Log);
        s.Tap(KeyCode.Escape);
        Assert.Contains("right:cancel", EventRecorder.Log);

        // Pressing on empty space deselects.
        s.Click(new Vector2(5, 5));
        Assert.Null(s.Events.currentSelectedGameObject);
        Assert.Contains("right:deselect", EventRecorder.Log);
    }

    /// <summary>
    /// Reports the target as hit 5 units along any ray, ignoring distance limit and layer mask,
    /// with a normal that faces the ray. With no target it adds nothing.
    /// </summary>
    private sealed class FakePhysics : IPhysicsRaycastHook
    {
        public GameObject? target;

        public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> hits)
        {
            if (target != null)
            {
                hits.Add(new PhysicsRaycastHit(target, 5f, ray.GetPoint(5f), -ray.direction));
            }
        }
    }

    [Fact]
    public void Physics_raycaster_hits_what_the_hook_reports_below_the_ui()
    {
        EventRecorder.Log.Clear();
        using var s = new UIScene();
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        camGo.AddComponent<PhysicsRaycaster>();
        var cube = new GameObject("cube");
        cube.AddComponent<EventRecorder>();
        var hook = new FakePhysics { target = cube };
        // The hook is static, so it is saved here and put back in the finally block; otherwise a
        // failed assertion would leave later tests raycasting against the fake.
        var engineHook = PhysicsRaycaster.hook;
        PhysicsRaycaster.hook = hook;
        try
        {
            s.Step();
            s.Click(new Vector2(20, 20));
            Assert.Contains("cube:click", EventRecorder.Log);

            // UI in front takes the press.
            EventRecorder.Log.Clear();
            // The panel covers the whole 400 by 300 screen, so the same click at (20, 20) now
            // meets UI before the cube.
            s.Add<Image>("panel", Vector2.zero, new Vector2(400, 300));
            s.Step();
            s.Click(new Vector2(20, 20));
            Assert.DoesNotContain("cube:click", EventRecorder.Log);
        }
        finally
        {
            PhysicsRaycaster.hook = engineHook;
        }
    }

    [Fact]
    public void By_default_the_physics_raycaster_hits_colliders()
    {
        EventRecorder.Log.Clear();
        using var s = new UIScene();
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        camGo.AddComponent<PhysicsRaycaster>();
        var cube = new GameObject("cube");
        cube.transform.position = new Vector3(0f, 0f, 5f);
        // At z 5 the box reaches from -5 to 5 in x and y, wide enough for the ray through the
        // corner point (20, 20) to meet it.
        cube.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        cube.AddComponent<EventRecorder>();
        s.Step();
        s.Click(new Vector2(20, 20));
        Assert.Contains("cube:click", EventRecorder.Log);
        EventRecorder.Log.Clear();
        // Only the collider is disabled; the cube and its recorder stay active, so a missing click
        // must come from the raycast.
        cube.GetComponent<BoxCollider>()!.enabled = false;
        s.Click(new Vector2(20, 20));
        Assert.DoesNotContain("cube:click", EventRecorder.Log);
    }

    [Fact]
    public void Touches_press_drag_and_click_like_the_mouse()
    {
        var (s, a, b) = TwoNodes();
        using var _ = s;
        var p = UIScene.CentreOf(a);
        s.Backend.AddTouch(new Touch { fingerId = 3, position = p, phase = TouchPhase.Began });
        s.Step();
        // Each phase gets its own frame, so that press and release are handled one after the
        // other.
        s.Backend.AddTouch(new Touch { fingerId = 3, position = p, phase = TouchPhase.Ended });
        s.Step();
        // Unlike a mouse pointer, a lifted finger is no longer over anything, hence the closing
        // "A:exit".
        Assert.Equal(new[] { "A:enter", "A:down", "A:potential", "A:up", "A:click", "A:exit" }, EventRecorder.Log.Where(e => !e.EndsWith(":select", StringComparison.Ordinal)).ToArray());

        EventRecorder.Log.Clear();
        s.Backend.AddTouch(new Touch { fingerId = 4, position = p, phase = TouchPhase.Began });
        s.Step();
        // A single jump of 200 pixels from A to B is well past the drag threshold, so one Moved
        // frame is enough to start the drag.
        s.Backend.AddTouch(new Touch { fingerId = 4, position = UIScene.CentreOf(b), phase = TouchPhase.Moved });
        s.Step();
        s.Backend.AddTouch(new Touch { fingerId = 4, position = UIScene.CentreOf(b), phase = TouchPhase.Ended });
        s.Step();
        Assert.Contains("B:drop(A)", EventRecorder.Log);
        Assert.Contains("A:end", EventRecorder.Log);
    }
}
