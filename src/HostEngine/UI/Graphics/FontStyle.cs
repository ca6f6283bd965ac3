namespace HostEngine;

/// <summary>Font style of a label (kept for templates; backends draw the font's regular face).</summary>
public enum FontStyle
{
    /// <summary>Regular text.</summary>
    Normal = 0,
    /// <summary>Bold text.</summary>
    Bold = 1,
    /// <summary>Italic text.</summary>
    Italic = 2,
    /// <summary>Bold italic text.</summary>
    BoldAndItalic = 3,
}
