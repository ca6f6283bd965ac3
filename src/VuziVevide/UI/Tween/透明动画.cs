using HostEngine;

namespace VuziVevide;

/// <summary>Transparency animation: the alpha of the graphic's colour per controller state; red, green and blue stay.</summary>
[DisallowMultipleComponent]
public sealed class 透明动画 : UITween<float>
{
    /// <summary>The UI graphic on the tween's own object; found on first use.</summary>
    public Graphic? graphic;

    private bool logged;

    private Graphic? Target() => TweenValues.Companion(this, ref graphic, ref logged, "a UI graphic");

    /// <inheritdoc />
    public override float _GetValue() => Target()?.color.a ?? 0f;

    /// <inheritdoc />
    public override void _SetValue(float value)
    {
        if (Target() is not { } g)
            return;
        var c = g.color;
        c.a = value;
        g.color = c;
    }

    /// <inheritdoc />
    public override void _SetValue(float from, float to, float t) => _SetValue(TweenValues.Lerp(from, to, t));
}
