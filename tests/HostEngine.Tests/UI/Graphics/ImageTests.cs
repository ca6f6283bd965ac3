/*
 * Checks the geometry that Image, RawImage and NonDrawingGraphic give the renderer, and the sizes
 * they report to layout. Each test builds its own UIScene, sets properties on one graphic, calls
 * Step so that the mesh is built, and then reads vertices and indices from the graphic's
 * canvasRenderer or the recorded draw commands. Vertex positions are relative to the centre of the
 * rectangle, so a 100-wide image runs from -50 to 50. Where a property changes after a Step, the
 * test steps again before reading the mesh, while preferred sizes and SetNativeSize are read back
 * at once.
 */
using HostEngine;

namespace HostEngine.Tests.UI.Graphics;

public sealed class ImageTests
{
    /// <summary>
    /// The sprite covers its whole white texture. The border is ordered left, bottom, right, top,
    /// which the preferred sizes below depend on: (4, 6, 8, 10) gives 4 + 8 across and 6 + 10 up.
    /// </summary>
    private static Sprite SpriteOf(int w, int h, Vector4 border = default, float ppu = 100f) =>
        Sprite.Create(UIScene.Solid(w, h, new Color32(255, 255, 255, 255)), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border);

    private static List<UIVertex> Mesh(Image img) => img.canvasRenderer.vertices;

