namespace HostEngine;

/// <summary>An event passed to handlers: its event system, and whether a handler used it up.</summary>
public class BaseEventData
{
    /// <summary>Event data for the given event system (none outside one).</summary>
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    /// <summary>The event system sending the event, or none.</summary>
    public EventSystem? eventSystem { get; }

    /// <summary>The input module that sent the event.</summary>
    public BaseInputModule? currentInputModule => eventSystem?.currentInputModule;

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Whether a handler used the event.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event handled; the sender then stops passing it on where it would.</summary>
    public void Use() => used = true;

    /// <summary>Clears the handled mark, for reuse of the data object.</summary>
    public void Reset() => used = false;
}
