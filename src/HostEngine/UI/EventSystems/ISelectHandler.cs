namespace HostEngine;

/// <summary>Receives becoming the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
