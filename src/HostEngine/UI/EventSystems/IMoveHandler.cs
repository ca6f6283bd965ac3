namespace HostEngine;

/// <summary>Receives a navigation move (arrow keys) while selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when a move (arrow keys) is input while this object is selected.</summary>
    void OnMove(AxisEventData eventData);
}
