namespace HostEngine;

/// <summary>Receives a drag released over this node.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
