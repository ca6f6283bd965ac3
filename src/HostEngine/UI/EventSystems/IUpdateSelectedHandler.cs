namespace HostEngine;

/// <summary>Receives a call every frame while selected (use the event to keep navigation from it).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread every frame on the selected object.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}
