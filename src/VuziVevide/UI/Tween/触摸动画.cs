using HostEngine;

namespace VuziVevide;

/// <summary>Touch animation: whether the graphic receives touches, set at the end of a play by the state's bit.</summary>
[DisallowMultipleComponent]
public sealed class 触摸动画 : UIMaskTween
{
    /// <summary>The UI graphic on the tween's own object; found on first use.</summary>
    public Graphic? graphic;

    private bool logged;

    /// <inheritdoc />
    public override void _SetValue(bool value)
    {
        if (IsDestroyed(graphic))
            graphic = GetComponent<Graphic>();
        if (graphic is null)
        {
            TweenValues.ReportMissing(this, ref logged, "a UI graphic");
            return;
        }

        graphic.raycastTarget = value;
    }
}
