namespace HostEngine;

/// <summary>
/// Base of the UI toolkit's behaviours: tells subclasses when their rectangle's size or placement
/// changed (<see cref="OnRectTransformDimensionsChange"/>), when their parent changed, and when a
/// canvas group above them changed. The rectangle notifications arrive while enabled only.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? subscribed;

    /// <summary>Whether the behaviour is enabled on an active scene object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>True once destroyed (or never attached).</summary>
    public bool IsDestroyed() => EngineObject.IsDestroyed(this);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (transform is RectTransform rt && subscribed == null)
        {
            subscribed = rt;
            rt.rectChanged += RectChanged;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.rectChanged -= RectChanged;
            subscribed = null;
        }
    }

    /// <summary>Called when the rectangle (or a parent's, which places it) changed.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>Called by canvas groups above this behaviour when one of their settings changes.</summary>
    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>Called when a parent's child list changes order (a layout group re-lays its children).</summary>
    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    private void RectChanged(RectTransform rt) => OnRectTransformDimensionsChange();
}
