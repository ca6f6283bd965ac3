namespace HostEngine;

/// <summary>Receives the pointer entering this node or a child.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the pointer enters this object.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
