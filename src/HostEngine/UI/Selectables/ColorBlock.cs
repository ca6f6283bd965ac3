namespace HostEngine;

/// <summary>The tints a selectable gives its target graphic per state, a multiplier and the fade time.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    /// <summary>Tint when nothing is happening to the control.</summary>
    public Color normalColor;
    /// <summary>Tint while the pointer is over the control.</summary>
    public Color highlightedColor;
    /// <summary>Tint while the control is pressed.</summary>
    public Color pressedColor;
    /// <summary>Tint while the control is selected.</summary>
    public Color selectedColor;
    /// <summary>Tint while the control is not interactable.</summary>
    public Color disabledColor;
    /// <summary>Brightness multiplier of the tints (1 by default); stored and compared, but not applied by this engine's tint.</summary>
    public float colorMultiplier;
    /// <summary>Seconds a change of tint takes.</summary>
    public float fadeDuration;

    /// <summary>White normal tint, light grey highlight and selection, grey press, half-transparent grey disabled, 0.1 s fade.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>True when every tint, the multiplier and the fade time are exactly equal.</summary>
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor
        && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    /// <summary>True when every field is exactly equal.</summary>
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    /// <summary>True when any field differs.</summary>
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
