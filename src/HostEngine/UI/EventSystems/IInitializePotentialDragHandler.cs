namespace HostEngine;

/// <summary>Receives a press on a drag handler, before the drag threshold decides whether a drag begins.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when a press lands on a draggable object, before any drag; may switch the drag threshold off.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
