using HostEngine;

namespace VuziVevide;

/// <summary>Tweens the local scale (not clamped: an overshooting curve overshoots).</summary>
public sealed class TweenScale : Tween
{
    /// <summary>Scale at factor 0.</summary>
    [SavedField]
    public Vector3 from;

    /// <summary>Scale at factor 1.</summary>
    [SavedField]
    public Vector3 to;

    /// <inheritdoc />
    public override void SetValue(float factor, bool finished) => transform.localScale = from * (1f - factor) + to * factor;
}
