/*
 * Checks both ways of clipping: Mask, which works through the stencil buffer, and RectMask2D,
 * which works through a scissor rectangle. The clipping tests nest one mask in another, step the
 * scene and read the order and arguments of the recorded render commands. A further test covers
 * the reference-counted cache that hands out stencil materials.
 */
using HostEngine;

namespace HostEngine.Tests.UI.Masks;

public sealed class MaskTests
{
    /// <summary>
    /// Reduces the frame to its stencil changes and draws, in order. A stencil command whose Count
    /// is 0 draws without writing colour. Other kinds, such as ClearStencil, are left out and have
    /// to be checked separately.
    /// </summary>
    private static List<string> StencilTrace(UIScene s) =>
        s.Commands.Where(c => c.Kind is RenderCommandKind.SetStencil or RenderCommandKind.DrawTriangles)
            .Select(c => c.Kind == RenderCommandKind.SetStencil ? $"{c.Stencil}:{c.Reference}{(c.Count == 0 ? " no colour" : string.Empty)}" : "draw")
            .ToList();

    /// <summary>
    /// Each mask raises the stencil to its depth, content is drawn where the value equals the depth
    /// of its innermost mask, and the masks are then undone from the inside out. Hiding the inner
    /// mask's graphic turns off its colour but not its stencil write.
    /// </summary>
    [Fact]
    public void Stencil_masks_write_test_and_remove_by_nesting_depth()
    {
        using var s = new UIScene();
        var outer = s.Add<Image>("outer", Vector2.zero, new Vector2(100, 100));
        outer.gameObject.AddComponent<Mask>();
        var inner = s.Add<Image>("inner", Vector2.zero, new Vector2(50, 50), outer.transform);
        var innerMask = inner.gameObject.AddComponent<Mask>();
        innerMask.showMaskGraphic = false;
        s.Add<Image>("content", Vector2.zero, new Vector2(80, 80), inner.transform);
        s.Step();
        Assert.Equal(
            new[] { "Increment:1", "draw", "Increment:2 no colour", "draw", "TestEqual:2", "draw", "Decrement:2 no colour", "draw", "Decrement:1 no colour", "draw", "Off:0" },
            StencilTrace(s));
        Assert.Contains(s.Commands, c => c.Kind == RenderCommandKind.ClearStencil);

        // Switching the inner mask off lets the content through the outer one only.
        innerMask.enabled = false;
        s.Step();
        Assert.Equal(new[] { "Increment:1", "draw", "TestEqual:1", "draw", "Decrement:1 no colour", "draw", "Off:0" }, StencilTrace(s));
    }

    [Fact]
    public void Stencil_materials_come_from_a_counted_shared_cache()
    {
        var baseMat = new Material(Shader.Find("UI/Default")!);
        // The cache is shared by the whole process, so the test compares with the count at its
        // start rather than with zero.
        int before = StencilMaterial.Count;
        var a = StencilMaterial.Add(baseMat, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All);
        var b = StencilMaterial.Add(baseMat, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All);
        var c = StencilMaterial.Add(baseMat, 3, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, 3, 0);
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.Equal(3, c.GetInt("_Stencil"));
        Assert.Equal((int)CompareFunction.Equal, c.GetInt("_StencilComp"));
        Assert.Equal(before + 2, StencilMaterial.Count);
        StencilMaterial.Remove(a);
        // a and b are one entry held twice, so the first Remove leaves it in place and the second
        // drops it.
        Assert.Equal(before + 2, StencilMaterial.Count);
        StencilMaterial.Remove(b);
        StencilMaterial.Remove(c);
        Assert.Equal(before, StencilMaterial.Count);

        // A material without stencil support is returned as it is.
        var unlit = new Material(Shader.Find("Unlit/Color")!);
        Assert.Same(unlit, StencilMaterial.Add(unlit, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All));
    }

    /// <summary>
    /// Scissors are in screen units around the centre (200, 150). The outer mask spans x 150 to 250
    /// and the inner one 210 to 270, so content under both is clipped to 210 to 250.
    /// </summary>
    [Fact]
    public void Rect_masks_clip_with_an_intersected_scissor()
    {
        using var s = new UIScene();
        var outer = s.Node("outer", Vector2.zero, new Vector2(100, 100));
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = UIScene.Node("inner", outer, new Vector2(40, 0), new Vector2(60, 20));
        var mask = inner.gameObject.AddComponent<RectMask2D>();
        s.Add<Image>("a", Vector2.zero, new Vector2(10, 10), outer);
        s.Add<Image>("b", Vector2.zero, new Vector2(10, 10), inner);
        s.Step();
        var scissors = s.Draws(RenderCommandKind.SetScissor);
        // b (under inner) comes first in the hierarchy, then a.
        Assert.Equal(Rect.MinMaxRect(210, 140, 250, 160), scissors[0].Rect);
        Assert.Equal(Rect.MinMaxRect(150, 100, 250, 200), scissors[1].Rect);
        // The last scissor command lifts the clip, so it does not carry over to later drawing.
        Assert.False(scissors[^1].HasRect);

        mask.padding = new Vector4(5, 0, 0, 0);
        s.Step();
        // The first padding component moves the left edge inwards by 5, from 210 to 215.
        Assert.Equal(Rect.MinMaxRect(215, 140, 250, 160), s.Draws(RenderCommandKind.SetScissor)[0].Rect);
    }
}
