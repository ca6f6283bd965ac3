namespace HostEngine;

/// <summary>Receives every pointer move of a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread each frame the pointer moves while dragging this object.</summary>
    void OnDrag(PointerEventData eventData);
}
