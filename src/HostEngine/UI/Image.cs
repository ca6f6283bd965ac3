namespace HostEngine;

/// <summary>A UI image: draws a sprite whole, nine-sliced, tiled or partly filled.</summary>
public class Image : Graphic
{
    /// <summary>How the sprite fills the rectangle.</summary>
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    /// <summary>The direction a filled image fills in.</summary>
    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    private float fillAmountValue = 1f;

    /// <summary>The sprite drawn; null draws a plain rectangle in <see cref="Graphic.color"/>.</summary>
    [SavedField]
    public Sprite? sprite { get; set; }

    /// <summary>How the sprite fills the rectangle.</summary>
    [SavedField]
    public Type type { get; set; } = Type.Simple;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    [SavedField]
    public bool preserveAspect { get; set; }

    /// <summary>The fill direction of a filled image.</summary>
    [SavedField]
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The filled part of a filled image, 0 to 1 (values outside are clamped).</summary>
    [SavedField]
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Mathf.Clamp01(value);
    }

    /// <summary>Where filling starts; its meaning depends on <see cref="fillMethod"/>.</summary>
    [SavedField]
    public int fillOrigin { get; set; }

    /// <summary>Radial fills run clockwise.</summary>
    [SavedField]
    public bool fillClockwise { get; set; } = true;

    /// <summary>Resizes the rectangle to the sprite's size in pixels (at 100 pixels per unit); nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || rectTransform is not { } rt)
            return;
        var scale = 100f / sprite.pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.rect.width * scale, sprite.rect.height * scale);
    }
}
