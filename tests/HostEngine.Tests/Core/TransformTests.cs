/*
 * Checks transform arithmetic and hierarchy rules, first for plain transforms and then for rect
 * transforms placed by anchors, pivot and offsets. Expected positions are worked out by hand and
 * compared through Near, which allows for rounding. The Rect helper makes an object with a rect
 * transform and can parent it without keeping its world position, so anchors and offsets alone
 * decide where it lies. Within a test later steps build on earlier ones, so changing one value
 * shifts the numbers after it.
 */
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        // Compares the length of the difference, so the tolerance covers the whole vector and not
        // each axis.
        Assert.True((expected - actual).magnitude < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void World_values_compose_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);
        // Parent turned 90° about Y: its local +Z points to world +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.position, "child position");
        // The way back undoes all three parts: 12 - 10 = 2 along X, turned back to +Z, then halved
        // to 1.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position), "inverse point");
        Near(Vector3.right, child.forward, "child forward");
        // TransformVector applies rotation and scale but not position, giving length 2.
        // TransformDirection below applies rotation alone, so the length stays 1.
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.forward), "vector");
        Near(Vector3.right, parent.TransformDirection(Vector3.forward), "direction");

        // Keeping the world pose means the parent's scale of 2 has to move into the child's own
        // local scale.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.position, "kept world position");
        Near(new Vector3(2, 2, 2), child.localScale, "kept world scale");
    }

    [Fact]
    public void Children_keep_order_sibling_indices_and_resolve_relative_paths()
    {
        var root = new GameObject("root").transform;
        Transform Make(string name, Transform parent)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            return t;
        }
        var a = Make("a", root);
        var b = Make("b", root);
        var deep = Make("deep", Make("mid", b));
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        // Enumerating a transform yields its children in sibling order, so moving b to the front
        // changes [a, b] to [b, a].
        Assert.Equal([b, a], root.Cast<Transform>());
        Assert.Same(deep, root.Find("b/mid/deep"));
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("b/nothing"));
        // deep lies below root, so this parenting would close a loop in the hierarchy and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    private static RectTransform Rect(string name, RectTransform? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // The canvas is made without a parent, and its size then comes from sizeDelta alone.
        if (parent is not null)
            rt.SetParent(parent, false);
        return rt;
    }

    [Fact]
    public void Rect_transform_geometry_matches_hand_computed_corners()
    {
        var canvas = Rect("canvas", null);
        canvas.sizeDelta = new Vector2(800, 600);
        canvas.pivot = new Vector2(0, 0);            // canvas rect spans (0,0)-(800,600) in its space

        var panel = Rect("panel", canvas);
        panel.anchorMin = new Vector2(0.25f, 0.5f);
        panel.anchorMax = new Vector2(0.75f, 0.5f);   // stretches 400 wide, 0 tall from anchors
        panel.sizeDelta = new Vector2(-100, 50);      // → 300 × 50
        panel.pivot = new Vector2(0, 1);
        panel.anchoredPosition = new Vector2(10, -20);

        // rect is measured from the pivot. With the pivot at the top left, x runs from 0 to 300
        // and y from -50 to 0.
        Assert.Equal(new Rect(0, -50, 300, 50), panel.rect);
        // Anchor reference at the pivot: x = 200 + (600-200)*0 = 200, y = 300; plus the offset.
        Near(new Vector3(210, 280, 0), panel.localPosition, "local position");
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // Corners run clockwise from the bottom left. The top edge is the pivot's y of 280 and the
        // panel is 50 tall, so the bottom is 230; the right edge is 210 + 300 = 510.
        Near(new Vector3(210, 230, 0), corners[0], "bottom left");
        Near(new Vector3(210, 280, 0), corners[1], "top left");
        Near(new Vector3(510, 280, 0), corners[2], "top right");
        Near(new Vector3(510, 230, 0), corners[3], "bottom right");

        // offsets are the corners relative to their anchors
        Assert.Equal(new Vector2(10, -70), panel.offsetMin);
        Assert.Equal(new Vector2(-90, -20), panel.offsetMax);

        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);
        Assert.Equal(120, panel.rect.width, 3);
        // The anchors still span 400, so a width of 120 is stored as 120 - 400 = -280.
        Assert.Equal(-280, panel.sizeDelta.x, 3);

        // the parent growing moves and stretches the child with it
        canvas.sizeDelta = new Vector2(1600, 600);
        Assert.Equal(-280 + 800, panel.rect.width, 3);
        // The left anchor moves from 200 to 0.25 * 1600 = 400, and the offset of 10 is kept.
        Near(new Vector3(410, 280, 0), panel.localPosition, "after parent resize");

        canvas.transform.position = new Vector3(5, 5, 0);
        panel.GetWorldCorners(corners);
        Near(new Vector3(415, 235, 0), corners[0], "moved parent");
    }

    [Fact]
    public void Setting_offsets_keeps_the_opposite_corner()
    {
        var parent = Rect("p", null);
        parent.sizeDelta = new Vector2(200, 100);
        var child = Rect("c", parent);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = Vector2.zero;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -5);
        // The child fills its 200 × 100 parent, less 10 and 30 across and 20 and 5 down, which
        // leaves 160 × 75.
        Assert.Equal(new Vector2(160, 75), child.rect.size);
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        // Corners are local to the child, so they go through world space into the parent's. There
        // the origin is the centre: left is -100 + 10 = -90 and bottom is -50 + 20 = -30.
        Near(new Vector3(-90, -30, 0), parent.InverseTransformPoint(child.TransformPoint(corners[0])), "bottom left in parent");
        Near(new Vector3(70, 45, 0), parent.InverseTransformPoint(child.TransformPoint(corners[2])), "top right in parent");
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_transform_in_place()
    {
        var parent = new GameObject("p").transform;
        var go = new GameObject("ui");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(1, 2, 3);
        // The object has one transform, so the new one takes over its parent, its place among the
        // siblings and its local position. The checks below read go.transform again for that
        // reason.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, parent.GetChild(0));
        Near(new Vector3(1, 2, 3), rt.localPosition, "position kept");
    }
}
