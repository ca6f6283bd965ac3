namespace HostEngine;

/// <summary>Receives becoming the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when this object becomes the selected one.</summary>
    void OnSelect(BaseEventData eventData);
}
