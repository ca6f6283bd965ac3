using HostEngine;

namespace VuziVevide;

/// <summary>
/// Size animation: the rectangle's width and height per controller state. Only the sizes the anchors
/// leave free are written: both when the anchors meet, the width alone when only their x match, the
/// height alone when only their y match, nothing on a rectangle stretched both ways.
/// </summary>
[DisallowMultipleComponent]
public sealed class 大小动画 : UITween<Vector2>
{
    /// <summary>The tween's own rectangle; found on first use.</summary>
    public RectTransform? rectTransform;

    private bool logged;

    private RectTransform? Target()
    {
        rectTransform ??= transform as RectTransform;
        if (rectTransform is null)
            TweenValues.ReportMissing(this, ref logged, "a RectTransform");
        return rectTransform;
    }

    /// <inheritdoc />
    public override Vector2 _GetValue() => Target() is { } r ? r.rect.size : Vector2.zero;

    /// <inheritdoc />
    public override void _SetValue(Vector2 value)
    {
        if (Target() is not { } r)
            return;
        var min = r.anchorMin;
        var max = r.anchorMax;
        if ((max - min).sqrMagnitude < 9.9999994e-11f)
            r.SetSize(value);
        else if (min.x == max.x)
            r.SetWidth(value.x);
        else if (min.y == max.y)
            r.SetHeight(value.y);
    }

    /// <inheritdoc />
    public override void _SetValue(Vector2 from, Vector2 to, float t) => _SetValue(TweenValues.Lerp(from, to, t));
}
