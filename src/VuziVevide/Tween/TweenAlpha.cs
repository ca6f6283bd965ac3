using HostEngine;

namespace VuziVevide;

/// <summary>Tweens the alpha of an image and/or a sprite renderer; red, green and blue stay.</summary>
public sealed class TweenAlpha : Tween
{
    /// <summary>Alpha at factor 0 (designers pick it in 0..1).</summary>
    [SavedField]
    public float from;

    /// <summary>Alpha at factor 1.</summary>
    [SavedField]
    public float to;

    /// <summary>The UI image to fade, or none.</summary>
    [SavedField]
    public Image? image;

    /// <summary>The sprite renderer to fade, or none.</summary>
    [SavedField]
    public SpriteRenderer? spriteRenderer;

    /// <inheritdoc />
    public override void SetValue(float factor, bool finished)
    {
        var a = from * (1f - factor) + to * factor;
        if (!IsDestroyed(image))
        {
            var c = image!.color;
            c.a = a;
            image.color = c;
        }

        if (!IsDestroyed(spriteRenderer))
        {
            var c = spriteRenderer!.color;
            c.a = a;
            spriteRenderer.color = c;
        }
    }
}
