namespace HostEngine;

/// <summary>Receives the pointer leaving this node (and its children).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the pointer leaves this object.</summary>
    void OnPointerExit(PointerEventData eventData);
}
