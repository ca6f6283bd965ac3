using HostEngine;

namespace VuziVevide;

/// <summary>Colour animation: the graphic's colour per controller state; changes too small to see are not written.</summary>
[DisallowMultipleComponent]
public sealed class 颜色动画 : UITween<Color>
{
    /// <summary>The UI graphic on the tween's own object; found on first use.</summary>
    public Graphic? graphic;

    private bool logged;

    private Graphic? Target() => TweenValues.Companion(this, ref graphic, ref logged, "a UI graphic");

    /// <inheritdoc />
    public override Color _GetValue() => Target()?.color ?? Color.white;

    /// <inheritdoc />
    public override void _SetValue(Color value)
    {
        if (Target() is not { } g)
            return;
        var c = g.color;
        float dr = value.r - c.r, dg = value.g - c.g, db = value.b - c.b, da = value.a - c.a;
        if (dr * dr + dg * dg + db * db + da * da >= 9.9999994e-11f)
            g.color = value;
    }

    /// <inheritdoc />
    public override void _SetValue(Color from, Color to, float t) => _SetValue(TweenValues.Lerp(from, to, t));
}
