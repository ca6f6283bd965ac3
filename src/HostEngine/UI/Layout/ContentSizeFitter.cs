namespace HostEngine;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size along each axis it fits.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>What size the fitter gives its node along an axis.</summary>
    public enum FitMode
    {
        /// <summary>Leaves the size alone.</summary>
        Unconstrained = 0,
        /// <summary>The node's minimum layout size.</summary>
        MinSize = 1,
        /// <summary>The node's preferred layout size (text that fits its words, a group that fits its children).</summary>
        PreferredSize = 2,
    }

    private FitMode horizontal;
    private FitMode vertical;

    /// <summary>What width the node gets.</summary>
    [SavedField]
    public FitMode horizontalFit
    {
        get => horizontal;
        set
        {
            if (horizontal != value)
            {
                horizontal = value;
                SetDirty();
            }
        }
    }

    /// <summary>What height the node gets.</summary>
    [SavedField]
    public FitMode verticalFit
    {
        get => vertical;
        set
        {
            if (vertical != value)
            {
                vertical = value;
                SetDirty();
            }
        }
    }

    /// <inheritdoc/>
    public virtual void SetLayoutHorizontal() => Fit(0, horizontal);

    /// <inheritdoc/>
    public virtual void SetLayoutVertical() => Fit(1, vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt)
        {
            return;
        }

        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    /// <summary>Queues this node's layout for the next canvas update.</summary>
    protected void SetDirty()
    {
        if (IsActive() && transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        SetDirty();
    }

    private Vector2 fittedSize = new(float.NaN, float.NaN);

    /// <inheritdoc/>
    protected override void OnRectTransformDimensionsChange()
    {
        // Scrolling moves fitted content every frame; only a new size needs fitting again.
        if (transform is RectTransform rt && rt.rect.size != fittedSize && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            fittedSize = rt.rect.size;
            SetDirty();
        }
    }
}
