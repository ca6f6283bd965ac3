namespace HostEngine;

/// <summary>Receives a press and release over the same node, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the pointer is pressed and released on the same object.</summary>
    void OnPointerClick(PointerEventData eventData);
}
