namespace HostEngine;

/// <summary>Receives the pointer entering this node or a child.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
