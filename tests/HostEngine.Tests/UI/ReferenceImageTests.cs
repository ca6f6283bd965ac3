/*
 * Guards the look of the UI as a whole, where other tests check single numbers. Each test lays out
 * a fixed scene and hands it to Compare, which steps it, takes a snapshot and either stores that
 * as the new reference or measures how far it is from the stored one. The sprites are painted in
 * code with flat colours, so a slice or fill that goes wrong shows as a clear change of colour.
 */
using System.Runtime.CompilerServices;
using HostEngine;
using HostEngine.Tests.UI.Selectables;

namespace HostEngine.Tests.UI;

/// <summary>
/// Draws small UI scenes headless, rasterises the recorded commands with the software canvas and
/// compares them with the stored images in Reference/ (text shows as one box per character).
/// Set VV_UPDATE_REFERENCES=1 to rewrite the stored images after an intended change.
/// </summary>
public sealed class ReferenceImageTests
{
    /// <summary>
    /// Scene positions are offsets from the centre, so the visible area runs from -80 to 80 across
    /// and from -60 to 60 up.
    /// </summary>
    private const int Width = 160;
    private const int Height = 120;

    /// <summary>Where updated references are written: the source folder (only meaningful on a developer's machine).</summary>
    private static string SourceReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Reference");

    /// <summary>
    /// Steps the scene itself, so callers just build it. In update mode it returns after saving and
    /// compares nothing, so such a run passes whatever was drawn.
    /// </summary>
    private static void Compare(UIScene s, string name)
    {
        s.Step();
        var image = s.Snapshot();
        if (Environment.GetEnvironmentVariable("VV_UPDATE_REFERENCES") == "1")
        {
            // CallerFilePath is filled in by the compiler with the path of this source file, so
            // the image goes into the source tree. The comparison below reads from the build
            // output, so a new reference counts once it has been copied there.
            image.SavePng(Path.Combine(SourceReferenceDir(), name + ".png"));
            return;
        }

        var path = Path.Combine(AppContext.BaseDirectory, "UI", "Reference", name + ".png");

        Assert.True(File.Exists(path), $"reference image {path} is missing (run with VV_UPDATE_REFERENCES=1 to make it)");
        var (w, h, expected) = PngDecoder.Decode(File.ReadAllBytes(path));
        float differing = SoftwareCanvas.DifferingFraction(w, h, expected, image.width, image.height, image.pixels, channelTolerance: 12);
        // A channel may be off by 12 before a pixel counts as different. Of the 160 × 120 = 19200
        // pixels, 0.002 is 38.4, so 38 differing pixels pass and 39 fail.
        if (differing > 0.002f)
        {
            // Each failure gets a fresh temporary folder, so frames from other runs are not
            // overwritten.
            var actualPath = Path.Combine(Directory.CreateTempSubdirectory("vv-ui-").FullName, $"{name}-actual.png");
            image.SavePng(actualPath);
            Assert.Fail($"{name}: {differing:P2} of the pixels differ from the reference; this frame is at {actualPath}");
        }
    }

    /// <summary>A 12×12 frame: 4-texel dark border with red corners, light centre.</summary>
    private static Sprite FrameSprite()
    {
        // Point filtering keeps texel edges sharp when the sprite is stretched, so colours do not
        // blend across slices.
        var t = new Texture2D(12, 12) { filterMode = FilterMode.Point };
        var p = new Color32[144];
        // Texels 0 to 3 and 8 to 11 form the edge on each axis, matching the sprite border of 4.
        // Each of the nine slices therefore has one flat colour: red where both axes are at an
        // edge, blue where one is, and light where neither is.
        for (int y = 0; y < 12; y++)
        {
            for (int x = 0; x < 12; x++)
            {
                bool edgeX = x < 4 || x >= 8;
                bool edgeY = y < 4 || y >= 8;
                p[(y * 12) + x] = edgeX && edgeY ? new Color32(220, 40, 40, 255)
                    : edgeX || edgeY ? new Color32(30, 40, 120, 255)
                    : new Color32(200, 220, 255, 255);
            }
        }

        t.SetPixels32(p);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
    }

