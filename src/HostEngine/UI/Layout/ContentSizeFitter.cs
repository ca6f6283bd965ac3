namespace HostEngine;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size along each axis it fits.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode horizontal;
    private FitMode vertical;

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

    public virtual void SetLayoutHorizontal() => Fit(0, horizontal);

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
