namespace HostEngine;

/// <summary>Base of the event handler interfaces; components implementing one receive that event through <see cref="ExecuteEvents"/>.</summary>
public interface IEventSystemHandler
{
}
