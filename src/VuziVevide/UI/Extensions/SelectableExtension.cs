using HostEngine;

namespace VuziVevide;

/// <summary>
/// Shell-side helpers on selectable controls: the interactable switch honoured by the extensions,
/// and a check that a control's object is still there before a script callback touches it.
/// </summary>
public static class SelectableExtension
{
    /// <summary>Sets <paramref name="selectable"/>'s interactable flag; nothing when it is gone.</summary>
    public static void SetInteractable(this Selectable? selectable, bool value)
    {
        if (selectable is not null && !EngineObject.IsDestroyed(selectable) && selectable.interactable != value)
            selectable.interactable = value;
    }

    /// <summary>Whether <paramref name="selectable"/> exists and would take input now.</summary>
    public static bool IsUsable(this Selectable? selectable) =>
        selectable is not null && !EngineObject.IsDestroyed(selectable) && selectable.IsActive() && selectable.IsInteractable();
}
