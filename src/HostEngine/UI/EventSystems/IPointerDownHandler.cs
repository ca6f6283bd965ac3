namespace HostEngine;

/// <summary>Receives a press over this node (the nearest handler above the hit node).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
