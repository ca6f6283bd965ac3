namespace HostEngine;

/// <summary>Receives the cancel key (escape) while selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
