namespace HostEngine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers only when
/// <see cref="wholeNumbers"/>), shown by stretching <see cref="fillRect"/> and placing
/// <see cref="handleRect"/>, set by pressing or dragging along the control or by the arrow keys.
/// Changes call <see cref="onValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows along the slider.</summary>
    public enum Direction
    {
        /// <summary>From left (minimum) to right (maximum).</summary>
        LeftToRight = 0,
        /// <summary>From right (minimum) to left (maximum).</summary>
        RightToLeft = 1,
        /// <summary>From bottom (minimum) to top (maximum).</summary>
        BottomToTop = 2,
        /// <summary>From top (minimum) to bottom (maximum).</summary>
        TopToBottom = 3,
    }

    /// <summary>The value-changed event of a slider.</summary>
    public class SliderEvent : UIEvent<float>
    {
    }

    private float minValueValue;
    private float maxValueValue = 1f;
    private bool wholeNumbersValue;
    private float valueValue;
    private Direction directionValue;
    private RectTransform? fillRectValue;
    private RectTransform? handleRectValue;

    /// <summary>The fill stretched from the start to the value.</summary>
    [SavedField]
    public RectTransform? fillRect
    {
        get => fillRectValue;
        set
        {
            fillRectValue = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle placed at the value.</summary>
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

    /// <summary>Which way the value grows along the slider.</summary>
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

    /// <summary>The value at the start of the slider.</summary>
    [SavedField]
    public float minValue
    {
        get => minValueValue;
        set
        {
            minValueValue = value;
            Set(valueValue, true);
        }
    }

    /// <summary>The value at the end of the slider.</summary>
    [SavedField]
    public float maxValue
    {
        get => maxValueValue;
        set
        {
            maxValueValue = value;
            Set(valueValue, true);
        }
    }

    /// <summary>True rounds the value to whole numbers.</summary>
    [SavedField]
    public bool wholeNumbers
    {
        get => wholeNumbersValue;
        set
        {
            wholeNumbersValue = value;
            Set(valueValue, true);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>).</summary>
    [SavedField]
    public virtual float value
    {
        get => wholeNumbersValue ? MathF.Round(valueValue) : valueValue;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(minValueValue, maxValueValue) ? 0f : Mathf.InverseLerp(minValueValue, maxValueValue, value);
        set => this.value = Mathf.Lerp(minValueValue, maxValueValue, value);
    }

    /// <summary>Called with the new value when it changes.</summary>
    public SliderEvent onValueChanged { get; set; } = new();

    private int Axis => directionValue is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => directionValue is Direction.RightToLeft or Direction.TopToBottom;

    private float StepSize => wholeNumbersValue ? 1f : (maxValueValue - minValueValue) * 0.1f;

    /// <summary>Sets the value without calling the listeners.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Sets the value, clamped between the two ends (and rounded with whole numbers), calling the listeners when asked and it changed.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        float lo = MathF.Min(minValueValue, maxValueValue);
        float hi = MathF.Max(minValueValue, maxValueValue);
        float newValue = Math.Clamp(input, lo, hi);
        if (wholeNumbersValue)
        {
            newValue = MathF.Round(newValue);
        }

        if (valueValue == newValue)
        {
            UpdateVisuals();
            return;
        }

        valueValue = newValue;
        UpdateVisuals();
        if (sendCallback)
        {
            onValueChanged.Invoke(newValue);
        }
    }

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // A slider follows the pointer at once.
        eventData.useDragThreshold = false;
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    /// <inheritdoc/>
    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        float sign = ReverseValue ? -1f : 1f;
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when Axis == 0:
                Set(value - (sign * StepSize), true);
                break;
            case MoveDirection.Right when Axis == 0:
                Set(value + (sign * StepSize), true);
                break;
            case MoveDirection.Down when Axis == 1:
                Set(value - (sign * StepSize), true);
                break;
            case MoveDirection.Up when Axis == 1:
                Set(value + (sign * StepSize), true);
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = handleRectValue?.parent as RectTransform ?? fillRectValue?.parent as RectTransform;
        if (clickRect == null || clickRect.rect.size[Axis] <= 0)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local))
        {
            return;
        }

        var r = clickRect.rect;
        float t = Mathf.Clamp01((local[Axis] - r.position[Axis]) / r.size[Axis]);
        normalizedValue = ReverseValue ? 1f - t : t;
    }

    /// <summary>Stretches the fill and places the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRectValue != null && !EngineObject.IsDestroyed(fillRectValue))
        {
            var fillImage = fillRectValue.GetComponent<Image>();
            var min = Vector2.zero;
            var max = Vector2.one;
            if (fillImage != null && fillImage.type == Image.Type.Filled)
            {
                fillImage.fillAmount = n;
            }
            else if (ReverseValue)
            {
                min[Axis] = 1f - n;
            }
            else
            {
                max[Axis] = n;
            }

            fillRectValue.anchorMin = min;
            fillRectValue.anchorMax = max;
        }

        if (handleRectValue != null && !EngineObject.IsDestroyed(handleRectValue))
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            min[Axis] = max[Axis] = ReverseValue ? 1f - n : n;
            handleRectValue.anchorMin = min;
            handleRectValue.anchorMax = max;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(valueValue, false);
        UpdateVisuals();
    }
}
