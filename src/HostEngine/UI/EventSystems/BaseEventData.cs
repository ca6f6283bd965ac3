namespace HostEngine;

/// <summary>An event passed to handlers: its event system, and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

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

    public void Use() => used = true;

    public void Reset() => used = false;
}
