using HostEngine;

namespace VuziVevide;

/// <summary>Tweens the colour of an image and/or a sprite renderer.</summary>
public sealed class TweenColor : Tween
{
    /// <summary>Colour at factor 0.</summary>
    [SavedField]
    public Color from = Color.white;

    /// <summary>Colour at factor 1.</summary>
    [SavedField]
    public Color to = Color.white;

    /// <summary>The UI image to colour, or none.</summary>
    [SavedField]
    public Image? image;

    /// <summary>The sprite renderer to colour, or none.</summary>
    [SavedField]
    public SpriteRenderer? spriteRenderer;

    /// <inheritdoc />
    public override void SetValue(float factor, bool finished)
    {
        var g = 1f - factor;
        var c = new Color(from.r * g + to.r * factor, from.g * g + to.g * factor, from.b * g + to.b * factor, from.a * g + to.a * factor);
        if (!IsDestroyed(image))
            image!.color = c;
        if (!IsDestroyed(spriteRenderer))
            spriteRenderer!.color = c;
    }
}
