/*
 * Checks how ARCImage.SetFillAmount and UIComponent.SetImageFillAmount change an image's fill:
 * over time at the fillSpeed of its ImageExtension, or at once. Fill builds a bare image with or
 * without the extension, and one test builds the same set from a template. TweenFixture advances
 * time by an eighth of a second per frame, which all the expected values rest on.
 */
using HostEngine;

namespace VuziVevide.Tests.Tween;

public sealed class FillTweenTests : IDisposable
{
    private readonly TweenFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Makes a filled image that starts at 0.2. A negative speed stands for no ImageExtension at
    /// all, while 0 adds one whose speed is 0.
    /// </summary>
    private static (ARCImage arc, Image image) Fill(float speed)
    {
        var go = new GameObject("Bar", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        image.type = Image.Type.Filled;
        image.fillAmount = 0.2f;
        if (speed >= 0)
            go.AddComponent<ImageExtension>().fillSpeed = speed;
        return (go.AddComponent<ARCImage>(), image);
    }

    [Fact]
    public void An_animated_fill_moves_at_the_extension_speed_and_a_later_call_wins()
    {
        var (arc, image) = Fill(0.4f);
        arc.SetFillAmount(1f, true);
        Assert.Equal(0.2f, image.fillAmount);
        f.Frames(8); // 1 s at 0.4 per second
        Assert.Equal(0.6f, image.fillAmount, 4);
        arc.SetFillAmount(0.5f, true);
        f.Frames(2); // 0.1 to go at 0.4 per second: 0.25 s
        Assert.Equal(0.5f, image.fillAmount, 4);
        // The first call needed 0.8 / 0.4 = 2 s, or 16 frames. By now 18 have passed, so it would
        // have ended at 1 had the second call not replaced it.
        f.Frames(8);
        Assert.Equal(0.5f, image.fillAmount, 4);
        Assert.False(Tweening.IsTweening(image));

        arc.SetFillAmount(0.9f, true);
        f.Frame();
        // Setting at once must also stop the running fill, or the next frames would carry it on
        // towards 0.9.
        arc.SetFillAmount(0.1f, false);
        f.Frames(4);
        Assert.Equal(0.1f, image.fillAmount);
    }

    [Fact]
    public void A_templates_image_extension_gives_the_setters_fill_its_speed_and_other_tweens_of_the_image_keep_running()
    {
        ComponentSchema.AddAssembly(typeof(UIComponent).Assembly);
        const string panel = """
            { "name": "P", "components": [ { "type": "RectTransform" }, { "type": "UIComponent" } ],
              "children": [ { "name": "Bar", "components": [ { "type": "RectTransform" },
                  { "type": "Image", "fields": { "type": "Filled", "fillAmount": 0 } },
                  { "type": "ImageExtension", "fields": { "fillSpeed": 0.5 } } ] } ] }
            """;
        var ui = TemplateDocument.Parse(panel, "P.prefab").Build(null, (_, _) => null).GetComponent<UIComponent>()!;
        var image = ui.GetWidget<Image>("Bar")!;
        Assert.Same(image, ui.GetWidget<ImageExtension>("Bar")!.image);
        image.TweenAlpha(0f, 2f).SetEase(Ease.Linear);

        ui.SetImageFillAmount("Bar", 1f, true);
        f.Frames(4); // 0.5 s at 0.5 per second
        Assert.Equal(0.25f, image.fillAmount, 4);
        // From 0.25 to 0.5 at 0.5 per second takes 0.5 s, exactly the 4 frames below.
        ui.SetImageFillAmount("Bar", 0.5f, true);
        f.Frames(4);
        Assert.Equal(0.5f, image.fillAmount, 4);
        ui.SetImageFillAmount("Bar", 0.8f, false);
        Assert.Equal(0.8f, image.fillAmount);
        // The fade went on through every fill call: 1 s of its 2 s.
        Assert.Equal(0.5f, image.color.a, 3);
        Assert.True(Tweening.IsTweening(image));
    }

    /// <summary>
    /// One case for each way out: speed 0, no extension, and a usable speed with the flag off.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(2f, false)]
    public void Without_a_speed_an_extension_or_the_flag_the_fill_is_set_at_once(float speed, bool tween)
    {
        var (arc, image) = Fill(speed);
        arc.SetFillAmount(0.75f, tween);
        Assert.Equal(0.75f, image.fillAmount);
        Assert.False(Tweening.IsTweening(image));
    }
}
