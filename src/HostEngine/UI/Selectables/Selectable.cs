namespace HostEngine;

/// <summary>
/// Base of the UI controls: tracks hover, press and selection, shows the state on its target
/// graphic (a tint from <see cref="colors"/> or a sprite from <see cref="spriteState"/>), and
/// navigates between controls with the arrow keys. Not interactable (its own switch off, or a
/// canvas group above forbidding it) it shows the disabled state and ignores input.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>How a control shows its state.</summary>
    public enum Transition
    {
        /// <summary>It does not.</summary>
        None = 0,
        /// <summary>Tints the target graphic with the <see cref="colors"/> of the state.</summary>
        ColorTint = 1,
        /// <summary>Shows the <see cref="spriteState"/> sprite of the state on the target image.</summary>
        SpriteSwap = 2,
        /// <summary>Plays an animation per state (not done by this engine: shows nothing).</summary>
        Animation = 3,
    }

    /// <summary>The state a control shows.</summary>
    protected enum SelectionState
    {
        /// <summary>Nothing is happening to it.</summary>
        Normal = 0,
        /// <summary>The pointer is over it.</summary>
        Highlighted = 1,
        /// <summary>It is pressed.</summary>
        Pressed = 2,
        /// <summary>It is selected.</summary>
        Selected = 3,
        /// <summary>It is not interactable.</summary>
        Disabled = 4,
    }

    private static readonly List<Selectable> Selectables = [];
    private bool interactableValue = true;
    private bool groupsAllowInteraction = true;
    private Graphic? targetGraphicValue;
    private ColorBlock colorsValue = ColorBlock.defaultColorBlock;
    private Transition transitionValue = Transition.ColorTint;
    private SelectionState shownState = (SelectionState)(-1);

    /// <summary>The enabled selectables (a copy).</summary>
    public static Selectable[] allSelectablesArray => [.. Selectables];

    /// <summary>Number of enabled controls.</summary>
    public static int allSelectableCount => Selectables.Count;

    /// <summary>Where the arrow keys move the selection from this control.</summary>
    [SavedField]
    public Navigation navigation { get; set; } = Navigation.defaultNavigation;

    /// <summary>How the control shows its state.</summary>
    [SavedField]
    public Transition transition
    {
        get => transitionValue;
        set
        {
            transitionValue = value;
            OnSetProperty();
        }
    }

    /// <summary>The tints of each state (colour-tint transition).</summary>
    [SavedField]
    public ColorBlock colors
    {
        get => colorsValue;
        set
        {
            colorsValue = value;
            OnSetProperty();
        }
    }

    /// <summary>The sprites of each state (sprite-swap transition).</summary>
    [SavedField]
    public SpriteState spriteState { get; set; }

    /// <summary>The graphic showing the state (often the control's background image).</summary>
    [SavedField]
    public Graphic? targetGraphic
    {
        get => targetGraphicValue;
        set
        {
            targetGraphicValue = value;
            OnSetProperty();
        }
    }

    /// <summary>The target graphic as an image, or none.</summary>
    public Image? image
    {
        get => targetGraphicValue as Image;
        set => targetGraphic = value;
    }

    /// <summary>Whether the control takes input (canvas groups above may still forbid it).</summary>
    [SavedField]
    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value)
            {
                return;
            }

            interactableValue = value;
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject)
            {
                es.SetSelectedGameObject(null);
            }

            OnSetProperty();
        }
    }

    /// <summary>True while the pointer is over the control.</summary>
    protected bool isPointerInside { get; private set; }

    /// <summary>True while the control is pressed.</summary>
    protected bool isPointerDown { get; private set; }

    /// <summary>True while the control is selected.</summary>
    protected bool hasSelection { get; private set; }

    /// <summary>Whether the control takes input now: its switch and every canvas group above allow it.</summary>
    public virtual bool IsInteractable() => interactableValue && groupsAllowInteraction;

    /// <summary>The state the control shows now, first that applies: disabled, pressed, selected, highlighted, normal.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (isPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (hasSelection)
            {
                return SelectionState.Selected;
            }

            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Whether the control is shown pressed.</summary>
    protected bool IsPressed() => IsActive() && IsInteractable() && isPointerDown;

    /// <summary>True while the pointer is over the interactable control and not pressing it.</summary>
    protected bool IsHighlighted() => IsActive() && IsInteractable() && isPointerInside && !isPointerDown;

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting)
        {
            return;
        }

        es.SetSelectedGameObject(gameObject);
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current != null)
        {
            EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        }

        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc/>
    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc/>
    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Moves the selection to the neighbour in the direction, when there is one.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var next = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next != null && next.IsActive())
        {
            eventData.selectedObject = next.gameObject;
        }
    }

    /// <summary>The control left arrow moves to, by the navigation mode; none when there is none.</summary>
    public virtual Selectable? FindSelectableOnLeft() => Neighbour(navigation.selectOnLeft, Navigation.Mode.Horizontal, Vector3.left);

    /// <summary>The control right arrow moves to, by the navigation mode; none when there is none.</summary>
    public virtual Selectable? FindSelectableOnRight() => Neighbour(navigation.selectOnRight, Navigation.Mode.Horizontal, Vector3.right);

    /// <summary>The control up arrow moves to, by the navigation mode; none when there is none.</summary>
    public virtual Selectable? FindSelectableOnUp() => Neighbour(navigation.selectOnUp, Navigation.Mode.Vertical, Vector3.up);

    /// <summary>The control down arrow moves to, by the navigation mode; none when there is none.</summary>
    public virtual Selectable? FindSelectableOnDown() => Neighbour(navigation.selectOnDown, Navigation.Mode.Vertical, Vector3.down);

    private Selectable? Neighbour(Selectable? explicitOne, Navigation.Mode axis, Vector3 dir)
    {
        var nav = navigation;
        if (nav.mode == Navigation.Mode.Explicit)
        {
            return explicitOne;
        }

        return (nav.mode & axis) != 0 ? FindSelectable(transform.rotation * dir) : null;
    }

    /// <summary>The interactable control nearest in direction <paramref name="dir"/> (world space), or none.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = dir.normalized;
        var origin = Centre(this);
        float best = float.NegativeInfinity;
        Selectable? bestPick = null;
        foreach (var s in Selectables)
        {
            if (s == this || !s.IsInteractable() || s.navigation.mode == Navigation.Mode.None || !s.isActiveAndEnabled)
            {
                continue;
            }

            var v = Centre(s) - origin;
            float dot = Vector3.Dot(dir, v);
            if (dot <= 0)
            {
                continue;
            }

            // Favour what is straight ahead and near: the cosine over the distance.
            float score = dot / v.sqrMagnitude;
            if (score > best)
            {
                best = score;
                bestPick = s;
            }
        }

        return bestPick;
    }

    private static Vector3 Centre(Selectable s) =>
        s.transform is RectTransform rt ? rt.TransformPoint(rt.rect.center) : s.transform.position;

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    /// <summary>Shows <paramref name="state"/>: a tint (faded over the block's duration unless instant) or a sprite.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        shownState = state;
        var target = targetGraphicValue;
        switch (transitionValue)
        {
            case Transition.ColorTint when target != null:
                var c = state switch
                {
                    SelectionState.Highlighted => colorsValue.highlightedColor,
                    SelectionState.Pressed => colorsValue.pressedColor,
                    SelectionState.Selected => colorsValue.selectedColor,
                    SelectionState.Disabled => colorsValue.disabledColor,
                    _ => colorsValue.normalColor,
                };
                target.CrossFadeColor(c * colorsValue.colorMultiplier, instant ? 0f : colorsValue.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when target is Image img:
                var ss = spriteState;
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => ss.highlightedSprite,
                    SelectionState.Pressed => ss.pressedSprite,
                    SelectionState.Selected => ss.selectedSprite,
                    SelectionState.Disabled => ss.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>The state last shown (tests and subclasses).</summary>
    internal int ShownStateIndex => (int)shownState;

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        targetGraphicValue ??= GetComponent<Graphic>();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!Selectables.Contains(this))
        {
            Selectables.Add(this);
        }

        groupsAllowInteraction = CanvasGroup.IsInteractable(transform);
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject)
        {
            hasSelection = true;
        }

        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Selectables.Remove(this);
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        if (targetGraphicValue != null && !EngineObject.IsDestroyed(targetGraphicValue) && transitionValue == Transition.ColorTint)
        {
            targetGraphicValue.CrossFadeColor(Color.white, 0f, true, true);
        }

        base.OnDisable();
    }

    /// <inheritdoc/>
    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.IsInteractable(transform);
        if (allow != groupsAllowInteraction)
        {
            groupsAllowInteraction = allow;
            OnSetProperty();
        }
    }

    private void OnSetProperty()
    {
        if (isActiveAndEnabled)
        {
            DoStateTransition(currentSelectionState, false);
        }
    }
}
