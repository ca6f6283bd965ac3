namespace HostEngine;

/// <summary>Receives losing the selection.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when this object stops being the selected one.</summary>
    void OnDeselect(BaseEventData eventData);
}
