using HostEngine;

namespace VuziVevide;

/// <summary>Grayscale animation: adds or removes the grey effect on the graphic's object at the end of a play, by the state's bit.</summary>
[DisallowMultipleComponent]
public sealed class 灰度动画 : UIMaskTween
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

        var effect = graphic.GetComponent<GrayEffect>();
        if (value)
        {
            if (effect is not null)
                return;
            graphic.gameObject.AddComponent<GrayEffect>();
        }
        else
        {
            if (effect is null)
                return;
            // Off at once: the graphic rebuilds its material before the end-of-frame destruction.
            effect.enabled = false;
            Destroy(effect);
        }

        graphic.SetMaterialDirty();
    }
}
