using HostEngine;

namespace VuziVevide;

/// <summary>Material animation: the graphic's material per controller state, switched at half the play.</summary>
[DisallowMultipleComponent]
public sealed class 材质动画 : UITween<Material?>
{
    /// <summary>The UI graphic on the tween's own object; found on first use.</summary>
    public Graphic? graphic;

    private bool logged;

    private Graphic? Target() => TweenValues.Companion(this, ref graphic, ref logged, "a UI graphic");

    /// <inheritdoc />
    public override Material? _GetValue() => Target()?.material;

    /// <inheritdoc />
    public override void _SetValue(Material? value)
    {
        if (Target() is { } g && g.material != value)
            g.material = value!;
    }

    /// <inheritdoc />
    public override void _SetValue(Material? from, Material? to, float t) => _SetValue(TweenValues.Pick(from, to, t));
}
