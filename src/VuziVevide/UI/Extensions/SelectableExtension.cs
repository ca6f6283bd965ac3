using HostEngine;

namespace VuziVevide;

/// <summary>Shell-side helpers on selectable controls (buttons, toggles, sliders, dropdowns, input fields).</summary>
public static class SelectableExtension
{
    /// <summary>Sets <paramref name="selectable"/>'s interactable flag; nothing when it is gone.</summary>
    public static void SetInteractable(this Selectable? selectable, bool value)
    {
        if (selectable is not null && !EngineObject.IsDestroyed(selectable) && selectable.interactable != value)
            selectable.interactable = value;
    }
}
