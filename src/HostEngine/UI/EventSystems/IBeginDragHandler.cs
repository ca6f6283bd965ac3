namespace HostEngine;

/// <summary>Receives the start of a drag once the pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when a drag starts on this object (the pointer moved past the drag threshold while pressed).</summary>
    void OnBeginDrag(PointerEventData eventData);
}
