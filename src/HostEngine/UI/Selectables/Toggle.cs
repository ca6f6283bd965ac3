namespace HostEngine;

/// <summary>
/// An on/off control: a click or submit flips <see cref="isOn"/> and calls <see cref="onValueChanged"/>;
/// its <see cref="graphic"/> (the check mark) shows while on. In a <see cref="group"/> it is one of
/// exclusive options.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>How the check mark appears and goes.</summary>
    public enum ToggleTransition
    {
        /// <summary>At once.</summary>
        None = 0,
        /// <summary>Fading in and out.</summary>
        Fade = 1,
    }

    /// <summary>The value-changed event of a toggle.</summary>
    public class ToggleEvent : UIEvent<bool>
    {
    }

    private bool isOnValue;
    private ToggleGroup? groupValue;
    private Graphic? graphicValue;

    /// <summary>How the check mark appears and goes.</summary>
    [SavedField]
    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The graphic shown while on.</summary>
    [SavedField]
    public Graphic? graphic
    {
        get => graphicValue;
        set
        {
            graphicValue = value;
            PlayEffect(true);
        }
    }

    /// <summary>Called with the new state when it changes.</summary>
    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The exclusive group this toggle belongs to, or none.</summary>
    [SavedField]
    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue == value)
            {
                return;
            }

            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value != null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (isOnValue)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>Whether the toggle is on; setting it calls <see cref="onValueChanged"/> when it changes.</summary>
    [SavedField]
    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    /// <summary>Sets <see cref="isOn"/> without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>A left-button click flips the toggle.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    /// <summary>Submit flips the toggle.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (IsActive() && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    private void Set(bool value, bool sendCallback)
    {
        if (isOnValue == value)
        {
            return;
        }

        isOnValue = value;
        if (groupValue != null && groupValue.isActiveAndEnabled && IsActive())
        {
            // Without switch-off a group keeps its last toggle on.
            if (isOnValue || (!groupValue.AnyTogglesOn() && !groupValue.allowSwitchOff))
            {
                isOnValue = true;
                groupValue.NotifyToggleOn(this, sendCallback);
            }
        }

        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback)
        {
            onValueChanged.Invoke(isOnValue);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (graphicValue == null || EngineObject.IsDestroyed(graphicValue))
        {
            return;
        }

        graphicValue.CrossFadeAlpha(isOnValue ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (groupValue != null)
        {
            groupValue.RegisterToggle(this);
            if (isOnValue && groupValue.isActiveAndEnabled)
            {
                groupValue.NotifyToggleOn(this, false);
            }
        }

        PlayEffect(true);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }
}
