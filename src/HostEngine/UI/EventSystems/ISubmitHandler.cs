namespace HostEngine;

/// <summary>Receives the submit key (return) while selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when submit (Return) is pressed while this object is selected.</summary>
    void OnSubmit(BaseEventData eventData);
}
