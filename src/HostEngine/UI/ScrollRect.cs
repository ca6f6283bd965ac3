namespace HostEngine;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> when dragged or
/// scrolled with the wheel, horizontally and/or vertically. Past the edges it is free
/// (<see cref="MovementType.Unrestricted"/>), springs back (<see cref="MovementType.Elastic"/>) or
/// stops (<see cref="MovementType.Clamped"/>); after a drag it keeps gliding with
/// <see cref="velocity"/> while <see cref="inertia"/> is on. <see cref="normalizedPosition"/> is 0..1
/// per axis (0 = left/bottom); every change of position calls <see cref="onValueChanged"/> in the
/// late step. A node below that handles drag or scroll events itself keeps them from the view.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ILayoutGroup
{
    /// <summary>What the content does past the view's edges.</summary>
    public enum MovementType
    {
        /// <summary>Moves freely past the edges.</summary>
        Unrestricted = 0,
        /// <summary>May be pulled past the edges and springs back over <see cref="elasticity"/> seconds.</summary>
        Elastic = 1,
        /// <summary>Stops at the edges.</summary>
        Clamped = 2,
    }

    /// <summary>The value-changed event of a scroll view (the normalised position).</summary>
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private static readonly Vector3[] Corners = new Vector3[4];
    private Scrollbar? horizontalBar;
    private Scrollbar? verticalBar;
    private Vector2 pointerStartLocalCursor;
    private Vector2 contentStartPosition;
    private Bounds viewBounds;
    private Bounds contentBounds;
    private Bounds prevViewBounds;
    private Bounds prevContentBounds;
    private Vector2 prevPosition;
    private Vector2 velocityValue;
    private bool dragging;
    private bool scrolling;
    private bool hasPrevious;

    /// <summary>The node that moves; none makes the view do nothing.</summary>
    [SavedField]
    public RectTransform? content { get; set; }

    /// <summary>True lets the content move sideways.</summary>
    [SavedField]
    public bool horizontal { get; set; } = true;

    /// <summary>True lets the content move up and down.</summary>
    [SavedField]
    public bool vertical { get; set; } = true;

    /// <summary>What the content does past the view's edges.</summary>
    [SavedField]
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull content back.</summary>
    [SavedField]
    public float elasticity { get; set; } = 0.1f;

    /// <summary>True keeps the content gliding after a drag, slowing by <see cref="decelerationRate"/>.</summary>
    [SavedField]
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of gliding.</summary>
    [SavedField]
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel notch when a view does not set its own: about three lines of text.</summary>
    public const float DefaultScrollSensitivity = 40f;

    /// <summary>Content units moved per unit of wheel scroll (backends report one notch as 1).</summary>
    [SavedField]
    public float scrollSensitivity { get; set; } = DefaultScrollSensitivity;

    /// <summary>The visible area; none uses this node's rectangle.</summary>
    [SavedField]
    public RectTransform? viewport { get; set; }

    /// <summary>The scrollbar kept in step with the horizontal position, both ways; none for no bar.</summary>
    [SavedField]
    public Scrollbar? horizontalScrollbar
    {
        get => horizontalBar;
        set
        {
            horizontalBar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            horizontalBar = value;
            horizontalBar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    /// <summary>The scrollbar kept in step with the vertical position, both ways; none for no bar.</summary>
    [SavedField]
    public Scrollbar? verticalScrollbar
    {
        get => verticalBar;
        set
        {
            verticalBar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            verticalBar = value;
            verticalBar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    /// <summary>Called in the late step with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    /// <summary>The visible area: <see cref="viewport"/>, or this node's own rectangle without one.</summary>
    protected RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>The scroll position per axis, 0..1 (0 = left/bottom, 1 = right/top); setting it moves the content.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>The horizontal scroll position, 0 (left) to 1 (right).</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical scroll position, 0 (bottom) to 1 (top).</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Moves the content to the horizontal position, 0 (left) to 1 (right).</summary>
    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    /// <summary>Moves the content to the vertical position, 0 (bottom) to 1 (top).</summary>
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Stops gliding.</summary>
    public void StopMovement() => velocityValue = Vector2.zero;

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            velocityValue = Vector2.zero;
        }
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null)
        {
            return;
        }

        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            dragging = false;
        }
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        var pointerDelta = localCursor - pointerStartLocalCursor;
        var position = contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0)
            {
                position.x -= RubberDelta(offset.x, viewBounds.size.x);
            }

            if (offset.y != 0)
            {
                position.y -= RubberDelta(offset.y, viewBounds.size.y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActive() || content == null)
        {
            return;
        }

        UpdateBounds();

        // Wheel up shows what is above: the content moves down.
        var delta = data.scrollDelta;
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
            {
                delta.y = delta.x;
            }

            delta.x = 0;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
            {
                delta.x = delta.y;
            }

            delta.y = 0;
        }

        if (data.IsScrolling())
        {
            scrolling = true;
        }

        var position = content.anchoredPosition + (delta * scrollSensitivity);
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc/>
    public virtual void SetLayoutHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void SetLayoutVertical()
    {
        UpdateBounds();
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }

        UpdateBounds();
        float deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (deltaTime > 0f)
        {
            if (!dragging && (offset != Vector2.zero || velocityValue != Vector2.zero))
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (movementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        float speed = velocityValue[axis];
                        float smoothTime = scrolling ? elasticity * 3f : elasticity;
                        position[axis] = Mathf.SmoothDamp(content.anchoredPosition[axis], content.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, deltaTime);
                        if (MathF.Abs(speed) < 1)
                        {
                            speed = 0;
                        }

                        velocityValue[axis] = speed;
                    }
                    else if (inertia)
                    {
                        velocityValue[axis] *= MathF.Pow(decelerationRate, deltaTime);
                        if (MathF.Abs(velocityValue[axis]) < 1)
                        {
                            velocityValue[axis] = 0;
                        }

                        position[axis] += velocityValue[axis] * deltaTime;
                    }
                    else
                    {
                        velocityValue[axis] = 0;
                    }
                }

                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - content.anchoredPosition);
                    position += offset;
                }

                SetContentAnchoredPosition(position);
            }

            if (dragging && inertia)
            {
                var newVelocity = (content.anchoredPosition - prevPosition) / deltaTime;
                velocityValue = Vector2.Lerp(velocityValue, newVelocity, deltaTime * 10f);
            }
        }

        if (!hasPrevious || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            if (hasPrevious)
            {
                onValueChanged.Invoke(normalizedPosition);
            }

            UpdatePrevData();
        }

        scrolling = false;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        hasPrevious = false;
        horizontalBar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        horizontalBar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        verticalBar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        verticalBar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        horizontalBar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        verticalBar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        dragging = false;
        scrolling = false;
        velocityValue = Vector2.zero;
        base.OnDisable();
    }

    /// <summary>Moves the content to the anchored position (in canvas units) on the axes that may move.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null)
        {
            return;
        }

        if (!horizontal)
        {
            position.x = content.anchoredPosition.x;
        }

        if (!vertical)
        {
            position.y = content.anchoredPosition.y;
        }

        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.size[axis];
        float viewSize = viewBounds.size[axis];
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
        {
            return viewBounds.min[axis] > contentBounds.min[axis] ? 1f : 0f;
        }

        return (viewBounds.min[axis] - contentBounds.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the position along the axis (0 x, 1 y) is <paramref name="value"/>, 0..1.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null)
        {
            return;
        }

        UpdateBounds();
        float hiddenLength = contentBounds.size[axis] - viewBounds.size[axis];
        float contentBoundsMinPosition = viewBounds.min[axis] - (value * hiddenLength);
        float newPosition = content.localPosition[axis] + contentBoundsMinPosition - contentBounds.min[axis];
        var local = content.localPosition;
        if (MathF.Abs(local[axis] - newPosition) > 0.01f)
        {
            local[axis] = newPosition;
            content.localPosition = local;
            velocityValue[axis] = 0;
            UpdateBounds();
        }
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalBar != null)
        {
            horizontalBar.size = contentBounds.size.x > 0 ? Mathf.Clamp01((viewBounds.size.x - MathF.Abs(offset.x)) / contentBounds.size.x) : 1;
            horizontalBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }

        if (verticalBar != null)
        {
            verticalBar.size = contentBounds.size.y > 0 ? Mathf.Clamp01((viewBounds.size.y - MathF.Abs(offset.y)) / contentBounds.size.y) : 1;
            verticalBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdatePrevData()
    {
        prevPosition = content != null ? content.anchoredPosition : Vector2.zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        hasPrevious = true;
    }

    /// <summary>Recomputes the view and content rectangles in the view's space (content smaller than the view counts as the view's size).</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        viewBounds = new Bounds(vr.center, vr.size);
        if (content == null)
        {
            contentBounds = default;
            return;
        }

        contentBounds = ContentBounds();
        var contentSize = contentBounds.size;
        var contentPos = contentBounds.center;
        var pivot = content.pivot;
        var excess = viewBounds.size - contentSize;
        if (excess.x > 0)
        {
            contentPos.x -= excess.x * (pivot.x - 0.5f);
            contentSize.x = viewBounds.size.x;
        }

        if (excess.y > 0)
        {
            contentPos.y -= excess.y * (pivot.y - 0.5f);
            contentSize.y = viewBounds.size.y;
        }

        contentBounds = new Bounds(contentPos, contentSize);
    }

    private Bounds ContentBounds()
    {
        content!.GetWorldCorners(Corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(Corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) lies past the view's edges, per axis.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        Vector2 min = contentBounds.min;
        Vector2 max = contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            float maxOffset = viewBounds.max.x - max.x;
            float minOffset = viewBounds.min.x - min.x;
            if (minOffset < -0.001f)
            {
                offset.x = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.x = maxOffset;
            }
        }

        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = viewBounds.max.y - max.y;
            float minOffset = viewBounds.min.y - min.y;
            if (maxOffset > 0.001f)
            {
                offset.y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.y = minOffset;
            }
        }

        return offset;
    }
}
