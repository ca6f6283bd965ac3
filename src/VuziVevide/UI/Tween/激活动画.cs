using HostEngine;

namespace VuziVevide;

/// <summary>Activation animation: activates or deactivates the tween's own object at the end of a play, by the state's bit.</summary>
[DisallowMultipleComponent]
public sealed class 激活动画 : UIMaskTween
{
    /// <inheritdoc />
    public override void _SetValue(bool value) => gameObject.SetActive(value);
}
