using HostEngine;

namespace VuziVevide;

/// <summary>
/// Tweens its object's world position, world rotation and local scale toward those of another transform,
/// starting from a third one or, without it, from where its object was when the component was created.
/// </summary>
public sealed class TweenTransform : Tween
{
    /// <summary>The start pose, or none for the recorded one.</summary>
    [SavedField]
    public Transform? from;

    /// <summary>The end pose; without it nothing moves.</summary>
    [SavedField]
    public Transform? to;

    /// <summary>World position of the object when the component was created.</summary>
    public Vector3 position;

    /// <summary>World rotation of the object when the component was created.</summary>
    public Quaternion rotation = Quaternion.identity;

    /// <summary>Local scale of the object when the component was created.</summary>
    public Vector3 scale = Vector3.one;

    protected override void Awake()
    {
        base.Awake();
        position = transform.position;
        rotation = transform.rotation;
        scale = transform.localScale;
    }

    /// <inheritdoc />
    public override void SetValue(float factor, bool finished)
    {
        if (IsDestroyed(to))
            return;
        var live = !IsDestroyed(from);
        var startPosition = live ? from!.position : position;
        var startRotation = live ? from!.rotation : rotation;
        var startScale = live ? from!.localScale : scale;
        var g = 1f - factor;
        transform.position = startPosition * g + to!.position * factor;
        transform.localScale = startScale * g + to.localScale * factor;
        transform.rotation = Quaternion.Slerp(startRotation, to.rotation, factor);
    }
}
