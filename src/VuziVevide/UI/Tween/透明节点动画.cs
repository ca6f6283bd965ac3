using HostEngine;

namespace VuziVevide;

/// <summary>Node transparency animation: the alpha of the node's canvas group per controller state (1 at most).</summary>
[DisallowMultipleComponent]
public sealed class 透明节点动画 : UITween<float>
{
    /// <summary>The node's canvas group; found or added on first use.</summary>
    public CanvasGroup? canvasGroup;

    private CanvasGroup Group()
    {
        if (IsDestroyed(canvasGroup))
            canvasGroup = gameObject.GetOrAddComponent<CanvasGroup>();
        return canvasGroup!;
    }

    /// <inheritdoc />
    public override float _GetValue() => Group().alpha;

    /// <inheritdoc />
    public override void _SetValue(float value) => Group().alpha = value < 1f ? value : 1f;

    /// <inheritdoc />
    public override void _SetValue(float from, float to, float t) => _SetValue(TweenValues.Lerp(from, to, t));
}
