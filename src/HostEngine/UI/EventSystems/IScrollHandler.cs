namespace HostEngine;

/// <summary>Receives wheel scrolling over this node.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the scroll wheel moves over this object.</summary>
    void OnScroll(PointerEventData eventData);
}
