namespace HostEngine;

/// <summary>Receives a press over this node (the nearest handler above the hit node).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the pointer is pressed over this object.</summary>
    void OnPointerDown(PointerEventData eventData);
}
