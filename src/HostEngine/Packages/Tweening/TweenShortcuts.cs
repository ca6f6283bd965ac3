// Shortcuts of the tween runner on engine objects: each tweens one property of its object, with the
// object as the tween's target (so Tweening.Kill(image) stops it, and destroying the object ends it).
// The accessors are static lambdas: starting a shortcut tween allocates nothing once the pool is warm.
namespace HostEngine;

/// <summary>Tweens of common properties of transforms and UI elements.</summary>
public static class TweenShortcuts
{
    /// <summary>Tweens an image's fill amount to <paramref name="endValue"/> (clamped to 0..1 by the image).</summary>
    public static TweenHandle TweenFillAmount(this Image image, float endValue, float duration) =>
        Tweening.To(image, static o => new Vector4(((Image)o).fillAmount, 0f, 0f, 0f), static (o, v) => ((Image)o).fillAmount = v.x,
            new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a slider's value to <paramref name="endValue"/>; the slider reports each change as a user's would be.</summary>
    public static TweenHandle TweenValue(this Slider slider, float endValue, float duration) =>
        Tweening.To(slider, static o => new Vector4(((Slider)o).value, 0f, 0f, 0f), static (o, v) => ((Slider)o).value = v.x,
            new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a scroll view's normalized position (both axes) to <paramref name="endValue"/>.</summary>
    public static TweenHandle TweenNormalizedPosition(this ScrollRect scroll, Vector2 endValue, float duration) =>
        Tweening.To(scroll, static o => ((ScrollRect)o).normalizedPosition, static (o, v) => ((ScrollRect)o).normalizedPosition = v, endValue, duration);

    /// <summary>Tweens a scroll view's vertical normalized position, leaving the horizontal one alone.</summary>
    public static TweenHandle TweenVerticalNormalizedPosition(this ScrollRect scroll, float endValue, float duration) =>
        Tweening.To(scroll, static o => new Vector4(((ScrollRect)o).verticalNormalizedPosition, 0f, 0f, 0f),
            static (o, v) => ((ScrollRect)o).verticalNormalizedPosition = v.x, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a scroll view's horizontal normalized position, leaving the vertical one alone.</summary>
    public static TweenHandle TweenHorizontalNormalizedPosition(this ScrollRect scroll, float endValue, float duration) =>
        Tweening.To(scroll, static o => new Vector4(((ScrollRect)o).horizontalNormalizedPosition, 0f, 0f, 0f),
            static (o, v) => ((ScrollRect)o).horizontalNormalizedPosition = v.x, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a transform's world position.</summary>
    public static TweenHandle TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(transform, static o => ((Transform)o).position, static (o, v) => ((Transform)o).position = v, endValue, duration);

    /// <summary>Tweens a transform's local position.</summary>
    public static TweenHandle TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(transform, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, endValue, duration);

    /// <summary>Tweens a transform's local scale.</summary>
    public static TweenHandle TweenLocalScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(transform, static o => ((Transform)o).localScale, static (o, v) => ((Transform)o).localScale = v, endValue, duration);

    /// <summary>Tweens a transform's local Euler angles (degrees), component by component.</summary>
    public static TweenHandle TweenLocalEulerAngles(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(transform, static o => ((Transform)o).localEulerAngles, static (o, v) => ((Transform)o).localEulerAngles = v, endValue, duration);

    /// <summary>Tweens a UI rectangle's anchored position.</summary>
    public static TweenHandle TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweening.To(rect, static o => ((RectTransform)o).anchoredPosition, static (o, v) => ((RectTransform)o).anchoredPosition = v, endValue, duration);

    /// <summary>Tweens a UI graphic's colour, all four channels.</summary>
    public static TweenHandle TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweening.To(graphic, static o => ((Graphic)o).color, static (o, v) => ((Graphic)o).color = v, endValue, duration);

    /// <summary>Tweens a UI graphic's alpha, keeping its red, green and blue.</summary>
    public static TweenHandle TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Tweening.To(graphic, static o => new Vector4(((Graphic)o).color.a, 0f, 0f, 0f), static (o, v) =>
        {
            var g = (Graphic)o;
            var c = g.color;
            c.a = v.x;
            g.color = c;
        }, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static TweenHandle TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tweening.To(group, static o => new Vector4(((CanvasGroup)o).alpha, 0f, 0f, 0f), static (o, v) => ((CanvasGroup)o).alpha = v.x,
            new Vector4(endValue, 0f, 0f, 0f), duration);
}
