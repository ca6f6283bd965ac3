namespace HostEngine;

/// <summary>A control that calls <see cref="onClick"/> when clicked (press and release over it) or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click event of a button.</summary>
    public class ButtonClickedEvent : UIEvent
    {
    }

    private float pressedUntil = -1f;

    /// <summary>Called when the button is clicked with the left button or submitted while interactable.</summary>
    public ButtonClickedEvent onClick { get; set; } = new();

    /// <summary>A left-button click on an interactable button calls <see cref="onClick"/>.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Press();
        }
    }

    /// <summary>Submit on an interactable button calls <see cref="onClick"/>.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        // Show the press briefly, as a click would.
        DoStateTransition(SelectionState.Pressed, false);
        pressedUntil = Time.unscaledTime + colors.fadeDuration;
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (pressedUntil >= 0 && Time.unscaledTime >= pressedUntil)
        {
            pressedUntil = -1f;
            EvaluateAndTransitionToSelectionState();
        }
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        onClick.Invoke();
    }
}
