/*
 * Builds small UI scenes, advances them frame by frame and checks the render commands that result,
 * from draw order and batching to scaling, alpha, materials and text. Each test creates its own
 * UIScene, adds nodes, calls Step to produce a frame and then reads that frame's commands through
 * Draws. A changed property shows up in the commands only after a further Step, so the order is
 * change, Step, read. Expected positions rely on the default screen being 400 by 300 pixels, which
 * puts the centre at (200, 150).
 */
using HostEngine;

namespace HostEngine.Tests.UI;

public sealed class CanvasDrawingTests
{
    /// <summary>
    /// The sprite covers its whole texture. Giving quads different textures keeps them in separate
    /// draws, so a test can tell from the texture which quad a draw belongs to.
    /// </summary>
    private static Image Quad(UIScene s, string name, Vector2 pos, Vector2 size, Texture2D tex, Transform? parent = null)
    {
        var img = s.Add<Image>(name, pos, size, parent);
        img.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// Bounding box over all vertices of one command. The command must carry vertices, as Min
    /// throws on an empty sequence; for a batched draw the box would span every graphic in it, so
    /// callers first make sure there is a single graphic.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Extent(RenderCommand c)
    {
        var v = c.Vertices!;
        return (v.Min(p => p.position.x), v.Min(p => p.position.y), v.Max(p => p.position.x), v.Max(p => p.position.y));
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_follow_sibling_changes()
    {
        using var s = new UIScene();
        var red = UIScene.Solid(2, 2, new Color32(255, 0, 0, 255), "red");
        var blue = UIScene.Solid(2, 2, new Color32(0, 0, 255, 255), "blue");
        // A and B cover the same area, so only the draw order decides which one is visible.
        var a = Quad(s, "A", Vector2.zero, new Vector2(50, 50), red);
        Quad(s, "B", Vector2.zero, new Vector2(50, 50), blue);
        s.Step();
        var draws = s.Draws(RenderCommandKind.DrawTriangles);
        Assert.Equal(2, draws.Count);
        // The last draw lies on top. Its first texel being blue shows that B, added second, is
        // drawn after A.
        Assert.True(s.Renderer.TryGetTexels(draws[1].Texture, out _, out _, out var top));
        Assert.Equal(255, top[0].b);

        // Moving A behind B in the sibling list must reorder the draws at the next Step, with no
        // explicit dirty call.
        a.transform.SetAsLastSibling();
        s.Step();
        draws = s.Draws(RenderCommandKind.DrawTriangles);
        Assert.True(s.Renderer.TryGetTexels(draws[1].Texture, out _, out _, out top));
        Assert.Equal(255, top[0].r);
    }

    [Fact]
    public void Same_texture_graphics_batch_into_one_draw()
    {
        using var s = new UIScene();
        for (int i = 0; i < 5; i++)
        {
            // No sprite is set, so the images share one texture. At 10 wide and 20 apart they do
            // not overlap either.
            s.Add<Image>("plain" + i, new Vector2(i * 20, 0), new Vector2(10, 10));
        }

        s.Step();
        var draw = Assert.Single(s.Draws(RenderCommandKind.DrawTriangles));
        // A quad is two triangles of three corners, so it adds 6 to the count and five quads give
        // 30.
        Assert.Equal(5 * 6, draw.Count);
    }

    [Fact]
    public void Nested_canvas_with_override_sorting_draws_by_its_own_order()
    {
        using var s = new UIScene();
        var red = UIScene.Solid(1, 1, new Color32(255, 0, 0, 255), "red");
        var blue = UIScene.Solid(1, 1, new Color32(0, 0, 255, 255), "blue");
        var nested = s.Node("Nested", Vector2.zero, new Vector2(100, 100));
        var nestedCanvas = nested.gameObject.AddComponent<Canvas>();
        Quad(s, "InNested", Vector2.zero, new Vector2(20, 20), red, nested);
        Quad(s, "After", Vector2.zero, new Vector2(20, 20), blue);

        // Without override the nested canvas draws inline: red first, blue over it.
        s.Step();
        Assert.Equal(new[] { "red", "blue" }, TextureNames(s, red, blue));

        // With its own order of 5 the nested canvas leaves its place in the hierarchy and is drawn
        // after the root canvas, so red now covers blue.
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 5;
        s.Step();
        Assert.Equal(new[] { "blue", "red" }, TextureNames(s, red, blue));

        // A negative order sorts before the root canvas. The result looks like the inline case,
        // but here it comes from the order and not from the sibling position.
        nestedCanvas.sortingOrder = -5;
        s.Step();
        Assert.Equal(new[] { "red", "blue" }, TextureNames(s, red, blue));
    }

    /// <summary>
    /// Names each draw by comparing renderer texture handles. A draw with neither texture becomes
    /// "other" instead of being dropped, so an unexpected draw makes the comparison fail.
    /// </summary>
    private static string[] TextureNames(UIScene s, Texture2D red, Texture2D blue) =>
        s.Draws(RenderCommandKind.DrawTriangles)
            .Select(d => d.Texture == red.GetHandle(s.Renderer) ? "red" : d.Texture == blue.GetHandle(s.Renderer) ? "blue" : "other")
            .ToArray();

    /// <summary>
    /// The scale blends the width and height ratios of screen to reference. For 800x300 against
    /// 400x300 the ratios are 2 and 1: match 0 takes the width and gives 2, match 1 takes the
    /// height and gives 1. For 400x600 they are 1 and 2, and match 0.5 blends them as powers,
    /// giving the square root of 2; a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 400, 300, 0f, 2f)]
    [InlineData(800, 300, 400, 300, 0f, 2f)]
    [InlineData(800, 300, 400, 300, 1f, 1f)]
    [InlineData(400, 600, 400, 300, 0.5f, 1.4142135f)]
    public void Scaler_matches_width_or_height_of_the_reference(int screenW, int screenH, float refW, float refH, float match, float expected)
    {
        using var s = new UIScene(screenW, screenH);
        var scaler = s.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(refW, refH);
        scaler.matchWidthOrHeight = match;
        s.Add<Image>("box", Vector2.zero, new Vector2(10, 10));
        s.Step();
        Assert.Equal(expected, s.Canvas.scaleFactor, 3);
        var (minX, minY, maxX, maxY) = Extent(Assert.Single(s.Draws(RenderCommandKind.DrawTriangles)));
        // The 10 unit box grows with the scale factor, while its centre must stay in the middle of
        // the screen at every scale.
        Assert.Equal(10 * expected, maxX - minX, 2);
        Assert.Equal(screenW / 2f, (minX + maxX) / 2f, 2);
        Assert.Equal(screenH / 2f, (minY + maxY) / 2f, 2);
    }

    [Fact]
    public void Camera_canvas_is_projected_through_its_camera()
    {
        using var s = new UIScene();
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // An orthographic size of 5 is half the view height, so 10 world units span the 300 pixel
        // screen and the canvas has to be scaled to fit.
        cam.orthographicSize = 5;
        s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        s.Canvas.worldCamera = cam;
        s.Canvas.planeDistance = 10;
        // 50 units right of the centre at (200, 150) should land at (250, 150), still 100 pixels
        // wide.
        s.Add<Image>("box", new Vector2(50, 0), new Vector2(100, 100));
        s.Step();
        var (minX, minY, maxX, maxY) = Extent(Assert.Single(s.Draws(RenderCommandKind.DrawTriangles)));

        // The canvas fills the camera's view, so canvas units stay screen pixels.
        Assert.Equal(250f, (minX + maxX) / 2f, 1);
        Assert.Equal(150f, (minY + maxY) / 2f, 1);
        Assert.Equal(100f, maxX - minX, 1);
    }

    [Fact]
    public void Nothing_is_rebuilt_in_a_frame_where_nothing_changed()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("img", Vector2.zero, new Vector2(40, 40));
        var label = s.Add<Text>("label", new Vector2(0, 60), new Vector2(200, 30));
        label.text = "hello";
        // The baseline counts are taken after two frames, so that the first builds are not counted
        // as rebuilds.
        s.Step(2);
        int meshes = img.MeshRebuildCount + label.MeshRebuildCount;
        int materials = img.MaterialRebuildCount;
        s.Step(3);
        Assert.Equal(meshes, img.MeshRebuildCount + label.MeshRebuildCount);
        Assert.Equal(materials, img.MaterialRebuildCount);
        Assert.Equal(0, CanvasDrawer.LastFrameRebuiltCanvases);
        // Idle frames must still emit draws; zero rebuilds would mean little if nothing were
        // drawn.
        Assert.NotEmpty(s.Draws(RenderCommandKind.DrawTriangles));

        // Moving a node re-batches but keeps its local mesh; a new colour rebuilds the mesh once.
        img.rectTransform.anchoredPosition = new Vector2(10, 0);
        s.Step();
        Assert.Equal(meshes, img.MeshRebuildCount + label.MeshRebuildCount);
        Assert.Equal(1, CanvasDrawer.LastFrameRebuiltCanvases);
        img.color = Color.red;
        // Two frames are run so that a mesh rebuilt in every frame, and not just once, would push
        // the count past meshes + 1.
        s.Step(2);
        Assert.Equal(meshes + 1, img.MeshRebuildCount + label.MeshRebuildCount);
        Assert.Equal(materials, img.MaterialRebuildCount);
    }

    /// <summary>
    /// Moves every vertex sideways by dx, so a test can read from the extent whether the effect
    /// ran, and how often.
    /// </summary>
    private sealed class Shift : BaseMeshEffect
    {
        /// <summary>
        /// A plain field: writing it notifies nobody, so SetDirty must follow before the new value
        /// reaches the mesh.
        /// </summary>
        public float dx = 100;

        public override void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                // The vertex is read into v, changed there and written back; without SetUIVertex
                // the mesh would stay as it was.
                vh.PopulateUIVertex(ref v, i);
                v.position.x += dx;
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>
    /// Replaces whatever material it is given with one shared gray material, which shows up as the
    /// Gray flag on the draw.
    /// </summary>
    private sealed class GrayOut : Behaviour, IMaterialModifier
    {
        public static readonly Material Gray = new(Shader.Find("UI/Gray")!);

        public int calls;

        public Material GetModifiedMaterial(Material baseMaterial)
        {
            calls++;
            return Gray;
        }
    }

    [Fact]
    public void Mesh_and_material_modifiers_apply_at_every_rebuild()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("img", Vector2.zero, new Vector2(20, 20));
        s.Step();
        // A 20 wide image centred at x 200 has its left edge at 190.
        Assert.Equal(190f, Extent(Assert.Single(s.Draws(RenderCommandKind.DrawTriangles))).MinX, 1);

        var shift = img.gameObject.AddComponent<Shift>();
        var gray = img.gameObject.AddComponent<GrayOut>();
        // GrayOut does nothing to announce itself to the graphic, so the material has to be marked
        // dirty by hand for the modifier to be asked.
        img.SetMaterialDirty();
        s.Step();
        var draw = Assert.Single(s.Draws(RenderCommandKind.DrawTriangles));
        Assert.Equal(290f, Extent(draw).MinX, 1);
        Assert.True(draw.Gray);

        shift.dx = -100;
        shift.SetDirty();
        s.Step();
        // The effect starts from a fresh mesh: 190 - 100 = 90. Had it been applied on top of the
        // earlier shift, the edge would be back at 190.
        Assert.Equal(90f, Extent(Assert.Single(s.Draws(RenderCommandKind.DrawTriangles))).MinX, 1);

        // Disabled modifiers must be passed over, which returns both the position and the material
        // to their unmodified state.
        shift.enabled = false;
        gray.enabled = false;
        img.SetMaterialDirty();
        s.Step();
        draw = Assert.Single(s.Draws(RenderCommandKind.DrawTriangles));
        Assert.Equal(190f, Extent(draw).MinX, 1);
        Assert.False(draw.Gray);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_unless_a_group_ignores_its_parents()
    {
        using var s = new UIScene();
        var outer = s.Node("outer", Vector2.zero, new Vector2(100, 100));
        var inner = UIScene.Node("inner", outer, Vector2.zero, new Vector2(100, 100));
        var img = s.Add<Image>("img", Vector2.zero, new Vector2(10, 10), inner);
        var g1 = outer.gameObject.AddComponent<CanvasGroup>();
        var g2 = inner.gameObject.AddComponent<CanvasGroup>();
        g1.alpha = 0.5f;
        g2.alpha = 0.5f;
        s.Step();
        // 0.5 * 0.5 * 255 = 63.75, which rounds to 64.
        Assert.Equal(64, Assert.Single(s.Draws(RenderCommandKind.DrawTriangles)).Vertices![0].color.a);

        g2.ignoreParentGroups = true;
        s.Step();
        // Only the inner group counts now: 0.5 * 255 = 127.5, which rounds to 128.
        Assert.Equal(128, Assert.Single(s.Draws(RenderCommandKind.DrawTriangles)).Vertices![0].color.a);
        Assert.Equal(0.5f, CanvasGroup.GetEffectiveAlpha(img.transform), 3);

        g2.alpha = 0f;
        s.Step();
        // A fully transparent graphic emits no draw at all, rather than one with zero alpha.
        Assert.Empty(s.Draws(RenderCommandKind.DrawTriangles));
    }

    [Fact]
    public void Gray_material_draws_gray_and_default_material_does_not()
    {
        using var s = new UIScene();
        var img = s.Add<Image>("img", Vector2.zero, new Vector2(10, 10));
        s.Step();
        Assert.False(Assert.Single(s.Draws(RenderCommandKind.DrawTriangles)).Gray);
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);

        var gray = new Material(Shader.Find("UI/Gray")!);
        gray.SetFloat("_Amount", 0.5f);
        gray.SetColor("_Color", Color.red);
        img.material = gray;
        s.Step();
        Assert.True(Assert.Single(s.Draws(RenderCommandKind.DrawTriangles)).Gray);
        Assert.Equal(0.5f, img.materialForRendering.GetFloat("_Amount"));
        // Assigning null returns the graphic to the shared default material, so the getter does
        // not hand back null.
        img.material = null!;
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
    }

    [Fact]
    public void Text_draws_one_line_per_wrapped_line_at_the_label_position()
    {
        using var s = new UIScene();
        // Centred at (200, 150), the label has its left edge at 150 and its top at 180, with y
        // growing upwards. Its width of 100 holds just one of the words per line at size 20.
        var label = s.Add<Text>("label", Vector2.zero, new Vector2(100, 60));
        label.fontSize = 20;
        label.text = "hello world again";
        label.color = Color.green;
        s.Step();
        var texts = s.Draws(RenderCommandKind.DrawText);
        Assert.Equal(new[] { "hello", "world", "again" }, texts.Select(t => t.Text).ToArray());
        Assert.Equal(150f, texts[0].Position.x, 1);
        Assert.Equal(180f, texts[0].Position.y, 1);
        // The second line sits one line height of 20 below the first: 180 - 20 = 160.
        Assert.Equal(160f, texts[1].Position.y, 1);
        Assert.Equal(20f, texts[0].Size, 1);
        Assert.Equal(Color.green, texts[0].Color);
    }
}
