namespace HostEngine;

/// <summary>Receives wheel scrolling over this node.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
