namespace HostEngine;

/// <summary>Receives a navigation move (arrow keys) while selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