    /// <summary>
    /// Sums half the absolute cross product of each index triple. The absolute value makes winding
    /// irrelevant, and overlapping triangles count twice, so an overlap shows up as too much area.
    /// </summary>
    private static float Area(Image img)
    {
        var v = img.canvasRenderer.vertices;
        var idx = img.canvasRenderer.indices;
        float area = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].position;
            var b = v[idx[i + 1]].position;
            var c = v[idx[i + 2]].position;
            area += MathF.Abs(((b.x - a.x) * (c.y - a.y)) - ((c.x - a.x) * (b.y - a.y))) / 2f;
        }

        return area;
    }

    /// <summary>
    /// Nine quads of four vertices give 36. The 10-pixel borders keep their size at the edges (-50
    /// to -40 and 40 to 50), while their texture coordinates stay at 10/30 and 20/30.
    /// </summary>
    [Fact]
    public void Sliced_image_keeps_borders_and_stretches_the_middle()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("sliced", Vector2.zero, new Vector2(100, 60));
        img.sprite = SpriteOf(30, 30, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        s.Step();
        var v = Mesh(img);
        Assert.Equal(36, v.Count);
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, v.Select(p => p.position.x).Distinct().OrderBy(x => x).ToArray());
        Assert.Equal(new[] { -30f, -20f, 20f, 30f }, v.Select(p => p.position.y).Distinct().OrderBy(x => x).ToArray());
        // Rounding merges coordinates that differ only by float error, so Distinct yields one
        // value per slice edge and the result can equal the four-digit literals.
        var us = v.Select(p => MathF.Round(p.uv0.x, 4)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.3333f, 0.6667f, 1f }, us);

        img.fillCenter = false;
        s.Step();
        // Leaving out the centre quad takes four vertices away: 36 - 4 = 32.
        Assert.Equal(32, Mesh(img).Count);

        // Borders wider than the rectangle shrink so the corners meet.
        img.rectTransform.sizeDelta = new Vector2(100, 10);
        s.Step();
        // The two 10-high borders need 20 but have 10, so each shrinks to 5. Both inner edges then
        // fall on y = 0, leaving three distinct heights instead of four.
        Assert.Equal(new[] { -5f, 0f, 5f }, Mesh(img).Select(p => p.position.y).Distinct().OrderBy(x => x).ToArray());
    }

    /// <summary>
    /// The last four numbers are the expected bounds in a 100×100 image. A quarter horizontal fill
    /// is 25 wide, from the left for origin 0 and from the right for origin 1. A half Radial360
    /// fill from origin 2 starts at the top and sweeps clockwise over the right half; from origin 0
    /// it starts at the bottom and covers the left half.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -50f, -50f, 50f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, -50f, 0f, 50f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.5f, 0f, -50f, 50f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, -50f, -50f, 0f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, 0f, 0f, 50f, 50f)]
    [InlineData(Image.FillMethod.Radial90, 0, 1f, -50f, -50f, 50f, 50f)]
    public void Filled_image_covers_the_part_given_by_amount_and_origin(Image.FillMethod method, int origin, float amount, float minX, float minY, float maxX, float maxY)
    {
        using var s = new UIScene();
        var img = s.Add<Image>("filled", Vector2.zero, new Vector2(100, 100));
        img.sprite = SpriteOf(10, 10);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        s.Step();
        var v = Mesh(img);
        Assert.Equal(minX, v.Min(p => p.position.x), 2);
        Assert.Equal(minY, v.Min(p => p.position.y), 2);
        Assert.Equal(maxX, v.Max(p => p.position.x), 2);
        Assert.Equal(maxY, v.Max(p => p.position.y), 2);
        // Bounds alone would miss a hole or an overlap inside the shape, so the area must match
        // too: 0.25 of 100 × 100 is 2500, compared to the nearest whole unit.
        Assert.Equal(amount * 10000f, Area(img), 0);
    }

    /// <summary>
    /// In a square, a wedge's area is not generally proportional to its angle. These amounts are
    /// ones where symmetry makes it so: 45° from a corner cuts the square in half, and three
    /// quarter turns about the centre cover 7500 of 10000.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial90, 3, true, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 1, false, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 3, false, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 1, false, 0.75f)]
    public void Radial_fill_area_grows_with_the_amount(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        using var s = new UIScene();
        var img = s.Add<Image>("radial", Vector2.zero, new Vector2(100, 100));
        // No sprite is assigned, so the fill shape has to work on a plain coloured image as well.
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        s.Step();
        Assert.Equal(amount * 10000f, Area(img), 0);
        img.fillAmount = 0f;
        s.Step();
        Assert.Empty(Mesh(img));
    }

    /// <summary>
    /// Sizes are pixels scaled by 100 / pixels per unit, so 64×32 at 200 becomes 32×16. With
    /// preserveAspect, the 2:1 sprite keeps the full width of 100 in a square and is 50 high.
    /// </summary>
    [Fact]
    public void Native_size_preferred_size_and_aspect_follow_the_sprite()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("img", Vector2.zero, new Vector2(100, 100));
        img.sprite = SpriteOf(64, 32);
        Assert.Equal(64f, img.preferredWidth);
        Assert.Equal(32f, img.preferredHeight);
        img.preserveAspect = true;
        s.Step();
        var v = Mesh(img);
        Assert.Equal(100f, v.Max(p => p.position.x) - v.Min(p => p.position.x), 2);
        Assert.Equal(50f, v.Max(p => p.position.y) - v.Min(p => p.position.y), 2);

        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.rect.size);
        img.sprite = SpriteOf(64, 32, ppu: 200f);
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), img.rectTransform.rect.size);

        // A sliced image asks just for the room its borders take, not the 30×30 of the sprite.
        img.sprite = SpriteOf(30, 30, new Vector4(4, 6, 8, 10));
        img.type = Image.Type.Sliced;
        Assert.Equal(12f, img.preferredWidth);
        Assert.Equal(16f, img.preferredHeight);
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("tiled", Vector2.zero, new Vector2(50, 20));
        img.sprite = SpriteOf(20, 20);
        img.type = Image.Type.Tiled;
        s.Step();
        // A width of 50 holds two and a half 20-wide tiles, so three quads are made in a single
        // row.
        Assert.Equal(3 * 4, Mesh(img).Count);
        // The third tile starts at x = 15 and is cut at 25, halfway through, so its right edge
        // must sample u = 0.5 rather than squeeze in the whole sprite.
        Assert.Equal(0.5f, Mesh(img).Where(p => p.position.x == 25f).Max(p => p.uv0.x), 3);
    }

    [Fact]
    public void Raw_image_shows_its_uv_rectangle_and_sizes_to_it()
    {
        using var s = new UIScene();
        var raw = s.Add<RawImage>("raw", Vector2.zero, new Vector2(10, 10));
        raw.texture = UIScene.Solid(40, 20, new Color32(1, 2, 3, 255));
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        // The native size is that of the visible part: half of 40 by half of 20, hence 20×10.
        raw.SetNativeSize();
        s.Step();
        Assert.Equal(new Vector2(20, 10), raw.rectTransform.rect.size);
        var v = raw.canvasRenderer.vertices;
        Assert.Equal(0.25f, v.Min(p => p.uv0.x));
        Assert.Equal(0.75f, v.Max(p => p.uv0.x));
        Assert.Equal(0.5f, v.Min(p => p.uv0.y));
        Assert.Same(raw.texture, raw.canvasRenderer.texture);
    }

    [Fact]
    public void Non_drawing_graphic_draws_nothing_but_is_hit()
    {
        using var s = new UIScene();
        var area = s.Add<NonDrawingGraphic>("area", Vector2.zero, new Vector2(50, 50));
        s.Step();
        Assert.Empty(s.Draws(RenderCommandKind.DrawTriangles));
        // Raycast takes screen positions. The area is centred on (200, 150) and reaches 25 units
        // each way, so x = 300 lies well outside.
        Assert.True(area.Raycast(new Vector2(200, 150), null));
        Assert.False(area.Raycast(new Vector2(300, 150), null));
    }

    [Fact]
    public void An_image_whose_sprite_and_texture_were_destroyed_draws_nothing()
    {
        using var s = new UIScene();
        var image = s.Add<Image>("image", Vector2.zero, new Vector2(50, 50));
        var sprite = SpriteOf(8, 8);
        image.sprite = sprite;
        s.Step();
        // Shows that the image does draw while its sprite lives, so the empty result after the
        // destruction means something. The image keeps its reference to the destroyed sprite
        // throughout.
        Assert.Single(s.Draws(RenderCommandKind.DrawTriangles));
        EngineObject.Destroy(sprite);
        EngineObject.Destroy(sprite.texture);
        s.Step(2);
        Assert.Empty(s.Draws(RenderCommandKind.DrawTriangles));
    }
}
