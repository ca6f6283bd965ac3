/*
 * Drives the fill animator, sprite player, gray effect and flip effect frame by frame on a manual
 * clock, so timing can be checked exactly. The constructor prepares a small canvas, Add hangs
 * widgets on it, and Step or Run lets time pass. The behaviour tests then read the components'
 * state, while the two Reference tests end in Compare, which replays the last frame's draw
 * commands into an image and holds it against a stored PNG. The gray material is static state that
 * outlives a test, so it is cleared both before and after each one.
 */
using System.Runtime.CompilerServices;
using HostEngine;

namespace VuziVevide.Tests.UI.Widgets;

/// <summary>
/// The graphic widgets on a small headless canvas: their behaviour over manual time, and reference
/// images drawn with the software rasteriser (Reference/ beside this file; VV_UPDATE_REFERENCES=1
/// rewrites them after an intended change).
/// </summary>
public sealed class GraphicWidgetTests : IDisposable
{
    /// <summary>
    /// The reference images are drawn at this size and the widget positions are chosen for it, so a
    /// change here means rewriting the images and checking the layouts.
    /// </summary>
    private const int Width = 160;
    private const int Height = 120;
    private readonly ShellFixture f = new();
    private readonly HeadlessBackend backend;
    private readonly ManualClock clock;
    private readonly RectTransform root;

    /// <summary>
    /// The casts rely on the fixture running the headless backend with a manual clock. Geometry
    /// recording is switched on before the first frame because Compare replays what the renderer
    /// recorded. The closing Step runs one frame on the empty canvas, before a test adds its
    /// widgets.
    /// </summary>
    public GraphicWidgetTests()
    {
        backend = (HeadlessBackend)f.Engine.Backend;
        clock = (ManualClock)backend.Clock;
        backend.SetScreenSize(Width, Height);
        backend.HeadlessRenderer.RecordGeometry = true;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        root = (RectTransform)canvas.transform;
        GrayEffect.ForgetMaterial();
        Step();
    }

    /// <summary>
    /// The settings' material is cleared before the cached one is forgotten, so the next test
    /// cannot pick up a gray material that belonged to this engine.
    /// </summary>
    public void Dispose()
    {
        SettingManager.grayUIMaterial = null;
        GrayEffect.ForgetMaterial();
        f.Dispose();
    }

    /// <summary>
    /// The clock moves before the frame runs, so the frame already sees the new time.
    /// </summary>
    private void Step(double seconds = 1.0 / 60.0)
    {
        clock.Advance(seconds);
        f.Engine.RunFrame();
    }

    private void Run(double seconds, double step = 1.0 / 60.0)
    {
        // The small margin absorbs rounding in the summed steps. Run(0.5) at 1/60 s should take 30
        // frames; if the sum fell a hair short of 0.5 after the thirtieth, a bare comparison would
        // run one more.
        for (var t = 0.0; t < seconds - 1e-9; t += step)
            Step(step);
    }