    /// <summary>A 4×4 checker of four colours.</summary>
    private static Sprite ColourSprite()
    {
        var t = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        Color32[] colours = [new(255, 0, 0, 255), new(0, 200, 0, 255), new(0, 0, 255, 255), new(255, 220, 0, 255)];
        var p = new Color32[16];
        for (int i = 0; i < 16; i++)
        {
            // Picks a colour per 2×2 block: the column half adds 0 or 1 and the row half adds 0 or
            // 2. For i = 6, column 2 and row 1 give 1 + 0, the green entry; for i = 13, column 1
            // and row 3 give 0 + 2, the blue one.
            p[i] = colours[((i % 4) / 2) + (2 * ((i / 4) / 2))];
        }

        t.SetPixels32(p);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void Nine_slice_and_filled_images()
    {
        using var s = new UIScene(Width, Height, eventSystem: false);
        var sliced = s.Add<Image>("sliced", new Vector2(-20, 30), new Vector2(100, 40));
        sliced.sprite = FrameSprite();
        sliced.type = Image.Type.Sliced;
        var radial = s.Add<Image>("radial", new Vector2(-45, -30), new Vector2(50, 50));
        radial.sprite = ColourSprite();
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.fillOrigin = (int)Image.Origin360.Top;
        // 0.6 of a full turn is 216°, so the wedge passes the bottom and ends inside the third
        // quadrant.
        radial.fillAmount = 0.6f;
        var bar = s.Add<Image>("bar", new Vector2(30, -30), new Vector2(80, 16));
        bar.sprite = ColourSprite();
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        // Fills 28 of the 80 units. The alpha of 0.8 set next also brings blending into the
        // picture.
        bar.fillAmount = 0.35f;
        bar.color = new Color(1f, 1f, 1f, 0.8f);
        Compare(s, "nine_slice_and_filled");
    }

    [Fact]
    public void Stencil_masked_scroll_view_with_wrapped_text()
    {
        using var s = new UIScene(Width, Height, eventSystem: false);
        var view = s.Add<Image>("view", Vector2.zero, new Vector2(120, 80));
        view.color = new Color(0.15f, 0.15f, 0.2f, 1f);
        view.gameObject.AddComponent<Mask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UIScene.Node("content", view.transform, Vector2.zero, new Vector2(0, 200));
        // The content is anchored to the view's top edge and stretched to its width, with the
        // pivot at the top, so a positive anchored y scrolls it upwards.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        // Lines are 10 × 1.2 = 12 apart, and 31 is not a multiple of that, so the mask's top edge
        // cuts through a line instead of falling between two.
        content.anchoredPosition = new Vector2(0, 31);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var text = UIScene.Node("text", content, Vector2.zero, Vector2.zero).gameObject.AddComponent<Text>();
        text.rectTransform.anchorMin = Vector2.zero;
        text.rectTransform.anchorMax = Vector2.one;
        text.rectTransform.offsetMin = new Vector2(6, 0);
        text.rectTransform.offsetMax = new Vector2(-6, 0);
        text.fontSize = 10;
        text.lineSpacing = 1.2f;
        text.color = new Color(0.95f, 0.9f, 0.6f, 1f);
        text.text = "滚动视图里的中文会逐字换行, while Latin words wrap at spaces. 中英混排 mixed text keeps going past the mask edge.";
        // Wider than the 120-unit view, so its ends depend on the mask to be hidden.
        var stripe = s.Add<Image>("stripe", new Vector2(0, -95), new Vector2(200, 8), content);
        stripe.color = new Color(0.3f, 0.8f, 0.4f, 1f);
        Compare(s, "masked_scroll_view");
    }

    /// <summary>
    /// This scene keeps its event system, unlike the others here. The closed dropdown is laid out
    /// by one Step before Show, and Compare takes the step that draws the open list.
    /// </summary>
    [Fact]
    public void Open_dropdown()
    {
        using var s = new UIScene(Width, Height);
        var dd = DropdownAndInputTests.MakeDropdown(s, new Vector2(0, 40));
        dd.itemHeight = 18;
        ((RectTransform)dd.transform).sizeDelta = new Vector2(110, 20);
        dd.captionText!.fontSize = 10;
        dd.captionText.color = Color.black;
        dd.value = 1;
        s.Step();
        dd.Show();
        Compare(s, "open_dropdown");
    }

    /// <summary>
    /// The same sprite is drawn with and without the material, side by side. The label shares the
    /// material instance, so text is covered as well, and its reddish colour would show if the
    /// material had no effect on it.
    /// </summary>
    [Fact]
    public void Gray_material()
    {
        using var s = new UIScene(Width, Height, eventSystem: false);
        var plain = s.Add<Image>("plain", new Vector2(-40, 0), new Vector2(60, 60));
        plain.sprite = ColourSprite();
        var gray = s.Add<Image>("gray", new Vector2(40, 0), new Vector2(60, 60));
        gray.sprite = ColourSprite();
        gray.material = new Material(Shader.Find("UI/Gray")!);
        var label = s.Add<Text>("label", new Vector2(40, -45), new Vector2(60, 14), null);
        label.text = "灰 gray";
        label.fontSize = 10;
        label.color = new Color(1f, 0.3f, 0.3f, 1f);
        label.material = gray.material;
        Compare(s, "gray_material");
    }
}
