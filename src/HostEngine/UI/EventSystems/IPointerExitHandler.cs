namespace HostEngine;

/// <summary>Receives the pointer leaving this node (and its children).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
