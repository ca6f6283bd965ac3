namespace HostEngine;

/// <summary>Receives a press on a drag handler, before the drag threshold decides whether a drag begins.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
