namespace HostEngine;

/// <summary>Receives the release of a press that went down on this node.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread on the pressed object when the pointer is released, wherever it is.</summary>
    void OnPointerUp(PointerEventData eventData);
}
