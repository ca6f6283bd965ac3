namespace HostEngine;

/// <summary>Receives the release of a press that went down on this node.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
