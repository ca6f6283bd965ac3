/*
 * Turns event callbacks into short strings in one static list, so that a test can check which node
 * received which event and in what order. Every instance appends through Add as its handlers are
 * called. Nothing here empties the list, so a test has to clear it before acting.
 */
using HostEngine;

namespace HostEngine.Tests.UI.EventSystems;

/// <summary>Logs every pointer and selection event its node receives as "name:event".</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Shared by all instances and not synchronised; tests that used it in parallel would mix their
    /// entries.
    /// </summary>
    public static readonly List<string> Log = [];

    /// <summary>
    /// False by default, which keeps update events out of exact sequence comparisons.
    /// </summary>
    public bool logUpdates;

    private void Add(string e) => Log.Add($"{name}:{e}");

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Add("down");

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");

    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("potential");

    public void OnBeginDrag(PointerEventData eventData) => Add("begin");

    public void OnDrag(PointerEventData eventData) => Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Add("end");

    /// <summary>
    /// Includes the dragged node, as in "B:drop(A)"; with no dragged object the parentheses stay
    /// empty.
    /// </summary>
    public void OnDrop(PointerEventData eventData) => Add($"drop({eventData.pointerDrag?.name})");

    public void OnScroll(PointerEventData eventData) => Add($"scroll({eventData.scrollDelta.y})");

    public void OnSelect(BaseEventData eventData) => Add("select");

    public void OnDeselect(BaseEventData eventData) => Add("deselect");

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (logUpdates)
        {
            Add("update");
        }
    }

    public void OnMove(AxisEventData eventData) => Add($"move({eventData.moveDir})");

    public void OnSubmit(BaseEventData eventData) => Add("submit");

    public void OnCancel(BaseEventData eventData) => Add("cancel");
}
