/*
 * Checks what the frame renderer sends to its backend, by reading the command list that the
 * headless renderer keeps for the last frame. A test builds cameras, cubes, lights, sprites or
 * overlays, steps the engine, then filters the commands by kind or splits them into camera passes.
 * Most expectations concern order: target cameras before screen cameras, cameras by depth, meshes
 * before sprites, and 2D overlays last. The final test calls the renderer directly to measure its
 * allocations.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Rendering;

public sealed class FrameRendererTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    private HeadlessRenderer Recorder => ((HeadlessBackend)fixture.Engine.Backend).HeadlessRenderer;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The default mask of −1 has every bit set, so the camera sees all layers unless a test
    /// narrows it.
    /// </summary>
    private static Camera MakeCamera(float depth, Color background, int cullingMask = -1)
    {
        var camera = new GameObject("cam " + depth).AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.depth = depth;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        camera.cullingMask = cullingMask;
        return camera;
    }

    /// <summary>
    /// Each cube gets a material of its own, so a test can change the colour or texture of one cube
    /// without affecting another.
    /// </summary>
    private static MeshRenderer MakeCube(int layer, Shader? shader = null)
    {
        var go = new GameObject("cube") { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(shader ?? Shader.Find("Standard")!);
        return renderer;
    }

    // The commands of the last frame split at each Begin3D: one list per camera drawn, in order.
    private List<List<RenderCommand>> CameraPasses()
    {
        var passes = new List<List<RenderCommand>>();
        foreach (var c in Recorder.LastFrameCommands)
        {
            // Commands before the first Begin3D belong to no list and are dropped. What follows a
            // camera's End3D stays in that camera's list until the next Begin3D.
            if (c.Kind == RenderCommandKind.Begin3D)
                passes.Add([]);
            if (passes.Count > 0)
                passes[^1].Add(c);
        }

        return passes;
    }

    [Fact]
    public void Cameras_draw_by_depth_each_clearing_to_its_background()
    {
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        // The depths are deliberately out of order (5, −1, 2), so drawing in creation order would
        // fail the check.
        MakeCamera(5, red);
        MakeCamera(-1, green);
        MakeCamera(2, blue);
        fixture.Step();

        var clears = Recorder.LastFrameCommands.Where(c => c.Kind == RenderCommandKind.Clear).Select(c => c.Color).ToList();
        // No camera here has a black background, so the leading black is a clear of the frame
        // itself, made before the cameras draw.
        Assert.Equal([Color.black, green, blue, red], clears);
    }

    [Fact]
    public void A_camera_draws_only_the_layers_in_its_culling_mask()
    {
        // The two masks are complements: the first holds only layer 8, the second all layers but
        // 8. Each cube is therefore drawn exactly once, giving 1 + 2 = 3 draw calls.
        MakeCamera(0, Color.black, cullingMask: 1 << 8);
        MakeCamera(1, Color.black, cullingMask: ~(1 << 8));
        MakeCube(layer: 8);
        MakeCube(layer: 0);
        MakeCube(layer: 0);
        fixture.Step();

        var passes = CameraPasses();
        Assert.Equal(2, passes.Count);
        Assert.Equal(1, passes[0].Count(c => c.Kind == RenderCommandKind.DrawMesh));
        Assert.Equal(2, passes[1].Count(c => c.Kind == RenderCommandKind.DrawMesh));
        Assert.Equal(3, Recorder.LastFrameDrawCalls);
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn()
    {
        MakeCamera(0, Color.black);
        var disabled = MakeCube(0);
        var hidden = MakeCube(0);
        MakeCube(0);
        // Two separate ways of hiding, one on the renderer and one on its object; only the third
        // cube is left to draw.
        disabled.enabled = false;
        hidden.gameObject.SetActive(false);
        fixture.Step();

        Assert.Equal(1, Recorder.LastFrameCommands.Count(c => c.Kind == RenderCommandKind.DrawMesh));
    }

    [Fact]
    public void Destroyed_assets_free_their_backend_copies_and_draw_nothing()
    {
        MakeCamera(0, Color.black);
        var cube = MakeCube(0);
        var texture = new Texture2D(2, 2);
        cube.sharedMaterial!.mainTexture = texture;
        fixture.Step();
        Assert.Equal((1, 1), (Recorder.LiveMeshCount, Recorder.LiveTextureCount));

        // Destroy is deferred: the next step still draws before the texture goes. The backend copy
        // is therefore freed by the end of that step, but only the step after it records a draw
        // without a texture.
        EngineObject.Destroy(texture);
        fixture.Step();
        Assert.True(EngineObject.IsDestroyed(texture));
        Assert.Equal(0, Recorder.LiveTextureCount);
        fixture.Step(); // destruction took effect after the last frame drew
        Assert.True(Recorder.LastFrameCommands.Single(c => c.Kind == RenderCommandKind.DrawMesh).Texture.IsNone);

        // DestroyImmediate acts at once, so one step is enough here. Losing the mesh removes the
        // draw command altogether, whereas losing the texture only left the draw untextured.
        EngineObject.DestroyImmediate(cube.GetComponent<MeshFilter>()!.sharedMesh);
        fixture.Step();
        Assert.Equal(0, Recorder.LiveMeshCount);
        Assert.DoesNotContain(Recorder.LastFrameCommands, c => c.Kind == RenderCommandKind.DrawMesh);
    }

    [Fact]
    public void Lit_meshes_receive_lights_in_their_mask_and_unlit_ones_none()
    {
        MakeCamera(0, Color.black);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        var layer9Only = new GameObject("lamp").AddComponent<Light>();
        layer9Only.type = LightType.Directional;
        // The cubes are on layer 0, so a mask holding only layer 9 must keep this lamp from
        // lighting them.
        layer9Only.cullingMask = 1 << 9;
        var lit = MakeCube(0);
        lit.sharedMaterial!.color = new Color(0.5f, 0.25f, 1f, 1f);
        MakeCube(0, Shader.Find("Unlit/Color"));
        fixture.Step();

        var draws = Recorder.LastFrameCommands.Where(c => c.Kind == RenderCommandKind.DrawMesh).ToList();
        // For a mesh draw, Count is the number of lights applied. The lit cube gets 1, the sun
        // without the lamp, and the unlit shader gets 0.
        Assert.Equal([1, 0], draws.Select(d => d.Count));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), draws[0].Color);
    }

    [Fact]
    public void Sprites_draw_after_meshes_by_sorting_order()
    {
        MakeCamera(0, Color.black);
        var texture = new Texture2D(4, 4);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        SpriteRenderer MakeSprite(int order)
        {
            var s = new GameObject("sprite " + order).AddComponent<SpriteRenderer>();
            s.sprite = sprite;
            s.sortingOrder = order;
            // The red channel carries the sorting order into the recorded command: order −2
            // becomes −0.2 and order 3 becomes 0.3. That is how the check below tells the sprites
            // apart.
            s.color = new Color(order / 10f, 0, 0, 1);
            return s;
        }

        // Created in the reverse of the expected drawing order, with the cube last.
        MakeSprite(3);
        MakeSprite(-2);
        MakeCube(0);
        fixture.Step();

        var draws = Recorder.LastFrameCommands.Where(c => c.Kind == RenderCommandKind.DrawMesh).ToList();
        Assert.Equal(3, draws.Count);
        Assert.True(draws[0].Texture.IsNone, "the opaque cube comes first");
        Assert.Equal([-0.2f, 0.3f], draws.Skip(1).Select(d => d.Color.r));
        Assert.False(draws[1].Texture.IsNone);
    }

    [Fact]
    public void Render_texture_cameras_draw_first_into_their_target()
    {
        MakeCamera(-5, Color.black);
        // Depth 10 would place this camera after the one at −5, so drawing first can only come
        // from its having a target texture.
        var offscreen = MakeCamera(10, Color.white);
        offscreen.targetTexture = new RenderTexture(64, 32);
        fixture.Step();

        var kinds = Recorder.LastFrameCommands.Select(c => c.Kind).ToList();
        int target = kinds.IndexOf(RenderCommandKind.BeginRenderTarget);
        // IndexOf gives −1 for a missing kind, which would pass the second comparison by itself;
        // hence the check for 0 or more.
        Assert.True(target >= 0 && target < kinds.IndexOf(RenderCommandKind.Begin3D), "the target camera draws before the screen camera");
        var pass = Recorder.LastFrameCommands.First(c => c.Kind == RenderCommandKind.Begin3D);
        // The first 3D pass covers the target's 64×32 pixels and not the screen.
        Assert.Equal(new Rect(0, 0, 64, 32), pass.Rect);
        // The test never creates the texture explicitly, so rendering into it must have done so.
        Assert.True(offscreen.targetTexture.IsCreated());
    }

    /// <summary>
    /// A test overlay that registers itself while enabled and logs each call. The log is static and
    /// shared by all instances, so a test must clear it before use.
    /// </summary>
    private sealed class Overlay : Behaviour, IOverlayDrawer
    {
        public static readonly List<string> Calls = [];

        public string Label { get; set; } = "";

        public int Order { get; set; }

        public bool Throw { get; set; }

        public int overlayOrder => Order;

        public void DrawOverlay(IRenderer renderer)
        {
            // Logged before the possible throw, so a failing overlay still shows up in Calls.
            Calls.Add(Label);
            if (Throw)
                throw new InvalidOperationException("overlay failed");
            renderer.DrawText(FontHandle.Default, Label, new Vector2(10, 20), 16, Color.white);
        }

        /// <summary>
        /// Registration follows the enabled state, which is why disabling the component is enough
        /// to keep it from being drawn.
        /// </summary>
        protected internal override void OnEnable() => OverlayDrawers.Add(this);

        protected internal override void OnDisable() => OverlayDrawers.Remove(this);
    }

    [Fact]
    public void Overlays_draw_in_order_in_2D_after_the_cameras_skipping_disabled_and_surviving_failures()
    {
        MakeCamera(0, Color.black);
        Overlay.Calls.Clear();
        var go = new GameObject("overlays");
        Overlay Add(string label, int order)
        {
            var o = go.AddComponent<Overlay>();
            o.Label = label;
            o.Order = order;
            return o;
        }

        Add("late", 10);
        Add("early", -5).Throw = true;
        Add("off", 0).enabled = false;
        try
        {
            fixture.Step();

            // "early" runs first and throws, yet "late" still gets its turn; "off" would come
            // between them but was disabled.
            Assert.Equal(["early", "late"], Overlay.Calls);
            var kinds = Recorder.LastFrameCommands.Select(c => c.Kind).ToList();
            Assert.True(kinds.IndexOf(RenderCommandKind.End3D) < kinds.IndexOf(RenderCommandKind.Begin2D));
            // The 2D section is closed even though one overlay threw inside it.
            Assert.Equal(RenderCommandKind.End2D, kinds[^1]);
            // Exactly one text is recorded, because "early" threw before it reached DrawText.
            Assert.Equal("late", Recorder.LastFrameCommands.Single(c => c.Kind == RenderCommandKind.DrawText).Text);
        }
        finally
        {
            // The registry is static, so it is emptied even when an assertion fails; otherwise
            // these overlays would be drawn in later tests.
            OverlayDrawers.Clear();
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing_in_the_frame_renderer()
    {
        MakeCamera(0, Color.black);
        new GameObject("sun").AddComponent<Light>().type = LightType.Directional;
        for (int i = 0; i < 20; i++)
            MakeCube(0);
        var backend = (HeadlessBackend)fixture.Engine.Backend;
        // Warm-up frames take the one-time costs, such as uploads and growing buffers, so that
        // they do not count. Render is called directly instead of stepping the engine, which keeps
        // the allocations of other systems out of the figure.
        for (int i = 0; i < 5; i++)
        {
            backend.BeginFrame();
            FrameRenderer.Render(backend);
            backend.EndFrame();
        }

        // This counter covers only the current thread, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            backend.BeginFrame();
            FrameRenderer.Render(backend);
            backend.EndFrame();
        }

        // The figure is the total over 50 frames, so even one small allocation in a single frame
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