    private T Add<T>(string name, Vector2 pos, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Passing false keeps the local values instead of the world position, and the position and
        // size are set afterwards, relative to the new parent. The component comes last, so it is
        // added to an object that already has its place in the tree.
        rt.SetParent(parent ?? root, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>An arrow pointing right and up: a 4×4 texture, red on the right column and top row, blue elsewhere.</summary>
    private static Sprite Arrow()
    {
        // Seven of the 16 texels are red, in a shape that is symmetric neither left to right nor
        // top to bottom, so each of the four flip modes gives a different picture. Point filtering
        // keeps the texel edges hard when the sprite is enlarged.
        var t = new Texture2D(4, 4) { filterMode = FilterMode.Point, name = "arrow" };
        var p = new Color32[16];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
                p[(y * 4) + x] = x == 3 || y == 3 ? new Color32(230, 40, 40, 255) : new Color32(40, 60, 200, 255);
        }
        t.SetPixels32(p);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The name goes on the texture, yet the sprite player test reads it back from the sprite to
    /// tell the frames apart, so it relies on the sprite taking over its texture's name.
    /// </summary>
    private static Sprite Solid(string name, Color32 c)
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point, name = name };
        t.SetPixels32([c, c, c, c]);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file when the argument is left out, so
    /// updated images land in the source tree. Compare reads from the output directory instead, so
    /// a rewritten image must be copied there before it counts.
    /// </summary>
    private static string SourceReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Reference");

    private void Compare(string name)
    {
        // Widgets changed since the last frame show up in the recorded commands only after another
        // frame, so one is run before the replay.
        Step();
        var image = new SoftwareCanvas(backend.ScreenWidth, backend.ScreenHeight);
        image.Replay(backend.HeadlessRenderer.LastFrameCommands, backend.HeadlessRenderer);
        // Update mode writes the image and returns without comparing, so a run with the variable
        // set proves nothing about the picture.
        if (Environment.GetEnvironmentVariable("VV_UPDATE_REFERENCES") == "1")
        {
            Directory.CreateDirectory(SourceReferenceDir());
            image.SavePng(Path.Combine(SourceReferenceDir(), name + ".png"));
            return;
        }
        var path = Path.Combine(AppContext.BaseDirectory, "UI", "Widgets", "Reference", name + ".png");
        Assert.True(File.Exists(path), $"reference image {path} is missing (run with VV_UPDATE_REFERENCES=1 to make it)");
        var expected = ImageDecoder.Decode(File.ReadAllBytes(path), path);
        var pixels = new Color32[expected.width * expected.height];
        // The decoder gives a flat byte array with four bytes to a pixel: pixel 1 is built from
        // bytes 4 to 7.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(expected.rgba[i * 4], expected.rgba[(i * 4) + 1], expected.rgba[(i * 4) + 2], expected.rgba[(i * 4) + 3]);
        var differing = SoftwareCanvas.DifferingFraction(expected.width, expected.height, pixels, image.width, image.height, image.pixels, channelTolerance: 12);
        // On 160 × 120 = 19200 pixels the limit comes to 38.4, so 38 differing pixels pass and 39
        // fail. On failure the actual frame is saved in a fresh temporary directory, where it can
        // be viewed without touching the reference.
        if (differing > 0.002f)
        {
            var actual = Path.Combine(Directory.CreateTempSubdirectory("vv-widgets-").FullName, name + "-actual.png");
            image.SavePng(actual);
            Assert.Fail($"{name}: {differing:P2} of the pixels differ from the reference; this frame is at {actual}");
        }
    }

    /// <summary>
    /// A target below the current fill is reached by going up to full, wrapping to empty and rising
    /// again: 0.2 + 0.3 = 0.5 of travel from 0.8 to 0.3. The component must also switch itself off,
    /// both when idle after the first frame and on arrival.
    /// </summary>
    [Fact]
    public void Upgrade_fills_forward_through_full_to_a_lower_target_and_stops()
    {
        var image = Add<Image>("Bar", Vector2.zero, new Vector2(100, 10));
        image.type = Image.Type.Filled;
        image.fillAmount = 0.8f;
        var filled = image.gameObject.AddComponent<ImageFilled>();
        Step();
        Assert.False(filled.enabled);
        filled.Upgrade(0.3f);
        var seen = new List<float>();
        // The cap of 40 frames makes an animation that never ends fail at the next assertion
        // instead of hanging the test.
        for (var i = 0; i < 40 && filled.enabled; i++)
        {
            Step(0.01);
            seen.Add(image.fillAmount);
        }
        Assert.False(filled.enabled);
        Assert.Equal(0.3f, image.fillAmount, 5);
        // Full within 0.1 s, then from empty to 0.3 in 0.15 s: about 0.25 s in all.
        Assert.InRange(seen.Count, 24, 27);
        Assert.Contains(seen, v => v < 0.1f);
        // Looks at neighbouring pairs of values: the fill may drop only from 0.9 or more, which
        // allows the wrap from full to empty and nothing else.
        Assert.DoesNotContain(seen.Zip(seen.Skip(1)), p => p.Second < p.First && p.First < 0.9f);
    }

    /// <summary>
    /// Targets outside 0 to 1 end at the nearer limit, so 1.7 gives 1 and -0.5 gives 0. A speed of
    /// zero or below could never arrive, so the run has to end at once with the fill left at its
    /// starting 0.2.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 2f, 1f)]
    [InlineData(-0.5f, 2f, 0f)]
    [InlineData(0.5f, 0f, 0.2f)]
    [InlineData(0.5f, -1f, 0.2f)]
    public void Upgrade_ends_for_any_target_or_speed(float target, float speed, float end)
    {
        var image = Add<Image>("Bar", Vector2.zero, new Vector2(100, 10));
        image.type = Image.Type.Filled;
        image.fillAmount = 0.2f;
        var filled = image.gameObject.AddComponent<ImageFilled>();
        filled.speed = speed;
        filled.Upgrade(target);
        Run(2);
        Assert.False(filled.enabled, $"still running at fill {image.fillAmount}");
        Assert.Equal(end, image.fillAmount, 5);
    }

    /// <summary>
    /// Ten sprites at 10 per second take 1 s, and the interval holds the last one for another
    /// second, so a cycle lasts 2 s and two cycles end near 4 s.
    /// </summary>
    [Fact]
    public void A_sprite_player_shows_each_sprite_holds_the_last_replays_and_hides_after_its_count()
    {
        var image = Add<Image>("Anim", Vector2.zero, new Vector2(20, 20));
        var sprites = Enumerable.Range(0, 10).Select(i => Solid("s" + i, new Color32((byte)(i * 20), 0, 0, 255))).ToArray();
        // The object stays inactive while the player is configured, so playback begins with the
        // sprites, rate and count already set.
        image.gameObject.SetActive(false);
        var player = image.gameObject.AddComponent<ImagePlayer>();
        player.sprites = sprites;
        player.fps = 10;
        player.interval = 1f;
        player.playCount = 2;
        image.gameObject.SetActive(true);
        Step(0.001);
        Assert.Same(sprites[0], image.sprite);
        var shown = new List<(double t, string name)>();
        for (var t = 0.001; t < 4.2; t += 0.01)
        {
            Step(0.01);
            // An entry is added only when the name changes, so a held sprite is listed once. Entry
            // 10 is therefore the first sprite of the second cycle, expected at about 2 s.
            if (image.enabled && (shown.Count == 0 || shown[^1].name != image.sprite!.name))
                shown.Add((t, image.sprite!.name));
            if (!image.enabled)
                break;
        }
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "s" + i), .. Enumerable.Range(0, 10).Select(i => "s" + i)], shown.Select(s => s.name));
        Assert.InRange(shown[10].t, 1.98, 2.02);
        Assert.False(image.enabled);
        // The loop breaks on the very frame that turns the image off, so the time read here is
        // still the moment of hiding.
        Assert.InRange(Time.time, 3.99, 4.05);
    }

    [Fact]
    public void A_sprite_player_waits_for_its_delay_and_survives_a_cycle_of_no_length()
    {
        var image = Add<Image>("Anim", Vector2.zero, new Vector2(20, 20));
        var first = Solid("first", new Color32(255, 0, 0, 255));
        image.sprite = Solid("before", new Color32(0, 0, 0, 255));
        var player = image.gameObject.AddComponent<ImagePlayer>();
        player.sprites = [first];
        player.fps = 10;
        player.delay = 0.5f;
        // Time is fed in by hand, without frames: 0.4 s is short of the 0.5 s delay, and a further
        // 0.2 s passes it.
        player.DOUpdate(0.4f);
        Assert.Equal("before", image.sprite!.name);
        player.DOUpdate(0.2f);
        Assert.Same(first, image.sprite);
        // One sprite at 10 per second lasts 0.1 s, so an interval of -5 makes the cycle length
        // negative. The update must still return and leave the image on.
        player.interval = -5f;
        player.Play();
        player.DOUpdate(1f);
        Assert.True(image.enabled);
    }

    /// <summary>
    /// The effect takes over the stencil work of the Mask beside it, so its values must fit the
    /// mask's nesting depth. Without a gray material there is nothing to derive a mask material
    /// from, and the rebuild must pass without an error.
    /// </summary>
    [Fact]
    public void Gray_without_a_material_keeps_the_base_and_with_a_mask_writes_the_stencil_of_its_depth()
    {
        var outer = Add<Image>("Outer", Vector2.zero, new Vector2(120, 100));
        outer.gameObject.AddComponent<Mask>();
        var inner = Add<Image>("Inner", Vector2.zero, new Vector2(60, 60), outer.transform);
        inner.gameObject.AddComponent<Mask>();
        var effect = inner.gameObject.AddComponent<GrayEffect>();
        effect.SetMask(true);
        // No gray material yet: the canvas rebuild goes on with the base material.
        Step();
        Assert.Null(effect.maskMaterial);
        Assert.DoesNotContain(f.Log, l => l.type is LogType.Exception or LogType.Error);

        SettingManager.grayUIMaterial = new Material(Shader.Find("UI/Gray")!);
        // The material was assigned to a static setting, so the graphic is marked dirty to have
        // its material rebuilt in the next frame.
        inner.SetMaterialDirty();
        Step();
        var stencil = effect.maskMaterial!;
        // One mask lies above, so this level owns bit 1 << 1 = 2 and writes 2 | 1 = 3. The read
        // mask of 1 compares only the outer mask's bit, which limits drawing to the area that mask
        // has marked. The outer one, with nothing above it, writes 1 and always passes.
        Assert.Equal((3, 1, 3, (int)CompareFunction.Equal, (int)StencilOp.Replace),
            (stencil.GetInt("_Stencil"), stencil.GetInt("_StencilReadMask"), stencil.GetInt("_StencilWriteMask"), stencil.GetInt("_StencilComp"), stencil.GetInt("_StencilOp")));

        var top = outer.gameObject.AddComponent<GrayEffect>();
        top.SetMask(true);
        Step();
        Assert.Equal((1, (int)CompareFunction.Always), (top.maskMaterial!.GetInt("_Stencil"), top.maskMaterial.GetInt("_StencilComp")));

        // Once fetched, the gray material stays even when the settings change.
        var first = GrayEffect.material;
        SettingManager.grayUIMaterial = new Material(Shader.Find("UI/Gray")!);
        Assert.Same(first, GrayEffect.material);

        effect.enabled = false;
        Assert.Null(effect.maskMaterial);
    }

    /// <summary>
    /// Each mask level takes one bit of an eight-bit stencil. The eight masks use bits 0 to 7, so a
    /// ninth level would need 1 &lt;&lt; 8 = 256, which does not fit; the effect then warns and
    /// falls back to the unmasked gray material.
    /// </summary>
    [Fact]
    public void Gray_deeper_than_eight_masks_warns_and_draws_plain_gray()
    {
        SettingManager.grayUIMaterial = new Material(Shader.Find("UI/Gray")!);
        Transform parent = root;
        for (var i = 0; i < 8; i++)
        {
            var level = Add<Image>("Mask" + i, Vector2.zero, new Vector2(100, 100), parent);
            level.gameObject.AddComponent<Mask>();
            parent = level.transform;
        }
        var deep = Add<Image>("Deep", Vector2.zero, new Vector2(10, 10), parent);
        var effect = deep.gameObject.AddComponent<GrayEffect>();
        effect.SetMask(true);
        Step();
        Assert.Contains(f.Log, l => l.type == LogType.Warning && l.text == "Attempting to use a stencil mask with depth > 8");
        Assert.Null(effect.maskMaterial);
        Assert.Same(GrayEffect.material, deep.materialForRendering);
    }

    [Fact]
    public void Reference_gray_beside_plain_and_a_grayed_mask_over_its_children()
    {
        SettingManager.grayUIMaterial = new Material(Shader.Find("UI/Gray")!);
        var plain = Add<Image>("Plain", new Vector2(-45, 20), new Vector2(60, 60));
        plain.sprite = Arrow();
        var gray = Add<Image>("Gray", new Vector2(35, 20), new Vector2(60, 60));
        gray.sprite = Arrow();
        gray.gameObject.AddComponent<GrayEffect>();
        var mask = Add<Image>("Mask", new Vector2(0, -38), new Vector2(100, 30));
        mask.color = new Color(0.9f, 0.8f, 0.2f, 1f);
        mask.gameObject.AddComponent<Mask>();
        mask.gameObject.AddComponent<GrayEffect>().SetMask(true);
        // The child spans 0 to 80 across a mask that ends at 50, so its right part must be cut
        // off. It carries no gray effect itself and has to keep its green.
        var child = Add<Image>("Child", new Vector2(40, 0), new Vector2(80, 20), mask.transform);
        child.color = new Color(0.2f, 0.8f, 0.3f, 1f);
        Compare("gray_effect");
    }

    [Fact]
    public void Reference_flip_modes_and_fills()
    {
        FlipEffect.Mode[] modes = [FlipEffect.Mode.None, FlipEffect.Mode.Horizontal, FlipEffect.Mode.Vertical, FlipEffect.Mode.Both];
        for (var i = 0; i < modes.Length; i++)
        {
            // Centres at -60, -20, 20 and 60 leave 8 units between the 32-unit arrows, so the four
            // modes can be told apart in one picture.
            var arrow = Add<Image>("Arrow" + i, new Vector2(-60 + (i * 40), 30), new Vector2(32, 32));
            arrow.sprite = Arrow();
            arrow.gameObject.AddComponent<FlipEffect>().mode = modes[i];
        }
        var bar = Add<Image>("Bar", new Vector2(0, -15), new Vector2(140, 14));
        bar.sprite = Solid("bar", new Color32(60, 200, 90, 255));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.8f;
        var filled = bar.gameObject.AddComponent<ImageFilled>();
        filled.Upgrade(0.3f);
        // The climb to full and on to 0.3 needs about 0.25 s, so after 0.5 s the bar is at rest
        // and the picture does not depend on the exact frame.
        Run(0.5);
        Assert.False(filled.enabled);
        var radial = Add<Image>("Radial", new Vector2(0, -42), new Vector2(30, 30));
        radial.sprite = Solid("radial", new Color32(240, 180, 40, 255));
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.gameObject.AddComponent<ImageFilled>().fillAmount = 0.65f;
        Compare("flip_and_fills");
    }
}
