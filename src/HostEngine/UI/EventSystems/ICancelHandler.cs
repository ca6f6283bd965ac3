namespace HostEngine;

/// <summary>Receives the cancel key (escape) while selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when cancel (Escape) is pressed while this object is selected.</summary>
    void OnCancel(BaseEventData eventData);
}
