// Forwards every UI input event that reaches its object to one script function, with the event's
// number and either the pointer's screen position or the selected object. Answering drags and the
// wheel, it also keeps those events from a scroll view above it.
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>The scripts' general hook for presses, drags, drops, the wheel and selection on any UI node. Main thread only.</summary>
public sealed class LuaTrigger : Behaviour, IResetForLua,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IUpdateSelectedHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The event numbers the script function receives.</summary>
    public enum EventType
    {
        OnPointerEnter = 0,
        OnPointerExit = 1,
        OnPointerDown = 2,
        OnPointerUp = 3,
        OnPointerClick = 4,
        OnInitializePotentialDrag = 5,
        OnBeginDrag = 6,
        OnDrag = 7,
        OnEndDrag = 8,
        OnDrop = 9,
        OnScroll = 10,
        OnSelect = 11,
        OnUpdateSelected = 12,
        OnDeselect = 13,
        OnMove = 14,
        OnSubmit = 15,
        OnCancel = 16,
    }

    private LuaFunction? function;

    /// <summary>Stores the script function (replacing the previous one; none removes it). Events are still consumed without one.</summary>
    public void SetFunction(LuaFunction? function) => this.function = function;

    /// <summary>Calls the function with (event number, screen position); nothing without a function.</summary>
    public void Execute(EventType eventType, Vector2 position)
    {
        if (function is { } f)
            f.Call((int)eventType, position);
    }

    /// <summary>Calls the function with (event number, selected object); nothing without a function.</summary>
    public void Execute(EventType eventType, GameObject? selectedObject)
    {
        if (function is { } f)
            f.Call((int)eventType, selectedObject);
    }

    private void Pointer(EventType type, PointerEventData e) => Execute(type, e.position);

    private void Selection(EventType type) => Execute(type, EventSystem.current?.currentSelectedGameObject);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => Pointer(EventType.OnPointerEnter, eventData);

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => Pointer(EventType.OnPointerExit, eventData);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => Pointer(EventType.OnPointerDown, eventData);

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => Pointer(EventType.OnPointerUp, eventData);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Pointer(EventType.OnPointerClick, eventData);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => Pointer(EventType.OnInitializePotentialDrag, eventData);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => Pointer(EventType.OnBeginDrag, eventData);

    void IDragHandler.OnDrag(PointerEventData eventData) => Pointer(EventType.OnDrag, eventData);

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => Pointer(EventType.OnEndDrag, eventData);

    void IDropHandler.OnDrop(PointerEventData eventData) => Pointer(EventType.OnDrop, eventData);

    void IScrollHandler.OnScroll(PointerEventData eventData) => Pointer(EventType.OnScroll, eventData);

    void ISelectHandler.OnSelect(BaseEventData eventData) => Selection(EventType.OnSelect);

    void IUpdateSelectedHandler.OnUpdateSelected(BaseEventData eventData) => Selection(EventType.OnUpdateSelected);

    void IDeselectHandler.OnDeselect(BaseEventData eventData) => Selection(EventType.OnDeselect);

    // Accepted so the event stops here, never forwarded.
    void IMoveHandler.OnMove(AxisEventData eventData)
    {
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData) => Selection(EventType.OnSubmit);

    void ICancelHandler.OnCancel(BaseEventData eventData) => Selection(EventType.OnCancel);

    /// <summary>Drops the function of the old scripts.</summary>
    public void ResetForLua() => function = null;

    protected override void OnDestroy() => function = null;
}
