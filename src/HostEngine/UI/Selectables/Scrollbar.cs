namespace HostEngine;

/// <summary>
/// A handle covering <see cref="size"/> (0..1) of the bar at position <see cref="value"/> (0..1),
/// moved by dragging the handle or by a press beside it (one page toward the press). Scroll views
/// drive and follow it. Changes call <see cref="onValueChanged"/>.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows along the bar.</summary>
    public enum Direction
    {
        /// <summary>From left (0) to right (1).</summary>
        LeftToRight = 0,
        /// <summary>From right (0) to left (1).</summary>
        RightToLeft = 1,
        /// <summary>From bottom (0) to top (1).</summary>
        BottomToTop = 2,
        /// <summary>From top (0) to bottom (1).</summary>
        TopToBottom = 3,
    }

    /// <summary>The value-changed event of a scrollbar.</summary>
    public class ScrollEvent : UIEvent<float>
    {
    }

    private RectTransform? handleRectValue;
    private Direction directionValue;
    private float valueValue;
    private float sizeValue = 0.2f;
    private int stepsValue;
    private Vector2 offset;

    /// <summary>The handle moved and sized along the bar.</summary>
    [SavedField]
    public RectTransform? handleRect
    {
        get => handleRectValue;
        set
        {
            handleRectValue = value;
            UpdateVisuals();
        }
    }

    /// <summary>Which way the value grows along the bar.</summary>
    [SavedField]
    public Direction direction
    {
        get => directionValue;
        set
        {
            directionValue = value;
            UpdateVisuals();
        }
    }

    /// <summary>Position of the handle, 0..1 (stepped when <see cref="numberOfSteps"/> is above 1).</summary>
    [SavedField]
    public float value
    {
        get
        {
            float v = valueValue;
            if (stepsValue > 1)
            {
                v = MathF.Round(v * (stepsValue - 1)) / (stepsValue - 1);
            }

            return v;
        }

        set => Set(value, true);
    }

    /// <summary>The handle's share of the bar, 0..1.</summary>
    [SavedField]
    public float size
    {
        get => sizeValue;
        set
        {
            sizeValue = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>Number of distinct positions (0 or 1: continuous).</summary>
    [SavedField]
    public int numberOfSteps
    {
        get => stepsValue;
        set
        {
            stepsValue = Math.Max(0, value);
            Set(valueValue, true);
        }
    }

    /// <summary>Called with the new value (0..1) when it changes.</summary>
    public ScrollEvent onValueChanged { get; set; } = new();

    private int Axis => directionValue is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => directionValue is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform? Container => handleRectValue?.parent as RectTransform;

    /// <summary>Sets the value (clamped to 0..1) without calling the listeners.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool sendCallback)
    {
        float old = value;
        valueValue = Mathf.Clamp01(input);
        UpdateVisuals();
        if (sendCallback && old != value)
        {
            onValueChanged.Invoke(value);
        }
    }

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        offset = Vector2.zero;
        if (handleRectValue != null && RectTransformUtility.RectangleContainsScreenPoint(handleRectValue, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRectValue, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var local))
        {
            offset = local - handleRectValue.rect.center;
        }
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive() || !IsInteractable() || eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        UpdateDrag(eventData);
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable() || handleRectValue == null)
        {
            return;
        }

        // A press beside the handle moves one page toward it.
        if (!RectTransformUtility.RectangleContainsScreenPoint(handleRectValue, eventData.position, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRectValue, eventData.position, eventData.pressEventCamera, out var local))
        {
            float along = local[Axis] - handleRectValue.rect.center[Axis];
            float step = sizeValue > 0 ? sizeValue : 0.1f;
            bool forward = ReverseValue ? along < 0 : along > 0;
            value = valueValue + (forward ? step : -step);
        }
    }

    /// <inheritdoc/>
    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        float step = stepsValue > 1 ? 1f / (stepsValue - 1) : 0.1f;
        float sign = ReverseValue ? -1f : 1f;
        if (IsActive() && IsInteractable())
        {
            if ((Axis == 0 && eventData.moveDir == MoveDirection.Right) || (Axis == 1 && eventData.moveDir == MoveDirection.Up))
            {
                Set(valueValue + (sign * step), true);
                return;
            }

            if ((Axis == 0 && eventData.moveDir == MoveDirection.Left) || (Axis == 1 && eventData.moveDir == MoveDirection.Down))
            {
                Set(valueValue - (sign * step), true);
                return;
            }
        }

        base.OnMove(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var c = Container;
        if (c == null || handleRectValue == null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(c, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        var r = c.rect;
        var handleCorner = local - offset - r.position - ((handleRectValue.rect.size - handleRectValue.sizeDelta) * 0.5f);
        float parentSize = r.size[Axis];
        float remaining = parentSize * (1f - sizeValue);
        if (remaining <= 0)
        {
            return;
        }

        float t = handleCorner[Axis] / remaining;
        Set(ReverseValue ? 1f - t : t, true);
    }

    private void UpdateVisuals()
    {
        if (handleRectValue == null || EngineObject.IsDestroyed(handleRectValue))
        {
            return;
        }

        var min = Vector2.zero;
        var max = Vector2.one;
        float movement = Mathf.Clamp01(value) * (1f - sizeValue);
        if (ReverseValue)
        {
            min[Axis] = 1f - movement - sizeValue;
            max[Axis] = 1f - movement;
        }
        else
        {
            min[Axis] = movement;
            max[Axis] = movement + sizeValue;
        }

        handleRectValue.anchorMin = min;
        handleRectValue.anchorMax = max;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
