namespace HostEngine;

/// <summary>Receives a call every frame while selected (use the event to keep navigation from it).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
