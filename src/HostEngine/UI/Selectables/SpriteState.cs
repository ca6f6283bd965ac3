namespace HostEngine;

/// <summary>The sprites a selectable with sprite-swap transition shows per state (none keeps the image's own sprite).</summary>
public struct SpriteState
{
    /// <summary>Sprite while the pointer is over the control.</summary>
    public Sprite? highlightedSprite;
    /// <summary>Sprite while the control is pressed.</summary>
    public Sprite? pressedSprite;
    /// <summary>Sprite while the control is selected.</summary>
    public Sprite? selectedSprite;
    /// <summary>Sprite while the control is not interactable.</summary>
    public Sprite? disabledSprite;
}
