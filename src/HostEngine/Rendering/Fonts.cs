namespace HostEngine;

/// <summary>The font text is drawn with when a label names none; the Player sets it at start-up.</summary>
public static class Fonts
{
    private static Font defaultFontValue = Font.CreateBuiltIn();

    /// <summary>The default font; never none (the backend's built-in font until one is set).</summary>
    public static Font defaultFont
    {
        get => defaultFontValue;
        set => defaultFontValue = value ?? throw new ArgumentNullException(nameof(value));
    }
}
