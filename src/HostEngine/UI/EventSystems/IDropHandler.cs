namespace HostEngine;

/// <summary>Receives a drag released over this node.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread on the object under the pointer when a drag ends over it.</summary>
    void OnDrop(PointerEventData eventData);
}
