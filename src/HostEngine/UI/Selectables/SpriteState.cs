namespace HostEngine;

/// <summary>The sprites a selectable with sprite-swap transition shows per state (none keeps the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
