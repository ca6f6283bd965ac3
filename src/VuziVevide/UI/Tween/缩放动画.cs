using HostEngine;

namespace VuziVevide;

/// <summary>Scale animation: the local scale per controller state.</summary>
[DisallowMultipleComponent]
public sealed class 缩放动画 : UITween<Vector3>
{
    /// <inheritdoc />
    public override Vector3 _GetValue() => transform.localScale;

    /// <inheritdoc />
    public override void _SetValue(Vector3 value) => transform.localScale = value;

    /// <inheritdoc />
    public override void _SetValue(Vector3 from, Vector3 to, float t) => transform.localScale = TweenValues.Lerp(from, to, t);
}
