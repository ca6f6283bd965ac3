/*
 * Checks the TransformTools helpers against a headless engine: placing and sizing rectangles,
 * finding descendants by name or path, look rotations, text formatting, debug lines and making UI
 * follow a world object. Rect builds centred rectangles whose corners can be worked out by hand,
 * Tree builds whole hierarchies from a short text, and Near compares vectors within a tolerance.
 * Errors that helpers log are read back through the fixture. The camera manager and the debug line
 * drawer are static, so a test that changes them has to leave them as they were for the next one.
 */
using HostEngine;

namespace VuziVevide.Tests.Base;

public sealed class TransformToolsTests : IDisposable
{
    private readonly ShellFixture f = new();

    public void Dispose()
    {
        // The camera manager is static and outlives this instance, so a camera registered by the
        // UIFollow test would otherwise still be there for later tests.
        CameraManager.Reset();
        f.Dispose();
    }

    /// <summary>
    /// Builds a rectangle whose rect size equals the size given. That holds because both anchors
    /// sit on the same point; with anchors apart, sizeDelta would be added to the span between them
    /// instead. Without a parent the rectangle is a root object.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var r = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        if (parent is not null)
            r.SetParent(parent, false);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        return r;
    }

    /// <summary>
    /// Compares by distance, below a thousandth of a unit, since chained float and quaternion
    /// arithmetic rarely gives exact results. Euler angles are compared as plain numbers, so
    /// 359.9999 and 0 do not count as near.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Single_coordinates_rotations_and_scale()
    {
        var t = new GameObject("t").transform;
        t.localScale = new Vector3(1f, 2f, 1f);
        // The factor multiplies the present scale rather than replacing it: (1, 2, 1) times 2
        // gives (2, 4, 2), so the proportions stay.
        t.SetLocalScale(2f);
        Assert.Equal(new Vector3(2f, 4f, 2f), t.localScale);
        t.SetLocalPositionY(3f);
        t.SetPositionZ(-1f);
        Assert.Equal(new Vector3(0f, 3f, -1f), t.position);
        t.SetLocalRotation(10f, 20f, 30f);
        t.SetLocalRotationY(90f);
        Near(new Vector3(10f, 90f, 30f), t.localEulerAngles);
        // Only x changes, and angles are read back in the range 0 to 360, so -10 comes out as 350.
        t.SetRotationX(-10f);
        Near(new Vector3(350f, 90f, 30f), t.eulerAngles);
    }

    [Fact]
    public void SetAsStretch_upper_keeps_the_height_and_fills_the_width()
    {
        var parent = Rect("parent", null, new Vector2(400f, 300f));
        var r = Rect("r", parent, new Vector2(200f, 50f));
        // The anchors now span the parent's top edge, with the pivot on that edge. Both horizontal
        // offsets become 0, so the width follows the parent's 400 while the height stays 50.
        r.SetAsStretch(StretchType.Upper);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f)), (r.anchorMin, r.anchorMax, r.pivot));
        Assert.Equal(0f, r.offsetMin.x);
        Assert.Equal(0f, r.offsetMax.x);
        Assert.Equal(50f, r.rect.height, 3);
        Assert.Equal(400f, r.rect.width, 3);

        // Without a type the rectangle fills the parent in both directions. The anchors are the
        // parent's corners, so zero size and position mean no margin at all.
        r.SetAsStretch();
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero), (r.anchorMin, r.anchorMax, r.sizeDelta, r.anchoredPosition));
        ((RectTransform?)null).SetAsStretch(StretchType.Left); // nothing
    }

    [Fact]
    public void SetChildPosition_puts_the_childs_point_on_the_parents_point_shifted()
    {
        var parent = Rect("parent", null, new Vector2(400f, 300f));
        var child = Rect("child", parent, new Vector2(100f, 40f));
        // The last argument is a point in fractions of the rectangle, used for parent and child
        // alike; (0, 1) is the top-left corner. The parent's lies at (-200, 150), so the child's
        // should land at (-190, 140).
        TransformTools.SetChildPosition(parent, child, new Vector2(10f, -10f), new Vector2(0f, 1f));
        var pc = new Vector3[4];
        var cc = new Vector3[4];
        parent.GetWorldCorners(pc);
        child.GetWorldCorners(cc);
        // GetWorldCorners starts at the bottom left and goes clockwise, so index 1 is the top-left
        // corner.
        Near(pc[1] + new Vector3(10f, -10f, 0f), cc[1]);
    }

    [Fact]
    public void World_points_anchors_and_anchored_positions_agree()
    {
        var parent = Rect("parent", null, new Vector2(400f, 300f));
        parent.position = new Vector3(50f, 20f, 0f);
        var r = Rect("r", parent, new Vector2(100f, 40f));
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(0f, 1f);
        // The pivot is off centre on purpose: a helper that confused the pivot with the centre or
        // a corner would pass with a centred one but fail here.
        r.pivot = new Vector2(0.25f, 0.5f);
        r.anchoredPosition = new Vector2(30f, -60f);

        // The anchor reference point is the parent's top-left corner here.
        Near(new Vector3(50f - 200f, 20f + 150f, 0f), r.GetAnchorPoint());
        Near(r.position, r.GetAnchorPoint() + new Vector3(30f, -60f, 0f));

        var target = new Vector3(123f, 45f, 0f);
        // Moves the rectangle until its top-right corner is on the target. That corner is 75 right
        // of and 20 above the pivot, so the transform itself ends at (48, 25).
        r.SetWorldPosition(new Vector2(1f, 1f), target);
        Near(target, r.GetWorldPosition(new Vector2(1f, 1f)));

        var other = new Vector3(-20f, 70f, 0f);
        // The result is an anchored position, measured from the anchor point (-150, 170). To bring
        // the lower-left corner to (-20, 70) the pivot must be at (5, 90), which gives (155, -80).
        r.anchoredPosition = r.GetAnchoredPositionAtPoint(new Vector2(0f, 0f), other);
        Near(other, r.GetWorldPosition(Vector2.zero));

        var t = Rect("t", parent, new Vector2(60f, 60f));
        t.anchoredPosition = new Vector2(-90f, 40f);
        // With no points given, centre goes on centre.
        r.SetRelativePosition(t);
        Near(t.GetWorldPosition(new Vector2(0.5f, 0.5f)), r.GetWorldPosition(new Vector2(0.5f, 0.5f)));
        // Sets r's left edge (0) on t's right edge (1). The centre of t is at x = -40 and its
        // width is 60, so both edges meet at x = -10.
        r.SetRelativePositionX(t, 0f, 1f);
        Assert.Equal(t.GetWorldPosition(new Vector2(1f, 0f)).x, r.GetWorldPosition(Vector2.zero).x, 3);

        Near(new Vector2(100f, 40f), r.GetWorldSize());
        r.SetWorldSize(new Vector2(80f, 20f));
        Near(new Vector2(80f, 20f), r.GetSize());

        // A transform that is not a rectangle is handled like null: the result is zero and an
        // error is logged instead of an exception thrown.
        Assert.Equal(Vector3.zero, new GameObject("plain").transform.GetAnchorPoint());
        Assert.Contains("GetAnchorPoint: transform is null.", f.Errors);
    }

    [Fact]
    public void LBRT_bounds_and_children_box()
    {
        var r = Rect("r", null, new Vector2(100f, 40f));
        r.position = new Vector3(10f, 10f, 0f);
        // With no children there is no box to measure, so both corners collapse to the rectangle's
        // own position.
        TransformTools.GetChildrenLBRT(r, out var lb, out var rt);
        Assert.Equal((new Vector3(10f, 10f, 0f), new Vector3(10f, 10f, 0f)), (lb, rt));

        var a = Rect("a", r, new Vector2(20f, 20f));
        a.anchoredPosition = new Vector2(-40f, 0f);
        var plain = new GameObject("plain").transform;
        plain.SetParent(r, false);
        Rect("hidden", plain, new Vector2(1000f, 1000f)); // below a non-rectangle: skipped
        var deep = Rect("deep", a, new Vector2(10f, 10f));
        deep.anchoredPosition = new Vector2(0f, 30f);
        // The box covers child rectangles at all depths but not r itself. Relative to r, a spans x
        // -50 to -30 and y -10 to 10, and deep, 30 above a's centre, reaches y = 35. Adding r's
        // position (10, 10) gives the corners (-40, 0) and (-20, 45).
        TransformTools.GetChildrenLBRT(r, out lb, out rt);
        Near(new Vector3(10f - 50f, 0f, 0f), lb);
        Near(new Vector3(10f - 30f, 10f + 35f, 0f), rt);

        // Takes the lower-left and upper-right corners and derives both place and size: the
        // corners (0, 0) and (30, 60) give the centre (15, 30) and half sizes of 15 and 30.
        TransformTools.SetPositionByLBRT(r, new Vector3(0f, 0f, 0f), new Vector3(30f, 60f, 0f));
        var b = r.GetBounds();
        Near(new Vector3(15f, 30f, 0f), b.center);
        Near(new Vector3(15f, 30f, 0f), b.extents);
        Assert.Equal(default, ((RectTransform?)null).GetBounds());
        Assert.Equal(default, plain.GetBounds());
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    public void SetAnchor_presets(TextAnchor anchor, float x, float y)
    {
        var r = Rect("r", null, new Vector2(10f, 10f));
        r.SetAnchor(anchor);
        var p = new Vector2(x, y);
        Assert.Equal((p, p, p), (r.anchorMin, r.anchorMax, r.pivot));
        // A value outside the enum leaves anchors and pivot as the previous call set them.
        r.SetAnchor((TextAnchor)42);
        Assert.Equal(p, r.pivot);
    }

    [Fact]
    public void Transform_forms_log_for_a_plain_transform()
    {
        var t = new GameObject("t").transform;
        t.SetAnchor(TextAnchor.UpperLeft);
        t.SetAsStretch();
        Assert.Contains("SetAnchor: transform is null.", f.Errors);
        Assert.Contains("SetAsStretch: transform is null.", f.Errors);
    }

    private static Transform Tree(string spec)
    {
        // "Root(A(B(C)),D)" — names with children in brackets.
        var pos = 0;
        // The position is shared by reference through the whole recursion, so each call continues
        // where the one before stopped.
        return Node(spec, ref pos, null);
    }

    /// <summary>
    /// Reads one name and, if a bracket follows, its children, leaving pos just behind the text it
    /// used. For "R(A,B)" the call for A stops on the comma, so the loop goes round again; the call
    /// for B stops on the bracket, which the last step skips. Brackets must be balanced, as the
    /// loop reads s[pos] without a length check.
    /// </summary>
    private static Transform Node(string s, ref int pos, Transform? parent)
    {
        var start = pos;
        while (pos < s.Length && s[pos] is not ('(' or ')' or ','))
            pos++;
        var t = new GameObject(s[start..pos]).transform;
        if (parent is not null)
            t.SetParent(parent, false);
        if (pos < s.Length && s[pos] == '(')
        {
            do
            {
                pos++;
                Node(s, ref pos, t);
            }
            while (s[pos] == ',');
            pos++;
        }
        return t;
    }

    /// <summary>
    /// In the first tree the search goes A, X, B down the first children, passing over X because it
    /// does not match; the B directly below R is no first child and is not seen. Blanks and empty
    /// steps in the path are ignored. Where Z comes first, the wanted node is off the chain and the
    /// result is null.
    /// </summary>
    [Theory]
    [InlineData("R(A(X(B)),B)", "A>B", "R/A/X/B")]
    [InlineData("R(A(X(B)),B)", " A >> B ", "R/A/X/B")]
    [InlineData("R(Z,A(B))", "A>B", null)]
    [InlineData("R(A(Z,B))", "A>B", null)]
    [InlineData("R(Q(A(B)))", "A>B", "R/Q/A/B")]
    public void QuickFind_walks_only_the_chain_of_first_children(string tree, string path, string? expected)
    {
        var root = Tree(tree);
        var found = TransformTools.QuickFind(root, path);
        Assert.Equal(expected, found is null ? null : PathOf(found));
        // A path containing ">" makes Find give the same answer as QuickFind.
        Assert.Equal(found, TransformTools.Find(root, path));
    }

    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    [Fact]
    public void Find_with_a_plain_name_prefers_the_direct_child()
    {
        var root = Tree("R(A(T),T,B(C(D)))");
        // A depth-first search would meet the T below A first; the direct child at index 1 must
        // win.
        Assert.Same(root.GetChild(1), TransformTools.Find(root, "T"));
        Assert.Equal("R/B/C/D", PathOf(TransformTools.RecursiveFind(root, "D")!));
        Assert.Equal("R/B/C", PathOf(TransformTools.RecursiveFind(root, "B/C")!));
        Assert.Null(TransformTools.RecursiveFind(root, "Nope"));
        // An empty name stands for the transform itself.
        Assert.Same(root, root.GetChildByName(""));
        root.GetChild(2).position = new Vector3(1f, 2f, 3f);
        // C has no offset of its own, so it shares B's position. A name that is not found falls
        // back to the position of the transform searched from.
        Assert.Equal(new Vector3(1f, 2f, 3f), root.GetChildPosition("B/C"));
        Assert.Equal(root.position, root.GetChildPosition("Nope"));
    }

    [Fact]
    public void Look_rotations()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        // Both objects are at the origin, so there is no direction to look in and the identity is
        // returned.
        Assert.Equal(Quaternion.identity, a.GetLookRotation(b));
        b.position = new Vector3(0f, 0f, -5f);
        Near(new Vector3(0f, 0f, -1f), a.GetLookRotation(b) * Vector3.forward);
        a.rotation = Quaternion.Euler(0f, 90f, 0f);
        // Without a target the object's present rotation is kept, while without a source the
        // result is the identity.
        Near(a.forward, a.GetLookRotation((Transform?)null) * Vector3.forward);
        Assert.Equal(Quaternion.identity, ((Transform?)null).GetLookRotation(b));
        Near(Vector3.right, TransformTools.GetLookRotation(Vector3.zero, new Vector3(3f, 0f, 0f)) * Vector3.forward);
        Assert.Equal(Quaternion.identity, TransformTools.GetLookRotation(Vector3.one, Vector3.one));
    }

    [Fact]
    public void Format_never_throws()
    {
        Assert.Equal("a 1 b", TransformTools.Format("a {0} {1}", 1, "b"));
        // An index beyond the arguments gives back the format text unchanged and logs an error.
        Assert.Equal("{2}", TransformTools.Format("{2}", 1));
        Assert.Contains(f.Errors, e => e.StartsWith("Format string error: {2}, ", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_lines_go_to_the_drawer()
    {
        // By default the lines reach the engine's debug drawing.
        HostEngine.DebugDraw.Clear();
        TransformTools.DrawPoint(new Vector3(5f, 5f, 9f), Color.red);
        Assert.Equal(2, HostEngine.DebugDraw.pendingLineCount);
        HostEngine.DebugDraw.Clear();
        var lines = new List<(Vector3, Vector3)>();
        // The drawer is a static field, so the engine's own is kept and put back in the finally
        // block even when a check fails.
        var engineDrawer = TransformTools.debugLineDrawer;
        TransformTools.debugLineDrawer = (a, b, _) => lines.Add((a, b));
        try
        {
            TransformTools.DrawCorners(Rect("r", null, new Vector2(2f, 2f)), Color.red);
            TransformTools.DrawPoint(new Vector3(5f, 5f, 9f), Color.red);
            TransformTools.DrawCorners(null, Color.red);
        }
        finally
        {
            TransformTools.debugLineDrawer = engineDrawer;
        }
        // Four edges from the rectangle, two lines from the point's cross and none from the null
        // rectangle. The fifth line is the cross's horizontal one: 20 to each side of x = 5, with
        // z flattened from 9 to 0.
        Assert.Equal(6, lines.Count);
        Assert.Equal((new Vector3(-15f, 5f, 0f), new Vector3(25f, 5f, 0f)), lines[4]);
    }

    [Fact]
    public void UIFollow_puts_the_element_over_the_targets_screen_point()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        CameraManager.Init();
        Assert.Same(camera, CameraManager.mainCamera);

        var canvasObject = new GameObject("Canvas", typeof(RectTransform)) { layer = 5 };
        canvasObject.AddComponent<Canvas>();
        var canvas = (RectTransform)canvasObject.transform;
        canvas.sizeDelta = new Vector2(1280f, 720f);
        // Centring a 1280 by 720 canvas here puts its lower-left corner on the world origin, so a
        // screen point becomes a local position by subtracting (640, 360).
        canvas.position = new Vector3(640f, 360f, 0f);
        var ui = Rect("ui", canvas, new Vector2(10f, 10f));
        var target = new GameObject("target").transform;
        target.position = new Vector3(2f, 1f, 0f);

        TransformTools.UIFollow(ui, target);
        var screen = camera.WorldToScreenPoint(target.position);
        Near(new Vector3(screen.x - 640f, screen.y - 360f, 0f), ui.localPosition);
        TransformTools.UIFollow2(ui, target, new Vector2(5f, -5f));
        Near(new Vector3(screen.x - 635f, screen.y - 365f, 0f), ui.localPosition);

        CameraManager.SetMainCamera(null);
        ui.localPosition = Vector3.zero;
        // With no main camera there is no screen point, and the element has to stay where it is.
        TransformTools.UIFollow(ui, target);
        Assert.Equal(Vector3.zero, ui.localPosition);
    }

    [Fact]
    public void Parent_component_helpers_and_IsChildOfUiComponent()
    {
        var root = Tree("R(P(Q(S)),Other)");
        var p = root.GetChild(0);
        var s = p.GetChild(0).GetChild(0);
        var outer = root.gameObject.AddComponent<UIComponent>();
        var inner = p.gameObject.AddComponent<UIComponent>();
        p.gameObject.SetActive(false);
        // P is inactive, yet its component must be found: the search includes inactive objects.
        // From S upwards, inner on P is the nearest and outer on R the farthest.
        Assert.Same(inner, s.GetComponentInParentIncludeInactive<UIComponent>());
        Assert.Equal((inner, outer), s.GetComponentInParentNearestAndFarthest<UIComponent>());
        Assert.Equal((null, null), ((Transform?)null).GetComponentInParentNearestAndFarthest<UIComponent>());
        // Other is not above S; what links them is R, which carries a UI component over both. The
        // stranger has no such component above it, so the answer is false in either order.
        Assert.True(TransformTools.IsChildOfUiComponent(s.gameObject, root.GetChild(1).gameObject));
        var stranger = new GameObject("stranger");
        Assert.False(TransformTools.IsChildOfUiComponent(s.gameObject, stranger));
        Assert.False(TransformTools.IsChildOfUiComponent(stranger, s.gameObject));
    }

    [Fact]
    public void Scripts_call_the_helpers_as_methods_of_transforms()
    {
        using var rt = new HostEngine.Lua.LuaRuntime(VuziVevide.Bindings.ScriptBindings.Create());
        var parent = Rect("parent", null, new Vector2(400f, 300f));
        var r = Rect("r", parent, new Vector2(10f, 10f));
        rt.SetGlobal("parent", parent);
        rt.SetGlobal("r", r);
        // The chunk's asserts raise script errors that fail the test. The two scale calls multiply
        // to 1, so the later sizes are unscaled, and out parameters come back as several results.
        // Once r fills its parent, the children's box is the parent's own: x from -200 and y up to
        // 150. Both centres coincide, so the look rotation is the identity.
        rt.DoString("""
            local TT = CS.VuziVevide.TransformTools
            r:SetWidth(100)
            r:SetHeight(40)
            assert(r:GetWidth() == 100 and r:GetSize().y == 40)
            r:SetLocalScale(2)
            assert(r.localScale.x == 2)
            r:SetLocalScale(0.5)
            r:SetAnchor(CS.HostEngine.TextAnchor.UpperLeft)
            assert(r.pivot.y == 1)
            r:SetAsStretch(CS.VuziVevide.StretchType.Lower)
            assert(r.anchorMax.x == 1 and r:GetHeight() == 40)
            r:SetAsStretch()
            assert(r:GetWidth() == 400)
            assert(parent:GetChildByName("r") == r)
            assert(TT.Find(parent, "r") == r)
            assert(TT.Format("{0}-{1}", 1, "a") == "1-a")
            local lb, rt = TT.GetChildrenLBRT(parent)
            assert(lb.x == -200 and rt.y == 150)
            local q = parent:GetLookRotation(r)
            assert(q.w == 1)
            """);
    }
}
