using HostEngine;

namespace VuziVevide;

/// <summary>A world sprite whose picture is loaded by asset path and counted as a use of its bundle.</summary>
public sealed class ARCSpriteRenderer : ARC
{
    /// <summary>The sprite renderer on the same scene object; found on first use.</summary>
    [NonSerialized]
    public SpriteRenderer? spriteRenderer;

    /// <summary>Shows the sprite at <paramref name="path"/> (none clears it) when it differs from the current one.</summary>
    public void LoadSprite(string? path)
    {
        if (!TryLoadAsset<Sprite>(path, out var sprite))
        {
            return;
        }

        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null)
        {
            spriteRenderer.sprite = sprite;
        }
    }
}
