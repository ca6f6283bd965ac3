namespace HostEngine;

/// <summary>
/// Base of layout groups: collects the active children that take part in layout, reports the
/// group's own sizes from them (so groups nest and fitters can size to them), and places them with
/// <see cref="padding"/> and <see cref="childAlignment"/>. Any change of a setting, of the group's
/// size or of its set of children queues a rebuild.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> rectChildrenValue = [];
    private RectOffset paddingValue = new();
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    private Vector2 totalMinSize = Vector2.zero;
    private Vector2 totalPreferredSize = Vector2.zero;
    private Vector2 totalFlexibleSize = Vector2.zero;
    private int childrenSignature;

    /// <summary>Room left free inside the group's edges, in canvas units.</summary>
    public RectOffset padding
    {
        get => paddingValue;
        set
        {
            paddingValue = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>The padding as templates keep it: left, right, top, bottom.</summary>
    [SavedField("padding")]
    private Vector4 PaddingSaved
    {
        get => new(paddingValue.left, paddingValue.right, paddingValue.top, paddingValue.bottom);
        set => padding = new RectOffset((int)value.x, (int)value.y, (int)value.z, (int)value.w);
    }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    [SavedField]
    public TextAnchor childAlignment
    {
        get => alignmentValue;
        set => SetProperty(ref alignmentValue, value);
    }

    /// <summary>The group's rectangle.</summary>
    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children laid out by the last calculation.</summary>
    protected List<RectTransform> rectChildren => rectChildrenValue;

    /// <summary>Collects the children that take part in layout, then works out the horizontal sizes; see <see cref="ILayoutElement"/>.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildrenValue.Clear();
        for (int i = 0; i < rectTransform.childCount; i++)
        {
            if (rectTransform.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy)
            {
                continue;
            }

            if (Ignores(child))
            {
                continue;
            }

            rectChildrenValue.Add(child);
        }
    }

    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc/>
    public virtual float minWidth => totalMinSize.x;

    /// <inheritdoc/>
    public virtual float preferredWidth => totalPreferredSize.x;

    /// <inheritdoc/>
    public virtual float flexibleWidth => totalFlexibleSize.x;

    /// <inheritdoc/>
    public virtual float minHeight => totalMinSize.y;

    /// <inheritdoc/>
    public virtual float preferredHeight => totalPreferredSize.y;

    /// <inheritdoc/>
    public virtual float flexibleHeight => totalFlexibleSize.y;

    /// <inheritdoc/>
    public virtual int layoutPriority => 0;

    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    /// <summary>The group's minimum size along the axis (0 x, 1 y), as last worked out.</summary>
    protected float GetTotalMinSize(int axis) => totalMinSize[axis];

    /// <summary>The group's preferred size along the axis (0 x, 1 y), as last worked out.</summary>
    protected float GetTotalPreferredSize(int axis) => totalPreferredSize[axis];

    /// <summary>The group's flexible size along the axis (0 x, 1 y), as last worked out.</summary>
    protected float GetTotalFlexibleSize(int axis) => totalFlexibleSize[axis];

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis (from the left or top edge).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? paddingValue.horizontal : paddingValue.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - requiredSpace;
        return (axis == 0 ? paddingValue.left : paddingValue.top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)alignmentValue % 3) * 0.5f : ((int)alignmentValue / 3) * 0.5f;

    /// <summary>Stores the group's own layout sizes along the axis (0 x, 1 y).</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        totalMinSize[axis] = totalMin;
        totalPreferredSize[axis] = totalPreferred;
        totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the left/top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the left/top edge, keeping its size, with its scale counted.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        SetChildAlongAxisWithScale(rect, axis, pos, rect.sizeDelta[axis], scaleFactor);
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>Places and sizes a child along an axis, with its scale counted.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
        if (scaleFactor != 1f)
        {
            // The inset counts the scaled size; the pivot offset inside it follows the scale.
            var p = rect.anchoredPosition;
            float pivot = rect.pivot[axis];
            p[axis] = axis == 0
                ? pos + (size * pivot * scaleFactor)
                : -pos - (size * (1f - pivot) * scaleFactor);
            rect.anchoredPosition = p;
        }
    }

    /// <summary>Queues this group's layout for the next canvas update.</summary>
    protected void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    /// <summary>Sets a layout setting and, when it changed, queues the layout for the next canvas update.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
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
        if (transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    private Vector2 laidOutSize = new(float.NaN, float.NaN);

    /// <inheritdoc/>
    protected override void OnRectTransformDimensionsChange()
    {
        // Only a new size re-lays the children; a move carries them along.
        var size = rectTransform.rect.size;
        if (size != laidOutSize && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            laidOutSize = size;
            SetDirty();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnTransformChildrenChanged() => SetDirty();

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        // Children added, removed, switched on or off or reordered since the last frame re-lay the group.
        int signature = 17;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            signature = HashCode.Combine(signature, child.GetInstanceID(), child.gameObject.activeSelf);
        }

        if (signature != childrenSignature)
        {
            childrenSignature = signature;
            SetDirty();
        }
    }

    private static readonly List<ILayoutIgnorer> Ignorers = [];

    private static bool Ignores(RectTransform child)
    {
        Ignorers.Clear();
        child.gameObject.CollectComponents(Ignorers);
        bool ignore = false;
        foreach (var i in Ignorers)
        {
            if (i is Behaviour { isActiveAndEnabled: true } && i.ignoreLayout)
            {
                ignore = true;
            }
        }

        Ignorers.Clear();
        return ignore;
    }
}
