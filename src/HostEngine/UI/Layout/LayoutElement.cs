namespace HostEngine;

/// <summary>
/// Overrides the layout sizes of its node (−1 leaves a size to the node's other elements), or takes
/// the node out of layout altogether (<see cref="ignoreLayout"/>). Wins over graphics' sizes by its
/// priority of 1.
/// </summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignore;
    private float minW = -1;
    private float minH = -1;
    private float prefW = -1;
    private float prefH = -1;
    private float flexW = -1;
    private float flexH = -1;
    private int priority = 1;

    /// <inheritdoc/>
    [SavedField]
    public virtual bool ignoreLayout
    {
        get => ignore;
        set => Set(ref ignore, value);
    }

    /// <summary>Smallest width, in canvas units; −1 leaves it to the node's other elements.</summary>
    [SavedField]
    public virtual float minWidth
    {
        get => minW;
        set => Set(ref minW, value);
    }

    /// <summary>Smallest height, in canvas units; −1 leaves it to the node's other elements.</summary>
    [SavedField]
    public virtual float minHeight
    {
        get => minH;
        set => Set(ref minH, value);
    }

    /// <summary>Width wanted when there is room, in canvas units; −1 leaves it to the node's other elements.</summary>
    [SavedField]
    public virtual float preferredWidth
    {
        get => prefW;
        set => Set(ref prefW, value);
    }

    /// <summary>Height wanted when there is room, in canvas units; −1 leaves it to the node's other elements.</summary>
    [SavedField]
    public virtual float preferredHeight
    {
        get => prefH;
        set => Set(ref prefH, value);
    }

    /// <summary>Share of left-over width; −1 leaves it to the node's other elements.</summary>
    [SavedField]
    public virtual float flexibleWidth
    {
        get => flexW;
        set => Set(ref flexW, value);
    }

    /// <summary>Share of left-over height; −1 leaves it to the node's other elements.</summary>
    [SavedField]
    public virtual float flexibleHeight
    {
        get => flexH;
        set => Set(ref flexH, value);
    }

    /// <summary>Which element's answer wins on this node: the highest priority that has one (1 by default, graphics 0).</summary>
    [SavedField]
    public virtual int layoutPriority
    {
        get => priority;
        set => Set(ref priority, value);
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical()
    {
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

    private void SetDirty()
    {
        if (transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }
}
