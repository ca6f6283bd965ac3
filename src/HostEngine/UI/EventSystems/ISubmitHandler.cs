namespace HostEngine;

/// <summary>Receives the submit key (return) while selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
