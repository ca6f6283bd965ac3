namespace HostEngine;

/// <summary>Receives the release that ends a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread on the dragged object when its drag ends.</summary>
    void OnEndDrag(PointerEventData eventData);
}
