using HostEngine;

namespace VuziVevide;

/// <summary>Icon animation: the image's sprite per controller state, switched at half the play.</summary>
[DisallowMultipleComponent]
public sealed class 图标动画 : UITween<Sprite?>
{
    /// <summary>The image on the tween's own object; found on first use.</summary>
    public Image? image;

    private bool logged;

    private Image? Target() => TweenValues.Companion(this, ref image, ref logged, "an Image");

    /// <inheritdoc />
    public override Sprite? _GetValue() => Target()?.sprite;

    /// <inheritdoc />
    public override void _SetValue(Sprite? value)
    {
        if (Target() is { } i && i.sprite != value)
            i.sprite = value;
    }

    /// <inheritdoc />
    public override void _SetValue(Sprite? from, Sprite? to, float t) => _SetValue(TweenValues.Pick(from, to, t));
}
